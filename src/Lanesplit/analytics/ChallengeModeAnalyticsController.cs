/*
 * Reports a challenge level's play count, and its pause and results clicks with the level and the
 * bike's distance, time and hits. The click hooks overridden at the end forward to the public
 * click methods, which ask TryBike for the bike and pass its values to OwnAnalytics; when TryBike
 * finds none, no event is sent. The pause count is static, so copies of the component share it and
 * it carries on from one level to the next.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;

namespace Lanesplit.Analytics;

/// <summary>
/// The challenge levels' analytics: it hears only the bike's spawn and reports its pause and results
/// clicks with the level (<see cref="GameState.CurrentChallengeLevel"/>); the catalogue gives them
/// their daily-objective names during a daily challenge.
/// </summary>
public sealed class ChallengeModeAnalyticsController : ModeAnalytics
{
    /// <summary>
    /// Rises only in ChallengePause_PauseClick and goes back to zero only on the engine's static
    /// reset. Two pauses in one level and one in the next are therefore numbered 1, 2 and 3.
    /// </summary>
    private static int _pauseCount;

    static ChallengeModeAnalyticsController()
    {
        Engine.Engine.RegisterStaticReset(static () => _pauseCount = 0);
    }

    private static int Level => GameState.CurrentChallengeLevel;

    /// <summary>
    /// The counter is raised before it is read for the event, so the number includes this play:
    /// after 4 earlier plays it sends 5.
    /// </summary>
    protected override void CountPlay()
    {
        GameState.ChallengeModePlayedCounter++;
        SendModeCounter("Challenge_", GameState.ChallengeModePlayedCounter);
    }

    /// <summary>
    /// The pause is counted before the bike is looked up, so a pause that sends nothing still
    /// raises the number later clicks carry.
    /// </summary>
    public void ChallengePause_PauseClick()
    {
        _pauseCount++;
        if (TryBike(nameof(ChallengePause_PauseClick), out var b)) OwnAnalytics.ChallengePause_PauseClick(_pauseCount, Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    /// <summary>
    /// Reads the count without raising it, so a resume carries the same number as the pause it
    /// ends; the restart and home clicks do likewise.
    /// </summary>
    public void ChallengePause_ResumeClick()
    {
        if (TryBike(nameof(ChallengePause_ResumeClick), out var b)) OwnAnalytics.ChallengePause_ResumeClick(_pauseCount, Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    public void ChallengePause_RestartClick()
    {
        if (TryBike(nameof(ChallengePause_RestartClick), out var b)) OwnAnalytics.ChallengePause_RestartClick(_pauseCount, Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    public void ChallengePause_HomeClick()
    {
        if (TryBike(nameof(ChallengePause_HomeClick), out var b)) OwnAnalytics.ChallengePause_HomeClick(_pauseCount, Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    /// <summary>The next level from the results (also the pre-run booster panel's next).</summary>
    public void ChallengeComplete_NextClick()
    {
        // No hook below leads here, so the next click has to be reported by calling this method
        // directly.
        if (TryBike(nameof(ChallengeComplete_NextClick), out var b)) OwnAnalytics.ChallengeComplete_NextClick(Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    public void ChallengeComplete_RestartClick()
    {
        if (TryBike(nameof(ChallengeComplete_RestartClick), out var b)) OwnAnalytics.ChallengeComplete_RestartClick(Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    public void ChallengeComplete_HomeClick()
    {
        if (TryBike(nameof(ChallengeComplete_HomeClick), out var b)) OwnAnalytics.ChallengeComplete_HomeClick(Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    /// <summary>A restart after a failed level (also the pre-run booster panel's restart).</summary>
    public void ChallengeFail_RestartClick()
    {
        if (TryBike(nameof(ChallengeFail_RestartClick), out var b)) OwnAnalytics.ChallengeFail_RestartClick(Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    public void ChallengeFail_HomeClick()
    {
        if (TryBike(nameof(ChallengeFail_HomeClick), out var b)) OwnAnalytics.ChallengeFail_HomeClick(Level, (float)b.Distance, b.TimeDriven, b.HitCount);
    }

    protected override void PauseClick() => ChallengePause_PauseClick();
    protected override void ResumeClick() => ChallengePause_ResumeClick();
    protected override void PauseRestartClick() => ChallengePause_RestartClick();
    protected override void PauseHomeClick() => ChallengePause_HomeClick();

    /// <summary>
    /// Only Won selects the complete event; any other outcome is reported as a fail, and the home
    /// click splits the same way.
    /// </summary>
    protected override void ResultsRestartClick(RunOutcome outcome)
    {
        if (outcome == RunOutcome.Won) ChallengeComplete_RestartClick(); else ChallengeFail_RestartClick();
    }

    protected override void ResultsHomeClick(RunOutcome outcome)
    {
        if (outcome == RunOutcome.Won) ChallengeComplete_HomeClick(); else ChallengeFail_HomeClick();
    }
}
