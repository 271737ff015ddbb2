using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>The state of a level number against a mode's progress value (the highest level reached).</summary>
public static class LevelProgress
{
    public static bool IsCompleted(int level, int last) => level < last + 1;
    public static bool IsCurrent(int level, int last) => level == last + 1;
    public static bool IsLocked(int level, int last) => level > last + 1;
    public static bool IsPlayable(int level, int last) => level <= last + 1;

    /// <summary>The level a level list selects when it opens: the next one, or the last once it was
    /// reached (a stored value past the table, or below 0, never selects a level outside it).</summary>
    public static int NextLevel(int last, int rows) => last < rows ? Math.Max(1, last + 1) : rows;

    /// <summary>The mode's progress value: the highest level number reached.</summary>
    public static int Last(LevelMode mode) => mode switch
    {
        LevelMode.Challenge => GameState.LastPlayedLevel,
        LevelMode.Racing => GameState.LastPlayedRacingLevel,
        LevelMode.Island => GameState.LastPlayedIslandLevel,
        _ => GameState.LastPlayedAngleDangleLevel,
    };

    /// <summary>The number of rows of the mode's table; 0 (with the table's own error line) when it is missing.</summary>
    public static int Rows(LevelMode mode) => mode switch
    {
        LevelMode.Challenge => ChallengeModeLevels.Instance?.levels.Length ?? 0,
        LevelMode.Racing => RacingDatabase.Instance?.Levels.Length ?? 0,
        LevelMode.Island => IslandModeLevels.Instance?.levels.Length ?? 0,
        _ => AngleDangleModeLevels.Instance?.levels.Length ?? 0,
    };

    /// <summary>Whether level <paramref name="level"/> of the mode may be played now.</summary>
    public static bool IsPlayable(LevelMode mode, int level) => IsPlayable(level, Last(mode));

    /// <summary>Raises the mode's progress to <paramref name="level"/>; a value at or below the stored one
    /// changes nothing (progress never goes down). True when it was raised.</summary>
    public static bool Raise(LevelMode mode, int level)
    {
        if (level <= Last(mode)) return false;
        switch (mode)
        {
            case LevelMode.Challenge: GameState.LastPlayedLevel = level; break;
            case LevelMode.Racing: GameState.LastPlayedRacingLevel = level; break;
            case LevelMode.Island: GameState.LastPlayedIslandLevel = level; break;
            default: GameState.LastPlayedAngleDangleLevel = level; break;
        }
        return true;
    }
}
