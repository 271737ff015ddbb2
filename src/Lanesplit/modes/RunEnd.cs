using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>How a run ended.</summary>
public enum RunOutcome
{
    /// <summary>The endless run or the world tour ended, or the time trial's time ran out unmet.</summary>
    Over,
    /// <summary>A challenge level or the time trial was won.</summary>
    Won,
    /// <summary>A challenge level was failed.</summary>
    Failed,
}

/// <summary>
/// The one end-of-run event: every mode rule raises it beside its own end event, so code that only
/// needs to know that (and how) the run ended listens here instead of to each mode.
/// </summary>
public static class RunEnd
{
    public static event Action<HR_PlayerHandler, RunOutcome>? Ended;

    /// <summary>The bike of the last run that ended, and how it ended. Held weakly: only compared,
    /// it must not keep the ended run's scene alive after the next scene replaced it.</summary>
    private static readonly WeakReference<HR_PlayerHandler?> endedBike = new(null);
    private static RunOutcome endedOutcome;

    static RunEnd()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            Ended = null;
            endedBike.SetTarget(null);
        });
    }

    internal static void Raise(HR_PlayerHandler bike, RunOutcome outcome)
    {
        endedBike.SetTarget(bike);
        endedOutcome = outcome;
        RunTally.RunEnded();
        Ended?.Invoke(bike, outcome);
    }

    /// <summary>How the run of <paramref name="bike"/> ended; null while it goes on (a restarted run has a new bike).</summary>
    public static RunOutcome? OutcomeOf(HR_PlayerHandler? bike) =>
        bike is not null && endedBike.TryGetTarget(out var ended) && ReferenceEquals(bike, ended) ? endedOutcome : null;

    /// <summary>The run's outcome as the run report writes it: "won", "failed", "over" or "running".</summary>
    public static string Describe(HR_PlayerHandler? bike) => OutcomeOf(bike) switch
    {
        RunOutcome.Won => "won",
        RunOutcome.Failed => "failed",
        RunOutcome.Over => "over",
        _ => "running",
    };
}
