using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lanesplit.Engine;
using Lanesplit.Engine.Desktop;

namespace Lanesplit.Hosting;

/// <summary>Frame time and allocation figures measured around each engine tick, and in a window the
/// real interval between presented frames.</summary>
public sealed class RunStats
{
    public const int WarmupFrames = 60;

    private readonly Func<bool>? steady;
    private long tickStart;
    private long allocAtStart, allAtStart;
    private double sumMs;
    private double worstMs;
    private long allocated, allAllocated, ridingAllocated;
    private int measured, ridingFrames;
    private bool steadyAtStart, lastSteady;
    // The all-threads count read at the last frame's end, with what could have allocated since.
    private long endAll, endMain = -1, endStarted;
    private readonly int gcAtStart = GC.CollectionCount(0);
    private double startupMs;
    private double? heapAtMinute, rssAtMinute;

    /// <summary>Frames after which the live heap is sampled when <see cref="SampleHeap"/> is set.</summary>
    public const int HeapSampleFrame = 3600;

    /// <summary>Measure the live heap one minute in and at the end (forces two full collections).</summary>
    public bool SampleHeap { get; init; }

    /// <summary>Frames follow one another with nothing of the host's between them (the headless loop):
    /// a frame may start from the all-threads count read at the last one's end.</summary>
    public bool BackToBack { get; init; }

    /// <param name="steady">Whether the game is in steady riding (checked at both ends of a frame).</param>
    public RunStats(Func<bool>? steady = null) => this.steady = steady;

    public int Frames { get; private set; }

    /// <summary>Present-to-present intervals (window runs feed it through <see cref="Presented"/>).</summary>
    public FrameIntervals Intervals { get; } = new();
    private bool presented;
    private readonly DrawCounts[] passDraws = new DrawCounts[Enum.GetValues<DrawPass>().Length];
    private long drawCalls, triangles, textureSwitches;
    private int drawnFrames;
    private TimeSpan cpuAtWarmup;

    /// <summary>Adds what the window drew in the frame just ended (after the warm-up).</summary>
    public void Drawn(DesktopBackend backend)
    {
        if (Frames <= WarmupFrames) return;
        var f = backend.LastFrameDraws;
        drawnFrames++;
        drawCalls += f.Calls;
        triangles += f.Triangles;
        textureSwitches += f.TextureSwitches;
        for (int i = 0; i < passDraws.Length; i++) passDraws[i] += backend.LastFramePass((DrawPass)i);
    }

