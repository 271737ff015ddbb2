/*
 * Follows catalogue downloads from a published content folder into the cache, covering sizes,
 * progress, hash checks, network errors and launches without a base location. Tests publish files
 * with known sizes, usually start the catalogue with Init, and then wait for handles with Done or
 * sample them with Pump.Until. Failures are read from the handle's status and exception chain: a
 * HashMismatchException means wrong content, a RemoteProviderException means the file could not be
 * fetched. The order of publishing, damaging files, changing settings and initialising decides
 * which failure a test meets.
 */
using Lanesplit.Engine;
using Lanesplit.Engine.Tests.Net;

namespace Lanesplit.Engine.Tests.AssetCatalogue;

public sealed class CatalogueDownloadTests : CatalogueTestBase
{
    /// <summary>
    /// The sizes are what the tests count with: "bikes" is 20,000 + 30,000 = 50,000 bytes and "env"
    /// is 1,000. The seeds let a test build the same content again for comparison.
    /// </summary>
    private void PublishBikesAndEnv() => Publish(b => b
        .AddBytes("bike_a", "bikes/a.bin", Bytes(20_000, 1), "bikes")
        .AddBytes("bike_b", "bikes/b.bin", Bytes(30_000, 2), "bikes")
        .AddBytes("env", "env/patch.bin", Bytes(1_000, 3), "env"));

    [Fact]
    public void A_downloaded_label_reads_size_zero_at_once_and_a_second_download_transfers_nothing()
    {
        PublishBikesAndEnv();
        Init();

        var size = Catalogue.GetDownloadSizeAsync("bikes");
        Assert.True(size.IsDone); // answered at once after initialisation
        Assert.Equal(50_000, size.Result);

        var first = Done(Catalogue.DownloadDependenciesAsync("bikes"));
        Assert.Equal(AsyncStatus.Succeeded, first.Status);
        var status = first.GetDownloadStatus();
        Assert.Equal((50_000L, 50_000L, 1f), (status.TotalBytes, status.DownloadedBytes, status.Percent));
        // Exactly the two files are counted; fetching the manifest during Init adds nothing to
        // this number.
        Assert.Equal(50_000, Catalogue.BytesTransferred);

        Assert.Equal(0, Catalogue.GetDownloadSizeAsync("bikes").Result);
        Assert.Equal(0, Catalogue.GetDownloadSizeAsync(new[] { "bike_a", "bike_b" }).Result);
        // The other label keeps its full size, so a download marks only its own files as cached.
        Assert.Equal(1_000, Catalogue.GetDownloadSizeAsync("env").Result);

        var second = Catalogue.DownloadDependenciesAsync("bikes");
        // No step has run since the call, so a fully cached label has to finish inside the call
        // itself.
        Assert.True(second.IsDone);
        Assert.Equal(AsyncStatus.Succeeded, second.Status);
        Assert.Equal(0, second.GetDownloadStatus().TotalBytes);
        // With zero bytes to fetch, progress must still read 1 and not the result of dividing zero
        // by zero.
        Assert.Equal(1f, second.PercentComplete);
        Host.Step(3);
        Assert.Equal(50_000, Catalogue.BytesTransferred);

        // The next launch finds the cache intact.
        Restart();
        Init();
        Assert.Equal(0, Catalogue.GetDownloadSizeAsync("bikes").Result);
        Done(Catalogue.DownloadDependenciesAsync("bikes"));
        // The counter starts from zero with the new launch and stays there, which shows that the
        // files came from the cache.
        Assert.Equal(0, Catalogue.BytesTransferred);
    }

    [Fact]
    public void Throttled_progress_never_goes_back_and_ends_at_one()
    {
        Publish(b => b
            .AddBytes("p1", "p/1.bin", Bytes(60_000, 4), "road")
            .AddBytes("p2", "p/2.bin", Bytes(60_000, 5), "road"));
        Init();
        // Set after Init, so only the download is slowed. Even one after the other, 120,000 bytes
        // at this rate take about 0.3 s plus latency, far below the 10 s limit.
        CatalogueSettings.BytesPerSecond = 400_000;
        CatalogueSettings.LatencyMs = 20;

        var h = Catalogue.DownloadDependenciesAsync("road");
        // Samples are taken before the first step, during the pumping and once after the end, so a
        // drop at either edge would show too.
        var percents = new List<float> { h.PercentComplete };
        var bytes = new List<long> { h.GetDownloadStatus().DownloadedBytes };
        Assert.True(Pump.Until(Host, () => h.IsDone, 10_000, () =>
        {
            percents.Add(h.PercentComplete);
            bytes.Add(h.GetDownloadStatus().DownloadedBytes);
        }));
        percents.Add(h.PercentComplete);

        Assert.Equal(AsyncStatus.Succeeded, h.Status);
        for (int i = 1; i < percents.Count; i++) Assert.True(percents[i] >= percents[i - 1], $"progress fell at sample {i}");
        for (int i = 1; i < bytes.Count; i++) Assert.True(bytes[i] >= bytes[i - 1]);
        Assert.Contains(percents, p => p > 0f && p < 1f); // the throttle made progress visible
        Assert.Equal(1f, percents[^1]);
        Assert.Equal(120_000, h.GetDownloadStatus().DownloadedBytes);
    }

