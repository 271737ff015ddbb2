using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes.Island;

namespace Lanesplit.Modes;

/// <summary>Chooses the level the next runs of the level modes play (the command line's --level).</summary>
public static class LevelChoice
{
    /// <summary>Sets the challenge, racing, island and angle-jump level to <paramref name="level"/>. A mode
    /// whose table is shorter plays its last level; that is a warning for the mode the starting scene
    /// plays (3 challenge; 5 racing, island or angle jump by the chosen mode) and an info line for the others.</summary>
    public static void PlayLevel(int level, int startScene = -1)
    {
        // Scene 5 races unless the island mode was chosen for it.
        var scene5 = startScene != 5 ? LevelSceneController.None
            : GameState.GameMode == Ride.HR_GamePlayHandler.GameMode.IslandMode ? IslandRuns.ControllerFor(GameState.GameMode, IslandRuns.AngleJumpRequested)
            : LevelSceneController.Racing;
        GameState.CurrentChallengeLevel = Fit(LevelMode.Challenge, level, startScene == 3);
        GameState.CurrentRacingLevel = Fit(LevelMode.Racing, level, scene5 == LevelSceneController.Racing);
        GameState.CurrentIslandLevel = Fit(LevelMode.Island, level, scene5 == LevelSceneController.Island);
        GameState.CurrentAngleDangleLevel = Fit(LevelMode.AngleDangle, level, scene5 == LevelSceneController.AngleJump);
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
