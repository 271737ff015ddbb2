namespace Lanesplit.Engine;

/// <summary>
/// Counts work running off the main thread whose answer will be posted to the frame loop (catalogue
/// loads, HTTP requests). A deterministic host (<c>--headless</c>) waits for it to settle before each
/// frame, so an answer always arrives in the frame after its request, whatever the machine's speed.
/// </summary>
public static class BackgroundWork
{
    private static int pending;
    private static long started;
    private static readonly object gate = new();

    public static int Pending => Volatile.Read(ref pending);

    /// <summary>Pieces of work begun since the process started (it only grows).</summary>
    public static long Started => Interlocked.Read(ref started);

    /// <summary>Marks the start of one piece of work.</summary>
    public static void Begin()
    {
        Interlocked.Increment(ref started);
        Interlocked.Increment(ref pending);
    }

    /// <summary>Marks its end, after its answer was posted to the main thread.</summary>
    public static void End()
    {
        if (Interlocked.Decrement(ref pending) < 0) Interlocked.Exchange(ref pending, 0);
        lock (gate) Monitor.PulseAll(gate);
    }

    /// <summary>Blocks until no work is pending or the timeout passes; false on timeout.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        if (Pending == 0) return true;
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (Pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
        return true;
    }
}
