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
    /// <summary>The quality level drawn (0..2).</summary>
    public int Quality { get; set; }
    /// <summary>The last run's weather and time of day; null when no run showed them (menus, sci-fi).</summary>
    public string? Weather { get; set; }
    public string? TimeOfDay { get; set; }
    public double MeanFrameMs { get; set; }
    /// <summary>Processor time of the whole process (every thread: the game, its workers and, in a
    /// window, the software renderer's) per frame after the warm-up: the work a frame costs, which a
    /// busy machine stretches less than the frame's wall time.</summary>
    public double CpuMsPerFrame { get; set; }
    public double WorstFrameMs { get; set; }
    /// <summary>Bytes the main thread allocated per measured frame, scene loads included.</summary>
    public long AllocatedBytesPerFrame { get; set; }
    /// <summary>Bytes every thread allocated per measured frame, scene loads included.</summary>
    public long AllThreadsBytesPerFrame { get; set; }
    /// <summary>Bytes every thread allocated per frame of steady riding (a second or more after a
    /// scene load, the race on, not crashed or paused); null when no such frame was run.</summary>
    public double? RidingBytesPerFrame { get; set; }
    public int RidingFrames { get; set; }
    public int GcCount { get; set; }
    /// <summary>Window runs: the time from one presented frame to the next after the first 2 s
    /// (mean, 99th percentile, worst) and the frame rate it makes; null headless.</summary>
    public double? FrameIntervalMeanMs { get; set; }
    public double? FrameIntervalP99Ms { get; set; }
    public double? FrameIntervalWorstMs { get; set; }
    public double? Fps { get; set; }
    /// <summary>Window runs: draw calls, triangles and texture binds per frame after the warm-up
    /// (every pass: sky, scene, shadows, particles, screen effects, interface), and the same split
    /// by pass.</summary>
    public double? DrawCalls { get; set; }
    public double? Triangles { get; set; }
    public double? TextureSwitches { get; set; }
    public Dictionary<string, PassDraws>? DrawsByPass { get; set; }
    /// <summary>Milliseconds from the process start to the end of the first frame.</summary>
    public double StartupMs { get; set; }
    /// <summary>Live heap (after a full collection) one minute into the run and at its end, in
    /// MB: measured in headless runs with a report only (the collections would show in a window).</summary>
    public double? LiveHeapMbAtOneMinute { get; set; }
    public double? LiveHeapMbAtEnd { get; set; }
    /// <summary>The process's resident memory one minute into the run and at its end (before the
    /// live heap's collections), in MB, measured when the live heap is.</summary>
    public double? ResidentMbAtOneMinute { get; set; }
    public double? ResidentMbAtEnd { get; set; }
    /// <summary>The process's peak working set, in MB.</summary>
    public double PeakMemoryMb { get; set; }
    public int WarmupFrames { get; set; }
    public double? DistanceKm { get; set; }
    /// <summary>The top speed in km/h of the ridden bike: its speed step at its stored upgrade level
    /// (NOS aside); null when no bike rides.</summary>
    public int? TopSpeedKmh { get; set; }
    public long? Score { get; set; }
    public int? NearMisses { get; set; }
    public int? Crashes { get; set; }
    public string? State { get; set; }
    /// <summary>How the current run ended: "won", "failed", "over" (endless, world tour, time trial
    /// out of time) or "running"; null when no run was ridden.</summary>
    public string? Outcome { get; set; }
    /// <summary>A challenge run: the level's objective kind, and its progress (current and target
    /// value as the objective panel counts them); null in other runs.</summary>
    public string? Objective { get; set; }
    public string? ObjectiveProgress { get; set; }
    /// <summary>A time trial: the checkpoints collected in the current run; null in other runs.</summary>
    public int? Checkpoints { get; set; }
    /// <summary>Every coin and key the ends of the runs paid (level-up rewards included), and the
    /// experience level at the end; null when no run scene was loaded.</summary>
    public long? CoinsPaid { get; set; }
    public long? KeysPaid { get; set; }
    public int? XpLevel { get; set; }
    /// <summary>A race: the player's place, and each computer rider's distance ahead of the player
    /// in metres (negative: behind); null in other runs.</summary>
    public int? Place { get; set; }
    public List<RivalDistance>? Rivals { get; set; }
    /// <summary>An island or angle-jump run: the island and angle-jump progress (highest level reached)
    /// and the last measured jump in metres; null when no such run was ridden.</summary>
    public int? IslandLevel { get; set; }
    public int? AngleJumpLevel { get; set; }
    public double? JumpDistance { get; set; }
    /// <summary>A stunt race: the level played and the currency its completion paid (0 until
    /// then); null outside the stunt game.</summary>
    public int? StuntLevel { get; set; }
    public int? Reward { get; set; }

    /// <summary>Every run that ended in the process, in order (a restart, NEXT or the way to the menu
    /// ends one); the fields above describe the current run. Null when no run scene was loaded.</summary>
    public List<RunRecord>? Runs { get; set; }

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

/// <summary>What one pass of the window's frame drew, per frame: draw calls, triangles, texture binds.</summary>
public sealed record PassDraws(double Calls, double Triangles, double TextureSwitches);

/// <summary>One computer rider in the report: its name, metres ahead of the player, and whether it
/// lies crashed.</summary>
public sealed record RivalDistance(string Name, double Distance, bool Crashed);

/// <summary>One run that ended: its mode ("endless", "challenge", "timetrial", "racing", "island",
/// "anglejump", "worldtour"), the level it played (null for the modes without levels), how it ended
/// ("won", "failed", "over", or "left" when the player restarted or went to the menu before its end),
/// a race's finishing place (null otherwise), its distance in km and score, and the coins and keys
/// paid since the run before it left (its results and their level-up rewards).</summary>
public sealed record RunRecord(string Mode, int? Level, string Outcome, int? Place, double DistanceKm, long Score, long CoinsPaid, long KeysPaid);
