/*
 * Tests downloading at three levels: single routines made by AddressableManager, the progress bar
 * that runs several of them, and the downloader that fetches a set of environment patches and
 * marks it in the prefs. Each test loads a small scene through the fixture and steps frames until
 * the work ends. Failures are made by deleting a published file, asking for an unknown key or
 * reporting no network.
 */
using Brastin;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Tests.World;

public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so a file deleted by one test comes from that
    /// test's own fixture.
    /// </summary>
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    private static AssetReferenceSO Ref(string key) => new(new AssetReference(key), null);

    /// <summary>Makes a key's file unreachable at the base location (a network failure for it).</summary>
    private void Unreachable(string key)
    {
        var m = CatalogueManifest.Parse(File.ReadAllText(Path.Combine(f.BaseFolder, CatalogueSettings.DefaultManifestName)));
        // The manifest still lists the key, so the lookup succeeds and only the fetch fails. That
        // differs from an unknown key, which fails at the lookup.
        File.Delete(Path.Combine(f.BaseFolder, m.FindKey(key)!.File));
    }

    private void Run(DownloadRoutine r)
    {
        Assert.True(f.Await(() => !r.Step()));
    }

    [Fact]
    public void Each_routine_keeps_its_own_outcome_and_events_and_every_kind_of_failure_is_reported()
    {
        f.Load(_ => { });
        Unreachable("Village");
        int ok = 0, okFailed = 0, missingFailed = 0, netFailed = 0;
        var good = Ref("Airport");
        var a = AddressableManager<Prefab>.DownloadAssetFromServer(good, 3, () => ok++, () => okFailed++);
        var b = AddressableManager<Prefab>.DownloadAssetFromServer(Ref("NoSuchKey"), 3, null, () => missingFailed++);
        var c = AddressableManager<Prefab>.DownloadAssetFromServer(Ref("Village"), 3, null, () => netFailed++);
        // The single & steps all three routines in each frame; && would stop at the first one
        // still running and hold the others back.
        Assert.True(f.Await(() => !a.Step() & !b.Step() & !c.Step()));

        Assert.Equal(DownloadOutcome.Succeeded, a.Outcome);
        Assert.Equal((1, 0), (ok, okFailed));
        Assert.IsType<Prefab>(good.objectReference);
        // The second argument is the number of downloads sharing a bar, so one finished routine of
        // three shows 1/3.
        Assert.Equal(1f / 3f, a.Progress, 4);
        Assert.Equal(DownloadOutcome.Failed, b.Outcome);
        Assert.Equal(1, missingFailed);
        Assert.Equal(DownloadOutcome.Failed, c.Outcome);
        Assert.Equal(1, netFailed);
        Assert.StartsWith("Failed to download", c.Error);
        Assert.True(b.Progress < 1f / 3f && c.Progress < 1f / 3f);   // a failure never shows its share full
    }

    [Fact]
    public void Offline_a_routine_fails_at_once_with_its_error_event()
    {
        f.Load(_ => { });
        App.ReachabilityOverride = NetworkReachability.NotReachable;
        int failed = 0;
        var r = AddressableManager<Prefab>.DownloadAssetFromServer(Ref("Airport"), 1, null, () => failed++);
        // The very first step already returns false: without a network there is nothing to wait
        // for.
        Assert.False(r.Step());
        Assert.Equal(DownloadOutcome.Failed, r.Outcome);
        Assert.Equal(1, failed);
    }

    [Fact]
    public void A_load_already_running_hands_out_nothing_yet_and_every_pending_success_is_delivered()
    {
        f.Load(_ => { });
        var so = Ref("Forest");
        // The "unset" marker tells a callback that was given null from one that was not called at
        // all.
        object? first = "unset", second = "unset";
        AddressableManager<Prefab>.LoadAssetAsync(so, p => first = p);
        AddressableManager<Prefab>.LoadAssetAsync(so, p => second = p);   // the reference's load is running
        // The second request is answered at once with null rather than queued behind the running
        // load.
        Assert.Null(second);
        Assert.True(f.Await(() => first is Prefab));
        Assert.Same(first, so.objectReference);
        // A finished load must leave the shared handle table, or later requests would find a stale
        // entry.
        Assert.Empty(AddressableManager<Prefab>._operationHandles);
    }

    private DownloadAssetReference Bar(params AssetReferenceSO[] refs)
    {
        DownloadAssetReference bar = null!;
        f.Load(_ =>
        {
            // The object stays inactive until its references are added, so the bar does not start
            // on an empty list.
            var go = new GameObject("Bar", null, active: false);
            go.AddComponent<Image>();
            bar = go.AddComponent<DownloadAssetReference>();
            bar.assetReferenceSOs.AddRange(refs);
            go.SetActive(true);
        });
        return bar;
    }

    [Fact]
    public void The_bar_fills_only_when_every_reference_has_loaded()
    {
        var bar = Bar(Ref("Airport"), Ref("SeaPort"));
        int done = 0, errors = 0;
        bar.postLoadingAction.AddListener(() => done++);
        bar.downloadErrorAction.AddListener(() => errors++);
        Assert.True(f.Await(() => bar.Completed));
        Assert.Equal(1f, bar.ShownProgress);
        Assert.Equal(1f, bar.GetComponent<Image>()!.FillAmount);
        Assert.Equal((1, 0), (done, errors));
    }

    [Fact]
    public void A_failed_reference_keeps_the_bar_below_full_reports_and_can_be_retried()
    {
        Unreachable("SeaPort");
        var bar = Bar(Ref("Airport"), Ref("SeaPort"));
        int done = 0, errors = 0;
        bar.postLoadingAction.AddListener(() => done++);
        bar.downloadErrorAction.AddListener(() => errors++);
        // The count is checked first because the routines don't exist until the bar has started,
        // and indexing them earlier would throw.
        Assert.True(f.Await(() => bar.Routines.Count == 2 && bar.Routines[0].IsDone && bar.Routines[1].IsDone));
        f.Host.Step(2);
        // One reference of two has loaded, so the bar stands at 1/2; the failed one adds nothing.
        Assert.Equal(0.5f, bar.ShownProgress, 3);
        Assert.Equal((0, 1), (done, errors));
        // Publishing again restores the deleted file, so the retry can succeed and the completion
        // event comes exactly once.
        WorldCatalogueRepublish();
        bar.Retry();
        Assert.True(f.Await(() => bar.Completed));
        Assert.Equal(1, done);
    }

    private void WorldCatalogueRepublish() => global::Lanesplit.Ride.World.Content.WorldCatalogue.Publish(f.BaseFolder);

    [Fact]
    public void A_bar_with_a_reference_without_guid_switches_itself_off()
    {
        var bar = Bar(Ref("Airport"), Ref(""));
        f.Host.Step();
        Assert.False(bar.Enabled);
        // The valid first reference gets no routine either: one bad reference stops the whole bar.
        Assert.Empty(bar.Routines);
    }

    // ---- the environment-patch downloader ----

    private HighwayPatchesDownloader Downloader(bool worldTour, params string[] keys)
    {
        HighwayPatchesDownloader d = null!;
        f.Load(_ =>
        {
            // Created inactive for the same reason as the bar: the flags and keys must be in place
            // when the downloader wakes.
            var go = new GameObject("Downloader", null, active: false);
            d = go.AddComponent<HighwayPatchesDownloader>();
            d.HighwayDownloader = !worldTour;
            d.WorldTourModeDownloader = worldTour;
            d.HighwayPatchesRefrences = Array.ConvertAll(keys, k => new AssetReference(k));
            go.SetActive(true);
        }, index: 1);
        return d;
    }

    private void Finish(HighwayPatchesDownloader d)
    {
        // One step lets the pass begin; without it the wait could end at once, before anything had
        // run.
        f.Host.Step();
        Assert.True(f.Await(() => !d.IsPassRunning));
    }

    [Fact]
    public void The_highway_set_is_fetched_one_by_one_skipping_what_is_cached_and_then_marked()
    {
        // One key is cached beforehand, so the pass must skip it and still count it.
        f.Download("SolarFarm");
        var d = Downloader(false, "Village", "SolarFarm", "Airport");
        f.Host.Step();
        Assert.True(d.IsPassRunning);
        Assert.False(d.StartDownloading());   // the pass of the start is running
        Finish(d);
        // The counter has gone past all three references, the cached one included.
        Assert.Equal(3, d.EnvironmentCounter);
        Assert.Equal(1, Prefs.GetInt(HighwayPatchesDownloader.HighwayEnvDownloadedKey, 0));
        // A remaining download size of 0 means that the file is already in the cache.
        Assert.Equal(0L, Catalogue.GetDownloadSizeAsync("Airport").Result);
    }

    [Fact]
    public void A_failure_on_the_second_reference_leaves_the_set_unmarked_and_the_counter_on_it()
    {
        Unreachable("SolarFarm");
        var d = Downloader(false, "Village", "SolarFarm", "Airport");
        Finish(d);
        // The counter is a zero-based index, so 1 is the second reference, the one that failed;
        // the pass did not go on to the third.
        Assert.Equal(1, d.EnvironmentCounter);
        Assert.False(d.isAsyncRunning);
        Assert.Equal(0, Prefs.GetInt(HighwayPatchesDownloader.HighwayEnvDownloadedKey, 0));
        Assert.True(f.T.Logs.Contains(HighwayPatchesDownloader.FailedMessage));
    }

    [Fact]
    public void The_world_tour_set_walks_every_reference_before_it_is_marked_downloaded()
    {
        var d = Downloader(true, "CaliforniaBridge", "ArchBridge", "WorldTour/Traffic/Van");
        int told = 0;
        HighwayPatchesDownloader.SetDownloaded += _ => told++;
        Finish(d);
        Assert.True(GameState.IsWorldTourDownloaded);
        Assert.Equal(1, told);
        // The mark alone would not prove the walk, so each key is also checked for having nothing
        // left to download.
        foreach (var k in new[] { "CaliforniaBridge", "ArchBridge", "WorldTour/Traffic/Van" }) Assert.Equal(0L, Catalogue.GetDownloadSizeAsync(k).Result);
    }

    [Fact]
    public void A_world_tour_set_with_a_failed_reference_is_not_marked()
    {
        Unreachable("ArchBridge");
        var d = Downloader(true, "CaliforniaBridge", "ArchBridge");
        Finish(d);
        Assert.False(GameState.IsWorldTourDownloaded);
    }

    [Fact]
    public void An_empty_set_writes_no_key()
    {
        var d = Downloader(false);
        f.Host.Step(3);
        Assert.False(d.IsPassRunning);
        // HasKey is used because reading the key with a default of 0 could not tell a missing key
        // from a stored 0.
        Assert.False(Prefs.HasKey(HighwayPatchesDownloader.HighwayEnvDownloadedKey));
    }
}