    public void BeginFrame()
    {
        // The runtime samples each type's allocations at most about every 10 ms: while a trace
        // listens, steady frames come that far apart, so each of their allocations is sampled.
        if (lastSteady && FrameEvents.Log.IsEnabled()) Thread.Sleep(FrameEvents.SteadyPaceMs);
        steadyAtStart = steady?.Invoke() ?? false;
        allocAtStart = GC.GetAllocatedBytesForCurrentThread();
        allAtStart = SinceLastEnd(allocAtStart) ? endAll : GC.GetTotalAllocatedBytes(precise: true);
        if (FrameEvents.Log.IsEnabled()) FrameEvents.Log.FrameBegin(Frames + 1);
        // The clock starts after the byte counters are read and stops before they are read again:
        // the precise all-threads count sends a memory barrier to every core the process runs on,
        // which is the measuring's cost, not the frame's.
        tickStart = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Whether the count read at the last frame's end still holds: the precise all-threads count
    /// stops every thread of the runtime (a memory barrier on every core), some 9 µs of the main
    /// thread's time a read, and back to back the two reads would agree but for what allocated in
    /// between. So it is read again unless this thread allocated nothing since, no background
    /// work was running at that end and none began since (the host waits for such work between
    /// frames, so its bytes would otherwise land in the next frame's count).
    /// </summary>
    private bool SinceLastEnd(long mainNow) =>
        BackToBack && endMain == mainNow && endStarted >= 0 && !FrameEvents.Log.IsEnabled()
        && BackgroundWork.Pending == 0 && BackgroundWork.Started == endStarted;

    public void EndFrame()
    {
        double ms = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
        long allocNow = GC.GetAllocatedBytesForCurrentThread();
        long allNow = GC.GetTotalAllocatedBytes(precise: true);
        endAll = allNow;
        endMain = allocNow;
        endStarted = BackgroundWork.Pending == 0 ? BackgroundWork.Started : -1;
        Frames++;
        if (Frames == 1) startupMs = SinceProcessStart();
        if (SampleHeap && Frames == HeapSampleFrame)
        {
            // Resident memory first: the full collection that measures the live heap changes it.
            rssAtMinute = ResidentMb();
            heapAtMinute = LiveHeapMb();
            // The collection queues the runtime's own finalizers (its pools' trims, the thread pool's
            // per-thread queues), which allocate on the finalizer thread: let them finish here, in the
            // measuring's time, rather than in the next frame's count.
            GC.WaitForPendingFinalizers();
            endStarted = -1;
        }
        if (Frames == WarmupFrames) cpuAtWarmup = ProcessCpu();
        bool steadyNow = steadyAtStart && (steady?.Invoke() ?? false);
        lastSteady = steadyNow;
        if (FrameEvents.Log.IsEnabled()) FrameEvents.Log.FrameEnd(Frames, steadyNow && Frames > WarmupFrames ? 1 : 0, allNow - allAtStart);
        if (Frames <= WarmupFrames) return;
        measured++;
        sumMs += ms;
        if (ms > worstMs) worstMs = ms;
        allocated += allocNow - allocAtStart;
        allAllocated += allNow - allAtStart;
        if (steadyNow)
        {
            ridingFrames++;
            ridingAllocated += allNow - allAtStart;
        }
    }

    public void Presented()
    {
        presented = true;
        Intervals.Presented();
    }

    /// <param name="sampleHeap">Take the end-of-run live-heap sample (a full collection) when heap sampling is on.</param>
    public void Fill(RunReport r, bool sampleHeap = true)
    {
        r.Frames = Frames;
        r.WarmupFrames = Math.Min(WarmupFrames, Frames);
        r.MeanFrameMs = measured > 0 ? Math.Round(sumMs / measured, 4) : 0;
        r.WorstFrameMs = Math.Round(worstMs, 4);
        r.AllocatedBytesPerFrame = measured > 0 ? allocated / measured : 0;
        r.AllThreadsBytesPerFrame = measured > 0 ? allAllocated / measured : 0;
        r.RidingFrames = ridingFrames;
        r.RidingBytesPerFrame = ridingFrames > 0 ? Math.Round(ridingAllocated / (double)ridingFrames, 2) : null;
        r.GcCount = GC.CollectionCount(0) - gcAtStart;
        r.StartupMs = Math.Round(startupMs, 1);
        r.LiveHeapMbAtOneMinute = heapAtMinute;
        r.ResidentMbAtOneMinute = rssAtMinute;
        // Both before the end's full collection, which gives memory back: the kernel's high-water
        // mark is only brought up to date when resident memory falls, so read after it the peak
        // could come out below the resident memory a moment earlier.
        using (var self = Process.GetCurrentProcess())
            r.PeakMemoryMb = Math.Round(Math.Max(self.PeakWorkingSet64, self.WorkingSet64) / 1048576.0, 1);
        if (SampleHeap && sampleHeap) r.ResidentMbAtEnd = ResidentMb();
        r.LiveHeapMbAtEnd = SampleHeap && sampleHeap ? LiveHeapMb() : null;
        if (presented && Intervals.Count > 0)
        {
            r.FrameIntervalMeanMs = Math.Round(Intervals.MeanMs, 3);
            r.FrameIntervalP99Ms = Math.Round(Intervals.Percentile99Ms, 3);
            r.FrameIntervalWorstMs = Math.Round(Intervals.WorstMs, 3);
            r.Fps = Math.Round(Intervals.Fps, 2);
        }
        if (measured > 0) r.CpuMsPerFrame = Math.Round((ProcessCpu() - cpuAtWarmup).TotalMilliseconds / measured, 2);
        if (drawnFrames > 0)
        {
            r.DrawCalls = PerFrame(drawCalls);
            r.Triangles = PerFrame(triangles);
            r.TextureSwitches = PerFrame(textureSwitches);
            r.DrawsByPass = new Dictionary<string, PassDraws>();
            for (int i = 0; i < passDraws.Length; i++)
            {
                var p = passDraws[i];
                if (p.Calls == 0) continue;
                var name = ((DrawPass)i).ToString();
                r.DrawsByPass[char.ToLowerInvariant(name[0]) + name[1..]] = new PassDraws(PerFrame(p.Calls), PerFrame(p.Triangles), PerFrame(p.TextureSwitches));
            }
        }
    }

    private double PerFrame(long total) => Math.Round(total / (double)drawnFrames, 1);

    private static TimeSpan ProcessCpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Resident memory as the peak figure counts it (the same source, so the two compare).</summary>
    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return Math.Round(self.WorkingSet64 / 1048576.0, 1);
    }

    private static double LiveHeapMb() => Math.Round(GC.GetTotalMemory(forceFullCollection: true) / 1048576.0, 2);

    private static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
