using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>Chooses the level the next runs of the level modes play (the command line's --level).</summary>
public static class LevelChoice
{
    /// <summary>Sets the challenge, racing and island level to <paramref name="level"/>. A mode whose table
    /// is shorter plays its last level; that is a warning for the modes the starting scene plays
    /// (3 challenge, 5 racing and island) and an info line for the others.</summary>
    public static void PlayLevel(int level, int startScene = -1)
    {
        GameState.CurrentChallengeLevel = Fit(LevelMode.Challenge, level, startScene == 3);
        GameState.CurrentRacingLevel = Fit(LevelMode.Racing, level, startScene == 5);
        GameState.CurrentIslandLevel = Fit(LevelMode.Island, level, startScene == 5);
    }

    private static int Fit(LevelMode mode, int level, bool played)
    {
        int rows = LevelProgress.Rows(mode);
        if (level < 1) level = 1;
        if (rows <= 0 || level <= rows) return level;
        string text = string.Create(CultureInfo.InvariantCulture, $"--level {level}: the {mode} table has {rows} levels; its runs play level {rows}");
        if (played) Log.Warn(text); else Log.Info(text);
        return rows;
    }
}
