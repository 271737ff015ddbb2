/*
 * Keeps a folder of files named by their SHA-256 and fills it on demand from a local or http(s)
 * base. InitializeAsync has to run first, since it creates the folder, settles which manifest
 * applies and marks the cached files that pass their hash. Reads then go through
 * ReadVerifiedAsync, which asks EnsureCached for a job, awaits it if there is one, and hashes the
 * bytes again before returning them. A job's task runs FetchAsync and FetchIntoCacheAsync, which
 * write a temporary file and rename it once its size and digest agree. The shared state is the
 * verified set of hashes and the inflight table, which is used only under its own lock.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Lanesplit.Engine;

/// <summary>One file being fetched into the cache; shared by every operation that needs it.</summary>
internal sealed class DownloadJob
{
    /// <summary>
    /// Written by the fetching task while other threads read it for progress, hence Interlocked: a
    /// plain 64-bit read can tear on a 32-bit platform.
    /// </summary>
    private long transferred;

    public DownloadJob(CatalogueEntry entry) => Entry = entry;

    public CatalogueEntry Entry { get; }
    /// <summary>
    /// EnsureCached assigns the real task before it releases the inflight lock, so callers that
    /// receive the job from it never see the completed placeholder. Awaiting it rethrows the
    /// fetch's failure.
    /// </summary>
    public Task Task { get; set; } = Task.CompletedTask;
    public long Transferred => Interlocked.Read(ref transferred);
    public void Add(long bytes) => Interlocked.Add(ref transferred, bytes);
}

/// <summary>
/// The thread-safe half of the catalogue: reading the manifest, the cache folder, fetching files
/// from the base location (with the throttle) and checking every file against its hash. Nothing
/// here touches engine objects; it runs on the thread pool.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "the download slots' semaphore never hands out its wait handle, so it holds nothing to free; a download still running when the catalogue resets releases its slot after the store is dropped")]
internal sealed class CatalogueStore
{
    private const string CachedManifestName = "manifest.json";
    private const string PartSuffix = ".part";

    /// <summary>
    /// Used as a set; the byte value carries nothing. A hash is in here once its file has passed a
    /// check in this run. Digests are compared as lower-case hex with exact case, so an entry's
    /// Sha256 must be lower-case to match.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> verified = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by hash, not by entry key, so two entries with the same content share one running
    /// fetch. Lock this object around every use.
    /// </summary>
    private readonly Dictionary<string, DownloadJob> inflight = new(StringComparer.Ordinal);
    /// <summary>
    /// At most four files are fetched at once; further jobs wait in FetchAsync.
    /// </summary>
    private readonly SemaphoreSlim slots = new(4, 4);
    private long bytesTransferred;
    /// <summary>
    /// Volatile because initialisation sets it on a pool thread while others poll it; null means
    /// initialisation has not got that far.
    /// </summary>
    private volatile CatalogueManifest? manifest;

    public CatalogueStore(string baseLocation, string manifestName, string cacheFolder, CancellationToken cancel)
    {
        BaseLocation = baseLocation.TrimEnd('/', '\\');
        ManifestName = manifestName;
        CacheFolder = cacheFolder;
        Cancel = cancel;
    }

    public string BaseLocation { get; }
    public string ManifestName { get; }
    public string CacheFolder { get; }
    public CancellationToken Cancel { get; }
    public bool Remote => CatalogueSettings.IsHttpUrl(BaseLocation);

    /// <summary>The manifest once initialisation has read it (empty after a failed start).</summary>
    public CatalogueManifest? Manifest => manifest;

    public long BytesTransferred => Interlocked.Read(ref bytesTransferred);

    /// <summary>
    /// Looks only at the set in memory, not at the disk, so a file removed from outside still
    /// counts as cached until EnsureCached or ReadVerifiedAsync notices.
    /// </summary>
    public bool IsCached(CatalogueEntry e) => verified.ContainsKey(e.Sha256);

    public string CachePath(CatalogueEntry e)
    {
        // The name is the hash plus the entry's own extension: "cars/red.png" is stored as the
        // hash followed by ".png". An extension over 12 characters, dot included, or with
        // characters a file name cannot hold is dropped, and the hash alone still identifies the
        // content.
        string ext = Path.GetExtension(e.File);
        if (ext.Length > 12 || ext.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) ext = "";
        return Path.Combine(CacheFolder, e.Sha256 + ext);
    }

    private string SourceText(CatalogueEntry e) => Remote ? BaseLocation + "/" + e.File : Path.Combine(BaseLocation, e.File);

    // ---- start-up ----

    /// <summary>Reads the manifest (falling back to the cached copy when the base cannot be reached)
    /// and checks which cached files are intact.</summary>
    public async Task<CatalogueManifest> InitializeAsync()
    {
        // Part files left by an interrupted run are removed here, before this store starts any
        // fetch that could own one. A failure is only logged, because the manifest can still be
        // read without a usable cache.
        try
        {
            Directory.CreateDirectory(CacheFolder);
            foreach (var part in Directory.EnumerateFiles(CacheFolder, "*" + PartSuffix)) TryDelete(part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Catalogue: cannot use the cache folder {CacheFolder}: {e.Message}");
        }

        CatalogueManifest? m = null;
        Exception? failure = null;
        try
        {
            string json = await ReadManifestTextAsync().ConfigureAwait(false);
            // Parsing comes before the copy is kept, so a malformed manifest from the base cannot
            // overwrite the last good one.
            m = CatalogueManifest.Parse(json);
            WriteCachedManifest(json);
        }
        catch (Exception e) when (e is not OperationCanceledException || !Cancel.IsCancellationRequested)
        {
            // Cancelling the store skips this handler and propagates. Other failures, time-outs
            // included, fall back to the cached manifest.
            failure = e;
            string what = e is FormatException ? $"the manifest at {BaseLocation} is unreadable: {e.Message}" : e.Message;
            m = ReadCachedManifest();
            if (m is not null) Log.Warn($"Catalogue: {what}; using the cached manifest ({m.Entries.Count} entries)");
            else Log.Error($"Catalogue: {what}; no cached manifest either, the catalogue is empty");
        }

        if (m is null)
        {
            // The empty manifest is published before the throw, so code polling Manifest sees that
            // start-up has ended rather than waiting on null.
            manifest = CatalogueManifest.Empty;
            throw new CatalogueException("Initialisation failed: no manifest could be read", failure);
        }
        // Scan first, publish second: whoever sees the manifest also sees the finished set of
        // verified files.
        ScanCache(m);
        manifest = m;
        return m;
    }

    private async Task<string> ReadManifestTextAsync()
    {
        string source = Remote ? BaseLocation + "/" + ManifestName : Path.Combine(BaseLocation, ManifestName);
        if (CatalogueSettings.SimulateNetworkFailure)
            throw new RemoteProviderException($"Failed to download the manifest from {Describe(source)}: the network is unreachable (simulated)", source, 0);
        if (!Remote)
        {
            try { return await File.ReadAllTextAsync(source, Cancel).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RemoteProviderException($"Failed to download the manifest from {source}: {e.Message}", source, 0, e);
            }
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        // The linked token fires on store cancellation or on time-out. Settings of zero or below
        // count as one second.
        cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, CatalogueSettings.TimeoutSeconds)));
        try
        {
            // ResponseContentRead buffers the whole body inside this call, which suits a small
            // text read in one piece.
            using var response = await HttpService.SendFollowingAsync(HttpMethod.Get, new Uri(source), null, [], HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new RemoteProviderException($"Failed to download the manifest from {Describe(source)}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}", source, (int)response.StatusCode);
            return await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException || (e is OperationCanceledException && !Cancel.IsCancellationRequested))
        {
            // The filter lets a cancellation in only when the store itself was not cancelled, so
            // here it can only be the time-out.
            string why = e is OperationCanceledException ? "timeout" : e.Message;
            throw new RemoteProviderException($"Failed to download the manifest from {Describe(source)}: {why}", source, 0, e);
        }
    }

    private void WriteCachedManifest(string json)
    {
        try
        {
            string path = Path.Combine(CacheFolder, CachedManifestName);
            // Writing beside the target and renaming keeps the old copy whole if the write is cut
            // short. The temporary name ends in ".part", so the next start sweeps up a leftover.
            string tmp = path + PartSuffix;
            File.WriteAllText(tmp, json);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Catalogue: cannot keep a copy of the manifest: {e.Message}");
        }
    }

    private CatalogueManifest? ReadCachedManifest()
    {
        string path = Path.Combine(CacheFolder, CachedManifestName);
        if (!File.Exists(path)) return null;
        try { return CatalogueManifest.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warn($"Catalogue: the cached manifest is unreadable ({e.Message}); deleted");
            // Deleted so that later offline starts do not stumble over the same broken copy; the
            // caller treats null as having no manifest.
            TryDelete(path);
            return null;
        }
    }

    private void ScanCache(CatalogueManifest m)
    {
        foreach (var e in m.Entries)
        {
            // Entries may share content; one passing check covers the hash.
            if (verified.ContainsKey(e.Sha256)) continue;
            string path = CachePath(e);
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists) continue;
                // The length is compared first, so a truncated file is rejected without reading it
                // through.
                if (info.Length == e.Size && HashFile(path) == e.Sha256) verified[e.Sha256] = 0;
                else
                {
                    Log.Warn($"Catalogue: the cached copy of '{e.Key}' is damaged; deleted");
                    TryDelete(path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The file stays on disk but unmarked, so the next request for it starts a fetch.
                Log.Warn($"Catalogue: cannot check the cached copy of '{e.Key}': {ex.Message}");
            }
        }
    }

    // ---- fetching ----

    /// <summary>The running or a new fetch of an entry that is not cached; null when it is.</summary>
    public DownloadJob? EnsureCached(CatalogueEntry e)
    {
        // The mark alone is not enough: the file may have been deleted from outside, or the hash
        // may have been verified under another entry's extension and so another path.
        if (verified.ContainsKey(e.Sha256) && File.Exists(CachePath(e))) return null;
        lock (inflight)
        {
            if (inflight.TryGetValue(e.Sha256, out var running)) return running;
            // Reached when the file is unmarked or missing; dropping a stale mark stops IsCached
            // from reporting it while the fetch runs.
            verified.TryRemove(e.Sha256, out _);
            var job = new DownloadJob(e);
            inflight[e.Sha256] = job;
            // Started while the lock is held. FetchAsync needs the same lock to remove the job, so
            // even an instant failure cannot remove it before it is registered and its Task is
            // set.
            job.Task = Task.Run(() => FetchAsync(job));
            return job;
        }
    }

    private async Task FetchAsync(DownloadJob job)
    {
        try
        {
            // The wait stands outside the inner try: if it is cancelled no slot was taken, and
            // releasing one would raise the limit above four.
            await slots.WaitAsync(Cancel).ConfigureAwait(false);
            try { await FetchIntoCacheAsync(job).ConfigureAwait(false); }
            finally { slots.Release(); }
        }
        finally
        {
            // Runs after success and failure alike, so a failed fetch does not block the next
            // attempt. On success the hash is already marked by now.
            lock (inflight) inflight.Remove(job.Entry.Sha256);
        }
    }

    private async Task FetchIntoCacheAsync(DownloadJob job)
    {
        var e = job.Entry;
        string source = SourceText(e);
        // Speed and latency are read once, after a slot is granted; changing them does not affect
        // a transfer under way.
        long bps = CatalogueSettings.BytesPerSecond;
        int latency = CatalogueSettings.LatencyMs;
        if (CatalogueSettings.SimulateNetworkFailure)
            throw new RemoteProviderException($"Failed to download '{e.File}' from {Describe(source)}: the network is unreachable (simulated)", source, 0);
        // The delay comes before the time-out starts, so simulated latency does not use up the
        // time allowed for the file.
        if (latency > 0) await Task.Delay(latency, Cancel).ConfigureAwait(false);

        string final = CachePath(e);
        // The random piece keeps separate fetches from writing to the same temporary file, and the
        // suffix lets start-up find it.
        string part = final + "." + Guid.NewGuid().ToString("N")[..8] + PartSuffix;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        // Local copies have no time limit; only the store's token stops them.
        if (Remote) timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, CatalogueSettings.TimeoutSeconds)));
        HttpResponseMessage? response = null;
        try
        {
            Stream input;
            if (Remote)
            {
                // Returns once the headers are in, so the loop below reads the body as it arrives
                // and can throttle it, count it and stop early. The response must stay undisposed
                // until then.
                response = await HttpService.SendFollowingAsync(HttpMethod.Get, new Uri(source), null, [], HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw new RemoteProviderException($"Failed to download '{e.File}' from {Describe(source)}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}", source, (int)response.StatusCode);
                input = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            }
            else
            {
                // A buffer size of 1 turns off the stream's own buffering, which the large reads
                // below would not benefit from.
                input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            }

            var hash = new Sha256();
            long total = 0;
            await using (input.ConfigureAwait(false))
            {
                var output = CacheWrite(e, () => new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true));
                await using (output.ConfigureAwait(false))
                {
                    // With a limit, a read asks for about a tenth of a second's worth: 100000
                    // bytes/s gives 10000. The clamp keeps it within 1024 and 65536, so 2000
                    // bytes/s still reads up to 1024 at a time.
                    int chunk = bps > 0 ? (int)Math.Clamp(bps / 10, 1024, 64 * 1024) : 64 * 1024;
                    var buffer = new byte[chunk];
                    var clock = Stopwatch.StartNew();
                    while (true)
                    {
                        int n = await input.ReadAsync(buffer.AsMemory(0, chunk), timeout.Token).ConfigureAwait(false);
                        if (n == 0) break;
                        total += n;
                        // Leaves before hashing or writing, so the part file never grows past the
                        // promised size, however much the source sends.
                        if (total > e.Size) break; // more than promised: refused below
                        hash.Append(buffer.AsSpan(0, n));
                        try { await output.WriteAsync(buffer.AsMemory(0, n), timeout.Token).ConfigureAwait(false); }
                        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw CacheError(e, ex); }
                        job.Add(n);
                        // Counts bytes as they are stored, so fetches that later fail or are
                        // refused remain in the total.
                        Interlocked.Add(ref bytesTransferred, n);
                        if (bps > 0)
                        {
                            // Compares the time the bytes so far should have taken with the time
                            // they did: 20000 bytes at 10000 bytes/s after 500 ms gives 2000 - 500
                            // = 1500 ms to wait. Using the running total lets slow reads make up
                            // time instead of adding delay.
                            long due = total * 1000 / bps - clock.ElapsedMilliseconds;
                            if (due > 0) await Task.Delay((int)Math.Min(due, int.MaxValue), timeout.Token).ConfigureAwait(false);
                        }
                    }
                }
            }
            var digest = new byte[Sha256.HashSize];
            hash.Finish(digest);
            string got = Convert.ToHexStringLower(digest);
            // A short file is caught here too, as is an oversized one that left the loop early;
            // size is reported first, since the digest then says nothing more.
            if (total != e.Size || got != e.Sha256)
            {
                TryDelete(part);
                string msg = total != e.Size
                    ? $"'{e.Key}' was refused: the file fetched from {Describe(source)} is not the manifest's {e.Size.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes long"
                    : $"'{e.Key}' was refused: the SHA-256 of the file fetched from {Describe(source)} does not match the manifest";
                throw new HashMismatchException(e.Key, msg);
            }
            // The output stream is already closed here, which matters because it was opened with
            // no sharing. The 0 only satisfies CacheWrite's return type. Marking follows the move,
            // so a mark is not set before the file is in place.
            CacheWrite(e, () => { File.Move(part, final, overwrite: true); return 0; });
            verified[e.Sha256] = 0;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException
                                   || (ex is OperationCanceledException && !Cancel.IsCancellationRequested))
        {
            TryDelete(part);
            // Turns the exception into short text for the message; the original stays attached as
            // the inner error.
            string why = ex switch
            {
                OperationCanceledException => "timeout",
                FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
                HttpRequestException { StatusCode: HttpStatusCode code } => $"HTTP {(int)code}",
                _ => ex.Message,
            };
            throw new RemoteProviderException($"Failed to download '{e.File}' from {Describe(source)}: {why}", source, 0, ex);
        }
        catch
        {
            // Refusals, cache errors, HTTP status failures and store cancellation pass through
            // unchanged, so their type and details survive; only the part file is removed.
            TryDelete(part);
            throw;
        }
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>Local disk trouble is no network failure: it is reported as a cache error.</summary>
    private T CacheWrite<T>(CatalogueEntry e, Func<T> write)
    {
        try { return write(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw CacheError(e, ex); }
    }

    private CatalogueException CacheError(CatalogueEntry e, Exception ex)
        => new($"'{e.Key}' cannot be stored in the cache folder {CacheFolder}: {ex.Message}", ex);

    // ---- reading for use ----

    /// <summary>The bytes of an entry, fetched first when needed, checked against the manifest before
    /// they are handed out. A damaged cached copy is deleted and refused.</summary>
    public async Task<byte[]> ReadVerifiedAsync(CatalogueEntry e)
    {
        // The second round exists only for a file that disappeared between the check and the read.
        // A damaged copy throws at once, and since its mark is gone the next call fetches it
        // afresh.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (EnsureCached(e) is { } job) await job.Task.ConfigureAwait(false);
            string path = CachePath(e);
            byte[] bytes;
            try { bytes = await File.ReadAllBytesAsync(path, Cancel).ConfigureAwait(false); }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                verified.TryRemove(e.Sha256, out _);
                continue; // removed behind our back: fetch again once
            }
            // The mark may date from much earlier, so the bytes in memory are hashed again; what
            // is returned is exactly what was checked.
            if (bytes.LongLength == e.Size && Convert.ToHexStringLower(Sha256.HashData(bytes)) == e.Sha256) return bytes;
            verified.TryRemove(e.Sha256, out _);
            TryDelete(path);
            string msg = $"'{e.Key}' was refused: its cached file does not match the manifest's SHA-256; the cached copy was deleted";
            throw new HashMismatchException(e.Key, msg);
        }
        throw new CatalogueException($"'{e.Key}' vanished from the cache while it was being read");
    }

    /// <summary>Deletes every cached file (not while fetches run); false when something was in use.</summary>
    public bool ClearCache()
    {
        // Holding the lock throughout keeps EnsureCached from registering a new fetch while files
        // are being deleted.
        lock (inflight)
        {
            if (inflight.Count > 0) return false;
            verified.Clear();
            bool ok = true;
            try
            {
                if (!Directory.Exists(CacheFolder)) return true;
                // The manifest copy is kept so an offline start still works. One failed deletion
                // makes the result false but does not stop the rest.
                foreach (var f in Directory.EnumerateFiles(CacheFolder))
                    if (!Path.GetFileName(f).Equals(CachedManifestName, StringComparison.Ordinal)) ok &= TryDelete(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"Catalogue: clearing the cache failed: {e.Message}");
                ok = false;
            }
            return ok;
        }
    }

    private static string HashFile(string path)
    {
        // Hashes from the stream in pieces, so a large file is not loaded whole.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Convert.ToHexStringLower(Sha256.HashData(fs));
    }

    private static bool TryDelete(string path)
    {
        // Deleting a file that does not exist counts as success, so cleanup may call this before a
        // part file was ever created.
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A URL without its user information and query (which may carry passwords and tokens), or a path, for messages.</summary>
    private static string Describe(string source) => HttpService.Describe(source);
}
