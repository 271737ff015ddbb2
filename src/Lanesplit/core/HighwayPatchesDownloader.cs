using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Fetches road and environment content from the catalogue ahead of play, one reference after the
/// other, and records in the store when a whole set is present: the highway downloader works
/// through its references while the main menu is open; the world-tour downloader is started by the
/// menu when the player asks for the world-tour content. One pass runs at a time; a pass awaits the
/// download size of each reference and marks the set downloaded only once every reference of it
/// has been found present or fetched.
/// </summary>
public sealed class HighwayPatchesDownloader : Component
{
    public const string HighwayEnvDownloadedKey = "HighwayEnvDownloaded";
    public const string FailedMessage = "Failed to load assets with tag: ";
    public const int MainMenuIndex = 1;

    private static Action<HighwayPatchesDownloader>? setDownloaded;

    static HighwayPatchesDownloader()
    {
        Engine.Engine.RegisterStaticReset(static () => setDownloaded = null);
    }

    /// <summary>Raised when a downloader has recorded its whole set (the menu refreshes its locks).</summary>
    public static event Action<HighwayPatchesDownloader>? SetDownloaded
    {
        add => setDownloaded += value;
        remove => setDownloaded -= value;
    }

    public AssetReference[] HighwayPatchesRefrences = [];
    public int EnvironmentCounter;
    public bool HighwayDownloader;
    public bool WorldTourModeDownloader;
    /// <summary>The dependency download under way, or the last one (the menu shows its progress).</summary>
    public AsyncHandle? asyncoperationDownload;
    /// <summary>True from the start of a dependency download until its load step ends.</summary>
    public bool isAsyncRunning;

    private bool passRunning;

    /// <summary>A pass is under way.</summary>
    public bool IsPassRunning => passRunning;

    protected override void Start()
    {
        EnvironmentCounter = 0;
        StartDownloading();
    }

    /// <summary>Starts a pass; refused (false) while one is running.</summary>
    public bool StartDownloading()
    {
        if (passRunning)
        {
            Log.Warn($"HighwayPatchesDownloader '{Name}': a pass is already running");
            return false;
        }
        passRunning = true;
        var r = StartRoutine(Pass());
        if (r is null) passRunning = false;
        return r is not null;
    }

    private IEnumerator Pass()
    {
        try
        {
            if (WorldTourModeDownloader) EnvironmentCounter = 0;
            while (EnvironmentCounter < HighwayPatchesRefrences.Length)
            {
                var reference = HighwayPatchesRefrences[EnvironmentCounter];
                var size = Catalogue.GetDownloadSizeAsync(reference);
                if (!size.IsDone) yield return size;
                bool known = size.Status == AsyncStatus.Succeeded;
                long bytes = size.Result;
                Catalogue.Release(size);
                if (!known)
                {
                    Log.Error(FailedMessage + reference);
                    yield break;
                }
                if (bytes <= 0)
                {
                    EnvironmentCounter++;
                    continue;
                }
                if (App.Reachability == NetworkReachability.NotReachable) yield break;

                var download = Catalogue.DownloadDependenciesAsync(reference);
                if (asyncoperationDownload is { } old && old.IsValid() && !ReferenceEquals(old, download)) Catalogue.Release(old);
                asyncoperationDownload = download;
                isAsyncRunning = true;
                if (!download.IsDone) yield return download;
                if (download.Status != AsyncStatus.Succeeded)
                {
                    Log.Error(FailedMessage + reference);
                    isAsyncRunning = false;
                    yield break;
                }
                var load = Catalogue.LoadAssetAsync<Prefab>(reference);
                if (!load.IsDone) yield return load;
                bool loaded = load.Status == AsyncStatus.Succeeded;
                var asset = load.Result;
                Catalogue.Release(load);
                isAsyncRunning = false;
                if (!loaded)
                {
                    Log.Warn($"HighwayPatchesDownloader: {reference} was fetched but could not be loaded");
                    yield break;
                }
                DownloadingCompleted(asset);
                // The highway chain goes on only while the main menu is open.
                if (HighwayDownloader && Engine.Scenes.ActiveIndex != MainMenuIndex && EnvironmentCounter < HighwayPatchesRefrences.Length) yield break;
            }
            if (HighwayPatchesRefrences.Length > 0) MarkSetDownloaded();
        }
        finally
        {
            passRunning = false;
        }
    }

    /// <summary>A reference was fetched and loads: on to the next one.</summary>
    public void DownloadingCompleted(object? loadedObject)
    {
        _ = loadedObject;
        EnvironmentCounter++;
    }

    private void MarkSetDownloaded()
    {
        if (HighwayDownloader) Prefs.SetInt(HighwayEnvDownloadedKey, 1);
        else if (WorldTourModeDownloader) GameState.IsWorldTourDownloaded = true;
        else return;
        setDownloaded?.Invoke(this);
    }

    protected override void OnDestroy()
    {
        if (asyncoperationDownload is { } h && h.IsValid()) Catalogue.Release(h);
    }
}
