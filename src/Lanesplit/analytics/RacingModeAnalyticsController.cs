using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;

namespace Lanesplit.Analytics;

/// <summary>
/// The racing levels' analytics: it hears only the bike's spawn (sending nothing for it) and reports
/// its pause and results clicks with the level (<see cref="GameState.CurrentRacingLevel"/>).
/// </summary>
public sealed class RacingModeAnalyticsController : ModeAnalytics
{
    private static int _pauseCount;

    static RacingModeAnalyticsController()
    {
        Engine.Engine.RegisterStaticReset(static () => _pauseCount = 0);
    }

    private static int Level => GameState.CurrentRacingLevel;

    protected override bool SendsBikeAtSpawn => false;

    protected override void CountPlay()
    {
        GameState.RacingModePlayedCounter++;
        SendModeCounter("Racing_", GameState.RacingModePlayedCounter);
    }

    public static void RacingPause_PauseClick()
    {
        _pauseCount++;
        OwnAnalytics.RacingPause_PauseClick(_pauseCount, Level);
    }

    public static void RacingPause_ResumeClick() => OwnAnalytics.RacingPause_ResumeClick(_pauseCount, Level);
    public static void RacingPause_RestartClick() => OwnAnalytics.RacingPause_RestartClick(_pauseCount, Level);
    public static void RacingPause_HomeClick() => OwnAnalytics.RacingPause_HomeClick(_pauseCount, Level);

    /// <summary>The next level from the results (also the pre-run booster panel's next).</summary>
    public static void RacingComplete_NextClick() => OwnAnalytics.RacingComplete_NextClick(Level);
    public static void RacingComplete_RestartClick() => OwnAnalytics.RacingComplete_RestartClick(Level);

    /// <summary>The racing results' home button (named as the island's, it sends the racing event).</summary>
    public static void IslandComplete_HomeClick() => OwnAnalytics.RacingComplete_HomeClick(Level);

    protected override void PauseClick() => RacingPause_PauseClick();
    protected override void ResumeClick() => RacingPause_ResumeClick();
    protected override void PauseRestartClick() => RacingPause_RestartClick();
    protected override void PauseHomeClick() => RacingPause_HomeClick();
    protected override void ResultsRestartClick(RunOutcome outcome) => RacingComplete_RestartClick();
    protected override void ResultsHomeClick(RunOutcome outcome) => IslandComplete_HomeClick();
}
