using System.Diagnostics;
using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// The unresponsiveness watchdog of the ads manager: a background thread, created and started once
/// per process, that watches the engine's frame counter while an observation runs (from just before
/// a full-screen ad until it is over) and logs one warning per stall when the main loop has not
/// advanced for longer than <see cref="TestAdsSettings.WatchdogStallSeconds"/>.
/// </summary>
public static class UnresponsivenessWatchdog
{
    private static readonly object gate = new();
    private static Thread? thread;
    private static volatile bool observing;
    private static int stallsLogged;

    static UnresponsivenessWatchdog() => Engine.Engine.RegisterStaticReset(static () => { observing = false; Interlocked.Exchange(ref stallsLogged, 0); });

    public static bool IsRunning => thread is not null;
    public static bool IsObserving => observing;
    /// <summary>Stalls logged since the last reset.</summary>
    public static int StallsLogged => Volatile.Read(ref stallsLogged);

    /// <summary>Creates and starts the watching thread (once per process).</summary>
    public static void StartThread()
    {
        lock (gate)
        {
            if (thread is not null) return;
            thread = new Thread(Watch) { IsBackground = true, Name = "Ads watchdog" };
            thread.Start();
        }
    }

    public static void StartObserving()
    {
        StartThread();
        observing = true;
    }

    public static void StopObserving() => observing = false;

    private static void Watch()
    {
        int lastFrame = -1;
        var still = Stopwatch.StartNew();
        bool reported = false;
        while (true)
        {
            Thread.Sleep(50);
            int frame = Engine.Engine.Current?.Clock.FrameCount ?? 0;
            if (!observing || frame != lastFrame)
            {
                lastFrame = frame;
                still.Restart();
                reported = false;
                continue;
            }
            double limit = TestAdsSettings.Current.WatchdogStallSeconds;
            if (reported || still.Elapsed.TotalSeconds <= limit) continue;
            reported = true;
            Interlocked.Increment(ref stallsLogged);
            Log.Warn($"Ads watchdog: the main loop has not advanced for {still.Elapsed.TotalSeconds:0.0} s (frame {frame}) while a full-screen ad is up");
        }
    }
}
