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

    static RunEnd()
    {
        Engine.Engine.RegisterStaticReset(static () => Ended = null);
    }

    internal static void Raise(HR_PlayerHandler bike, RunOutcome outcome) => Ended?.Invoke(bike, outcome);
}
