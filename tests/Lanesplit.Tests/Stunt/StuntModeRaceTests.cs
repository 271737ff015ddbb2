/*
 * Runs whole races with the bot at the wheel, one game mode and level at a time, and checks how
 * they ended. Each test goes through Race, which builds a new headless host, writes the mode and
 * level into the shared GlobalManager, loads the gameplay scene and steps frames until the outcome
 * is no longer "running". The test's own callback then runs while the host is still alive, so it
 * can search the scene. The autoplay switch and the time scale are static and outlive the host, so
 * Race resets both even when an assertion throws.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>Level 1 of each mode beyond the stunt races, driven headless by the bot to its end.</summary>
public sealed class StuntModeRaceTests
{
    /// <summary>Runs level <paramref name="level"/> of <paramref name="mode"/> until it ends, then checks it.</summary>
    private static void Race(GameModeType mode, int level, int seconds, Action<HeadlessHost, GameManager> check, int seed = 4)
    {
        using var host = new HeadlessHost(seed);
        Prefs.Use(new MemoryPrefsStore());
        StuntAutoplay.IsEnabled = true;
        try
        {
            StuntScenes.RegisterAll(host.Engine.SceneSystem);
            var global = GlobalManager.Shared;
            global.mode = mode;
            global.LevelNo = level;
            host.LoadScene((int)ActiveScene.GamePlay);
            // The pattern also fails while Instance is null, so this one wait covers both the
            // scene coming up and the start signal.
            Assert.True(host.RunUntil(() => GameManager.Instance is { IsGamePlayHalted: false }, 60 * 10), "the race starts");
            var gm = GameManager.Instance!;
            Assert.NotNull(gm.Race);
            Assert.NotNull(gm.PlayerCar!.GetComponent<StuntBot>());
            // Any outcome but "running" ends the wait, so a failed race stops here at once and is
            // reported by the next assertion instead of as a timeout.
            Assert.True(host.RunUntil(() => gm.Outcome != "running", 60 * seconds), $"car at {gm.PlayerCar.Transform.Position}");
            Assert.Equal("won", gm.Outcome);
            check(host, gm);
        }
        finally
        {
            StuntAutoplay.IsEnabled = false;
            Time.TimeScale = 1f; // the mega-ramp finish runs the closing seconds at double speed
        }
    }

    [Fact]
    public void The_angle_jump_takes_off_the_level_ramp_and_its_measured_distance_is_kept()
        => Race(GameModeType.Angle, 1, 60, (_, gm) =>
        {
            var ramp = EngineObject.FindAllOfType<BoxCollider>(includeInactive: true).Single(b => b.Name == "Angle Ramp");
            // The Y of a unit forward vector is the sine of its pitch, so the arcsine in degrees
            // compares directly with the level's angle.
            Assert.Equal(StuntRaceScene.AngleOfLevel(1), MathF.Asin(ramp.Transform.Forward.Y) * MathX.Rad2Deg, 0.5f);
            var results = gm.angleDangleResults!;
            // In this mode the slot's stars value holds the jump distance in metres, not a rating.
            int best = results.leveldata!.Slot(0)!.stars;
            Assert.True(best > 5, $"the car jumped {best} m");
            Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), results.DistanceValue!.Text);
            Assert.True(results.leveldata.Slot(0)!.levelCompleted);
            Assert.Equal(2, results.leveldata.LastCompletedLevel);
        });

    [Fact]
    public void The_mega_ramp_run_flies_its_ramp_in_the_slow_motion_shot_and_pays_the_level()
        => Race(GameModeType.MegaRamp, 1, 60, (_, gm) =>
        {
            Assert.Contains(EngineObject.FindAllOfType<MRStuntTriger>(includeInactive: true), r => r.anim);
            Assert.Equal(800, gm.UI!.PaidReward);
        });

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_last_mega_ramp_level_lands_each_jump_on_the_road_and_reaches_the_finish(int seed)
        => Race(GameModeType.MegaRamp, 3, 100, (_, gm) =>
        {
            // The third ramp's landing comes down fast onto a 1 m road; the car stays on it.
            Assert.Equal(0, gm.RespawnCount);
            Assert.True(gm.UI!.PaidReward > 0);
        }, seed);

    [Theory]
    [InlineData(1, 700)]
    [InlineData(2, 1000)] // a ramp over a gap in the causeway
    public void The_island_causeway_is_crossed_to_the_finish_without_falling_into_the_sea(int level, int reward)
        => Race(GameModeType.Island, level, 60, (_, gm) =>
        {
            // A car that was put back on the road could still win, so the outcome alone would not
            // show a crossing without a fall.
            Assert.Equal(0, gm.RespawnCount);
            Assert.Equal(reward, gm.UI!.PaidReward);
        });
}
