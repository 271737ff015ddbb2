/*
 * Checks the riding interface by running it frame by frame in a headless game and reading back the
 * texts, colours, positions and active flags it leaves. The dashboard tests go through Dash, which
 * builds the scene, and then Spawn and Objective, which put in a bike and a running challenge.
 * From there a test writes values straight into the bike or the controller, steps the game, and
 * compares what the widgets show. The slide labels, the speedometer sweep and the respawn blink
 * need no dashboard, so those tests build small scenes of their own on a GameTestHost. The last
 * test needs the police and edge glow layers as well and uses a RideHost. One step counts as a
 * sixtieth of a second, which is how frame counts and seconds convert below.
 */
using System.Reflection;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

public sealed class DashboardTests
{
    /// <summary>The run's dashboard as the run scene builds it (texts refreshed as in a window), a
    /// challenge controller in challenge mode, and a bike whose run values the test sets.</summary>
    private sealed class Dash : IDisposable
    {
        /// <summary>
        /// Field initialisers run ahead of the constructor body, so the host already exists when
        /// the constructor invokes before and that callback can write preferences or static state.
        /// </summary>
        public readonly GameTestHost Game = new();
        public HR_UIDashboardDisplay D = null!;
        public ChallengeModeController? Challenge;
        public HR_PlayerHandler? Bike;

        public Dash(GameMode mode = GameMode.EndlessMode, int level = 1, Action? before = null)
        {
            // The order matters: before and the GameState values must be in place when Load builds
            // the scene, because the challenge and the dashboard take their mode, level and
            // boosters from them. The closing Step gives the new components their first frame
            // before a test reads anything.
            before?.Invoke();
            GameState.GameMode = mode;
            GameState.CurrentChallengeLevel = level;
            Game.Load(_ =>
            {
                // Created ahead of the dashboard within the same load, and only in challenge mode;
                // in other modes Challenge stays null, and Objective cannot be used.
                if (mode == GameMode.ChallengeMode) Challenge = new GameObject("Challenge").AddComponent<ChallengeModeController>();
                var canvas = UiFactory.Canvas("Gameplay Canvas", 10);
                RunScenes.BuildDashboard(canvas.Transform, canvas.Transform, mode);
                D = canvas.GetComponent<HR_UIDashboardDisplay>()!;
            });
            HudDrawing.Forced = true;
            Game.Step();
        }

        /// <summary>The bike appears (its spawn reaches the dashboard).</summary>
        public HR_PlayerHandler Spawn()
        {
            // No step lies between adding the component and the assertion, so the dashboard has to
            // learn of the bike while it is being added, not on a later frame.
            Bike = new GameObject("Bike").AddComponent<HR_PlayerHandler>();
            Assert.Same(Bike, D._playerHandler);
            return Bike;
        }

