/*
 * Drives ChallengeModeController one frame at a time and checks in which frame a level is won or
 * failed, and that it ends once. The nested Level builds the scene, counts win, fail and run-end
 * events, and turns the first two counts into an outcome word. Tests hand it a level row or a
 * daily challenge, set run values on the bike or the controller, step the host and read the
 * outcome. Mode, level rows, prefs and daily challenges are static state, so they must be in place
 * before the scene loads; the before callback exists for that.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Modes;

public sealed class ChallengeJudgeTests
{
    /// <summary>
    /// Length of one frame in seconds, used to foresee where the level timer will stand after the
    /// next step; it has to match the step the host takes.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>Time limits and target times fall between frames, so the frame that passes them is exact.</summary>
    private const float Limit = 10.01f;

    /// <summary>
    /// A challenge scene with the real controller (woken and started on a level row), the dashboard
    /// and a bike whose run values the test sets; the judge runs from the first frame.
    /// </summary>
    private sealed class Level : IDisposable
    {
        /// <summary>
        /// Created by the field initialiser, so the host exists before the constructor body touches
        /// GameState or ChallengeModeLevels.Instance.
        /// </summary>
        public readonly GameTestHost Game = new();
        public ChallengeModeController C = null!;
        public HR_PlayerHandler Bike = null!;
        public HR_UIDashboardDisplay Dashboard = null!;
        /// <summary>
        /// Ends counts RunEnd.Ended apart from wins and fails, so a second run end shows up even
        /// when the other counts stay at 1.
        /// </summary>
        public int Wins, Fails, Ends;

        /// <param name="row">Replaces level 1 of the shipped table for this test; null plays the shipped level.</param>
        public Level(ChallengeModeLevels.Level? row, int level = 1, Action? before = null)
        {
            // The order matters: mode, level number and row go in first, then before, which can
            // override them or store prefs, then the load that lets the controller read them.
            // levels[0] is level 1, so a row takes effect with level left at 1.
            GameState.GameMode = GameMode.ChallengeMode;
            GameState.CurrentChallengeLevel = level;
            if (row is not null) ChallengeModeLevels.Instance!.levels[0] = row;
            before?.Invoke();
            ChallengeModeController.OnLevelWin += _ => Wins++;
            ChallengeModeController.OnLevelFail += _ => Fails++;
            RunEnd.Ended += (_, _) => Ends++;
            Game.Load(_ =>
            {
                C = new GameObject("Challenge").AddComponent<ChallengeModeController>();
                var canvas = UiFactory.Canvas("Gameplay Canvas", 10);
                RunScenes.BuildDashboard(canvas.Transform, canvas.Transform, GameMode.ChallengeMode);
                Dashboard = canvas.GetComponent<HR_UIDashboardDisplay>()!;
            });
            // One step lets the controller start before a bike exists; the assertion below then
            // shows that adding the bike is enough for the controller to pick it up.
            Game.Step();
            Bike = new GameObject("Bike").AddComponent<HR_PlayerHandler>();
            Assert.Same(Bike, C._playerHandler);
            // Judging is switched on by hand once the controller knows the bike, so a test can set
            // bike values before the first judged frame.
            C.isGameRunning = true;
        }

        /// <summary>
        /// Anything but a lone win or a lone fail falls to the last arm, so a level that both won
        /// and failed reads "1 wins, 1 fails" and matches none of the expected words.
        /// </summary>
        public string Outcome => (Wins, Fails) switch
        {
            (0, 0) => "running",
            (1, 0) => "won",
            (0, 1) => "failed",
            _ => $"{Wins} wins, {Fails} fails",
        };

        /// <summary>Steps until the next <paramref name="frames"/>-th frame is the first to take the level timer past <paramref name="t"/>.</summary>
        public void TimerUntil(float t, int frames = 1) =>
            Assert.True(Game.RunUntil(() => C.TimeElapsed + frames * Dt > t, 60 * 120), "the timer stalled");

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Both time fields hold Limit, so whichever one a kind reads, its limit is the same. The other
    /// targets are small numbers that the cases step just over (1.01 against a distance of 1) or
    /// meet exactly (5 near misses, 3 wheelies).
    /// </summary>
    private static ChallengeModeLevels.Level Row(ChallengeType kind) => new()
    {
        challengeType = kind, levelObjective = "test", distance = 1f, time = Limit, timeToCompleteChallenge = Limit,
        score = 1000f, nearMisses = 5, wheelies = 3, speedToMaintain = 100f,
    };

    /// <summary>One objective: what the bike does all along, what it does in the judged frame, and the
    /// outcome when that frame is the one before the limit and the one that passes it.</summary>
    private sealed record Case(ChallengeType Kind, Action<HR_PlayerHandler, ChallengeModeController> Ride, Action<HR_PlayerHandler, ChallengeModeController> Meet, string Before, string AtLimit);

    private static readonly Action<HR_PlayerHandler, ChallengeModeController> Nothing = (_, _) => { };

    /// <summary>
    /// Three patterns run through the table. Untimed goals win in both frames. Goals in time win in
    /// the frame before the limit but fail in the one that passes it, although the target is met in
    /// that same frame, so the limit outranks the target. Goals of lasting a time are still running
    /// before the limit and win as it is passed; where they need a riding state, Ride holds it from
    /// the start. The last entry fails on its distance instead.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["0 distance"] = new(ChallengeType.Distance, Nothing, (b, _) => b.Distance = 1.01, "won", "won"),
        ["1 distance in time"] = new(ChallengeType.DistanceInTime, Nothing, (b, _) => b.Distance = 1.01, "won", "failed"),
        ["2 time"] = new(ChallengeType.Time, Nothing, Nothing, "running", "won"),
        ["3 score"] = new(ChallengeType.Score, Nothing, (b, _) => b.Score = 1001f, "won", "won"),
        ["4 score in time"] = new(ChallengeType.ScoreInTime, Nothing, (b, _) => b.Score = 1001f, "won", "failed"),
        ["5 near misses"] = new(ChallengeType.NearMisses, Nothing, (_, c) => c._currentNearMisses = 5, "won", "won"),
        ["6 near misses in time"] = new(ChallengeType.NearMissesInTime, Nothing, (_, c) => c._currentNearMisses = 5, "won", "failed"),
        ["7 opposite-lane distance"] = new(ChallengeType.DistanceInOppositeDirection, Nothing, (b, _) => b.DistanceInOppositeSide = 1.01f, "won", "won"),
        ["8 opposite-lane distance in time"] = new(ChallengeType.DistanceInOppositeDirectionInTime, Nothing, (b, _) => b.DistanceInOppositeSide = 1.01f, "won", "failed"),
        ["9 time in the opposite lane"] = new(ChallengeType.TimeInOppositeDirection, (b, _) => b.IsInOppositeSide = true, Nothing, "running", "won"),
        ["10 sustained speed"] = new(ChallengeType.SustainSpeedForTime, (b, _) => b.Speed = 120f, Nothing, "running", "won"),
        ["11 wheelies"] = new(ChallengeType.Wheelies, Nothing, (b, _) => b.WheeliesCount = 3, "won", "won"),
        ["12 wheelies in time"] = new(ChallengeType.WheeliesInTime, Nothing, (b, _) => b.WheeliesCount = 3, "won", "failed"),
        ["13 wheelie for a time"] = new(ChallengeType.WheelieForTime, (b, _) => b.IsWheeling = true, Nothing, "running", "won"),
        ["14 wheelie within the distance"] = new(ChallengeType.WheelieForTimeInDistance, (b, _) => { b.IsWheeling = true; b.Distance = 0.9; }, Nothing, "running", "won"),
        // The wheelie time completes in the frame the limit distance is passed: no win.
        ["14 wheelie past the distance"] = new(ChallengeType.WheelieForTimeInDistance, (b, _) => { b.IsWheeling = true; b.Distance = 0.9; }, (b, _) => b.Distance = 1.01, "failed", "failed"),
    };

    /// <summary>
    /// Passes names and not Case objects, because Case is private and cannot appear in the
    /// signature of a public test. A name gives two rows, one per judged frame.
    /// </summary>
    public static TheoryData<string, bool> Frames()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_kind_is_judged_in_the_frame_before_its_limit_and_in_the_frame_that_passes_it(string name, bool atLimit)
    {
        var k = Cases[name];
        using var level = new Level(Row(k.Kind));
        k.Ride(level.Bike, level.C);
        // With the limit at 10.01 s, one frame of look-ahead stops at about 10.00 s, so the next
        // step reaches 10.017 and passes it. Two frames stop at about 9.983 s, so the next step
        // reaches 10.00 and stays inside.
        level.TimerUntil(Limit, atLimit ? 1 : 2);
        // Still running here, so the verdict below comes from the step taken after Meet.
        Assert.Equal("running", level.Outcome);
        k.Meet(level.Bike, level.C);
        level.Game.Step();
        Assert.Equal(atLimit ? k.AtLimit : k.Before, level.Outcome);

        // The controller drops its running flag once there is a verdict and keeps it up while
        // there is none.
        Assert.Equal(level.Outcome != "running", !level.C.isGameRunning);
        if (level.Outcome == "running") return;

        // A level ends once.
        level.Game.Step(3);
        Assert.Equal(atLimit ? k.AtLimit : k.Before, level.Outcome);
        Assert.Equal(1, level.Ends);
        // These rows play level 1, so a win stores progress 1 and a fail leaves it at 0; the win
        // count therefore equals the expected progress.
        Assert.Equal(level.Wins, GameState.LastPlayedLevel);
    }

    [Fact]
    public void Kind_14_holds_one_unbroken_wheelie_in_seconds_and_kind_13_counts_seconds_on_the_back_wheel()
    {
        using (var level = new Level(Row(ChallengeType.WheelieForTimeInDistance)))
        {
            // Six seconds on the back wheel, a drop and six more make 12 s in all, yet the level
            // still runs, because the drop set the timer to 0. Another 4.1 s brings the second
            // wheelie to 10.1 s, past 10.01, and wins.
            Assert.Equal(Limit, level.C.TargetValue);
            level.Bike.IsWheeling = true;
            level.Game.Host.Advance(6f);
            Assert.InRange(level.C.CurrentValue, 5.9f, 6.05f);
            level.Bike.IsWheeling = false;
            level.Game.Step(2);
            Assert.Equal(0f, level.C.TimeElapsed);
            level.Bike.IsWheeling = true;
            level.Game.Host.Advance(6f);
            Assert.Equal("running", level.Outcome);
            level.Game.Host.Advance(4.1f);
            Assert.Equal("won", level.Outcome);
        }
        using (var level = new Level(Row(ChallengeType.WheelieForTime)))
        {
            // Four wheelies exceed the row's count of 3, but this kind measures time: 3 s up and 2
            // s down give a value near 3, neither 4 nor 5.
            level.Bike.WheeliesCount = 4;
            level.Bike.IsWheeling = true;
            level.Game.Host.Advance(3f);
            level.Bike.IsWheeling = false;
            level.Game.Host.Advance(2f);
            Assert.Equal(Limit, level.C.TargetValue);
            Assert.InRange(level.C.CurrentValue, 2.95f, 3.05f);
        }
    }

    [Fact]
    public void The_extra_time_booster_moves_the_judged_limit_with_the_countdown_shown()
    {
        using var level = new Level(Row(ChallengeType.DistanceInTime), before: () => Prefs.SetFloat(BoosterKeys.ExtraTime, 15f));
        // The booster is spent by loading the level. The default of -1 tells a stored 0 from a
        // missing key.
        Assert.Equal(0f, Prefs.GetFloat(BoosterKeys.ExtraTime, -1f));
        Assert.Equal(Limit + 15f, level.C._targetTime);
        Assert.Equal(level.C._targetTime, level.Dashboard.TotalTime);
        Assert.Equal("+15s", level.Dashboard.ExtraTimerText!.Text);
        // Near 11 s the row's own limit of 10.01 s is already behind; the level has to run on to
        // 25.01 s before a step fails it.
        level.TimerUntil(Limit + 1f);
        Assert.Equal("running", level.Outcome);
        level.TimerUntil(Limit + 15f);
        level.Game.Step();
        Assert.Equal("failed", level.Outcome);
        // The countdown is below zero in the frame that fails the level, so the display and the
        // judge work to the same limit.
        Assert.True(level.Dashboard.CountdownSeconds(ChallengeType.DistanceInTime, level.C.TargetValue, level.C.TimeElapsed) < 0f);
    }

    /// <summary>
    /// A negative value is refused, not subtracted: the limit stays at 10.01 s, the stored number
    /// is still set to 0, and a log line names the value found.
    /// </summary>
    [Fact]
    public void A_booster_holding_a_bad_number_grants_nothing_and_is_used_up()
    {
        using var level = new Level(Row(ChallengeType.ScoreInTime), before: () => Prefs.SetFloat(BoosterKeys.ExtraTime, -20f));
        Assert.Equal(Limit, level.C._targetTime);
        Assert.Equal(0f, Prefs.GetFloat(BoosterKeys.ExtraTime, -1f));
        Assert.True(level.Game.Logs.Contains("extra-time booster holds -20"));
    }

    /// <summary>
    /// Every row is fed a daily value of 12 and a time of 45. Opposite-lane distances come in
    /// metres and are held in kilometres, so 12 becomes 0.012, while TargetValue gives metres
    /// again. Sustained speed keeps 12 as the speed and reports the 45 s as its target. The in-time
    /// opposite-lane kind is judged as TimeInOppositeDirection.
    /// </summary>
    public static TheoryData<Challenge, ChallengeType, float, float> DailyKinds => new()
    {
        // daily kind, judged kind, its target as the judge holds it, TargetValue
        { Challenge.NearMisses, ChallengeType.NearMisses, 12f, 12f },
        { Challenge.NearMissesInTime, ChallengeType.NearMissesInTime, 12f, 12f },
        { Challenge.ScoreInTime, ChallengeType.ScoreInTime, 12f, 12f },
        { Challenge.SustainSpeedForTime, ChallengeType.SustainSpeedForTime, 12f, 45f },
        { Challenge.DistanceInOppositeDirection, ChallengeType.DistanceInOppositeDirection, 0.012f, 12f },
        { Challenge.DistanceInOppositeDirectionInTime, ChallengeType.TimeInOppositeDirection, 0.012f, 12f },
        // Another kind keeps the level's objective (level 1 rides 1.06 km); only the time is the day's.
        { Challenge.TimeTrial, ChallengeType.Distance, 1.06f, 1060f },
    };

    [Theory]
    [MemberData(nameof(DailyKinds))]
    public void A_daily_challenge_replaces_the_levels_kind_and_targets(Challenge daily, ChallengeType judged, float target, float targetValue)
    {
        using var level = new Level(null, before: () => Daily(daily, 12f, 45f));
        var c = level.C;
        Assert.Equal(judged, c._challengeType);
        // Picks the field holding the target of the judged kind. Distance and both opposite-lane
        // kinds of the table fall to the last arm and use _targetDistance.
        float held = judged switch
        {
            ChallengeType.NearMisses or ChallengeType.NearMissesInTime => c._targetNearMisses,
            ChallengeType.ScoreInTime => c._targetScore,
            ChallengeType.SustainSpeedForTime => c._targetSpeed,
            _ => c._targetDistance,
        };
        Assert.Equal(target, held, 4);
        Assert.Equal(targetValue, c.TargetValue, 2);
        Assert.Equal(45f, c._targetTime);
    }

    /// <summary>
    /// Fills the static daily state that the controller takes over on load, so it has to run inside
    /// before, not once the Level is built.
    /// </summary>
    private static void Daily(Challenge kind, float value, float time)
    {
        DailyChallenges.DailyChallengeActive = true;
        DailyChallenges.Instance = new DailyChallenges { currentChallenge = new DailyChallenge { challenge = kind, value = value, time = time } };
    }

    [Fact]
    public void A_daily_opposite_lane_distance_in_time_counts_in_both_lanes_wins_a_frame_late_and_keeps_progress()
    {
        using (var level = new Level(null, before: () => Daily(Challenge.DistanceInOppositeDirectionInTime, 500f, 60f)))
        {
            // The timer advances by 2 s although the bike stays out of the opposite lane.
            level.Bike.IsInOppositeSide = false;
            level.Game.Host.Advance(2f);
            Assert.InRange(level.C.TimeElapsed, 1.95f, 2.05f);
            // 0.5 km equals the 500 m target. The first step brings CurrentValue to 500 while the
            // level runs on, and the win follows on the second.
            level.Bike.DistanceInOppositeSide = 0.5f;
            level.Game.Step();
            Assert.Equal("running", level.Outcome);
            Assert.Equal(500f, level.C.CurrentValue);
            level.Game.Step();
            Assert.Equal("won", level.Outcome);
            // A daily win leaves the stored level progress where it was, at 0.
            Assert.Equal(0, GameState.LastPlayedLevel);
        }
        using (var level = new Level(null, before: () => Daily(Challenge.DistanceInOppositeDirectionInTime, 500f, 60f)))
        {
            // 200 m is short of 500, so running out of time fails the level. One step carries the
            // timer past 60 s and the other leaves room for a verdict given a frame later.
            level.Bike.DistanceInOppositeSide = 0.2f;
            level.TimerUntil(60f);
            level.Game.Step(2);
            Assert.Equal("failed", level.Outcome);
        }
    }

    [Fact]
    public void A_kind_the_judge_does_not_know_fails_the_level_once_with_an_error()
    {
        var bad = Row(ChallengeType.Distance);
        // A C# cast accepts a number outside the enum without a check. Loading logs it but gives
        // no verdict; the first judged step fails the level and sets the bike's game-over flag.
        bad.challengeType = (ChallengeType)99;
        using (var level = new Level(bad))
        {
            Assert.True(level.Game.Logs.Contains("objective kind 99 is out of range"));
            Assert.Equal("running", level.Outcome);
            level.Game.Step();
            Assert.Equal("failed", level.Outcome);
            level.Game.Step(3);
            Assert.Equal(1, level.Ends);
            Assert.True(level.Bike._gameOver);
            Assert.True(level.Game.Logs.Contains("has no objective to judge; it fails"));
        }

        // A kind set later (by code) goes through the judge's own check.
        using var late = new Level(Row(ChallengeType.Score));
        // Changed after the load, which saw a valid Score kind, so the check made while judging
        // has to catch -1; it logs a message of its own.
        late.C._challengeType = (ChallengeType)(-1);
        late.Game.Step(3);
        Assert.Equal("failed", late.Outcome);
        Assert.True(late.Game.Logs.Contains("objective kind -1 has no rule; the level fails"));
    }

    [Fact]
    public void A_revive_offer_running_out_after_a_win_does_not_end_the_level_again()
    {
        using var level = new Level(Row(ChallengeType.Score));
        level.Bike.Score = 2000f;
        level.Game.Step();
        Assert.Equal("won", level.Outcome);
        // Calls the fail path directly on a level that is already won; the outcome, the single run
        // end and the stored progress of 1 must stay as they are.
        level.C.LevelFail();
        Assert.Equal("won", level.Outcome);
        Assert.Equal(1, level.Ends);
        Assert.Equal(1, GameState.LastPlayedLevel);
    }

    [Fact]
    public void A_win_raises_progress_only_above_the_stored_level_and_listeners_see_the_win_flag_after_the_event()
    {
        // Nullable, so a listener that was never called (null) differs from one that saw false.
        bool? seen = null;
        using var level = new Level(null, level: 3, before: () => GameState.LastPlayedLevel = 5);
        ChallengeModeController.OnLevelWin += _ => seen = ChallengeModeController.IsChallengeWon;
        level.Bike.Score = 4000f; // level 3 asks for 3540 points
        level.Game.Step();
        Assert.Equal(false, seen);
        Assert.True(ChallengeModeController.IsChallengeWon);
        // Winning level 3 must not lower the stored 5.
        Assert.Equal(5, GameState.LastPlayedLevel);
    }
}