    [Fact]
    public void A_base_file_whose_hash_does_not_match_is_refused_and_reported_by_key()
    {
        PublishBikesAndEnv();
        // Written after publishing, so the manifest still holds the old hash. With the length
        // unchanged, a size check alone would not notice.
        File.WriteAllBytes(Path.Combine(Content, "bikes/a.bin"), Bytes(20_000, 99)); // same size, other bytes
        Init();

        var h = Done(Catalogue.DownloadDependenciesAsync("bikes"));
        Assert.Equal(AsyncStatus.Failed, h.Status);
        Assert.True(h.PercentComplete < 1f);
        // A chain without such an exception gives null, and the key comparison below then fails as
        // it should.
        var mismatch = FindInChain<HashMismatchException>(h.OperationException);
        Assert.Equal("bike_a", mismatch?.Key);
        Assert.Null(RemoteProviderException.FindIn(h.OperationException)); // not a network failure
        Assert.True(Logged(LogLevel.Error, "'bike_a' was refused"));

        Assert.False(Catalogue.IsCached("bike_a"));
        Assert.True(Catalogue.IsCached("bike_b")); // the good file of the label still arrived
        // Only the refused file is still owed: 50,000 - 30,000 = 20,000.
        Assert.Equal(20_000, Catalogue.GetDownloadSizeAsync("bikes").Result);
        // A refused download must not leave its partial file behind in the cache.
        Assert.Empty(Directory.GetFiles(CacheDir, "*.part"));
    }

