using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu.Downloads;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Menu;

/// <summary>
/// The menu's on-demand downloads: a bike's model, the sci-fi content, the racing content and the
/// world-tour road. Each runs through its own <see cref="ContentDownload"/> (one run at a time), sets
/// its downloaded flag on success and reports start, completion and failure once per run.
/// </summary>
public sealed partial class HR_MainMenuHandler
{
    public const string RacingLabel = WorldCatalogue.RacingLabel;

    /// <summary>Memory margin (MB) the racing download must leave free.</summary>
    public int memoryThreshHold = MemoryGuard.DefaultMarginMb;

    public readonly ContentDownload sciFiDownload = new("SciFi", WorldCatalogue.SciFiLabel);
    public readonly ContentDownload worldTourDownload = new("WorldTour", WorldCatalogue.WorldTourLabel);
    public ContentDownload racingDownload = new("RacingMode", RacingLabel);
    public ContentDownload? bikeDownload;

    public bool isSciFiDownloading => sciFiDownload.IsRunning;
    public bool _racingModeIsDownloading => racingDownload.IsRunning;

    private static readonly OwnAnalytics.IntParameter[] RacingParams = [new("RacingMode", 0)];

    /// <summary>The racing content; <paramref name="postDownloadingAction"/> runs when a run ends
    /// (not when the content was already downloaded). A call during a run joins that run.</summary>
    public async void LoadRacingMode(Action? postDownloadingAction)
    {
        try
        {
            if (GameState.RacingModeDownloaded) return;
            bool first = !racingDownload.IsRunning;
            racingDownload.LowMemory ??= size => DeviceInfo.IsLowTotalRAM() || MemoryGuard.IsLowMemory(size, "RacingMode", memoryThreshHold);
            var run = racingDownload.Run();
            if (first && racingDownload.State == DownloadState.Downloading) OwnAnalytics.GenericIntEvent("Racing_Mode_Download_Start", RacingParams);
            var state = await run;
            if (first)
            {
                if (racingDownload.Succeeded) GameState.RacingModeDownloaded = true;
                if (state == DownloadState.Completed) OwnAnalytics.GenericIntEvent("Racing_Mode_Download_Complete", RacingParams);
                else if (state is DownloadState.Failed or DownloadState.Offline) OwnAnalytics.GenericIntEvent("Racing_Mode_Download_Fail", RacingParams);
            }
            postDownloadingAction?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("HR_MainMenuHandler.LoadRacingMode: " + e.Message);
            postDownloadingAction?.Invoke();
        }
    }

    /// <summary>The world-tour road; <paramref name="after"/> runs when the run ends.</summary>
    public async void DownloadWorldTour(Action? after)
    {
        try
        {
            if (DeviceInfo.IsLowDeviceAndLowRam())
            {
                Log.Warn("HR_MainMenuHandler: the world tour is not downloaded on a low-memory device");
                after?.Invoke();
                return;
            }
            if (worldTourDownload.IsRunning) return;
            await worldTourDownload.Run();
            if (worldTourDownload.Succeeded) GameState.IsWorldTourDownloaded = true;
            after?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("HR_MainMenuHandler.DownloadWorldTour: " + e.Message);
        }
    }

    /// <summary>The sci-fi content (before the first sci-fi bike); cached content sets the flag too.
    /// The created bikes are destroyed so the next display builds them anew.</summary>
    public async Task DownloadSciFi()
    {
        if (sciFiDownload.IsRunning) { await sciFiDownload.Run(); return; }
        await sciFiDownload.Run();
        if (sciFiDownload.Succeeded) GameState.IsSciFiEnvDownloaded = true;
        DestroyCreatedBikes();
    }

    /// <summary>Downloads bike <paramref name="index"/>'s garage content when the bike is downloadable and
    /// not downloaded yet; true when the model may be built. Start, completion and failure are sent once.</summary>
    private async Task<bool> FetchBike(int index, PlayerBikes.Bike row)
    {
        if (!row.isDownloadable || GameState.IsBikeDownloaded(index)) return true;
        if (string.IsNullOrEmpty(row.garageBike))
        {
            Log.Warn("HR_MainMenuHandler: bike " + index + " has no garage content to download");
            return false;
        }
        var p = new OwnAnalytics.IntParameter[] { new("bikeIndex", index) };
        var download = bikeDownload = new ContentDownload("Bike" + index, row.garageBike) { HoldHandle = true };
        download.Changed += d =>
        {
            if (bikeDownloadProgress.IsAlive()) bikeDownloadProgress!.Value = d.Progress;
        };
        var run = download.Run();
        if (download.State == DownloadState.Downloading) OwnAnalytics.GenericIntEvent("Bike_Download_Start", p);
        var state = await run;
        if (download.Succeeded)
        {
            GameState.BikeDownloaded(index);
            if (state == DownloadState.Completed) OwnAnalytics.GenericIntEvent("Bike_Download_Complete", p);
            return true;
        }
        SetActive(bikeDownloadProgress, false);
        ShowNotDownloaded(download.Text);
        OwnAnalytics.GenericIntEvent("Bike_Download_Fail", p);
        return false;
    }

    /// <summary>The catalogue handles of the menu's bike downloads, held until the next bike download
    /// or the end of the menu scene.</summary>
    public readonly List<AsyncHandle> _AllEnv_AllBikeReleaseMainMenu = new();

    /// <summary>Releases every held handle still valid (the list keeps its entries) and destroys the
    /// created bikes.</summary>
    public Task ReleaseCatalogueHandles()
    {
        foreach (var h in _AllEnv_AllBikeReleaseMainMenu)
            if (h.IsValid()) Catalogue.Release(h);
        DestroyCreatedBikes();
        return Task.CompletedTask;
    }

    private void DestroyCreatedBikes()
    {
        for (int i = 0; i < _createdBikes.Length; i++)
        {
            if (_createdBikes[i].IsAlive()) Destroy(_createdBikes[i]);
            _createdBikes[i] = null;
        }
    }
}
