/*
 * Turns the time trial's static game events into analytics sends. Subscribe attaches or detaches
 * three handlers: the start handler passes on the result of RaisePlayCount, while the game-over
 * handler reads the count back from Prefs under the same key. The checkpoint and game-over
 * handlers add the bike's own figures. CountPlay works apart from these, on a separate counter in
 * GameState.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;

namespace Lanesplit.Analytics;

/// <summary>
/// The time trial's analytics: no "AnyLevelStart" and no "LevelStartedWithBike"; the play counter
/// "TimeTrialModePlayCount", and the time-trial controller's start, game-over and checkpoint events.
/// </summary>
public sealed class TimeTrialModeAnalyticsController : ModeAnalytics
{
    public const string PlayCountKey = "TimeTrialModePlayCount";

    /// <summary>
    /// Read from Prefs at each use, and 0 while nothing is stored under the key.
    /// </summary>
    public static int _playCount => Prefs.GetInt(PlayCountKey, 0);

    protected override bool SendsAnyLevelStart => false;
    protected override bool SendsBikeAtSpawn => false;

    protected override void Subscribe(bool on)
    {
        // The events are static and hold the instance handlers, so each attach needs one matching
        // detach; attaching twice would send every event twice.
        if (on)
        {
            TimeTrialModeController.OnTimeTrialGameStart += TimeTrialModeController_OnTimeTrialGameStart;
            TimeTrialModeController.OnTimeTrialGameOver += TimeTrialModeController_OnTimeTrialGameOver;
            TimeTrialModeController.OnCheckpointCollected += TimeTrialModeController_OnCheckpointCollected;
        }
        else
        {
            TimeTrialModeController.OnTimeTrialGameStart -= TimeTrialModeController_OnTimeTrialGameStart;
            TimeTrialModeController.OnTimeTrialGameOver -= TimeTrialModeController_OnTimeTrialGameOver;
            TimeTrialModeController.OnCheckpointCollected -= TimeTrialModeController_OnCheckpointCollected;
        }
    }

    protected override void CountPlay()
    {
        GameState.TimeTrialModePlayedCounter++;
        SendModeCounter("TimeTrial_", GameState.TimeTrialModePlayedCounter);
    }

    public static void TimeTrialModeController_OnTimeTrialGameStart() => OwnAnalytics.TM_GameStart(RaisePlayCount(PlayCountKey));

    /// <summary>The run ended; whether it was won is not reported.</summary>
    public void TimeTrialModeController_OnTimeTrialGameOver(HR_PlayerHandler bike, int checkpoints, bool won)
    {
        _ = won;
        // The tracked bike wins while alive; otherwise the event's own bike supplies the figures.
        var b = _playerHandler.IsAlive() ? _playerHandler! : bike;
        // The cast drops the score's fraction, so 1234.9 is sent as 1234.
        OwnAnalytics.TM_GameOver(_playCount, checkpoints, b.HitCount, b.NearMisses, (int)b.Score, b.TimeDriven, b.HighSpeedTotal);
    }

    public void TimeTrialModeController_OnCheckpointCollected(int checkpoint, float secondsSincePrevious)
    {
        // Without a bike from TryBike, the checkpoint goes unreported.
        if (TryBike("TM_CheckpointCollected", out var bike))
            OwnAnalytics.TM_CheckpointCollected(checkpoint, bike.HitCount, bike.NearMisses, secondsSincePrevious);
    }
}
