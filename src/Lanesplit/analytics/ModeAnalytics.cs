using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;

namespace Lanesplit.Analytics;

/// <summary>
/// What every mode's analytics component shares: it keeps the run's bike from its spawn, sends
/// "AnyLevelStart" and the session's mode-counter event when it starts, and turns the run's pause
/// and resume (the pause button and keys both go through the run controller) into the mode's pause
/// click events and the screen events "Paused" and "Resume". The restart and home buttons of the
/// pause and results panels call <see cref="RestartClick"/> and <see cref="HomeClick"/>, which send
/// the click of the panel showing: the pause panel's while the run is paused, else the results' of
/// how the run ended.
/// </summary>
public abstract class ModeAnalytics : Component
{
    /// <summary>The run's bike, taken from its spawn.</summary>
    public HR_PlayerHandler? _playerHandler;

    /// <summary>How the run ended, once it has (a mode without the common end event leaves it unset:
    /// its results' buttons then count as those of a run that is over).</summary>
    protected RunOutcome? Outcome { get; private set; }

    /// <summary>Whether the component sends "AnyLevelStart" when it starts.</summary>
    protected virtual bool SendsAnyLevelStart => true;

    /// <summary>Whether the bike's spawn sends "LevelStartedWithBike".</summary>
    protected virtual bool SendsBikeAtSpawn => true;

    /// <summary>Whether the pause and resume send the screen events (not in islands).</summary>
    protected virtual bool SendsScreenEvents => true;

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += HR_PlayerHandler_OnPlayerSpawned;
        HR_GamePlayHandler.OnPaused += OnRunPaused;
        HR_GamePlayHandler.OnResumed += OnRunResumed;
        RunEnd.Ended += OnRunEnded;
        Subscribe(true);
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= HR_PlayerHandler_OnPlayerSpawned;
        HR_GamePlayHandler.OnPaused -= OnRunPaused;
        HR_GamePlayHandler.OnResumed -= OnRunResumed;
        RunEnd.Ended -= OnRunEnded;
        Subscribe(false);
    }

    /// <summary>Adds (or removes) the handlers of the mode's own events.</summary>
    protected virtual void Subscribe(bool on) { }

    protected override void Start()
    {
        if (SendsAnyLevelStart) OwnAnalytics.GenericEvent("AnyLevelStart");
        CountPlay();
    }

    /// <summary>Raises the mode's counter of this process and reports it (nothing in islands).</summary>
    protected virtual void CountPlay() { }

    /// <summary>Sends "Session_&lt;session&gt;_Mode_Counter" with the prefix and the counter; a failure is swallowed.</summary>
    protected static void SendModeCounter(string prefix, int counter)
    {
        try
        {
            AdsAnalytics.SendAnalytics("Session_" + GameState.CurrentSession.ToString(CultureInfo.InvariantCulture) + "_Mode_Counter",
                prefix + counter.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Log.Warn("ModeAnalytics: the mode counter was not sent: " + e.Message);
        }
    }

    public void HR_PlayerHandler_OnPlayerSpawned(HR_PlayerHandler bike)
    {
        _playerHandler = bike;
        if (SendsBikeAtSpawn) OwnAnalytics.GenericIntEvent("LevelStartedWithBike", [new OwnAnalytics.IntParameter("bike", GameState.CurrentCar)]);
    }

    /// <summary>The screen event named after <see cref="GameState.CurrentScreen"/> with the text; a failure is swallowed.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the pause menu calls it on each mode's component it holds")]
    public void OnButtonClickedEvent(string text)
    {
        try { AdsAnalytics.SendAnalytics(GameState.CurrentScreen, text); }
        catch (Exception e) { Log.Warn("ModeAnalytics: the screen event was not sent: " + e.Message); }
    }

    private void OnRunPaused()
    {
        PauseClick();
        if (SendsScreenEvents) OnButtonClickedEvent("Paused");
    }

    private void OnRunResumed()
    {
        ResumeClick();
        if (SendsScreenEvents) OnButtonClickedEvent("Resume");
    }

    private void OnRunEnded(HR_PlayerHandler bike, RunOutcome outcome) => Outcome = outcome;

    /// <summary>The mode's pause click (counting the pause).</summary>
    protected virtual void PauseClick() { }

    /// <summary>The mode's resume click.</summary>
    protected virtual void ResumeClick() { }

    /// <summary>A restart button: the pause panel's click while paused, else the results' click.</summary>
    public void RestartClick()
    {
        if (IsPaused) PauseRestartClick();
        else ResultsRestartClick(Outcome ?? RunOutcome.Over);
    }

    /// <summary>A home (menu) button: the pause panel's click while paused, else the results' click.</summary>
    public void HomeClick()
    {
        if (IsPaused) PauseHomeClick();
        else ResultsHomeClick(Outcome ?? RunOutcome.Over);
    }

    protected virtual void PauseRestartClick() { }
    protected virtual void PauseHomeClick() { }
    protected virtual void ResultsRestartClick(RunOutcome outcome) { }
    protected virtual void ResultsHomeClick(RunOutcome outcome) { }

    private static bool IsPaused => HR_GamePlayHandler.Instance is { _paused: true };

    /// <summary>The stored bike for an event; without one (no spawn heard) the event is not sent.</summary>
    protected bool TryBike(string eventName, out HR_PlayerHandler bike)
    {
        bike = _playerHandler!;
        if (_playerHandler.IsAlive()) return true;
        Log.Warn("ModeAnalytics: '" + eventName + "' not sent: no bike has spawned in this run");
        return false;
    }

    /// <summary>The play counter under a key, raised by one and written back.</summary>
    protected static int RaisePlayCount(string key)
    {
        int count = GameState.CountUp(Prefs.GetInt(key, 0));
        Prefs.SetInt(key, count);
        return count;
    }
}
