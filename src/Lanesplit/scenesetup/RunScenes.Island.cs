using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using Lanesplit.Ride;
using Lanesplit.Ride.Racing;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>Where an angle-jump bike starts: the run-up begins here.</summary>
    public static readonly Vector3 AngleJumpStart = new(1.75f, 0.05f, 0f);

    /// <summary>Adds the level controller scene 5 carries for <paramref name="mode"/>: the racing
    /// manager, the island controller or, when an angle jump was asked for, the angle-jump controller.</summary>
    internal static LevelSceneController AddLevelController(GameObject runGo, GameMode mode)
    {
        var kind = IslandRuns.ControllerFor(mode, IslandRuns.AngleJumpRequested);
        switch (kind)
        {
            case LevelSceneController.Racing: runGo.AddComponent<RacingManager>(); break;
            case LevelSceneController.Island: runGo.AddComponent<IslandModeController>(); break;
            case LevelSceneController.AngleJump: runGo.AddComponent<AngleDangleModeController>(); break;
        }
        return kind;
    }

    /// <summary>The scene content of the level controllers: the race's distance slider, the angle-jump ramp with its angle label.</summary>
    internal static void BuildLevelScene(GameObject runGo, HR_GamePlayHandler run)
    {
        if (runGo.GetComponent<RacingManager>() is { } race && run.gameplayCanvas is { } canvas)
            race.DistanceSlider = RaceMarkers.BuildSlider(canvas.Transform);
        if (runGo.GetComponent<AngleDangleModeController>() is { } jump) BuildAngleJump(jump, run);
    }

    private static void BuildAngleJump(AngleDangleModeController jump, HR_GamePlayHandler run)
    {
        var scenery = new GameObject("Angle Jump Ramp");
        var rows = AngleDangleModeLevels.Instance?.levels;
        int level = Math.Clamp(Core.GameState.CurrentAngleDangleLevel, 1, Math.Max(1, rows?.Length ?? 1));
        float angle = rows is { Length: > 0 } ? rows[level - 1].slopePivotRotation : 0f;
        var (pivot, frame) = IslandScenery.BuildRamp(scenery.Transform, AngleJumpStart, angle);
        jump.slopePivot = pivot;
        var reference = new GameObject("Bike Landing Reference", frame);
        jump.bikeLandingLocalReference = reference.Transform;
        var start = new GameObject("Angle Jump Start");
        start.Transform.Position = AngleJumpStart;
        jump.startPoint = start.Transform;
        if (run.spawnLocation is { } spawn) spawn.Position = AngleJumpStart;
        if (run.gameplayCanvas is { } canvas)
            jump.slopePivotText = Text(canvas.Transform, "Slope Angle", "", 64f, new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(300f, 90f), TextAnchor.MiddleCenter);
    }
}
