/*
 * Covers a time trial run: the clock, the time granted at checkpoints, the revive offer after a
 * time-out and a daily challenge's win. Riding() starts a race at a held speed and hands back the
 * live controller, and Ends records how the run finishes. Most tests write the controller's clock
 * directly or call CheckpointCrossed instead of riding the distance; one really rides through the
 * gate. Order matters in two places: a booster or daily challenge is set before the scene is
 * loaded again, and checkpoint passes count only once the race is live.
 */
using System.Reflection;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Modes.TimeTrial;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Offer = Lanesplit.Modes.RevivePanelController.OfferState;

namespace Lanesplit.Tests.Modes;

/// <summary>
/// Each test builds its own RideHost in time trial mode and reads the controller through the static
/// insance.
/// </summary>
public sealed class TimeTrialTests
{
    /// <summary>Every end event of the run, in order, with the frame it came in.</summary>
    private sealed class Ends
    {
        /// <summary>
        /// The frame is kept beside the text so that a test can check that two events came
        /// together.
        /// </summary>
        public readonly List<(string what, int frame)> Log = new();

        /// <summary>
        /// The entries read like "over 3 True", from the mode's checkpoint count and win flag, and
        /// "ended Won", from the run's general outcome. Build this before provoking the end, or the
        /// events are missed.
        /// </summary>
        public Ends()
        {
            TimeTrialModeController.OnTimeTrialGameOver += (_, cps, won) => Log.Add(($"over {cps} {won}", Time.FrameCount));
            RunEnd.Ended += (_, o) => Log.Add(("ended " + o, Time.FrameCount));
        }

        public IEnumerable<string> What => Log.Select(l => l.what);
    }

    /// <summary>
    /// The caller owns the returned ride and has to dispose it; the tests do so with a using block.
    /// The two steps let the started race run before the controller is handed out.
    /// </summary>
    private static (RideHost ride, HR_PlayerHandler bike, TimeTrialModeController tt) Riding(float kmh = 90f)
    {
        var ride = new RideHost(GameMode.TimeTrialMode);
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = kmh;
        ride.Step(2);
        return (ride, bike, TimeTrialModeController.insance!);
    }

