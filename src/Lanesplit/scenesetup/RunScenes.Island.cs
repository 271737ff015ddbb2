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

    /// <summary>The riders' start positions around the player's spawn point, in rider order: lane
    /// (0 the leftmost) and metres ahead of the spawn point (negative: behind). The player starts in lane 2.</summary>
    public static readonly (int lane, float ahead)[] RiderStarts = [(3, 6f), (1, -6f), (0, 12f), (3, -12f)];

    /// <summary>The scene content of the level controllers: the race's distance slider and its riders'
    /// spawn points, the angle-jump ramp with its angle label.</summary>
    internal static void BuildLevelScene(GameObject runGo, HR_GamePlayHandler run)
    {
        if (runGo.GetComponent<RacingManager>() is { } race)
        {
            BuildRiderStarts(race, run);
            // The finish line, and the track's end on it for the progress readout.
            race.finished = RacingManager.NewFinishLine(runGo.Transform, run.spawnLocation?.Position.Z ?? 0f);
            _ = new GameObject("Track End", race.finished) { Tag = PlayerPositionTracker.TrackEndTag };
            if (run.gameplayCanvas is { } canvas)
            {
                race.DistanceSlider = RaceMarkers.BuildSlider(canvas.Transform);
                var position = Text(canvas.Transform, "Track Position", "", 34f, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(360f, 50f), TextAnchor.MiddleCenter);
                canvas.GameObject.AddComponent<PlayerPositionTracker>().positionText = position;
            }
        }
        if (runGo.GetComponent<AngleDangleModeController>() is { } jump) BuildAngleJump(jump, run);
    }

    private static void BuildRiderStarts(RacingManager race, HR_GamePlayHandler run)
    {
        var lanes = run.Context?.LaneCentres ?? Ride.World.RoadLayout.LaneCentres();
        float z = run.spawnLocation?.Position.Z ?? 0f;
        var root = new GameObject("Rider Spawn Points");
        for (int i = 0; i < RiderStarts.Length; i++)
        {
            var (lane, ahead) = RiderStarts[i];
            var point = new GameObject("Spawn Point " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            point.Transform.Position = new Vector3(lanes[Math.Clamp(lane, 0, lanes.Length - 1)], 0f, z + ahead);
            race.SpawnPoints.Add(point.Transform);
        }
    }

    private static void BuildAngleJump(AngleDangleModeController jump, HR_GamePlayHandler run)
    {
        var scenery = new GameObject("Angle Jump Ramp");
        var rows = AngleDangleModeLevels.Instance?.levels;
        int level = Math.Clamp(Core.GameState.CurrentAngleDangleLevel, 1, Math.Max(1, rows?.Length ?? 1));
        float angle = rows is { Length: > 0 } ? rows[level - 1].slopePivotRotation : 0f;
        var (pivot, frame) = IslandScenery.BuildRamp(scenery.Transform, AngleJumpStart, angle);
        jump.slopePivot = pivot;
        // A striped board beside the ramp's top, rolled to the level's angle: the slope shows from afar.
        var board = new GameObject("Slope Board", scenery.Transform);
        board.Transform.Position = pivot.Position + new Vector3(-4.5f, 1.6f, 0f);
        var mesh = new MeshBuilder();
        mesh.Add(Mesh.Box(new Vector3(3f, 0.3f, 0.1f)), Vector3.Zero, new Color(0.95f, 0.8f, 0.1f));
        mesh.Add(Mesh.Box(new Vector3(1f, 0.31f, 0.11f)), Vector3.Zero, new Color(0.1f, 0.1f, 0.12f));
        var r = board.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build("Slope Board");
        r.SharedMaterial = new Material(Color.White, "Slope Board");
        board.AddComponent<Ride.Props.RotateObjectWithYUpWorldAngleDangle>();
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
