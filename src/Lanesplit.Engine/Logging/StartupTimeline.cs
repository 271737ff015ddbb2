using System.Diagnostics;
using System.Globalization;

namespace Lanesplit.Engine;

/// <summary>
/// A developer's timeline of the program's start: with LANESPLIT_STARTUP_TIMELINE=1 in the
/// environment each <see cref="Mark"/> prints to standard error the milliseconds since the process
/// started, the time since the last mark, and the methods compiled at run
/// time and the time spent compiling them so far, on the marking thread and on all threads. Without the variable a mark costs a
/// field read.
/// </summary>
public static class StartupTimeline
{
    public const string Variable = "LANESPLIT_STARTUP_TIMELINE";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    private static DateTime processStart;
    private static long last;

    public static bool Enabled => On;

    public static void Mark(string phase)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        if (processStart == default)
        {
            using var self = Process.GetCurrentProcess();
            processStart = self.StartTime.ToUniversalTime();
        }
        double sinceStart = (DateTime.UtcNow - processStart).TotalMilliseconds;
        double step = last == 0 ? 0 : Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "startup {0,7:0.0} ms  +{1,6:0.0}  jit here {2,5} methods {3,6:0.0} ms, all {4,5} {5,6:0.0} ms  gen0 {6}  [{7}] {8}",
            sinceStart, step, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds,
            System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,
            GC.CollectionCount(0), Environment.CurrentManagedThreadId, phase));
    }
}