        /// <summary>The challenge judge runs on the bike with the targets of <paramref name="row"/>, and the panel shows its kind.</summary>
        public void Objective(ChallengeModeLevels.Level row)
        {
            // Puts the controller straight into its running state by setting its fields, so no
            // race start is needed. A bike the test has already spawned is kept, along with the
            // values set on it; otherwise one is spawned here. SetUpObjective comes last and picks
            // the panel from the same row the judge was given.
            var c = Challenge!;
            c.SetTargets(row);
            c._playerHandler = Bike ?? Spawn();
            c._isTimerRunning = true;
            c.isGameRunning = true;
            D.SetUpObjective(row.challengeType, row.timeToCompleteChallenge);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Shared targets for the kinds below. Distance is in kilometres, since 2 shows up as 2000 on
    /// the slider, and the two times differ (60 and 90) so that a clock reading the wrong one is
    /// caught.
    /// </summary>
    private static readonly ChallengeModeLevels.Level Row = new()
    {
        distance = 2f, time = 60f, timeToCompleteChallenge = 90f, score = 1000f, nearMisses = 10, wheelies = 5, speedToMaintain = 100f,
    };

    /// <summary>
    /// Builds a fresh Level for each case with only the kind changed, so nothing a run does to its
    /// row can leak into the next case through the shared Row.
    /// </summary>
    private static ChallengeModeLevels.Level RowOf(ChallengeType kind) => new()
    {
        challengeType = kind, distance = Row.distance, time = Row.time, timeToCompleteChallenge = Row.timeToCompleteChallenge,
        score = Row.score, nearMisses = Row.nearMisses, wheelies = Row.wheelies, speedToMaintain = Row.speedToMaintain,
    };

    /// <summary>The panel shown, its text after one judged frame, and the timer's leading "mm:ss:".</summary>
    public static TheoryData<ChallengeType, string?, string?, string?> Kinds => new()
    {
        { ChallengeType.Distance, "Distance Objective", "1500", null },
        { ChallengeType.DistanceInTime, "Distance Objective", "1500", "01:29:" },
        { ChallengeType.Time, "Time Objective", null, "00:59:" },
        { ChallengeType.Score, "Score Objective", "750", null },
        { ChallengeType.ScoreInTime, "Score Objective", "750", "01:29:" },
        { ChallengeType.NearMisses, "Near Miss Objective", "3/10", null },
        { ChallengeType.NearMissesInTime, "Near Miss Objective", "7", "01:29:" },
        { ChallengeType.DistanceInOppositeDirection, "Wrong Way Objective", "1700", null },
        { ChallengeType.DistanceInOppositeDirectionInTime, "Wrong Way Objective", "1700", "01:29:" },
        // Counts down its own time to spend in the opposite lane (60 s), not the level's limit.
        { ChallengeType.TimeInOppositeDirection, "Wrong Way Objective", "300", "00:59:" },
        { ChallengeType.SustainSpeedForTime, "Speed Objective", "80", "00:00:" },
        { ChallengeType.Wheelies, "Wheelie Objective", "3", null },
        { ChallengeType.WheeliesInTime, "Wheelie Objective", "3", "01:29:" },
        // Counts the seconds still to hold on the back wheel (none held yet), not wheelies.
        { ChallengeType.WheelieForTime, "Wheelie Objective", "60", "00:00:" },
        { ChallengeType.WheelieForTimeInDistance, null, null, null },
    };

    /// <summary>
    /// Each expected text is a target from Row set against the progress written here: 2000 - 500 =
    /// 1500 m, 1000 - 250 = 750 points, 2000 - 300 = 1700 m on the wrong side, 5 - 2 = 3 wheelies.
    /// Near misses read 3/10 without a limit but 10 - 3 = 7 with one. Clocks have lost one frame,
    /// so 90 s reads 01:29 and 60 s reads 00:59. A null text is not checked, while a null panel
    /// means that no panel may be active.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_objective_kind_shows_its_panel_progress_and_timer(ChallengeType kind, string? panel, string? text, string? timer)
    {
        using var d = new Dash(GameMode.ChallengeMode);
        var bike = d.Spawn();
        bike.Distance = 0.5;
        bike.Score = 250f;
        bike.DistanceInOppositeSide = 0.3f;
        bike.WheeliesCount = 2;
        bike.Speed = 80f;
        d.Objective(RowOf(kind));
        d.Challenge!._currentNearMisses = 3;
        d.Game.Step();

        // Holds the panels of all kinds, so that comparing the names of the active ones also
        // catches a second panel left on beside the right one.
        var panels = new[] { d.D.distanceObjective, d.D.primaryTimeObjective, d.D.scoreObjective, d.D.missesObjective, d.D.wrongWayObjective, d.D.speedObjective, d.D.wheelieObjective };
        Assert.Equal(panel is null ? Array.Empty<string>() : new[] { panel }, panels.Where(p => p!.ActiveSelf).Select(p => p!.Name));
        if (text is not null) Assert.Equal(text, panels.Single(p => p!.ActiveSelf)!.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text);
        // The Time kind has its clock inside its own panel, so the secondary timer must stay
        // hidden there even though a timer text is expected.
        bool secondary = timer is not null && kind != ChallengeType.Time;
        Assert.Equal(secondary, d.D.secondaryTimeObjective!.ActiveSelf);
        if (timer is not null)
        {
            var label = kind == ChallengeType.Time ? d.D.primaryTimeObjectiveText! : d.D.secondaryTimeObjectiveText!;
            // Only minutes and seconds are compared by value; the last pair of digits changes from
            // frame to frame, so the pattern checks just its shape.
            Assert.StartsWith(timer, label.Text);
            Assert.Matches(@"^\d\d:\d\d:\d\d$", label.Text);
        }
        switch (kind)
        {
            // Sliders work in metres and fill with the distance done, while the text beside them
            // counts what is left: 500 of 2000 here against a text of 1500.
            case ChallengeType.Distance:
                Assert.Equal((2000f, 500f), (d.D.distanceObjectiveSlider!.MaxValue, d.D.distanceObjectiveSlider.Value));
                break;
            case ChallengeType.DistanceInOppositeDirection:
                Assert.Equal(2000f, d.D.wrongWaySlider!.MaxValue);
                Assert.Equal(300f, d.D.wrongWaySlider.Value, 2);
                break;
            case ChallengeType.TimeInOppositeDirection:
                Assert.False(d.D.wrongWaySlider!.GameObject.ActiveSelf);
                break;
        }
    }

    /// <summary>
    /// Walks one 20 s limit through its stages: white and silent with 11 s left, the warning colour
    /// with ticking at 9 s, the alarm colour still ticking at 5 s, and silence at zero.
    /// </summary>
    [Fact]
    public void The_countdown_warns_orange_with_ticking_turns_red_and_falls_silent_at_zero()
    {
        using var d = new Dash(GameMode.ChallengeMode);
        var tick = d.Challenge!.GameObject.AddComponent<AudioSource>();
        tick.Clip = SynthClips.Click();
        tick.Loop = true;
        // With automatic play off, the source can only be heard once the countdown starts it,
        // which is what the IsPlaying checks rely on.
        tick.PlayOnEnable = false;
        d.Challenge.tickTickSound = tick;
        // A score target of a million is out of reach for a bike that scores nothing, so the
        // challenge cannot be won before its clock runs out.
        d.Objective(new ChallengeModeLevels.Level { challengeType = ChallengeType.ScoreInTime, score = 1e6f, timeToCompleteChallenge = 20f });
        var label = d.D.secondaryTimeObjectiveText!;
        // The resting colour is read from the label instead of being written into the test, so
        // restyling the label does not break the first check.
        var white = label.Color;

        // Each stop falls inside a second and not on its edge. RunUntil can overshoot by a frame,
        // about 0.017 s, so 11.3 s left becomes 11.28 at worst and still reads 00:11.
        Assert.True(d.Game.RunUntil(() => d.Challenge.TimeElapsed >= 20f - 11.3f, 1200));
        Assert.StartsWith("00:11:", label.Text);
        Assert.Equal((white, false), (label.Color, tick.IsPlaying));

        Assert.True(d.Game.RunUntil(() => d.Challenge.TimeElapsed >= 20f - 9.7f, 120));
        Assert.StartsWith("00:09:", label.Text);
        Assert.Equal((HR_UIDashboardDisplay.WarnColor, true), (label.Color, tick.IsPlaying));

        Assert.True(d.Game.RunUntil(() => d.Challenge.TimeElapsed >= 20f - 5.2f, 600));
        Assert.StartsWith("00:05:", label.Text);
        Assert.Equal((HR_UIDashboardDisplay.AlarmColor, true), (label.Color, tick.IsPlaying));

        Assert.True(d.Game.RunUntil(() => d.Challenge.TimeElapsed >= 20f, 600));
        Assert.StartsWith("00:00:", label.Text);
        Assert.False(tick.IsPlaying);
    }

    [Fact]
    public void The_extra_time_booster_lengthens_the_limit_once_and_shows_its_badge()
    {
        // Level 5 is ridden against a limit (a distance in a time); the booster screen granted 15 s.
        using var run = new Dash(GameMode.ChallengeMode, 5, () =>
        {
            // These are written in the before callback because the dashboard picks the boosters up
            // while it is being built; written after the constructor they would come too late for
            // this run.
            Prefs.SetFloat(BoosterKeys.ExtraTime, 15f);
            Prefs.SetInt(BoosterKeys.FullUpgrade, 1);
        });
        var row = run.Challenge!.CurrentLevel!;
        Assert.Equal(ChallengeType.DistanceInTime, row.challengeType);
        float limit = row.timeToCompleteChallenge;
        // The grant is added to the level's own limit, and CountdownSeconds starts from that sum:
        // with 5 s elapsed it returns limit + 15 - 5.
        Assert.Equal(limit + 15f, run.D.TotalTime);
        Assert.True(run.D.ExtraTimer!.ActiveSelf);
        Assert.Equal("+15s", run.D.ExtraTimerText!.Text);
        // Reading with a default of -1 tells a stored zero from a missing key: the grant must have
        // been used up and written back as 0, so that the next run does not get it again.
        Assert.Equal(0f, Prefs.GetFloat(BoosterKeys.ExtraTime, -1f));
        Assert.True(run.D.Upgrade!.ActiveSelf);
        Assert.Equal(limit + 15f - 5f, run.D.CountdownSeconds(ChallengeType.DistanceInTime, 1000f, 5f));

        // Unlike the extra time, the full upgrade flag is cleared by this call; the badge was
        // already showing before it.
        run.D.AfterTtimeCallColorBlink();
        Assert.Equal(0, Prefs.GetInt(BoosterKeys.FullUpgrade, -1));
    }

    [Fact]
    public void A_daily_challenge_shows_its_own_objective_and_counts_down_its_own_time()
    {
        using var d = new Dash(GameMode.ChallengeMode, before: () =>
        {
            // Both the flag and the instance are static and must be set before the scene is built,
            // since the dashboard chooses between the daily challenge and the numbered level at
            // that point.
            DailyChallenges.DailyChallengeActive = true;
            DailyChallenges.Instance = new DailyChallenges
            {
                currentChallenge = new DailyChallenge { challengeObjective = "Today: 12 near misses in 45 s", time = 45f, challengeType = ChallengeType.NearMissesInTime, value = 12f },
            };
        });
        d.Spawn();
        Assert.Equal("Today: 12 near misses in 45 s", d.D.challengeModeLevelObjective!.Text);
        Assert.Equal(ChallengeType.NearMissesInTime, d.D.ObjectiveKind);
        Assert.True(d.D.missesObjective!.ActiveSelf);
        // The daily challenge's own 45 s are the starting point, so 10 s elapsed leaves 35.
        Assert.Equal(35f, d.D.CountdownSeconds(ChallengeType.NearMissesInTime, 12f, 10f));
    }

    [Fact]
    public void Live_values_show_in_their_formats_only_once_the_bike_is_known()
    {
        using var d = new Dash();
        // Kept as the reference for the wait without a bike: five frames must leave the badge
        // exactly here, neither sliding in nor out.
        var rest = d.D._comboMImage!.RectTransform.AnchoredPosition;
        d.Game.Step(5);
        Assert.Equal("0", d.D.score!.Text);
        Assert.Equal(rest, d.D._comboMImage.RectTransform.AnchoredPosition);

        // The test supplies the speed label itself, so that the speed format can be read like the
        // others.
        d.D.speed = UiFactory.Label(d.D.Transform, "Speed", "");
        var bike = d.Spawn();
        // The inputs sit at the edges of their formats: a negative distance is held at 0.00,
        // 1234.6 and 99.5 round up to 1235 and 100, 3.26 shows as 3.3, and 0.04 as 0.0 instead of
        // disappearing.
        bike.Distance = -0.3;
        bike.Score = 1234.6f;
        bike.Speed = 99.5f;
        bike.HighSpeedCurrent = 3.26f;
        bike.OppositeSideCurrent = 0.04f;
        bike.Combo = 3;
        bike.ComboTime = 0.5f;
        d.Game.Step();
        Assert.Equal(
            ("0.00 KM", "1235", "100 KMPH", "3.3 s", "0.0 s", "3X"),
            (d.D.distance!.Text, d.D.score.Text, d.D.speed!.Text, d.D.highSpeed!.Text, d.D.oppositeDirection!.Text, d.D.combo!.Text));
        // The bar runs down as ComboTime grows: 0.5 leaves 1.5, and at 2, further below, the bar
        // is hidden.
        Assert.Equal(1.5f, d.D.comboSlider!.Value);
        Assert.True(d.D.comboSlider.GameObject.ActiveSelf);
        Assert.Equal(Color.Green, d.D.score.Color);

        // The score goes back to white although OppositeSideCurrent still holds 0.04, so that
        // small remainder does not keep it green.
        bike.HighSpeedCurrent = 0f;
        bike.ComboTime = 2f;
        d.Game.Step();
        Assert.Equal(Color.White, d.D.score.Color);
        Assert.False(d.D.comboSlider.GameObject.ActiveSelf);
    }

    [Fact]
    public void Badges_slide_in_by_a_fifth_of_a_second_share_while_active_and_out_to_their_side()
    {
        using var d = new Dash();
        var combo = d.D._comboMImage!.RectTransform;
        var high = d.D._highSpeedImage!.RectTransform;
        var bike = d.Spawn();
        // A combo of 1 counts as inactive. The 150 steps, 2.5 s, give both badges time to come to
        // rest 500 units out, the combo to the left and the high speed badge to the right.
        bike.Combo = 1;
        d.Game.Step(150);
        Assert.Equal(d.D._comboDefPos - new Vector2(500f, 0f), combo.AnchoredPosition);
        Assert.Equal(d.D._highSpeedDefPos + new Vector2(500f, 0f), high.AnchoredPosition);

        bike.Combo = 2;
        d.Game.Step();
        // A badge covers a share of 5 times the frame time of its remaining way each frame, capped
        // at 1 so that a long frame cannot overshoot. At a sixtieth of a second k is 0.083, so the
        // first step covers about 41.7 of the 500 units.
        float k = MathF.Min(1f, 5f / 60f);
        Assert.Equal(d.D._comboDefPos.X - 500f + 500f * k, combo.AnchoredPosition.X, 2);
        Assert.Equal(d.D._comboDefPos.Y, combo.AnchoredPosition.Y);
        d.Game.Step(150);
        Assert.Equal(d.D._comboDefPos, combo.AnchoredPosition);
    }

    /// <summary>
    /// ScoreNearMiss is not public, so it is called through reflection, which skips the traffic
    /// normally needed. The name is a plain string: renaming the method still compiles and fails
    /// only when these tests run.
    /// </summary>
    private static void NearMiss(HR_PlayerHandler bike, HR_DynamicScoreDisplayer.Side side)
        => typeof(HR_PlayerHandler).GetMethod("ScoreNearMiss", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(bike, new object[] { side });

    [Fact]
    public void A_near_miss_pops_its_points_on_its_side_and_a_second_one_restarts_the_pop_up()
    {
        using var d = new Dash();
        var shower = EngineObject.FindFirstOfType<HR_DynamicScoreDisplayer>()!;
        var rect = shower.GetComponent<RectTransform>()!;
        // The offset for either side is measured from this resting place, so the second pop-up
        // must land at rest - 300, not 300 to the left of where the first one stood.
        var rest = rect.AnchoredPosition;
        var bike = d.Spawn();

        NearMiss(bike, HR_DynamicScoreDisplayer.Side.Right);
        Assert.Equal(rest + new Vector2(300f, 0f), rect.AnchoredPosition);
        Assert.True(shower.popUp!.ActiveSelf);
        var points = shower.popUp.GetComponentInChildren<Label>()!;
        // The bike has scored nothing before, so its whole score after one near miss is the points
        // of that miss, cut to a whole number for display.
        Assert.Equal(((int)bike.Score).ToString(System.Globalization.CultureInfo.InvariantCulture), points.Text);
        Assert.NotNull(shower._nearMissSound);

        // Twenty frames let the pop-up shrink from its starting scale. The second miss must make
        // it larger again at once, which shows a restart and not a continuation.
        d.Game.Step(20);
        var scaleLater = shower.popUp.Transform.LocalScale.X;
        NearMiss(bike, HR_DynamicScoreDisplayer.Side.Left);
        Assert.Equal(rest - new Vector2(300f, 0f), rect.AnchoredPosition);
        Assert.True(shower.popUp.Transform.LocalScale.X > scaleLater, "the pop-up starts its animation again");
        d.Game.Step(120);
        Assert.False(shower.popUp.ActiveSelf);
    }

    [Fact]
    public void The_cluster_fills_against_the_full_upgrade_top_speed_and_shows_first_gear_when_stopped()
    {
        using var d = new Dash();
        var cluster = EngineObject.FindFirstOfType<DashboardController>()!;
        // A speed of 100 fills 0.4, so the full scale here is 250, above the 200 set as the bike's
        // own top speed.
        cluster.totalSpeedOfBike = 200f;
        cluster.Step(100f, 4500f, 3);
        Assert.Equal(0.4f, cluster.speedImg!.FillAmount, 4);
        Assert.Equal(0.4f, cluster.rpmImg!.FillAmount, 4);
        // The needles have scales of their own, separate from the fills: 4500 rpm gives 90, one
        // degree per 50 rpm, and the speed needle turns one degree per unit.
        Assert.Equal((90f, 100f), (cluster._rpmNeedleRotation, cluster._speedNeedleRotation));
        // On the flat dial the needle points at the end of its arc.
        Assert.Equal(cluster.speedNeedleZero - 0.4f * 360f, cluster.localEulerAngles2.Z, 2);
        // Gears arrive counted from zero and are shown from one, so 3 reads 4, and 0 reads 1 at a
        // standstill.
        Assert.Equal(("100", "4"), (cluster.speed!.Text, cluster.gear!.Text));

        cluster.Step(0f, 0f, 0);
        Assert.Equal(("0", "1"), (cluster.speed.Text, cluster.gear.Text));
        Assert.Equal(cluster.speedNeedleZero, cluster.localEulerAngles2.Z, 2);

        // Values beyond the dial stop at its ends: 20000 rpm would give 400 but is held at 180,
        // and a speed of 400 is held at 300.
        cluster.Step(400f, 20000f, 5);
        Assert.Equal((180f, 300f), (cluster._rpmNeedleRotation, cluster._speedNeedleRotation));
    }

    /// <summary>
    /// The second label is chained to the first through playWhenThisEnds. It has to be released
    /// when the first arrives at its place, because endedAnimation on the first stays false for as
    /// long as its count is running.
    /// </summary>
    [Fact]
    public void A_slide_label_after_one_whose_count_never_ends_still_slides_in()
    {
        using var game = new GameTestHost();
        HR_ButtonSlideAnimation first = null!, second = null!;
        HR_CountAnimation counter = null!;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Results", 10);
            var a = UiFactory.Rect(canvas.Transform, "First", new Vector2(200f, 60f));
            // The position given at build time is where the slide ends; on enabling, the component
            // moves the label off screen and brings it back here.
            a.AnchoredPosition = new Vector2(100f, 50f);
            first = a.GameObject.AddComponent<HR_ButtonSlideAnimation>();
            first.slideFrom = HR_ButtonSlideAnimation.SlideFrom.Left;
            first.actWhenEnabled = true;
            var count = UiFactory.Label(a.Transform, "Count", "1000");
            counter = count.GameObject.AddComponent<HR_CountAnimation>();
            counter.duration = 1e6f; // never done while the test runs
            var b = UiFactory.Rect(canvas.Transform, "Second", new Vector2(200f, 60f));
            b.AnchoredPosition = new Vector2(-40f, 80f);
            second = b.GameObject.AddComponent<HR_ButtonSlideAnimation>();
            second.slideFrom = HR_ButtonSlideAnimation.SlideFrom.Top;
            second.actWhenEnabled = true;
            second.playWhenThisEnds = first;
        });
        var secondRect = second.GetComponent<RectTransform>()!;
        // Only the axis of the slide is moved away: from the top the label starts at y 1000 with x
        // unchanged, and from the left it starts at x -2000.
        Assert.Equal(new Vector2(-40f, 1000f), secondRect.AnchoredPosition);
        Assert.Equal(-2000f, first.GetComponent<RectTransform>()!.AnchoredPosition.X);

        game.Step();
        Assert.Equal(new Vector2(-40f, 1000f), secondRect.AnchoredPosition); // waits for the first
        // The count's actNow flag marks the moment the first label arrives, so it serves as the
        // signal for the order of the two slides.
        Assert.True(game.RunUntil(() => counter.actNow, 120), "the first label arrives and starts its count");
        Assert.False(first.endedAnimation);
        Assert.True(game.RunUntil(() => second.endedAnimation, 120), "the second label slides in after the first arrived");
        Assert.Equal(new Vector2(-40f, 80f), secondRect.AnchoredPosition);
        Assert.False(counter.finished);
    }

