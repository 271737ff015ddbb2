using System.Diagnostics;
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Bench;

/// <summary>
/// Restarts of a run on the streamed world, as a crash's restart button does: each frame from the
/// press until the new run's bike is on the road is timed, and the full (generation 2) collections
/// in that time are counted. Headless, after one restart to warm up.
/// </summary>
public static class RestartBench
{
    public const int Restarts = 6;
    public const double FrameGoalMs = 16.0;

    // RESTART_DUMP=1 prints every timed frame: its time, "g0"/"g1" where it ran a young-generation
    // collection, the kilobytes it allocated and the milliseconds the collector paused it ("p").
    private static readonly bool Dump = Environment.GetEnvironmentVariable("RESTART_DUMP") is not null;
    private static readonly List<string> marks = new();

    public static int Run()
    {
        Console.WriteLine("restart: " + AutoplayHost.SceneNote);
        bool ok = true;
        foreach (var (name, mode, scene) in new[] { ("endless", GameMode.EndlessMode, RunScenes.Endless), ("world tour", GameMode.WorldTourMode, RunScenes.WorldTour) })
        {
            var (worst, mean, fullGcs, allocated) = Measure(mode, scene);
            bool met = worst <= FrameGoalMs && fullGcs <= Restarts;
            ok &= met;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "restart ({0}): worst frame {1:0.00} ms (goal <= {2:0} ms), mean frame {3:0.000} ms, {4} full collections in {5} restarts (goal <= one each), {6:0.0} MB allocated per restart{7}",
                name, worst, FrameGoalMs, mean, fullGcs, Restarts, allocated / 1048576.0, met ? "" : "  <-- goal missed"));
        }
        return ok ? 0 : 1;
    }

    private static (double worst, double mean, int fullGcs, double allocatedPerRestart) Measure(GameMode mode, int scene)
        => AutoplayHost.Ride(3, "restartbench", host =>
        {
            // The bike is left to ride on its own: a restart is pressed, not a crash's.
            RideAutoplay.IsEnabled = false;
            GameState.GameMode = mode;
            GameState.CurrentEnvironment = GameState.Environment.Highway;
            host.LoadScene(scene);
            Spawned(host);
            RestartOnce(host, null);
            var times = new List<double>();
            marks.Clear();
            int gc2 = GC.CollectionCount(2);
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            for (int r = 0; r < Restarts; r++) RestartOnce(host, times);
            int fullGcs = GC.CollectionCount(2) - gc2;
            double allocated = (GC.GetTotalAllocatedBytes(precise: true) - bytes) / (double)Restarts;
            if (Dump) Console.WriteLine(string.Join(" ", times.Select((t, i) => t.ToString("0.0", CultureInfo.InvariantCulture) + marks[i])));
            return (times.Max(), times.Average(), fullGcs, allocated);
        });

    private static void Spawned(HeadlessHost host)
    {
        for (int i = 0; i < 3000 && !(HR_PlayerHandler.instance is { IsRunBike: true } && HR_GamePlayHandler.Instance is { RaceIsOn: true }); i++)
        {
            BackgroundWork.WaitIdle(TimeSpan.FromSeconds(10));
            host.Step();
        }
    }

    private static void RestartOnce(HeadlessHost host, List<double>? times)
    {
        // Held weakly, as the game holds nothing of the old run past its scene change.
        var before = new WeakReference<HR_GamePlayHandler>(HR_GamePlayHandler.Instance!);
        MainThread.Post(() =>
        {
            if (before.TryGetTarget(out var run)) run.ReloadScene();
        });
        for (int i = 0; i < 3000; i++)
        {
            BackgroundWork.WaitIdle(TimeSpan.FromSeconds(10));
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1);
            long b0 = GC.GetTotalAllocatedBytes(precise: false);
            var p0 = GC.GetTotalPauseDuration();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (times is not null && Dump) marks.Add((GC.CollectionCount(1) > g1 ? "g1" : GC.CollectionCount(0) > g0 ? "g0" : "") + "/" + ((GC.GetTotalAllocatedBytes(precise: false) - b0) >> 10).ToString(CultureInfo.InvariantCulture) + "K"
                + (GC.GetTotalPauseDuration() - p0).TotalMilliseconds.ToString("/0.0", CultureInfo.InvariantCulture) + "p");
            if (HR_GamePlayHandler.Instance is { } now && !(before.TryGetTarget(out var old) && ReferenceEquals(now, old)) && HR_PlayerHandler.instance is { IsRunBike: true }) break;
        }
        Spawned(host);
    }
}
