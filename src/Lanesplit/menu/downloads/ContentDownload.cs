using System.Globalization;
using System.Text.RegularExpressions;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu.Downloads;

/// <summary>Where one on-demand download stands.</summary>
public enum DownloadState { Idle, Downloading, Completed, Cached, Failed, Offline, LowMemory }

/// <summary>
/// One on-demand content download through the asset catalogue (a key or a label): reads the size,
/// refuses when offline with bytes to fetch or when the memory guard says low, downloads with a
/// progress figure and ends completed, cached (nothing to fetch) or failed. One run at a time: a
/// second <see cref="Run"/> while the first runs returns the first's task.
/// </summary>
public sealed class ContentDownload(string name, object keyOrLabel)
{
    public string Name { get; } = name;
    public object KeyOrLabel { get; } = keyOrLabel;
    public DownloadState State { get; private set; }
    /// <summary>0..1; reaches 1 when the download completes (or had nothing to fetch).</summary>
    public float Progress { get; private set; }
    /// <summary>Bytes still to fetch when the run started (-1 before the size is known).</summary>
    public long Size { get; private set; } = -1;
    public bool IsRunning => running is { IsCompleted: false };

    /// <summary>Raised on the main thread whenever the state or the progress changes.</summary>
    public event Action<ContentDownload>? Changed;

    /// <summary>Answers whether a download of the given size would leave too little memory (null: never).</summary>
    public Func<long, bool>? LowMemory { get; set; }

    private Task<DownloadState>? running;

    /// <summary>Hold the download's handle for the owner (<see cref="TakeHandle"/>), who releases it,
    /// instead of letting it go when the download completes.</summary>
    public bool HoldHandle { get; init; }

    private AsyncHandle? held;

    /// <summary>The held handle of the last run, once (null when none is held).</summary>
    public AsyncHandle? TakeHandle()
    {
        var h = held;
        held = null;
        return h;
    }

    public bool Succeeded => State is DownloadState.Completed or DownloadState.Cached;

    /// <summary>The connection went while the bytes came in (the run then failed).</summary>
    public bool LostConnection { get; private set; }

    /// <summary>The text the download's widgets show for its state (the progress goes on a bar).</summary>
    public string Text => State switch
    {
        DownloadState.Downloading => "Downloading",
        DownloadState.Completed or DownloadState.Cached => "Downloaded",
        DownloadState.Failed => LostConnection ? "Download Failed" : "Not Downloaded",
        DownloadState.Offline => "Internet Not Connected",
        DownloadState.LowMemory => "Low Memory",
        _ => "Not Downloaded",
    };

    public Task<DownloadState> Run()
    {
        if (IsRunning) return running!;
        running = RunAsync();
        return running;
    }

    private void Set(DownloadState state, float progress)
    {
        State = state;
        Progress = progress;
        Changed?.Invoke(this);
    }

    private async Task<DownloadState> RunAsync()
    {
        LostConnection = false;
        Set(DownloadState.Downloading, 0f);
        try
        {
            if (!Catalogue.IsInitialized)
            {
                // Without a catalogue (never initialised) the content is taken as shipped with the app.
                Log.Warn("ContentDownload: the catalogue is not initialised; " + Name + " counts as shipped");
                Set(DownloadState.Cached, 1f);
                return State;
            }
            var sizeHandle = Catalogue.GetDownloadSizeAsync(KeyOrLabel);
            long size = await sizeHandle.Task;
            if (sizeHandle.Status != AsyncStatus.Succeeded)
            {
                Log.Warn("ContentDownload: no size for " + Name + " (" + sizeHandle.OperationException?.Message + ")");
                Set(DownloadState.Failed, 0f);
                return State;
            }
            Size = size;
            if (size > 0 && App.Reachability == NetworkReachability.NotReachable)
            {
                Set(DownloadState.Offline, 0f);
                return State;
            }
            // The guard is asked (and reports the memory band) whenever the run gets this far; it
            // refuses only a download that has bytes to fetch.
            bool low = LowMemory?.Invoke(size) == true;
            if (size <= 0)
            {
                Set(DownloadState.Cached, 1f);
                return State;
            }
            if (low)
            {
                Log.Warn("ContentDownload: too little memory for " + Name + " (" + size.ToString(CultureInfo.InvariantCulture) + " bytes)");
                Set(DownloadState.LowMemory, 0f);
                return State;
            }
            var handle = Catalogue.DownloadDependenciesAsync(KeyOrLabel, autoRelease: !HoldHandle);
            if (HoldHandle) held = handle;
            while (!handle.IsDone)
            {
                if (App.Reachability == NetworkReachability.NotReachable)
                {
                    Log.Warn("ContentDownload: the connection went during " + Name);
                    LostConnection = true;
                    Set(DownloadState.Failed, Progress);
                    return State;
                }
                Set(DownloadState.Downloading, handle.PercentComplete);
                await EngineTask.Delay(50);
            }
            if (handle.Status == AsyncStatus.Succeeded) Set(DownloadState.Completed, 1f);
            else
            {
                Log.Warn("ContentDownload: " + Name + " failed: " + handle.OperationException?.Message);
                Set(DownloadState.Failed, Progress);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("ContentDownload: " + Name + " failed: " + e.Message);
            Set(DownloadState.Failed, Progress);
        }
        return State;
    }
}

/// <summary>The memory guard of the larger downloads: the available memory must stay above the
/// download's size plus a margin.</summary>
public static class MemoryGuard
{
    public const int DefaultMarginMb = 800;
    public const string MemInfoPath = "/proc/meminfo";
    private static readonly Regex Digits = new(@"\d+", RegexOptions.Compiled);