    [Fact]
    public void A_damaged_cached_copy_is_refused_deleted_and_fetched_again_next_time()
    {
        PublishBikesAndEnv();
        Init();
        Done(Catalogue.DownloadDependenciesAsync("env"));
        // Single works because only "env" was downloaded; a second cached .bin file would make it
        // throw.
        var cached = Directory.GetFiles(CacheDir, "*.bin").Single();
        var damaged = File.ReadAllBytes(cached);
        // XOR with 0xFF flips all eight bits, so the byte changes whatever its value was, while
        // the file keeps its length.
        damaged[10] ^= 0xFF;
        File.WriteAllBytes(cached, damaged);

        // This load fails instead of quietly fetching a new copy. Deleting the damaged file is
        // what lets the later load start from the base location again.
        var load = Done(Catalogue.LoadAssetAsync<byte[]>("env"));
        Assert.Equal(AsyncStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Equal("env", FindInChain<HashMismatchException>(load.OperationException)?.Key);
        Assert.True(Logged(LogLevel.Error, "'env' was refused"));
        Assert.False(File.Exists(cached));
        Assert.False(Catalogue.IsCached("env"));

        var again = Done(Catalogue.LoadAssetAsync<byte[]>("env"));
        Assert.Equal(AsyncStatus.Succeeded, again.Status);
        Assert.Equal(Bytes(1_000, 3), again.Result);
    }

    [Theory]
    [InlineData(true)]  // the network is down
    [InlineData(false)] // the base location lacks the file
    public void A_network_failure_is_never_success_or_full_progress_and_carries_the_download_error(bool offline)
    {
        PublishBikesAndEnv();
        Init();
        // Either fault is brought in only after Init, because Init needs the base location to read
        // the manifest and asserts success.
        if (offline) CatalogueSettings.SimulateNetworkFailure = true;
        else File.Delete(Path.Combine(Content, "bikes/b.bin"));

        var percents = new List<float>();
        var load = Catalogue.LoadAssetAsync<byte[]>("bike_b");
        Assert.True(Pump.Until(Host, () => load.IsDone, 10_000, () => percents.Add(load.PercentComplete)));
        Assert.Equal(AsyncStatus.Failed, load.Status);
        Assert.True(load.PercentComplete < 1f);
        Assert.True(load.GetDownloadStatus().Percent < 1f);
        // The samples cover the whole load, so even a brief jump to full progress before the
        // failure would be caught.
        Assert.DoesNotContain(1f, percents);
        // The error travels in Status and OperationException, not in the task, so code that awaits
        // must check the handle and not rely on a catch.
        Assert.True(load.Task.IsCompletedSuccessfully); // awaiting a failed load does not throw
        Assert.Null(Pump.ResultOf(load.Task));

        var net = RemoteProviderException.FindIn(load.OperationException);
        Assert.NotNull(net);
        Assert.StartsWith("Failed to download", net!.WebRequestError);
        Assert.Contains("bikes/b.bin", net.WebRequestError);

        var download = Done(Catalogue.DownloadDependenciesAsync("bikes"));
        // In the missing-file case "bike_a" can still be fetched, yet one file that cannot is
        // enough to fail the whole label.
        Assert.Equal(AsyncStatus.Failed, download.Status);
        Assert.NotNull(RemoteProviderException.FindIn(download.OperationException));
    }

    [Fact]
    public void Unknown_keys_fail_on_their_handles_without_throwing_even_before_initialisation()
    {
        PublishBikesAndEnv();
        // No InitializeAsync: the first operation starts the catalogue by itself.
        var early = Catalogue.LoadAssetAsync<string>("no_such_key");
        // Waiting here also gives the catalogue time to start, which is why the size query below
        // can be answered without a step.
        Done(early);
        Assert.Equal(AsyncStatus.Failed, early.Status);
        Assert.Equal("no_such_key", FindInChain<InvalidKeyException>(early.OperationException)?.Key);
        Assert.True(Logged(LogLevel.Error, "no_such_key"));

        var size = Catalogue.GetDownloadSizeAsync("no_such_label");
        Assert.True(size.IsDone);
        Assert.Equal(AsyncStatus.Failed, size.Status);
        Assert.Equal(0, size.Result);

        // One known label beside an unknown key: the whole request fails at once, and the byte
        // count at the end shows that "bikes" was not fetched either.
        var download = Catalogue.DownloadDependenciesAsync(new[] { "bikes", "nope" });
        Assert.Equal(AsyncStatus.Failed, download.Status);
        Assert.True(download.PercentComplete < 1f);
        Assert.Null(RemoteProviderException.FindIn(download.OperationException));

        // A reference made without a GUID is treated like an unknown key: it ends as a failed
        // handle.
        var empty = Done(Catalogue.LoadAssetAsync<byte[]>(new AssetReference()));
        Assert.Equal(AsyncStatus.Failed, empty.Status);
        Assert.Equal(0, Catalogue.BytesTransferred);
    }

    [Fact]
    public void Without_a_base_location_the_next_launch_runs_on_the_cached_manifest_and_files()
    {
        PublishBikesAndEnv();
        Init();
        // Only "bikes" is cached. "env" is left out on purpose, to be the file that is listed in
        // the manifest but cannot be fetched.
        Done(Catalogue.DownloadDependenciesAsync("bikes"));

        // The override runs after the usual settings are applied, so it replaces the content
        // folder. The cache folder stays the same and holds the manifest from the first launch.
        Restart(() => CatalogueSettings.BaseLocation = Path.Combine(Root, "unreachable"));
        Init();
        Assert.True(Logged(LogLevel.Warning, "using the cached manifest"));
        Assert.Equal(0, Catalogue.GetDownloadSizeAsync("bikes").Result);
        var cached = Done(Catalogue.LoadAssetAsync<byte[]>("bike_a"));
        Assert.Equal(Bytes(20_000, 1), cached.Result);
        var missing = Done(Catalogue.LoadAssetAsync<byte[]>("env"));
        Assert.NotNull(RemoteProviderException.FindIn(missing.OperationException));

        // Nothing cached and nothing reachable: initialisation itself fails, loads fail cleanly.
        Directory.Delete(CacheDir, true);
        Restart(() => CatalogueSettings.BaseLocation = Path.Combine(Root, "unreachable"));
        // Done is called directly because Init would assert success.
        var init = Done(Catalogue.InitializeAsync());
        Assert.Equal(AsyncStatus.Failed, init.Status);
        Assert.NotNull(RemoteProviderException.FindIn(init.OperationException));
        Assert.Equal(AsyncStatus.Failed, Done(Catalogue.LoadAssetAsync<byte[]>("bike_a")).Status);
    }

    [Fact]
    public void An_http_base_location_serves_the_manifest_and_files_and_reports_missing_ones()
    {
        PublishBikesAndEnv();
        // Serves the content folder under "/cat/". The prefix is five characters long, so
        // "/cat/bikes/a.bin" becomes "bikes/a.bin"; a path without the prefix becomes empty and is
        // answered with 404.
        using var server = new LocalHttpServer((ctx, req) =>
        {
            string rel = req.Path.StartsWith("/cat/", StringComparison.Ordinal) ? req.Path[5..] : "";
            string path = Path.Combine(Content, rel);
            return rel.Length > 0 && File.Exists(path)
                ? LocalHttpServer.Write(ctx, 200, File.ReadAllBytes(path), "application/octet-stream")
                : LocalHttpServer.Write(ctx, 404, "{\"error\":\"not found\"}", "application/json");
        });
        // Removed after publishing, so the manifest still lists the file and the client asks for
        // it, only to get the 404.
        File.Delete(Path.Combine(Content, "env/patch.bin"));
        Restart(() => CatalogueSettings.BaseLocation = server.Url + "/cat/");
        Init();

        var bikes = Done(Catalogue.DownloadDependenciesAsync("bikes"));
        Assert.Equal(AsyncStatus.Succeeded, bikes.Status);
        Assert.Equal(50_000, Catalogue.BytesTransferred);

        var env = Done(Catalogue.DownloadDependenciesAsync("env"));
        var net = RemoteProviderException.FindIn(env.OperationException);
        Assert.Equal(404, net?.ResponseCode);
        Assert.Contains("HTTP 404", net!.WebRequestError);
    }

    /// <summary>
    /// Starts with the exception itself and returns the outermost match, or null if there is none
    /// or e is null. It follows InnerException only, so of an AggregateException it sees just the
    /// first inner exception.
    /// </summary>
    private static T? FindInChain<T>(Exception? e) where T : Exception
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is T t) return t;
        return null;
    }
}
