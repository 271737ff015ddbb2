/*
 * Lets the bot drive levels 1 and 3 from start to finish and checks what the track's props went
 * through on the way. The props are looked up once the race has started and the lists are kept, so
 * the same objects can be asked for their state after the finish. Slow motion is over by then, so
 * a flag set inside the per-frame wait remembers it.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The props the shipped tracks place, met by the bot in a whole race.</summary>
public sealed class StuntPropRaceTests
{
    [Theory]
    [InlineData(1)]   // boards, crates, the lifting barrier
    [InlineData(3)]   // and the mega ramp's slow-motion shot
    public void The_bot_breaks_the_boards_knocks_crates_away_and_finishes_with_time_running_normally(int level)
    {
        using var host = new HeadlessHost(seed: 4);
        Prefs.Use(new MemoryPrefsStore());
        StuntAutoplay.IsEnabled = true;
        try
        {
            StuntScenes.RegisterAll(host.Engine.SceneSystem);
            GlobalManager.Shared.mode = GameModeType.Stunt;
            GlobalManager.Shared.LevelNo = level;
            host.LoadScene((int)ActiveScene.GamePlay);
            Assert.True(host.RunUntil(() => GameManager.Instance is { IsGamePlayHalted: false }, 60 * 10), "the race starts");
            var gm = GameManager.Instance!;
            var boards = EngineObject.FindAllOfType<TargetBoardBreakable>(includeInactive: true);
            var crates = EngineObject.FindAllOfType<HitObject>(includeInactive: true);
            var movers = EngineObject.FindAllOfType<DynamicBehaviour>(includeInactive: true);
            var mega = EngineObject.FindAllOfType<MRStuntTriger>(includeInactive: true);
            Assert.NotEmpty(boards);
            Assert.NotEmpty(crates);
            Assert.NotEmpty(movers);
            // Checks both directions: level 1 must have no mega ramp and level 3 at least one,
            // which also makes mega[0] valid further down.
            Assert.Equal(level >= 3, mega.Count > 0);

            bool slowed = false;
            Assert.True(host.RunUntil(() =>
            {
                // The exact float comparison works only while the time scale is set to this very
                // constant; easing towards it could skip the value.
                slowed |= Time.TimeScale == CinematicCameraMR.SlowScale;
                return gm.Outcome != "running";
            }, 60 * 90), $"car at {gm.PlayerCar?.Transform.Position}");
            Assert.Equal("won", gm.Outcome);
            Assert.All(boards, b => Assert.True(b.IsBroken, $"{b.Name} at z {b.Transform.Position.Z} broke"));
            Assert.Contains(crates, c => c.IsHit);
            // The first path point is the start, so a difference shows that the mover left it. A
            // path that closed on its first point would fail here.
            Assert.All(movers, m => Assert.NotEqual(m.DPath[0].LocalPosition, m.dynamicref!.LocalPosition));
            if (level >= 3) Assert.True(slowed && mega[0].anim, "the mega ramp's shot ran");
            Assert.Equal(1f, Time.TimeScale);
        }
        finally
        {
            StuntAutoplay.IsEnabled = false;
        }
    }
}
