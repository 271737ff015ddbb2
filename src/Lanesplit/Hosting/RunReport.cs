using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lanesplit.Engine;

namespace Lanesplit.Hosting;

/// <summary>
/// The JSON written by <c>--report</c> at quit. Timing and memory figures cover the frames after a
/// warm-up (<see cref="RunStats.WarmupFrames"/>); the rest repeats exactly for the same options
/// and seed. Gameplay code fills its figures from <see cref="Collecting"/> (null until then).
/// </summary>
public sealed class RunReport
{
    public int Frames { get; set; }
    public string Scene { get; set; } = "";
    public int SceneIndex { get; set; }
    public int? Seed { get; set; }
    public bool Headless { get; set; }
    public double MeanFrameMs { get; set; }
    public double WorstFrameMs { get; set; }
    public long AllocatedBytesPerFrame { get; set; }
    public int GcCount { get; set; }
    public int WarmupFrames { get; set; }
    public double? DistanceKm { get; set; }
    public long? Score { get; set; }
    public int? NearMisses { get; set; }
    public int? Crashes { get; set; }
    public string? State { get; set; }

    /// <summary>Raised just before the report is written, while the last scene is still loaded.</summary>
    public static event Action<RunReport>? Collecting;

    internal void RaiseCollecting()
    {
        try { Collecting?.Invoke(this); }
        catch (Exception e) { Log.Error($"Run report: a figure failed: {e.Message}"); }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public bool Write(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, ToJson() + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Run report '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}

/// <summary>Frame time and allocation figures measured around each engine tick.</summary>
public sealed class RunStats
{
    public const int WarmupFrames = 60;

    private long tickStart;
    private long allocAtStart;
    private double sumMs;
    private double worstMs;
    private long allocated;
    private int measured;
    private readonly int gcAtStart = GC.CollectionCount(0);

    public int Frames { get; private set; }

    public void BeginFrame()
    {
        tickStart = Stopwatch.GetTimestamp();
        allocAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        long allocNow = GC.GetAllocatedBytesForCurrentThread();
        double ms = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
        Frames++;
        if (Frames <= WarmupFrames) return;
        measured++;
        sumMs += ms;
        if (ms > worstMs) worstMs = ms;
        allocated += allocNow - allocAtStart;
    }

    public void Fill(RunReport r)
    {
        r.Frames = Frames;
        r.WarmupFrames = Math.Min(WarmupFrames, Frames);
        r.MeanFrameMs = measured > 0 ? Math.Round(sumMs / measured, 4) : 0;
        r.WorstFrameMs = Math.Round(worstMs, 4);
        r.AllocatedBytesPerFrame = measured > 0 ? allocated / measured : 0;
        r.GcCount = GC.CollectionCount(0) - gcAtStart;
    }
}
