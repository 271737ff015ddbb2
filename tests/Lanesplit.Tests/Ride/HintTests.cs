/*
 * Checks when each tutorial hint opens, what it does to the run while it shows, and how it closes.
 * Most tests call Run to get a scene with a chosen run number, start the race, move the clock and
 * look at the overlays through the Hints, Overlay and Showing helpers. The run number decides
 * which hints can appear: button hints in the first, high speed from the second, combos from the
 * fourth. Button hints leave time running, while the high speed and combo hints set the time scale
 * to 0. A saved preference marks each of those two once it has been shown.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Hints;
using Lanesplit.Ride.Hud;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Ride;

/// <summary>The tutorial hints of the first runs, in the real endless run scene on a manual clock.</summary>
public sealed class HintTests
{
    /// <summary>An endless run that is the player's <paramref name="run"/>th.</summary>
    private static RideHost Run(int run)
    {
        // The host's first scene is already run 1. For a later run the stored count is set to one
        // less and the scene loaded again, because loading counts the run: 3 stored gives run 4.
        var ride = new RideHost();
        if (run != 1)
        {
            GameState.Session_GamePlay = run - 1;
            ride.Host.LoadScene(RunScenes.Endless);
        }
        Assert.Equal(run, Hints.gamePlaySession);
        return ride;
    }

    /// <summary>
    /// Looked up on each use, since loading the scene again replaces the instance.
    /// </summary>
    private static OnBoardGamePlay Hints => OnBoardGamePlay.Instance ?? throw new InvalidOperationException("no hints in the scene");

    private static GameObject Overlay(int index) => Hints.onBoardData[index].targetOnBoardUI!;

    /// <summary>
    /// Asks for the whole hierarchy, so an overlay under an inactive parent does not count as
    /// showing.
    /// </summary>
    private static bool Showing(int index) => Overlay(index).ActiveInHierarchy;

    private static BikeTouchControls Controls => BikeTouchControls.Instance!;

    /// <summary>High speed starts counting from <paramref name="kmh"/> (the bike rides at about 40 km/h).</summary>
    private static void HighSpeedFrom(int kmh) => GameProperties.Instance!._minimumSpeedForHighSpeed = kmh;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_run_points_at_nos_then_wheelie_and_a_button_pressed_early_is_skipped(bool nosPressedEarly)
    {
        using var ride = Run(1);
        var keys = ride.Host.UiInput();
        ride.StartRace();
        float raceAt = Time.Now;
        // The hint moves the button to another parent to lift it above the dim, so its parent and
        // place among the siblings are noted to check that closing restores both.
        var nos = Controls.NOSButton!.Transform;
        var home = nos.Parent;
        int index = nos.GetSiblingIndex();
        if (nosPressedEarly)
        {
            keys.Tap(Key.LeftShift);
            ride.Step(2);
        }

        Assert.True(ride.RunUntil(() => Hints.isOnBoardShowing(), 600));
        // The first button hint is due about 4 s after the race starts, whether or not NOS was
        // used before.
        Assert.InRange(Time.Now - raceAt, 3.9f, 4.5f);
        Assert.True(Hints.blockRaycast!.GameObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale); // the button hints let the run go on
        if (nosPressedEarly)
        {
            // Straight to the wheelie hint, without the ten seconds after a first hint.
            Assert.True(Showing(OnBoardGamePlay.SecondButtonHint));
            Assert.False(Showing(OnBoardGamePlay.FirstButtonHint));
            return;
        }

        Assert.True(Showing(OnBoardGamePlay.FirstButtonHint));
        Assert.Same(Hints.onBoardTop, nos.Parent);
        keys.Press(Key.LeftShift); // the key counts as pressing the button
        ride.Step(2);
        keys.Release(Key.LeftShift);
        Assert.False(Hints.isOnBoardShowing());
        Assert.False(Hints.blockRaycast!.GameObject.ActiveSelf);
        Assert.Same(home, nos.Parent);
        Assert.Equal(index, nos.GetSiblingIndex());
        // The wheelie hint is timed from the closing of the first one, about 10 s, not from the
        // start of the race.
        float closedAt = Time.Now;

        Assert.True(ride.RunUntil(() => Hints.isOnBoardShowing(), 900));
        Assert.InRange(Time.Now - closedAt, 9.9f, 10.5f);
        Assert.True(Showing(OnBoardGamePlay.SecondButtonHint));
        // Lifted above the dim, the wheelie button takes the pointer and that closes the hint.
        ride.Host.PressButton("Wheelie Button");
        Assert.False(Hints.isOnBoardShowing());
        Assert.True(Controls.wheelieButton!.pressedOnce);
        // Twice the pause between the two hints, long enough to show that no further one follows.
        ride.Advance(20f);
        Assert.False(Hints.isOnBoardShowing());
    }

    [Fact]
    public void No_hint_shows_while_the_controls_never_become_visible()
    {
        using var ride = Run(1);
        var hidden = new GameObject("Hidden Controls").AddComponent<CanvasGroup>();
        // An invisible group takes the place of the real controls, so the condition the hint waits
        // for is never met.
        hidden.Alpha = 0f;
        Hints.bikeControlCG = hidden;
        ride.StartRace();
        Assert.False(ride.RunUntil(() => Hints.isOnBoardShowing(), 1800));
    }

    [Fact]
    public void The_high_speed_hint_pauses_a_later_run_a_second_into_high_speed_and_resumes_after_the_countdown()
    {
        using var ride = Run(2);
        // Out of reach for a bike riding at about 40 km/h, so the watch can begin without high
        // speed. Lowering the limit to 5 later sets the moment it starts.
        HighSpeedFrom(1000);
        var bike = ride.StartRace();
        ride.Advance(8f); // the hint is watching for high speed by now
        Assert.False(Hints.isOnBoardShowing());
        HighSpeedFrom(5);
        Assert.True(ride.RunUntil(() => bike.HighSpeedCurrent > 0f, 60));
        float fastAt = Time.Now;
        Assert.True(ride.RunUntil(() => Hints.isOnBoardShowing(), 300));
        // The wait is a second of high speed; the range leaves room for the checks that happen
        // between frames.
        Assert.InRange(Time.Now - fastAt, 0.95f, 1.7f);
        Assert.True(Showing(OnBoardGamePlay.HighSpeedHint));
        Assert.Equal(1, Prefs.GetInt(OnBoardGamePlay.HighSpeedPref));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);

        // The pause key does not stack the pause panel on the paused hint.
        ride.Host.UiInput().Tap(Key.P);
        ride.Step(2);
        Assert.False(ride.Run._paused);

        ride.Host.PressButton("High Speed Hint/Panel/Got It Button");
        Assert.False(Hints.isOnBoardShowing());
        var countdown = ride.Run.pauseAnim!;
        Assert.True(countdown.ActiveSelf);
        // The host's clock runs on while the time scale is 0, so the countdown must not depend on
        // scaled time, or the run would never resume.
        ride.Advance(2.2f);
        Assert.Equal(0f, Time.TimeScale); // still counting 3-2-1
        Assert.True(ride.RunUntil(() => Time.TimeScale == 1f, 60));
        Assert.False(countdown.ActiveSelf);
        Assert.False(AudioListener.Pause);
        Assert.True(OnBoardGamePlay.AllAnimationsFinishedPlaying(countdown));
    }

    [Fact]
    public void The_resume_poll_keeps_no_countdown_or_tween_alive_after_their_object_is_destroyed()
    {
        using var ride = Run(1);
        // The object is made and polled in a separate method, since a local here could keep it
        // alive and spoil the check.
        var gone = PolledAndDestroyed();
        // Lets the destruction complete before memory is collected. The second collection picks up
        // objects that were waiting for a finalizer in the first.
        ride.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "the poll's lists still hold the destroyed object's components");
    }

    /// <summary>An object with a countdown and a tween child that the resume poll looked through,
    /// then destroyed; made in a frame of its own so that no local of the test holds it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<GameObject> PolledAndDestroyed()
    {
        var animator = new GameObject("Polled Countdown");
        animator.AddComponent<ResumeCountdown>();
        var child = new GameObject("Polled Tween");
        child.Transform.SetParent(animator.Transform);
        child.AddComponent<TweenAnimation>();
        // This call makes the poll gather the countdown and the tween, so any reference it keeps
        // afterwards would hold the destroyed object.
        OnBoardGamePlay.AllAnimationsFinishedPlaying(animator);
        EngineObject.Destroy(animator);
        return new WeakReference<GameObject>(animator);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Runs_before_the_fourth_show_no_combo_hint_and_the_first_shows_no_high_speed_hint(int run)
    {
        using var ride = Run(run);
        // Any riding speed counts as high from here, so only the run number can hold the high
        // speed hint back.
        HighSpeedFrom(5);
        var bike = ride.StartRace();
        ride.Advance(6f);
        Hints.HideAllOnBoard(); // the first run's button hint
        bike.Combo = 3;
        Hints.Combo(300, HR_DynamicScoreDisplayer.Side.Left);
        ride.Advance(12f);
        Assert.False(Showing(OnBoardGamePlay.ComboHint));
        // The preference is set when the hint opens, so it still tells that run 3 had the hint
        // after the overlay has been closed.
        Assert.Equal(run >= 2, Prefs.GetInt(OnBoardGamePlay.HighSpeedPref) == 1);
        if (run == 1) Assert.False(Showing(OnBoardGamePlay.HighSpeedHint));
    }

    [Fact]
    public void A_closed_combo_hint_stays_closed_when_another_near_miss_was_still_waiting_to_show_it()
    {
        using var ride = Run(4);
        // Marked as seen, so the high speed hint cannot open and pause the run during the combo
        // wait.
        Prefs.SetInt(OnBoardGamePlay.HighSpeedPref, 1);
        var bike = ride.StartRace();
        bike.Combo = 1;
        Hints.Combo(100, HR_DynamicScoreDisplayer.Side.Left); // no combo yet
        // The call with a combo of 1 starts nothing; this one, at 2, starts the wait of about 1.5
        // s that is timed below.
        bike.Combo = 2;
        Hints.Combo(200, HR_DynamicScoreDisplayer.Side.Left);
        float comboAt = Time.RealtimeSinceStartup;
        ride.Advance(0.5f);
        // Half a second into that wait a second near miss asks for the same hint. Its own wait is
        // still open when the first one shows the hint, and must not open it again after it is
        // closed.
        bike.Combo = 3;
        Hints.Combo(300, HR_DynamicScoreDisplayer.Side.Right);
        Assert.True(ride.RunUntil(() => Hints.isOnBoardShowing(), 120));
        Assert.InRange(Time.RealtimeSinceStartup - comboAt, 1.45f, 1.6f);
        Assert.True(Showing(OnBoardGamePlay.ComboHint));
        Assert.Equal(0f, Time.TimeScale);

        ride.Host.UiInput().Tap(Key.Enter);
        ride.Step(2);
        Assert.False(Hints.isOnBoardShowing());
        ride.Advance(5f); // the second near miss's wait ends in here
        Assert.False(Hints.isOnBoardShowing());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Prefs.GetInt(OnBoardGamePlay.ComboPref));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_crash_drops_the_hints_still_to_come_but_a_combo_hint_already_waiting_shows(int run)
    {
        using var ride = Run(run);
        HighSpeedFrom(5);
        var bike = ride.StartRace();
        // Two seconds is before the first button hint, due at about 4 s, so in run 1 the crash
        // comes while that hint is still pending.
        ride.Advance(2f);
        if (run == 4)
        {
            // The combo is reported before the crash, so its wait is already running; that is the
            // one case where a hint still appears.
            bike.Combo = 2;
            Hints.Combo(200, HR_DynamicScoreDisplayer.Side.Left);
        }
        bike.BikeCrashed();
        bool shown = ride.RunUntil(() => Hints.isOnBoardShowing(), 1200);
        Assert.Equal(run == 4, shown);
        if (shown) Assert.True(Showing(OnBoardGamePlay.ComboHint));
    }

    [Fact]
    public void Hints_asked_for_that_do_not_exist_log_and_leave_the_run_alone()
    {
        using var game = new GameTestHost();
        OnBoardGamePlay? hints = null;
        // A hints component on its own, with no overlays set up, so each request below meets
        // missing data. The calls must return without an exception and without stopping time.
        game.Load(_ => hints = new GameObject("Hints").AddComponent<OnBoardGamePlay>());
        Assert.False(hints!.isOnBoardShowing());
        hints.ShowOnBoard(1, true, false);
        hints.ShowOnBoardNoBtn(5);
        hints.HideAllOnBoard();
        Assert.False(hints.isOnBoardShowing());
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(game.Logs.Contains("there is no hint 5"));
    }
}
