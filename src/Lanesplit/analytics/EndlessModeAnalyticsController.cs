/*
 * Fills in the endless run's part of the flow that EndlessRunAnalytics drives: the base class
 * hears the run's start and end and the clicks, raises the click counts and finds the bike, and
 * the overrides here pick the event. Plays, starts and completes split by the current environment
 * into sci-fi and endless, while pause and crash clicks use the same events in both. The start and
 * complete numbers come from Prefs; the pause and restart counts are held in statics.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Analytics;

/// <summary>
/// The endless run's analytics (also in the sci-fi environment, which is tested at each event): the
/// play counters "EndlessModePlayCount" and "ScifiModePlayCount", the start and complete events of
/// the run's kind, and the pause and crash clicks.
/// </summary>
public sealed class EndlessModeAnalyticsController : EndlessRunAnalytics
{
    public const string EndlessPlayCountKey = "EndlessModePlayCount";
    public const string ScifiPlayCountKey = "ScifiModePlayCount";

    private static int _pauseCount;
    private static int _restartCount;

    static EndlessModeAnalyticsController()
    {
        Engine.Engine.RegisterStaticReset(static () => _pauseCount = _restartCount = 0);
    }

    /// <summary>
    /// Returned by reference so that the base class's PauseCount++ writes straight into this
    /// class's own static field.
    /// </summary>
    protected override ref int PauseCount => ref _pauseCount;
    protected override ref int RestartCount => ref _restartCount;

    /// <summary>
    /// A key not yet stored reads as 0.
    /// </summary>
    public static int _playCountEndless => Prefs.GetInt(EndlessPlayCountKey, 0);
    public static int _playCountScifi => Prefs.GetInt(ScifiPlayCountKey, 0);

    private static bool SciFi => GameState.CurrentEnvironment == GameState.Environment.SciFi;

    /// <summary>
    /// These GameState counters are separate from the Prefs counts that SendStart raises.
    /// </summary>
    protected override void CountPlay()
    {
        if (SciFi)
        {
            GameState.ScifiPlayedCounter++;
            SendModeCounter("Scifi_", GameState.ScifiPlayedCounter);
        }
        else
        {
            GameState.EndlessModePlayedCounter++;
            SendModeCounter("Endless_", GameState.EndlessModePlayedCounter);
        }
    }

    protected override void SendStart()
    {
        if (SciFi) OwnAnalytics.ScifiStart(RaisePlayCount(ScifiPlayCountKey));
        else OwnAnalytics.EndlessStart(RaisePlayCount(EndlessPlayCountKey));
    }

    /// <summary>
    /// Reads the play count that SendStart raised instead of raising it again, so a run started as
    /// number 7 also completes as number 7.
    /// </summary>
    protected override void SendComplete(HR_PlayerHandler bike)
    {
        // The bike this component already holds wins; the one passed with the game-over event is
        // used only when the held one is not alive.
        var b = _playerHandler.IsAlive() ? _playerHandler! : bike;
        if (SciFi) OwnAnalytics.ScifiComplete(_playCountScifi, b.HitCount, b.Distance, b.TimeDriven, b.NearMisses, b.Score, b.HighSpeedTotal);
        else OwnAnalytics.EndlessComplete(_playCountEndless, b.HitCount, b.Distance, b.TimeDriven, b.NearMisses, b.Score, b.HighSpeedTotal);
    }

    protected override void SendPause(PauseButton button, int pauseCount, HR_PlayerHandler bike)
    {
        switch (button)
        {
            case PauseButton.Pause: OwnAnalytics.EndlessOneWayPause_PauseClick(pauseCount, bike.Distance, bike.TimeDriven, bike.HitCount); break;
            case PauseButton.Resume: OwnAnalytics.EndlessOneWayPause_ResumeClick(pauseCount, bike.Distance, bike.TimeDriven, bike.HitCount); break;
            case PauseButton.Restart: OwnAnalytics.EndlessOneWayPause_RestartClick(pauseCount, bike.Distance, bike.TimeDriven, bike.HitCount); break;
            // Home is the default, so a button added to PauseButton without its own case would be
            // reported as a home click.
            default: OwnAnalytics.EndlessOneWayPause_HomeClick(pauseCount, bike.Distance, bike.TimeDriven, bike.HitCount); break;
        }
    }

    /// <summary>
    /// A restart arrives with its count already raised, so the first sends 1; a home click sends
    /// the count unchanged.
    /// </summary>
    protected override void SendCrash(bool restart, int restartCount, HR_PlayerHandler bike)
    {
        if (restart) OwnAnalytics.EndlessOneWayCrash_RestartClick(restartCount, bike.TimeDriven, bike.HitCount);
        else OwnAnalytics.EndlessOneWayCrash_HomeClick(restartCount, bike.TimeDriven, bike.HitCount);
    }
}
