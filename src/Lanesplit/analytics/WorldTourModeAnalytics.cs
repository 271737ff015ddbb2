/*
 * Reports a world-tour run by filling in the steps EndlessRunAnalytics leaves to its subclasses:
 * counting a play and sending start, completion, pause-menu and crash events. The overrides pass
 * the run's figures on to OwnAnalytics. The pause and restart counts live in static fields here
 * and are handed to the base class by reference, while the play count is read from Prefs under its
 * own key.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Analytics;

/// <summary>
/// The world tour's analytics: the endless component's handlers and click methods, hearing the same
/// endless-controller events, with the world-tour play counter "WorldTourModePlayCount" and events.
/// </summary>
public sealed class WorldTourModeAnalytics : EndlessRunAnalytics
{
    public const string PlayCountKey = "WorldTourModePlayCount";

    /// <summary>
    /// Static, so both counts outlive a single component; the reset registered below sets them to
    /// 0.
    /// </summary>
    private static int _pauseCount;
    private static int _restartCount;

    static WorldTourModeAnalytics()
    {
        Engine.Engine.RegisterStaticReset(static () => _pauseCount = _restartCount = 0);
    }

    /// <summary>
    /// Returned by reference, so base code that changes the count writes straight to this class's
    /// field.
    /// </summary>
    protected override ref int PauseCount => ref _pauseCount;
    protected override ref int RestartCount => ref _restartCount;

    public static int _playCount => Prefs.GetInt(PlayCountKey, 0);

    protected override void CountPlay()
    {
        GameState.WorldTourModePlayedCounter++;
        SendModeCounter("WorldTour_", GameState.WorldTourModePlayedCounter);
    }

    protected override void SendStart() => OwnAnalytics.WorldTourStart(RaisePlayCount(PlayCountKey));

    protected override void SendComplete(HR_PlayerHandler bike)
    {
        // The handler held in _playerHandler is preferred while it is alive; otherwise the one
        // passed in supplies the figures.
        var b = _playerHandler.IsAlive() ? _playerHandler! : bike;
        OwnAnalytics.WorldTourComplete(_playCount, b.HitCount, (float)b.Distance, b.TimeDriven, b.NearMisses, b.Score, b.HighSpeedTotal);
    }

    protected override void SendPause(PauseButton button, int pauseCount, HR_PlayerHandler bike)
    {
        float d = (float)bike.Distance;
        switch (button)
        {
            case PauseButton.Pause: OwnAnalytics.WorldTourOneWayPause_PauseClick(pauseCount, d, bike.TimeDriven, bike.HitCount); break;
            case PauseButton.Resume: OwnAnalytics.WorldTourOneWayPause_ResumeClick(pauseCount, d, bike.TimeDriven, bike.HitCount); break;
            case PauseButton.Restart: OwnAnalytics.WorldTourPause_RestartClick(pauseCount, d, bike.TimeDriven, bike.HitCount); break;
            // Any button other than the three above is reported as a home click.
            default: OwnAnalytics.WorldTourPause_HomeClick(pauseCount, d, bike.TimeDriven, bike.HitCount); break;
        }
    }

    protected override void SendCrash(bool restart, int restartCount, HR_PlayerHandler bike)
    {
        if (restart) OwnAnalytics.WorldtourCrash_RestartClick(restartCount, bike.TimeDriven, bike.HitCount);
        else OwnAnalytics.WorldTourCrash_HomeClick(restartCount, bike.TimeDriven, bike.HitCount);
    }
}
