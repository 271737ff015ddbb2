using System.Diagnostics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Engine.Desktop;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Bench;

/// <summary>
/// The streamed world at riding speed: an endless highway run with full traffic, ridden by the
/// soak rider (which never crashes) far enough for patches and cars to be recycled and the origin
/// to shift while measuring. Headless: time of the whole engine frame and bytes allocated per
/// frame. With a display (run it under Xvfb): frames per second of the same ride at 1280x720 on
/// quality 2.
/// </summary>
public static class WorldBench
{
    // A whole turn of the patch ring (and a shift of the origin) before measuring: the first
    // switching of each patch and the first meetings of the cars size their lists once.
    public const int WarmupFrames = 16000;
    public const int MeasuredFrames = 12000;
    public const float Speed = 60f;
    public const int WindowFrames = 900;

    public static int Run()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-worldbench-" + Environment.ProcessId.ToString(inv));
        Directory.CreateDirectory(data);
        double msPerFrame, worstMs, bytesPerFrame, km;
        int shifts, patchMoves, carPlacements, cars, patches;
        try
        {
            using var host = new HeadlessHost(seed: 5, dataPath: data);
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            var soak = Start(host);
            for (int i = 0; i < WarmupFrames; i++) host.Step();

            int triggers = 0;
            MovePatch.onPlayerTriggerAction += () => triggers++;
            int placedBefore = Placements(soak.traffic!);
            int shiftsBefore = soak.origin!.Shifts;
            var times = new double[MeasuredFrames];
            long allocated = 0;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a;
            }
            double sum = 0;
            foreach (var t in times) sum += t;
            msPerFrame = sum / MeasuredFrames;
            Array.Sort(times);
            worstMs = times[^1];
            bytesPerFrame = allocated / (double)MeasuredFrames;
            km = soak.DistanceKm;
            shifts = soak.origin.Shifts - shiftsBefore;
            patchMoves = triggers;
            carPlacements = Placements(soak.traffic!) - placedBefore;
            cars = soak.traffic!.instantiatedTrafficCars.Count;
            patches = EngineObject.FindAllOfType<PatchData>(includeInactive: true).Count;
        }
        finally
        {
            Log.Enabled = true;
        }

        Console.WriteLine(string.Format(inv, "world: endless highway with {0} traffic cars and {1} patches, {2:0} m/s, {3} measured frames ({4:0.0} km ridden): {5} patch moves, {6} car placements, {7} origin shifts while measuring",
            cars, patches, Speed, MeasuredFrames, km, patchMoves, carPlacements, shifts));
        Console.WriteLine(string.Format(inv, "world: game logic {0:0.0000} ms per frame (goal < 0.2 ms), worst {1:0.00} ms; {2:0.00} bytes allocated per frame (goal 0; {3} bytes in all)", msPerFrame, worstMs, bytesPerFrame, (long)(bytesPerFrame * MeasuredFrames)));
        bool ok = msPerFrame < 0.2 && bytesPerFrame <= 0.0;

        double? fps = WindowFps(data);
        if (fps is { } v)
        {
            Console.WriteLine(string.Format(inv, "world: {0:0.0} frames per second at 1280x720, quality 2 (goal >= 60)", v));
            ok &= v >= 60.0;
        }
        else Console.WriteLine("world: frames per second skipped: no display (run under xvfb-run -s \"-screen 0 1280x720x24\")");
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ok ? 0 : 1;
    }

    private static int Placements(HR_TrafficPooling pool)
    {
        // Every placement gives the car a fresh speed; count them by the cars' placement clock.
        int n = 0;
        foreach (var c in pool._trafficCars) n += c.Placements;
        return n;
    }

    /// <summary>Every highway patch fetched into the cache first, so the ring shows the whole highway
    /// (not only the built-in patch that stands in for patches still to download).</summary>
    private static void DownloadHighway()
    {
        WorldCatalogue.EnsureRegistered();
        var h = Catalogue.DownloadDependenciesAsync(WorldCatalogue.HighwayKeys());
        h.WaitForCompletion();
        if (h.Status != AsyncStatus.Succeeded) Console.WriteLine("world: the highway patches could not be fetched; riding the built-in patch");
        Catalogue.Release(h);
    }

    private static WorldSoak Start(HeadlessHost host)
    {
        DownloadHighway();
        WorldSoak soak = null!;
        host.Scene(2, "World Bench", _ => soak = WorldSoak.Build(GameState.Environment.Highway));
        host.LoadScene(2);
        soak.speed = Speed;
        if (!host.RunUntil(() => soak.Riding && soak.traffic!.isCarsCreated, 2000)) throw new InvalidOperationException("the road was not laid");
        return soak;
    }

    private static double? WindowFps(string data)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        WindowHost host;
        try { host = new WindowHost(new WindowHostOptions { Width = 1280, Height = 720, Frames = WindowFrames }); }
        catch (Exception e)
        {
            Console.WriteLine("world: no window: " + e.Message);
            return null;
        }
        using (host)
        {
            App.Configure(data, offline: true);
            var engine = new Engine.Engine(new EngineOptions { Clock = new StopwatchClock(), Backend = host.Backend, Seed = 5 });
            try
            {
                Quality.Level = 2;
                Log.Enabled = false;
                DownloadHighway();
                WorldSoak? soak = null;
                engine.SceneSystem.Register(2, "World Bench", _ => soak = WorldSoak.Build(GameState.Environment.Highway));
                int frames = 0;
                long start = 0, frameStart = 0;
                double work = 0;
                // The first frames build the road and compile the drawing code; time the rest.
                host.FrameStarting += () => frameStart = Stopwatch.GetTimestamp();
                host.FrameFinished += () =>
                {
                    frames++;
                    if (frames > 120) work += Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                    if (frames == 120) start = Stopwatch.GetTimestamp();
                };
                host.Run(engine, () =>
                {
                    engine.SceneSystem.LoadNow(2);
                    if (soak is not null) soak.speed = Speed;
                });
                if (frames <= 120 || start == 0) return null;
                double perFrame = work / (frames - 120);
                Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "world: window frames take {0:0.00} ms of work each (update and drawing; {1:0} frames per second of headroom)", perFrame, 1000.0 / perFrame));
                return (frames - 120) / Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            finally
            {
                Log.Enabled = true;
                engine.Dispose();
            }
        }
    }
}
