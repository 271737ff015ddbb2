/*
 * Counts real seconds from its own construction, using the monotonic Stopwatch.
 */
using System.Diagnostics;

namespace Lanesplit.Engine;

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
