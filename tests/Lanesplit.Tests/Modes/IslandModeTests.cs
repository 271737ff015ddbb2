/*
 * Checks the island and angle-jump controllers and the racing distance slider. The lighter tests
 * add one controller to a bare GameTestHost, step it once and read the results from GameState,
 * LevelProgress and the log. The others build a whole run through RideHost and inspect the objects
 * its scene set up. The chosen level and the angle-jump request are static state, so each test
 * writes them before the controller or scene that reads them is created.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using Lanesplit.Ride;
using Lanesplit.Ride.Racing;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Modes;

public sealed class IslandModeTests
{
    /// <summary>
    /// The expected progress is the larger of the progress before and the level that ended: 0 and 1
    /// give 1, while 7 and 3 keep 7.
    /// </summary>
    public static TheoryData<LevelMode, int, int, int> ProgressCases => new()
    {
        // mode, progress before, level ended, progress after
        { LevelMode.Island, 0, 1, 1 },
        { LevelMode.Island, 5, 2, 5 },      // an earlier level never lowers progress
        { LevelMode.Island, 2, 3, 3 },
        { LevelMode.Island, 6, 6, 6 },
        { LevelMode.AngleDangle, 0, 1, 1 },
        { LevelMode.AngleDangle, 7, 3, 7 },
        { LevelMode.AngleDangle, 3, 8, 8 },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Ending_a_level_raises_its_progress_once_and_asks_the_menu_for_its_level_list(LevelMode mode, int before, int level, int after)
    {
        using var game = new GameTestHost();
        var host = game.Host;
        // The field is static and the null check further down relies on it, so it is cleared
        // before any controller runs.
        Lanesplit.Menu.HR_MainMenuHandler.levelListOnStart = null;
        int jumpEvents = 0;
        if (mode == LevelMode.Island)
        {
            // The level is stored before the component exists, so whatever it reads on creation or
            // in its first step belongs to this case.
            GameState.LastPlayedIslandLevel = before;
            GameState.CurrentIslandLevel = level;
            new GameObject("Island").AddComponent<IslandModeController>();
            host.Step();
            IslandModeController.RaiseLevelFinished();
            IslandModeController.RaiseLevelFinished();   // a second report changes nothing
        }
        else
        {
            GameState.LastPlayedAngleDangleLevel = before;
            GameState.CurrentAngleDangleLevel = level;
            var jump = new GameObject("Angle Jump").AddComponent<AngleDangleModeController>();
            AngleDangleModeController.OnJumpEnded += _ => jumpEvents++;
            host.Step();
            jump.BikeLanded();
            jump.BikeLanded();                             // bouncing on the landing field ends the jump once
            Assert.Equal(1, jumpEvents);
        }
        Assert.Equal(after, LevelProgress.Last(mode));
        // Progress is stored at once but the menu request waits: the field is still null right
        // after the level ends and is set only after MenuDelay. The extra half second keeps the
        // second check clear of that boundary.
        Assert.Null(Lanesplit.Menu.HR_MainMenuHandler.levelListOnStart);
        host.Advance(IslandModeController.MenuDelay + 0.5f);
        Assert.Equal(mode, Lanesplit.Menu.HR_MainMenuHandler.levelListOnStart);
    }

    /// <summary>
    /// Numbers are clamped to 1 up to the table's length: 0 and -4 become 1, 99 becomes 6 on the
    /// island, 9 becomes 8 for the angle jump. The 4 is in range and covers the unchanged path.
    /// </summary>
    [Theory]
    [InlineData(LevelMode.Island, 0, 1)]
    [InlineData(LevelMode.Island, -4, 1)]
    [InlineData(LevelMode.Island, 99, 6)]
    [InlineData(LevelMode.AngleDangle, 9, 8)]
    [InlineData(LevelMode.AngleDangle, 4, 4)]
    public void A_level_number_outside_the_table_is_clamped_with_a_log_line(LevelMode mode, int chosen, int played)
    {
        using var game = new GameTestHost();
        int current;
        if (mode == LevelMode.Island)
        {
            GameState.CurrentIslandLevel = chosen;
            var island = new GameObject("Island").AddComponent<IslandModeController>();
            game.Host.Step();
            current = island._currentLevel;
            // The clamped number is written back to the shared state as well as kept in the
            // controller, so later readers see the level that is really played.
            Assert.Equal(played, GameState.CurrentIslandLevel);
            Assert.NotNull(island._islandModeLevelsRelease);   // the clamped row's scenery is laid
        }
        else
        {
            GameState.CurrentAngleDangleLevel = chosen;
            var jump = new GameObject("Angle Jump").AddComponent<AngleDangleModeController>();
            game.Host.Step();
            current = jump._currentLevel;
            Assert.Equal(played, GameState.CurrentAngleDangleLevel);
        }
        Assert.Equal(played, current);
        // The log line has to appear exactly when the number was changed, so the row with 4 also
        // proves that a valid level logs no such message.
        Assert.Equal(chosen != played, game.Logs.Contains("is not in the table"));
    }

    /// <summary>
    /// The angle-jump flag counts only in IslandMode: a racing run keeps its controller with the
    /// flag set, and an endless run still gets none.
    /// </summary>
    [Theory]
    [InlineData(GameMode.RacingMode, false, LevelSceneController.Racing)]
    [InlineData(GameMode.RacingMode, true, LevelSceneController.Racing)]
    [InlineData(GameMode.IslandMode, false, LevelSceneController.Island)]
    [InlineData(GameMode.IslandMode, true, LevelSceneController.AngleJump)]
    [InlineData(GameMode.EndlessMode, true, LevelSceneController.None)]
    public void The_mode_decides_the_level_controller(GameMode mode, bool angleJump, LevelSceneController expected)
        => Assert.Equal(expected, IslandRuns.ControllerFor(mode, angleJump));

    /// <summary>
    /// An angle jump has no game mode of its own; it is IslandMode plus a flag. The "stunt" row
    /// fails at parsing, so its last two columns are never compared.
    /// </summary>
    [Theory]
    [InlineData("island", true, GameMode.IslandMode, false)]
    [InlineData("anglejump", true, GameMode.IslandMode, true)]
    [InlineData("racing", true, GameMode.RacingMode, false)]
    [InlineData("stunt", false, GameMode.RacingMode, false)]
    public void The_mode_option_picks_scene_5s_run(string name, bool parses, GameMode mode, bool angleJump)
    {
        using var game = new GameTestHost();
        Assert.Equal(parses, RunOptions.TryParse(["--scene", "5", "--mode", name], out var o, out var error));
        if (!parses)
        {
            Assert.Contains("--mode", error, StringComparison.Ordinal);
            return;
        }
        // Choose hands back the mode through its out parameter but leaves the angle-jump choice in
        // a static, so it has to run before the pair is compared.
        Assert.True(IslandRuns.Choose(o.Mode!, out var chosen));
        Assert.Equal((mode, angleJump), (chosen, IslandRuns.AngleJumpRequested));
    }

    [Fact]
    public void An_angle_jump_scene_tilts_its_ramp_and_measures_the_landing_along_the_frame()
    {
        // Both values must be in place before RideHost builds the scene. Level 4 is entry 3 of the
        // zero-based table, which is where the expected angle comes from.
        IslandRuns.AngleJumpRequested = true;
        GameState.CurrentAngleDangleLevel = 4;
        using var ride = new RideHost(GameMode.IslandMode);
        var run = ride.Run.GameObject;
        Assert.Null(run.GetComponent<IslandModeController>());
        Assert.Null(run.GetComponent<RacingManager>());
        var jump = run.GetComponent<AngleDangleModeController>()!;
        float angle = AngleDangleModeLevels.Instance!.levels[3].slopePivotRotation;

        var pivot = jump.slopePivot!;
        Assert.Equal(angle, pivot.LocalEulerAngles.X, 3);
        Assert.Equal(180f, pivot.LocalEulerAngles.Y, 3);
        var board = pivot.Find("Ramp Board")!;
        Assert.True(board.TransformPoint(new Vector3(0f, 0f, -4f)).Y > pivot.Position.Y + 2f, "the board rises towards the landing field");
        // The invariant culture keeps the decimal point the same on every machine, should the
        // angle have a fraction.
        Assert.Equal(angle.ToString(System.Globalization.CultureInfo.InvariantCulture) + "<sup>o</sup>", jump.slopePivotText!.Text);

        var bike = ride.SpawnBike();
        Assert.Equal(RunScenes.AngleJumpStart.Z, bike.Transform.Position.Z, 1);
        var frame = jump.bikeLandingLocalReference!.Parent!;
        jump.bikeLandingLocalReferenceOffset = 1.5f;
        // Sideways and upward offsets must not count: x and y change while the bike stays 40 along
        // z, so each pair gives 40 - 1.5 = 38.5 once the offset is taken off.
        foreach (var (x, y) in new[] { (0f, 0f), (4f, 3f), (-6f, 9f) })
        {
            bike.Transform.Position = frame.Position + new Vector3(x, y, 40f);
            Assert.Equal(38.5f, jump.GetDistanceTravelledByBike(), 3);
        }
    }

    [Fact]
    public void Each_rider_has_a_marker_on_the_distance_slider_that_follows_its_way_to_the_finish()
    {
        using var ride = new RideHost(GameMode.RacingMode);
        ride.StartRace();
        var manager = RacingManager.instance!;
        Assert.NotNull(manager.DistanceSlider);
        var riders = RacingRiders.Riders;
        Assert.NotEmpty(riders);
        Assert.All(riders, r => Assert.NotNull(r.distanceSliderHandle));

        // A rider without a marker is passed over; the others still move.
        var unmarked = riders[0];
        var spare = unmarked.distanceSliderHandle!;
        float spareAt = spare.AnchorMin.X;
        // The handle is kept in spare before the field is cleared, so the test can still show that
        // the detached marker stayed where it was.
        unmarked.distanceSliderHandle = null;
        var before = riders.Skip(1).Select(r => r.distanceSliderHandle!.AnchorMin.X).ToArray();
        ride.Advance(3f);
        float finishZ = manager.finished!.Position.Z;
        foreach (var r in riders.Skip(1))
        {
            var m = r.distanceSliderHandle!;
            Assert.Equal(RaceMarkers.Share(r.RaceZ, finishZ), m.AnchorMin.X, 3);
            // A marker is placed by its anchors: both x anchors sit at the rider's share of the
            // way, and the y anchors span 0 to 1.
            Assert.Equal((m.AnchorMin.X, 0f, 1f), (m.AnchorMax.X, m.AnchorMin.Y, m.AnchorMax.Y));
        }
        Assert.True(riders.Skip(1).Select(r => r.distanceSliderHandle!.AnchorMin.X).Zip(before).All(p => p.First > p.Second), "the markers moved on with their riders");
        Assert.Equal(spareAt, spare.AnchorMin.X, 3);
        // Unlike the markers, which hold a share of the distance, the slider's value is the
        // player's own z position.
        Assert.Equal(ride.Bike!.Transform.Position.Z, manager.DistanceSlider!.Value, 1);
    }
}
