using System.Globalization;
using Lanesplit.Engine;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Island;

/// <summary>The level controller the racing-and-island scene (build index 5) carries.</summary>
public enum LevelSceneController
{
    None,
    Racing,
    Island,
    AngleJump,
}

/// <summary>
/// The runs of the island scene: which level controller the scene gets, the angle-jump request
/// that picks the ramp instead of an island (angle jumps ride in the island mode), the level clamp
/// both controllers use and the figures they leave for the run report.
/// </summary>
public static class IslandRuns
{
    /// <summary>The next island-mode run is an angle jump (set with the mode before scene 5 loads).</summary>
    public static bool AngleJumpRequested;

    /// <summary>The last measured jump of this process, metres; null before the first landing.</summary>
    public static float? LastJumpDistance;

    private static bool hooked;

    static IslandRuns()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            AngleJumpRequested = false;
            LastJumpDistance = null;
        });
    }

    /// <summary>The controller a level scene carries for <paramref name="mode"/>.</summary>
    public static LevelSceneController ControllerFor(GameMode mode, bool angleJump) => mode switch
    {
        GameMode.RacingMode => LevelSceneController.Racing,
        GameMode.IslandMode => angleJump ? LevelSceneController.AngleJump : LevelSceneController.Island,
        _ => LevelSceneController.None,
    };

    /// <summary>Picks the mode of the next scene-5 run by name ("island", "anglejump" or "racing");
    /// false for any other name.</summary>
    public static bool Choose(string name, out GameMode mode)
    {
        switch (name)
        {
            case "island": mode = GameMode.IslandMode; AngleJumpRequested = false; return true;
            case "anglejump": mode = GameMode.IslandMode; AngleJumpRequested = true; return true;
            case "racing": mode = GameMode.RacingMode; AngleJumpRequested = false; return true;
            default: mode = GameMode.RacingMode; return false;
        }
    }

    /// <summary>A level number brought into 1..<paramref name="rows"/> (a log line names a number
    /// that was out of range); 1 when the table is empty.</summary>
    public static int ClampLevel(string mode, int level, int rows)
    {
        int fitted = Math.Clamp(level, 1, Math.Max(1, rows));
        if (fitted != level)
            Log.Warn(string.Create(CultureInfo.InvariantCulture, $"{mode}: level {level} is not in the table of {rows} levels; playing level {fitted}"));
        return fitted;
    }

    /// <summary>Adds the island and angle-jump figures to every report of this process.</summary>
    public static void HookReport()
    {
        if (hooked) return;
        hooked = true;
        Hosting.RunReport.Collecting += Fill;
    }

    private static void Fill(Hosting.RunReport report)
    {
        report.IslandLevel = Core.GameState.LastPlayedIslandLevel;
        report.AngleJumpLevel = Core.GameState.LastPlayedAngleDangleLevel;
        if (LastJumpDistance is { } d) report.JumpDistance = Math.Round(d, 2);
    }
}