    /// <summary>
    /// The scoring method is not public, so it is found by its name as text. Renaming it would
    /// still compile, but this call would then fail with a null reference.
    /// </summary>
    private static void NearMiss(HR_PlayerHandler bike)
        => typeof(HR_PlayerHandler).GetMethod("ScoreNearMiss", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(bike, new object[] { HR_DynamicScoreDisplayer.Side.Left });

    /// <summary>
    /// The allowance starts at 60 plus a positive booster. Each grant shows the current allowance
    /// and adds five less, never under 20, and that lower value is shown next: 60 adds 55, 55 adds
    /// 50, 25 adds 20, and from then on 20 adds 20.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 60f, 55f, 50f, 45f, 40f, 35f, 30f, 25f, 20f, 20f }, new[] { 55f, 50f, 45f, 40f, 35f, 30f, 25f, 20f, 20f, 20f })]
    [InlineData(15f, new[] { 75f, 70f, 65f }, new[] { 70f, 65f, 60f })]
    [InlineData(-5f, new[] { 60f, 55f }, new[] { 55f, 50f })]                 // a bad booster value adds nothing
    public void Each_checkpoint_shows_the_allowance_and_adds_it_less_five_down_to_twenty(float booster, float[] shown, float[] added)
    {
        using var ride = new RideHost(GameMode.TimeTrialMode);
        Prefs.SetFloat(BoosterKeys.ExtraTime, booster);
        ride.Host.LoadScene(RunScenes.TimeTrial);                            // the controller takes the booster when it wakes
        ride.Step();
        var tt = TimeTrialModeController.insance!;
        var effect = tt.checkpointCollectionEffect!;
        // The booster is used up once taken. The fallback of -1 tells a key reset to 0 from a key
        // that is missing.
        Assert.Equal(0f, Prefs.GetFloat(BoosterKeys.ExtraTime, -1f));
        Assert.Equal(booster > 0f, tt.ExtraTimer!.ActiveSelf);
        if (booster > 0f) Assert.Equal("+15s", tt.ExtraTimerText!.Text);

        // The gate granted the first checkpoint when it started; before the race the clock stands.
        var grants = new List<(string shown, float added)> { (effect.GetComponentInChildren<Label>(includeInactive: true)!.Text, tt._timeLeftToReachNextCheckpoint) };
        Assert.True(effect.ActiveSelf);
        // The clock accumulates, so each later grant is measured as a difference. The race has not
        // started, so no time runs off between the two readings.
        for (int i = 1; i < shown.Length; i++)
        {
            float before = tt._timeLeftToReachNextCheckpoint;
            tt.CheckpointRespawned(TimeTrialCheckpointsSpawner.Spacing);
            grants.Add((effect.GetComponentInChildren<Label>(includeInactive: true)!.Text, tt._timeLeftToReachNextCheckpoint - before));
            // _refTime1 holds the clock just after a grant, the starting value for working out how
            // long the next checkpoint took.
            Assert.Equal(tt._timeLeftToReachNextCheckpoint, tt._refTime1);
        }
        Assert.Equal(shown.Select(s => $"+ {s:0}s"), grants.Select(g => g.shown));
        Assert.Equal(added, grants.Select(g => g.added));
        Assert.Equal(TimeTrialCheckpointsSpawner.Spacing, tt.distanceSlider!.MaxValue);

        // A pass before the race is live counts nothing.
        tt.CheckpointCrossed();
        Assert.Equal(0, tt._numberOfCheckpointsCollected);
    }

    [Fact]
    public void Riding_through_the_gate_counts_one_checkpoint_then_grants_the_next_one_1000_m_on()
    {
        // 200 km/h is about 56 m/s, so the 1000 m take some 18 seconds, well inside both the 55 s
        // first grant and the 40 s wait.
        var (ride, bike, tt) = Riding(kmh: 200f);
        using (ride)
        {
            var gate = tt.checkpointTransform!;
            float gateZ = gate.Position.Z;
            Assert.Equal(ride.Run.spawnLocation!.Position.Z + 1000f, gateZ, 1f);
            var order = new List<string>();
            TimeTrialModeController.OnCheckpointCollected += (n, taken) => order.Add($"collected {n} {taken:0}");
            TimeTrialCheckpointsSpawner.OnCheckpointRespawned += d => order.Add($"moved {d:0} {tt._timeLeftToReachNextCheckpoint:0}");
            // Read before the pass, because the next grant overwrites _refTime1.
            float clockAtFirstGrant = tt._refTime1;

            Assert.True(ride.RunUntil(() => tt._numberOfCheckpointsCollected > 0, 60 * 40), "the bike never reached the checkpoint");
            // _refTime2 holds the clock at the pass, so the time taken is the difference: 55 after
            // the grant and 37 at the pass would give 18.
            float taken = clockAtFirstGrant - tt._refTime2;
            float leftAtPass = tt._refTime2;
            ride.Advance(1f);                                               // the bike's other colliders leave the gate

            Assert.Equal(1, tt._numberOfCheckpointsCollected);
            Assert.Equal(1000f, tt._totalDistanceCoveredTillLastCheckpoint);
            Assert.Equal(gateZ + 1000f, gate.Position.Z, 1f);
            // The pass is announced before the new checkpoint's grant (50 s, the second one).
            Assert.Equal(new[] { $"collected 1 {taken:0}", $"moved 1000 {leftAtPass + 50f:0}" }, order);
            // The distance counts from the last checkpoint again. One second at this speed is
            // about 56 m, hence the upper bound of 100.
            Assert.InRange(tt._currentDistanceCoveredTowardsNextCheckpoint, 0f, 100f);
            Assert.True(ride.Run.GameStarted);
            Assert.False(tt.isGameOver);
            Assert.Same(bike, tt._playerHandler);
        }
    }

    [Fact]
    public void The_clock_counts_down_warns_below_ten_and_a_near_miss_at_the_last_moment_keeps_the_run_alive()
    {
        var (ride, bike, tt) = Riding();
        using (ride)
        {
            float before = tt._timeLeftToReachNextCheckpoint;
            ride.Advance(1f);
            Assert.Equal(before - 1f, tt._timeLeftToReachNextCheckpoint, 2);
            Assert.Equal(tt._timeLeftToReachNextCheckpoint.ToString("F1", System.Globalization.CultureInfo.InvariantCulture), tt.timeLeft!.Text);
            Assert.Equal(Color.White, tt.timeLeft.Color);

            // Colour and ticking sound follow the current clock value: 9.5 turns both on, and
            // going back up to 12 turns both off again.
            tt._timeLeftToReachNextCheckpoint = 9.5f;
            ride.Step();
            Assert.Equal(Color.Red, tt.timeLeft.Color);
            Assert.True(tt.clockAudioSource!.IsPlaying);
            tt._timeLeftToReachNextCheckpoint = 12f;
            ride.Step();
            Assert.Equal(Color.White, tt.timeLeft.Color);
            Assert.False(tt.clockAudioSource.IsPlaying);

            // 0.05 s left: a near miss adds 0.1 s, so the next frame (1/60 s) does not run out.
            tt._timeLeftToReachNextCheckpoint = 0.05f;
            NearMiss(bike);
            ride.Step();
            // 0.05 + 0.1 - 0.0167 leaves about 0.133 s, which shows that both the bonus and one
            // frame of countdown were applied.
            Assert.Equal(0.15f - 1f / 60f, tt._timeLeftToReachNextCheckpoint, 3);
            Assert.False(tt.isGameOver);
            Assert.Equal(Offer.Hidden, RevivePanelController.instance!.State);
        }
    }

    [Fact]
    public void The_first_time_out_opens_the_offer_and_its_expiry_ends_the_run_once()
    {
        var (ride, bike, tt) = Riding();
        using (ride)
        {
            var ends = new Ends();
            var offer = RevivePanelController.instance!;
            // At 1/60 s a frame, 0.05 s is gone after about three frames, so five steps are sure
            // to pass the time-out.
            tt._timeLeftToReachNextCheckpoint = 0.05f;
            ride.Step(5);
            Assert.True(tt.isGameOver);
            Assert.True(bike._rb!.IsKinematic);                              // the bike stops where it is
            Assert.Equal(Offer.Counting, offer.State);
            Assert.Equal(1, tt.timeTrileCount);
            // While the offer is open the run is only suspended: isGameOver is already true, yet
            // no end event has been raised.
            Assert.Empty(ends.Log);
            // The clock stands while the offer counts; its expiry ends the run.
            float frozen = tt._timeLeftToReachNextCheckpoint;
            ride.Advance(RevivePanelController.CountdownSeconds + 0.5f);
            Assert.Equal(frozen, tt._timeLeftToReachNextCheckpoint);
            // Zero checkpoints and not won; the mode's own event comes before the general one,
            // both in the same frame.
            Assert.Equal(new[] { "over 0 False", "ended Over" }, ends.What);
            Assert.Equal(ends.Log[0].frame, ends.Log[1].frame);

            // Nothing ends the run a second time: a late pass, another time-out, another call.
            tt.CheckpointCrossed();
            tt.TimeOver(true);
            tt.DelayMethodFuc();
            ride.Advance(1f);
            Assert.Equal(2, ends.Log.Count);
            Assert.Equal(0, tt._numberOfCheckpointsCollected);
            Assert.Equal("over", RunEnd.Describe(bike));
        }
    }

    [Fact]
    public void After_one_revive_the_next_time_out_ends_the_run_without_an_offer()
    {
        var (ride, _, tt) = Riding();
        using (ride)
        {
            var ends = new Ends();
            var offer = RevivePanelController.instance!;
            Lanesplit.Core.GameState.Keys = 5;
            tt._timeLeftToReachNextCheckpoint = 0.05f;
            ride.Step(5);
            offer.ReviveWithKeysTimeTrial();
            ride.Step();
            // The revive sets the clock to 20, and the exact match one frame later shows that it
            // is not running yet.
            Assert.Equal(20f, tt._timeLeftToReachNextCheckpoint);
            ride.Advance(2.5f);                                             // the clock starts again 2.2 s after the revive
            Assert.False(tt.isGameOver);
            // Of the 2.5 s, only about 0.3 s fall after the 2.2 s pause, so roughly 19.7 should be
            // left.
            Assert.InRange(tt._timeLeftToReachNextCheckpoint, 19.5f, 19.9f);
            Assert.Empty(ends.Log);

            tt._timeLeftToReachNextCheckpoint = 0.05f;
            ride.Step(5);
            Assert.Equal(new[] { "over 0 False", "ended Over" }, ends.What);
            Assert.NotEqual(Offer.Counting, offer.State);
            // Waiting past a full countdown would reveal a hidden offer that expired and ended the
            // run again.
            ride.Advance(RevivePanelController.CountdownSeconds + 1f);
            Assert.Equal(2, ends.Log.Count);
        }
    }

    [Fact]
    public void A_daily_challenge_is_won_at_its_checkpoint_count()
    {
        var ride = new RideHost(GameMode.TimeTrialMode);
        using (ride)
        {
            // The challenge is in place before the scene is loaded again, so the new controller
            // starts with it. Its value of 3 is the number of checkpoints to win.
            DailyChallenges.DailyChallengeActive = true;
            DailyChallenges.Instance = new DailyChallenges { currentChallenge = new DailyChallenge { challengeType = ChallengeType.Distance, value = 3f } };
            ride.Host.LoadScene(RunScenes.TimeTrial);
            ride.StartRace();
            ride.Step(2);
            var tt = TimeTrialModeController.insance!;
            var ends = new Ends();
            // The passes are called directly, with no gate involved. Two leave the run open and
            // the third ends it as won.
            tt.CheckpointCrossed();
            tt.CheckpointCrossed();
            Assert.Empty(ends.Log);
            tt.CheckpointCrossed();
            Assert.Equal(new[] { "over 3 True", "ended Won" }, ends.What);
            // The run controller marks the run as over: the clock and later passes stop.
            Assert.False(ride.Run.GameStarted);
            float clock = tt._timeLeftToReachNextCheckpoint;
            tt.CheckpointCrossed();
            ride.Advance(1f);
            Assert.Equal(3, tt._numberOfCheckpointsCollected);
            Assert.Equal(clock, tt._timeLeftToReachNextCheckpoint);
        }
    }
}