    /// <summary>Low when margin + size (MB) is at least the available memory (MB).</summary>
    public static bool IsLow(long assetSize, long availableKb, int marginMb = DefaultMarginMb)
        => marginMb + assetSize / 1048576 >= availableKb / 1024;

    /// <summary>Reads the available memory (kB) from a meminfo file; false when it is missing or unreadable.</summary>
    public static bool TryReadAvailableKb(string path, out long kb)
    {
        kb = 0;
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                string l = line.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal);
                if (!l.Contains("memavailable", StringComparison.Ordinal)) continue;
                var m = Digits.Match(l);
                if (m.Success) kb = long.Parse(m.Value, CultureInfo.InvariantCulture);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Warn("MemoryGuard: cannot read " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The guard of a download of <paramref name="assetSize"/> bytes: low when the margin plus the
    /// size (MB) is at least the available memory; it reports the memory band first. Memory that
    /// cannot be read is not low; an error is.</summary>
    public static bool IsLowMemory(long assetSize, string assetName, int marginMb = DefaultMarginMb, string path = MemInfoPath)
    {
        try
        {
            int threshold = marginMb + (int)(assetSize / 1048576);
            LowMemoryAndEventSend(threshold, assetName, marginMb, path);
            return TryReadAvailableKb(path, out long kb) && threshold >= kb / 1024;
        }
        catch (Exception e)
        {
            Log.Warn("MemoryGuard: " + assetName + ": " + e.Message);
            return true;
        }
    }

    /// <summary>Sends <paramref name="assetName"/> + "MemoryInfo" with the band of the available memory
    /// ("lowMemory"; "defaultValue" when it cannot be read, "greater than 500" when above the
    /// threshold, -1 standing for the margin); true when the memory is at or below the threshold.</summary>
    public static bool LowMemoryAndEventSend(int thresholdMb, string assetName, int marginMb = DefaultMarginMb, string path = MemInfoPath)
    {
        try
        {
            string band = "defaultValue";
            bool low = false;
            if (TryReadAvailableKb(path, out long kb))
            {
                if (thresholdMb == -1) thresholdMb = marginMb;
                low = kb / 1024 <= thresholdMb;
                band = low ? Band(kb) : "greater than 500";
            }
            Log.Info(assetName + "MemoryInfo-parameter=" + band);
            FirebaseAnalyticsManager.Instance?.SendAnalytics(assetName + "MemoryInfo", new Dictionary<string, object> { ["lowMemory"] = band });
            return low;
        }
        catch (Exception e)
        {
            Log.Warn("MemoryGuard: " + assetName + ": " + e.Message);
            return true;
        }
    }

    /// <summary>The analytics band of an available-memory reading (kB).</summary>
    public static string Band(long availableKb)
    {
        if (availableKb >= 512000) return "greater than 500";
        int step = (int)(availableKb / 51200) + 1;
        return "less than " + (step * 50).ToString(CultureInfo.InvariantCulture);
    }
}
