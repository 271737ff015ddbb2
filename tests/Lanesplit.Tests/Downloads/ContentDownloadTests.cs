/*
 * Tests content downloads through ContentDownload, the menu handler that starts them, and the
 * memory guard. The download tests initialise the catalogue, start the work inside a host call and
 * then step frames until it ends. Network conditions come from static settings for speed, failure
 * and reachability, changed before a run or in the middle of one. The memory guard works on plain
 * numbers and a small text file, so its tests need no engine.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Platform.Analytics;
using Lanesplit.Menu.Downloads;
using Lanesplit.Tests.World;

namespace Lanesplit.Tests.Downloads;

public sealed class ContentDownloadTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loads an empty scene, starts the catalogue inside a host call and steps until it is ready;
    /// the tests call this before they download or build a menu.
    /// </summary>
    private void Init()
    {
        f.Load(_ => { });
        f.Host.Call(() => Catalogue.InitializeAsync());
        Assert.True(f.Await(() => Catalogue.IsInitialized));
    }

    /// <summary>
    /// Starts the run inside a host call and waits until its task completes, so reading the result
    /// cannot block. A failed download comes back as a state, whereas an exception in the task
    /// would surface here and fail the test.
    /// </summary>
    private DownloadState RunToEnd(ContentDownload d, List<float>? progress = null)
    {
        if (progress is not null) d.Changed += x => progress.Add(x.Progress);
        Task<DownloadState>? task = null;
        f.Host.Call(() => task = d.Run());
        Assert.True(f.Await(() => task!.IsCompleted));
        return task!.Result;
    }

    /// <summary>
    /// Each row holds the setup, the content key and the expected state, progress and label. The
    /// setup word selects the conditions in the test below and also names the download.
    /// </summary>
    public static TheoryData<string, string, DownloadState, float, string> Cases => new()
    {
        { "online", "Racing", DownloadState.Completed, 1f, "Downloaded" },
        { "cached", "Racing", DownloadState.Cached, 1f, "Downloaded" },
        { "offline", "Bikes/Bike07/Garage", DownloadState.Offline, 0f, "Internet Not Connected" },
        { "failing", "WorldTour", DownloadState.Failed, 0f, "Not Downloaded" },
        { "lowmemory", "SciFi", DownloadState.LowMemory, 0f, "Low Memory" },
        { "missing", "NoSuchContent", DownloadState.Failed, 0f, "Not Downloaded" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_run_ends_in_the_state_its_conditions_give(string setup, string key, DownloadState expected, float progress, string text)
    {
        Init();
        // Fetching the key beforehand leaves the run nothing to load, which is why its size is 0
        // at the end.
        if (setup == "cached") f.Download(key);
        if (setup == "offline") App.ReachabilityOverride = NetworkReachability.NotReachable;
        if (setup == "failing") CatalogueSettings.SimulateNetworkFailure = true;
        var d = new ContentDownload(setup, key);
        // Replaces the memory check with one that says low, so the case does not depend on the
        // machine.
        if (setup == "lowmemory") d.LowMemory = _ => true;

        Assert.Equal(expected, RunToEnd(d));
        Assert.Equal((expected, progress, text), (d.State, d.Progress, d.Text));
        Assert.False(d.IsRunning);
        if (setup == "cached") Assert.Equal(0, d.Size);
        // The size is known even when offline or failing, so it must not be read as a sign that
        // anything arrived.
        if (setup is "online" or "offline" or "failing") Assert.True(d.Size > 0);
    }

    [Fact]
    public void A_throttled_download_shows_rising_progress_to_full_and_a_second_run_joins_the_first()
    {
        Init();
        // Slows the fetch so that it spans many frames; at full speed no value between 0 and 1
        // might be seen.
        CatalogueSettings.BytesPerSecond = 20_000;
        var d = new ContentDownload("world tour", "WorldTour");
        var seen = new List<float>();
        d.Changed += x => seen.Add(x.Progress);
        Task<DownloadState>? a = null, b = null;
        // Both calls are made in one host call, so the second finds the first unfinished and must
        // return the same task instead of starting another fetch.
        f.Host.Call(() => { a = d.Run(); b = d.Run(); });
        Assert.Same(a, b);
        // Frames step on without waiting for the fetch to settle, so its progress shows part-way.
        var until = DateTime.UtcNow.AddSeconds(60);
        // The short sleep gives the throttled fetch real time to move on, and the 60 s limit turns
        // a hang into a failed assertion.
        while (!a!.IsCompleted && DateTime.UtcNow < until) { f.Host.Step(); Thread.Sleep(5); }
        Assert.True(a!.IsCompleted);

        Assert.Equal(DownloadState.Completed, d.State);
        // Equal neighbours are fine, as a change may be raised without new progress.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], "progress fell at " + i);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal(1f, seen[^1]);
        // A remaining size of 0 shows that the content is now held locally.
        Assert.Equal(0, Catalogue.GetDownloadSizeAsync("WorldTour").Result);
    }

    [Fact]
    public void A_failed_run_can_be_retried_by_the_next_press()
    {
        Init();
        CatalogueSettings.SimulateNetworkFailure = true;
        // The same object runs twice: a run that has ended must not be handed back as the answer
        // to the next press, unlike one still in progress.
        var d = new ContentDownload("racing", "Racing");
        Assert.Equal(DownloadState.Failed, RunToEnd(d));
        CatalogueSettings.SimulateNetworkFailure = false;
        Assert.Equal(DownloadState.Completed, RunToEnd(d));
    }

    [Fact]
    public void The_menu_sets_each_flag_on_success_only_and_runs_the_callbacks_after_a_failure_too()
    {
        Init();
        HR_MainMenuHandler menu = null!;
        f.Host.Call(() => menu = new GameObject("Menu").AddComponent<HR_MainMenuHandler>());
        CatalogueSettings.SimulateNetworkFailure = true;
        int racingDone = 0, tourDone = 0;
        f.Host.Call(() => { menu.LoadRacingMode(() => racingDone++); menu.DownloadWorldTour(() => tourDone++); });
        Assert.True(f.Await(() => racingDone == 1 && tourDone == 1));
        Assert.False(GameState.RacingModeDownloaded);
        Assert.False(GameState.IsWorldTourDownloaded);
        Assert.Equal("Not Downloaded", menu.racingDownload.Text);

        CatalogueSettings.SimulateNetworkFailure = false;
        // The counters carry on from 1, so a value of 2 means each callback ran once for the
        // failure and once for the success.
        f.Host.Call(() => { menu.LoadRacingMode(() => racingDone++); menu.DownloadWorldTour(() => tourDone++); });
        Assert.True(f.Await(() => racingDone == 2 && tourDone == 2));
        Assert.True(GameState.RacingModeDownloaded);
        Assert.True(GameState.IsWorldTourDownloaded);

        // Already downloaded: the racing button neither downloads nor calls back.
        f.Host.Call(() => menu.LoadRacingMode(() => racingDone++));
        // Five frames give a stray callback time to arrive before the count is checked.
        f.Host.Step(5);
        Assert.Equal(2, racingDone);
    }

    [Fact]
    public void Mode_selection_fetches_the_racing_content_and_reports_the_memory_band_on_the_way()
    {
        // Racing mode is unlocked before the menu loads; opening the mode selection is then enough
        // to start the fetch, with no press on a button.
        GameState.IsRacingModeUnlocked = true;
        f.Load(MainMenuScene.Build, HR_MainMenuHandler.BuildIndex);
        f.Host.Call(() => Catalogue.InitializeAsync());
        Assert.True(f.Await(() => Catalogue.IsInitialized));
        var menu = HR_MainMenuHandler.Instance!;
        f.Host.Call(() => menu.EnableMenu(menu.modsSelectionMenu));
        Assert.True(f.Await(() => GameState.RacingModeDownloaded));
        var sent = JsonLinesAnalytics.ReadAll(Path.Combine(f.T.DataPath, JsonLinesAnalytics.FileName));
        // Single demands exactly one such event, so a fetch that reported its memory twice would
        // fail here.
        var band = Assert.Single(sent, e => e.Name == "RacingModeMemoryInfo").Parameters["lowMemory"];
        // The band depends on the memory free on the machine, so a pattern covers the possible
        // texts instead of one fixed value.
        Assert.Matches("^(defaultValue|greater than 500|less than [1-5]?[05]0)$", band);
        Assert.Equal("Downloaded", menu.racingDownload.Text);
    }

    [Fact]
    public void A_connection_lost_while_the_bytes_come_in_fails_the_run_with_its_own_text()
    {
        Init();
        CatalogueSettings.BytesPerSecond = 20_000;
        var d = new ContentDownload("world tour", "WorldTour");
        Task<DownloadState>? task = null;
        f.Host.Call(() => task = d.Run());
        var until = DateTime.UtcNow.AddSeconds(60);
        // Waits until bytes are coming in and the size is known. Cutting the connection before the
        // run starts would give the Offline state and its text instead.
        while (!(d.State == DownloadState.Downloading && d.Size > 0) && DateTime.UtcNow < until) { f.Host.Step(); Thread.Sleep(5); }
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        while (!task!.IsCompleted && DateTime.UtcNow < until) { f.Host.Step(); Thread.Sleep(5); }
        Assert.Equal((DownloadState.Failed, "Download Failed"), (d.State, d.Text));
    }

    [Fact]
    public void A_bike_download_holds_its_handle_until_the_next_bike_or_the_menu_closes()
    {
        Init();
        HR_MainMenuHandler menu = null!;
        f.Host.Call(() => menu = new GameObject("Menu").AddComponent<HR_MainMenuHandler>());
        // Searches for two downloadable bikes instead of fixing their numbers, so the list may be
        // reordered as long as it holds at least two.
        int first = Array.FindIndex(PlayerBikes.Instance!.bikes, b => b.isDownloadable);
        int second = Array.FindIndex(PlayerBikes.Instance.bikes, first + 1, b => b.isDownloadable);
        f.Host.Call(() => menu.SelectCarIndex(first));
        Assert.True(f.Await(() => menu._createdBikes[first] is not null));
        var held = Assert.Single(menu._AllEnv_AllBikeReleaseMainMenu);
        Assert.True(held.IsValid());

        f.Host.Call(() => menu.SelectCarIndex(second));
        Assert.True(f.Await(() => menu._createdBikes[second] is not null));
        // Choosing the next bike releases the previous handle and empties its slot, so content for
        // bikes no longer shown does not pile up.
        Assert.False(held.IsValid());
        Assert.Null(menu._createdBikes[first]);
        var last = menu._AllEnv_AllBikeReleaseMainMenu[^1];
        Assert.True(last.IsValid());

        f.Host.Call(() => EngineObject.Destroy(menu.GameObject));
        // Destroying the menu releases the last handle as well; the frames let the destruction
        // take effect.
        f.Host.Step(2);
        Assert.False(last.IsValid());
    }

    [Fact]
    public void Cached_sci_fi_content_sets_its_flag()
    {
        Init();
        f.Download("SciFi");
        HR_MainMenuHandler menu = null!;
        Task? t = null;
        f.Host.Call(() => { menu = new GameObject("Menu").AddComponent<HR_MainMenuHandler>(); t = menu.DownloadSciFi(); });
        Assert.True(f.Await(() => t!.IsCompleted));
        // Content already present ends as Cached and not Completed, and the flag has to be set for
        // that outcome too.
        Assert.Equal(DownloadState.Cached, menu.sciFiDownload.State);
        Assert.True(GameState.IsSciFiEnvDownloaded);
    }
}

public sealed class MemoryGuardTests
{
    /// <summary>
    /// The size is in bytes and the available memory in kB, so the rows multiply by 1048576 and
    /// 1024 to speak in MB. With a size of 0 only the margin of 800 MB counts, and 801 lies above
    /// it.
    /// </summary>
    [Theory]
    [InlineData(150L * 1048576, 700L * 1024, true)]    // 800 + 150 >= 700
    [InlineData(150L * 1048576, 950L * 1024, true)]    // equal counts as low
    [InlineData(150L * 1048576, 951L * 1024, false)]
    [InlineData(0L, 801L * 1024, false)]
    public void The_guard_wants_the_size_plus_the_margin_free(long size, long availableKb, bool low)
        => Assert.Equal(low, MemoryGuard.IsLow(size, availableKb));

    /// <summary>
    /// Each upper bound belongs to the next band: 50 MB is 51200 kB, so 51199 is still "less than
    /// 50" while 51200 is "less than 100". The last band starts at 500 * 1024 = 512000.
    /// </summary>
    [Theory]
    [InlineData(0L, "less than 50")]
    [InlineData(51199L, "less than 50")]
    [InlineData(51200L, "less than 100")]
    [InlineData(511999L, "less than 500")]
    [InlineData(512000L, "greater than 500")]
    [InlineData(700L * 1024, "greater than 500")]
    public void Bands_follow_the_available_memory(long kb, string band) => Assert.Equal(band, MemoryGuard.Band(kb));

    [Fact]
    public void The_meminfo_file_gives_the_available_memory_and_a_missing_file_is_not_low()
    {
        string dir = Path.Combine(Path.GetTempPath(), "meminfo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "meminfo");
            // MemFree is set far lower than MemAvailable to show which line is read. 716800 kB is
            // 700 MB, less than the 800 + 150 MB wanted, so the guard reports low.
            File.WriteAllText(file, "MemTotal:       16000000 kB\nMemFree:   100 kB\nMemAvailable:     716800 kB\n");
            Assert.True(MemoryGuard.TryReadAvailableKb(file, out long kb));
            Assert.Equal(716800, kb);
            Assert.True(MemoryGuard.IsLowMemory(150L * 1048576, "RacingMode", path: file));

            string missing = Path.Combine(dir, "none");
            Assert.False(MemoryGuard.TryReadAvailableKb(missing, out _));
            // An unreadable amount counts as enough, even for a huge size; a platform without this
            // file could otherwise never download.
            Assert.False(MemoryGuard.IsLowMemory(long.MaxValue / 2, "RacingMode", path: missing));
        }
        finally { Directory.Delete(dir, true); }
    }
}