    [Fact]
    public void The_speedometer_sweep_ignores_a_second_press_and_resets_when_enabled_again()
    {
        using var game = new GameTestHost();
        SpeedometerAnim anim = null!;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Menu", 10);
            var dial = UiFactory.Rect(canvas.Transform, "Speedometer", new Vector2(200f, 200f));
            anim = dial.GameObject.AddComponent<SpeedometerAnim>();
            anim.needleObj = UiFactory.Rect(dial.Transform, "Needle", new Vector2(4f, 80f)).Transform;
            anim.filler_img = UiFactory.Image(dial.Transform, "Fill", Color.White, new Vector2(200f, 200f));
            anim.filler_img.Type = ImageType.Filled;
            anim.speed_text = UiFactory.Label(dial.Transform, "Text", "");
        });
        game.Step(2);
        Assert.Equal("000", anim.speed_text!.Text);
        anim.StartAnimation();
        // 45 frames are 0.75 s, well inside the 1.6 s sweep, so the second press below comes while
        // isPressed still holds.
        game.Step(45);
        Assert.True(anim.filler_img!.FillAmount > 0.5f);
        int counted = int.Parse(anim.speed_text.Text, System.Globalization.CultureInfo.InvariantCulture);
        anim.StartAnimation(); // during the sweep: ignored, the count goes on
        game.Step();
        Assert.True(int.Parse(anim.speed_text.Text, System.Globalization.CultureInfo.InvariantCulture) >= counted);
        Assert.True(game.RunUntil(() => anim.speed_text.Text == "100", 90), "the count reaches 100 in 2 s");
        Assert.False(anim.isPressed); // the sweep reset itself at 1.6 s
        // With isPressed cleared a new press is accepted. Stopping after half a second leaves the
        // dial partly filled, so the zeros checked after switching it off and on can only come
        // from the reset.
        anim.StartAnimation();
        game.Step(30);

        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        game.Step(3);
        Assert.Equal(("000", 0f, false), (anim.speed_text.Text, anim.filler_img.FillAmount, anim.isPressed));
    }

    [Fact]
    public void The_respawn_blink_hides_the_bike_only_in_short_beats()
    {
        using var game = new GameTestHost();
        BikeBlinking blink = null!;
        GameObject body = null!;
        game.Load(_ =>
        {
            var bike = new GameObject("Bike");
            // The body is a child of the object that carries the component, so hiding it does not
            // switch off the blinking itself.
            body = new GameObject("Body", bike.Transform);
            blink = bike.AddComponent<BikeBlinking>();
            blink.Body = body;
        });
        game.Step();
        blink.StartBlinking();
        // run is the length of the current hidden streak and falls to 0 on a visible frame; beats
        // goes up only on the first frame of a streak. The limit of 600 frames, 10 s, ends the
        // loop if the blinking never stops.
        int hidden = 0, run = 0, longest = 0, beats = 0, frames = 0;
        while (blink.isBlinking && frames < 600)
        {
            game.Step();
            frames++;
            if (body.ActiveSelf)
            {
                run = 0;
                continue;
            }
            if (run == 0) beats++;
            hidden++;
            longest = Math.Max(longest, ++run);
        }
        float seconds = frames / 60f;
        // The blink may run past its duration by up to one full cycle of two intervals; the extra
        // 0.05 s, three frames, absorbs rounding to whole frames.
        Assert.InRange(seconds, blink.blinkDuration - 0.05f, blink.blinkDuration + 2f * blink.blinkInterval + 0.05f);
        Assert.True(longest <= 4, $"hidden for {longest} frames in a row");
        // One hidden beat is expected per two intervals. For instance, a duration of 3 s and an
        // interval of 0.25 s would give 6 beats, and 5 to 7 would pass.
        Assert.InRange(beats, (int)(blink.blinkDuration / (2f * blink.blinkInterval)) - 1, (int)(blink.blinkDuration / (2f * blink.blinkInterval)) + 1);
        Assert.True(hidden < frames / 4, $"hidden {hidden} of {frames} frames");
        Assert.True(body.ActiveSelf);
    }

    [Fact]
    public void The_police_lights_and_the_edge_glows_sit_under_the_riding_interface()
    {
        using var host = new RideHost(GameMode.EndlessMode);
        var bike = host.SpawnBike();
        var police = PoliceChaseSystem._Instance!;
        // A canvas with a lower sort order is drawn underneath, so the gameplay canvas is the
        // ceiling for the effects. The police images are judged by their root canvas, since that
        // one places them among the others.
        int hud = host.Run.gameplayCanvas!.SortOrder;
        Assert.True(police.policeLightImage!.Canvas!.RootCanvas.SortOrder < hud);
        Assert.True(police.flashImage!.Canvas!.RootCanvas.SortOrder < hud);
        var fx = EngineObject.FindFirstOfType<HudEffects>()!;
        Assert.True(fx.GetComponent<Canvas>()!.SortOrder < hud);

        // A miss on the left may light only the left glow, and within 60 frames, one second, it
        // must have faded out again.
        NearMiss(bike, HR_DynamicScoreDisplayer.Side.Left);
        Assert.True(fx.leftGlow!.Enabled && fx.leftGlow.Color.A > 0f);
        Assert.False(fx.rightGlow!.Enabled);
        host.Step(60);
        Assert.Equal(0f, fx.leftGlow.Color.A, 3);
    }
}
