using Lanesplit.Modes;
using Lanesplit.Ride;

namespace Lanesplit.Analytics;

/// <summary>
/// The shape the endless and world-tour components share: both hear the endless controller's start
/// and game-over events (the world-tour scene runs that controller too) and have the same click
/// methods; each sends its own catalogue events and keeps its own static counters.
/// </summary>
public abstract class EndlessRunAnalytics : ModeAnalytics
{
    /// <summary>The clicks of the pause panel.</summary>
    protected enum PauseButton { Pause, Resume, Restart, Home }

    /// <summary>This class's count of pauses in the process.</summary>
    protected abstract ref int PauseCount { get; }

    /// <summary>This class's count of restarts after a crash in the process.</summary>
    protected abstract ref int RestartCount { get; }

    protected override void Subscribe(bool on)
    {
        if (on)
        {
            EndlessModeController.OnEndlessModeGameStart += EndlessModeController_OnEndlessModeGameStart;
            EndlessModeController.OnEndlessModeGameOver += EndlessModeController_OnEndlessModeGameOver;
        }
        else
        {
            EndlessModeController.OnEndlessModeGameStart -= EndlessModeController_OnEndlessModeGameStart;
            EndlessModeController.OnEndlessModeGameOver -= EndlessModeController_OnEndlessModeGameOver;
        }
    }

    public void EndlessModeController_OnEndlessModeGameStart() => SendStart();

    public void EndlessModeController_OnEndlessModeGameOver(HR_PlayerHandler bike) => SendComplete(bike);

    /// <summary>Raises the play counter of the run's kind and sends its start event.</summary>
    protected abstract void SendStart();

    /// <summary>The complete event with the play counter (not raised again) and the bike's run values.</summary>
    protected abstract void SendComplete(HR_PlayerHandler bike);

    protected abstract void SendPause(PauseButton button, int pauseCount, HR_PlayerHandler bike);

    protected abstract void SendCrash(bool restart, int restartCount, HR_PlayerHandler bike);

    public void EndlessOneWayPause_PauseClick()
    {
        PauseCount++;
        Pause(PauseButton.Pause, nameof(EndlessOneWayPause_PauseClick));
    }

    public void EndlessOneWayPause_ResumeClick() => Pause(PauseButton.Resume, nameof(EndlessOneWayPause_ResumeClick));

    public void EndlessOneWayPause_RestartClick() => Pause(PauseButton.Restart, nameof(EndlessOneWayPause_RestartClick));

    public void EndlessOneWayPause_HomeClick() => Pause(PauseButton.Home, nameof(EndlessOneWayPause_HomeClick));

    /// <summary>A restart after the crash (also the pre-run booster panel's restart).</summary>
    public void EndlessOneWayCrash_RestartClick()
    {
        RestartCount++;
        if (TryBike(nameof(EndlessOneWayCrash_RestartClick), out var bike)) SendCrash(true, RestartCount, bike);
    }

    public void EndlessOneWayCrash_HomeClick()
    {
        if (TryBike(nameof(EndlessOneWayCrash_HomeClick), out var bike)) SendCrash(false, RestartCount, bike);
    }

    private void Pause(PauseButton button, string name)
    {
        if (TryBike(name, out var bike)) SendPause(button, PauseCount, bike);
    }

    protected override void PauseClick() => EndlessOneWayPause_PauseClick();
    protected override void ResumeClick() => EndlessOneWayPause_ResumeClick();
    protected override void PauseRestartClick() => EndlessOneWayPause_RestartClick();
    protected override void PauseHomeClick() => EndlessOneWayPause_HomeClick();
    protected override void ResultsRestartClick(RunOutcome outcome) => EndlessOneWayCrash_RestartClick();
    protected override void ResultsHomeClick(RunOutcome outcome) => EndlessOneWayCrash_HomeClick();
}
