/*
 * Turns the items of a reply into ready pictures and videos, using two independent routines that
 * each have their own cancellation source. LoadAndAssignDataByRecursive starts MediaWalk, which
 * hands one item at a time to GetTexture or GetVideo and waits for it; DownloadVideoOnDemand
 * starts OnDemand for a single entry that GetVideo set aside at a cap. Both video paths meet in
 * FetchVideo, which reports through a VideoFetch object. Decoding, file writes and cache cleaning
 * go through OffMainThread, while the shared static lists are read and filled only in the routines
 * themselves. A walk that ends without being cancelled logs its totals and starts the one cache
 * clean-up.
 */
using Lanesplit.Engine;
using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>The media walk: one item after another in reply order, pictures into memory, videos
/// into the cache folder, under the per-launch video caps; and the on-demand video download.</summary>
public sealed partial class UTM_Handler
{
    /// <summary>
    /// ResetStatics puts MediaTimeoutSeconds back to this value, so a changed timeout does not
    /// outlive a static reset.
    /// </summary>
    public const int DefaultMediaTimeoutSeconds = 60;

    /// <summary>Seconds one media download may take (an answer that never ends included).</summary>
    public static int MediaTimeoutSeconds { get; set; } = DefaultMediaTimeoutSeconds;

    /// <summary>
    /// Counts repeats after the first attempt: a picture is requested at most six times, with five
    /// pauses of delayOneSecond between.
    /// </summary>
    private const int MaxPictureRetries = 5;
    private const int ShownTextChars = 60;

    /// <summary>
    /// Null means that routine is not running; IsOnDemandDownloadRunning rests on this.
    /// </summary>
    private Routine? mediaWalk, onDemandDownload;
    /// <summary>
    /// One source per run. A source whose run ended by itself stays here until the matching stop
    /// method disposes it.
    /// </summary>
    private CancellationTokenSource? walkCancel, onDemandCancel;
    /// <summary>
    /// Set before the clean-up starts, so one that fails is not tried again by this handler.
    /// </summary>
    private bool cacheCleaned;

    /// <summary>The media walk of this launch is running.</summary>
    public bool IsMediaWalkRunning { get; private set; }

    /// <summary>An on-demand video download is running.</summary>
    public bool IsOnDemandDownloadRunning => onDemandDownload is not null;

    /// <summary>Starts the media walk at <paramref name="index"/> of the reply (a walk still running
    /// is stopped first).</summary>
    public void LoadAndAssignDataByRecursive(UTM_Obj_Class reply, int index)
    {
        // Both checks come before StopWalk, so a bad reply throws and leaves a running walk
        // untouched.
        ArgumentNullException.ThrowIfNull(reply);
        if (reply.UTM_Data is null) throw new ArgumentException("the reply has no UTM_Data", nameof(reply));
        StopWalk();
        walkCancel = new CancellationTokenSource();
        IsMediaWalkRunning = true;
        // The walk gets its own array, so later changes to the reply's list cannot shift its
        // index. A negative index starts at the first item; one past the end downloads nothing but
        // still reaches the totals and the clean-up.
        mediaWalk = StartRoutine(MediaWalk(reply.UTM_Data.ToArray(), Math.Max(0, index), walkCancel.Token));
    }

    /// <summary>
    /// Cancels before stopping the routine, so the pending request is told to end and MediaWalk's
    /// finally block, if it runs, sees the cancelled token and skips the totals and the clean-up.
    /// The fields are reset here as well, without relying on that block. Does no harm when no walk
    /// runs; OnDisable calls it too.
    /// </summary>
    private void StopWalk()
    {
        walkCancel?.Cancel();
        walkCancel?.Dispose();
        walkCancel = null;
        if (mediaWalk is { } r) StopRoutine(r);
        mediaWalk = null;
        IsMediaWalkRunning = false;
    }

    /// <summary>
    /// Carries a step's verdict back to MediaWalk, because an iterator method can have neither a
    /// return value of its own nor ref or out parameters.
    /// </summary>
    private sealed class StepOutcome
    {
        /// <summary>
        /// True stops the walk after this item. Skipped or refused items leave it false, so the
        /// next item still gets its turn.
        /// </summary>
        public bool EndWalk;
    }

    private IEnumerator MediaWalk(Variables[] items, int index, CancellationToken cancel)
    {
        try
        {
            for (int i = index; i < items.Length; i++)
            {
                // Connection and memory are checked again before each item, since the downloads
                // before it may have taken minutes and filled memory with pictures.
                if (IsNoInternet())
                {
                    ShowDebugLog("Internet Not Available.", DebugType.logWarning);
                    Log.Warn("Cross-promotion: the internet went away; the rest of the promotions are not downloaded");
                    yield break;
                }
                if (IsLowMemory())
                {
                    ShowDebugLog("Available Memory Less Then " + memoryThreshold + "MB", DebugType.LogError);
                    Log.Warn("Cross-promotion: available memory is at most " + memoryThreshold + " MB; the rest of the promotions are not downloaded");
                    yield break;
                }
                var item = items[i];
                var outcome = new StepOutcome();
                // Type texts are matched exactly here, although IsImageDownloadable and
                // IsVideoDownloadable ignore case: "Icon" would fall to the default branch and end
                // the walk.
                switch (item.type)
                {
                    case "icon" or "smartbanner" or "native" or "interstitial":
                        yield return GetTexture(item, cancel);
                        break;
                    case "iconvideo" or "bannervideo" or "nativevideo" or "interstitialvideo" or "rewardedvideo":
                        yield return GetVideo(item, outcome, cancel);
                        break;
                    default:
                        ShowDebugLog("UTM Type " + item.type + " not defined", DebugType.Log);
                        Log.Warn("Cross-promotion: item " + (i + 1) + " has the unknown type '" + Shown(item.type) + "'; it and the items after it are not downloaded");
                        outcome.EndWalk = true;
                        break;
                }
                // A cancelled download ends its step quietly, without setting EndWalk, so the
                // token has to be checked here too.
                if (outcome.EndWalk || cancel.IsCancellationRequested) yield break;
            }
        }
        finally
        {
            // Reached from each way out of the loop, including the early exits for no internet,
            // low memory and an unknown type.
            IsMediaWalkRunning = false;
            mediaWalk = null;
            // A cancelled walk has filled its lists only in part, and cleaning against them would
            // use up the single clean-up of this handler.
            if (!cancel.IsCancellationRequested)
            {
                Log.Info("Cross-promotion: " + Count(iconList, smartBannerList, nativeList, interstitialList) + " pictures and "
                         + Count(iconVideoList, bannerVideoList, nativeVideoList, interstitialVideoList, rewardedVideoList) + " videos ready");
                CleanCacheOnce();
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted as background work (the
    /// headless runner waits for it, so runs repeat).</summary>
    internal static Task<T> OffMainThread<T>(Func<T> work)
    {
        // Counted before the task is queued, so there is no moment when work is waiting but not
        // counted.
        BackgroundWork.Begin();
        return Task.Run(() =>
        {
            // The finally keeps the count balanced when the work throws. The exception stays in
            // the task, which is why callers check IsCompletedSuccessfully before they read
            // Result.
            try { return work(); }
            finally { BackgroundWork.End(); }
        });
    }

    /// <summary>
    /// A list that was never created counts as 0: lists of 2 and 3 items and a null one give 5.
    /// </summary>
    private static int Count<T>(params List<T>?[] lists) => lists.Sum(l => l?.Count ?? 0);

    /// <summary>A server text cut short and without control characters, for a log line.</summary>
    private static string Shown(string? text)
    {
        // Control characters are dropped before the cut, so they use up none of the 60 places. A
        // plain title of 70 characters gives its first 60 and an ellipsis.
        var s = new string((text ?? "").Where(c => !char.IsControl(c)).Take(ShownTextChars).ToArray());
        return (text?.Length ?? 0) > ShownTextChars ? s + "…" : s;
    }

    private void Refused(Variables item, string what, string why)
        => Log.Warn("Cross-promotion: " + what + " '" + Shown(item.title) + "' refused: " + why);

    // ---- pictures ----

    private IEnumerator GetTexture(Variables item, CancellationToken cancel)
    {
        // A picture this app has no space for is passed over without a log line; the walk goes on.
        if (!IsImageDownloadable(item.type, item.screen)) yield break;
        if (!PromoMedia.IsAllowedAddress(item.file))
        {
            Refused(item, "picture", "its address is not https (plain http only to this machine)");
            yield break;
        }
        int failures = 0;
        // Sent once per picture, before the loop, so retries are not counted as further requests.
        AnalyticsSent("UTM_TextureRequest_Send");
        HttpResult result;
        while (true)
        {
            var request = HttpDownload.GetBytesCappedAsync(item.file, PromoMedia.MaxPictureBytes, MediaTimeoutSeconds, cancel);
            yield return request;
            result = request.Result;
            if (result.IsCancelled) yield break;
            // Only network errors other than a timeout are repeated. Repeating timeouts could hold
            // up the whole walk for six times 60 seconds on one picture at the default setting.
            if (!result.IsNetworkError || result.IsTimeout) break;
            ShowDebugLog("Network Connection Error (retry - " + (failures + 1) + " time(s)). Error: " + result.Error, DebugType.logWarning);
            // failures is still the count before this one: it is 0 at the first failure and 5 at
            // the sixth, which gives up.
            if (failures >= MaxPictureRetries)
            {
                AnalyticsSent("UTM_TextureRequest_Error", new Dictionary<string, object> { ["error"] = result.Error });
                Log.Warn("Cross-promotion: picture '" + Shown(item.title) + "' could not be fetched (" + result.Error + ")");
                yield break;
            }
            failures++;
            yield return Wait.Seconds(delayOneSecond);
        }
        // Must come before the general failure check below, which would otherwise take these two
        // cases and send no analytics event for them.
        if (result.IsTimeout || result.Error == HttpDownload.TooLargeError)
        {
            AnalyticsSent("UTM_TextureRequest_Error", new Dictionary<string, object> { ["error"] = result.Error });
            Refused(item, "picture", result.IsTimeout ? "no whole answer within " + MediaTimeoutSeconds + " s" : "larger than " + PromoMedia.MaxPictureBytes + " bytes");
            yield break;
        }
        if (!result.IsSuccess)
        {
            Refused(item, "picture", result.Error);
            yield break;
        }
        // The downloaded bytes decide the format, not the item's address or type. Only PNG goes
        // on, because Texture2D.FromPng is the only decoder used here.
        var signature = PromoMedia.SignatureOf(result.Bytes);
        if (signature != PromoMedia.Signature.Png)
        {
            Refused(item, "picture", signature == PromoMedia.Signature.Jpeg ? "JPEG pictures are not decoded by this build" : "the file is not a PNG or JPEG picture");
            yield break;
        }
        var bytes = result.Bytes;
        string name = "UTM_" + PromoMedia.CacheFileName(item.title, item.id);
        var decode = OffMainThread(() => Texture2D.FromPng(bytes, name));
        yield return decode;
        // Result would rethrow the exception of a failed decode, so the status is tested first. A
        // failed or null decode drops this picture without a log line, and the walk goes on.
        if (!decode.IsCompletedSuccessfully || decode.Result is not { } texture) yield break;
        var data = new ImageData(item, Sprite.Create(texture));
        // ListFor creates the list on first use, so a kind with no picture ready may still have a
        // null list.
        var list = ListFor(data.typeOf);
        list.Add(data);
        ShowDebugLog(list.Count + PictureWord(data.typeOf), DebugType.Log);
        AnalyticsSent("UTM_TextureRequest_Successful");
    }

    /// <summary>
    /// Each text starts with a space because the list's count is put before it, as in "3 Icon
    /// Downloaded".
    /// </summary>
    private static string PictureWord(UTM_Type type) => type switch
    {
        UTM_Type.icon => " Icon Downloaded",
        UTM_Type.smartBanner => " Banner Downloaded",
        UTM_Type.native => " Native Downloaded",
        _ => " Interstitial Downloaded",
    };

    // ---- videos ----

    private IEnumerator GetVideo(Variables item, StepOutcome outcome, CancellationToken cancel)
    {
        if (!IsVideoDownloadable(item.type, item.screen)) yield break;
        // Low storage skips only this video. The walk goes on, since pictures are kept in memory
        // and need no room in the cache folder.
        if (IsLowROM()) yield break;
        string? path;
        try
        {
            Directory.CreateDirectory(PromoMedia.CacheFolder);
            path = PromoMedia.CachePath(PromoMedia.CacheFolder, item.title, item.id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("Cross-promotion: the video cache folder cannot be made (" + e.Message + "); the rest of the promotions are not downloaded");
            // Without the folder no later video could be stored either, so the walk ends here, and
            // the pictures after this item are not fetched.
            outcome.EndWalk = true;
            yield break;
        }
        // The file name is built from the item's title and id, which come with the reply. A null
        // path is refused before anything is downloaded.
        if (path is null)
        {
            Refused(item, "video", "its cache file would lie outside " + PromoMedia.CacheFolderName);
            yield break;
        }
        if (!PromoMedia.IsAllowedAddress(item.file))
        {
            Refused(item, "video", "its address is not https (plain http only to this machine)");
            yield break;
        }
        // The cap counts videos that are ready, not items seen, so a failed download leaves its
        // place to the next item. With a limit of 2 and two ready, the third rewarded video is
        // only noted with its path, for DownloadVideoOnDemand to fetch later.
        if (item.type == "rewardedvideo" && (rewardedVideoList?.Count ?? 0) >= maxRewardedVideoLimit)
        {
            (rewardedVideoListForOnDemandDownload ??= new()).Add(new VideoData(item, path));
            yield break;
        }
        // The same rule with the interstitial limit, 3 by default. The other video kinds have no
        // cap.
        if (item.type == "interstitialvideo" && (interstitialVideoList?.Count ?? 0) >= maxInterstitialVideoLimit)
        {
            (interstitialVideoListForOnDemandDownload ??= new()).Add(new VideoData(item, path));
            yield break;
        }
        var fetched = new VideoFetch();
        yield return FetchVideo(item, path, fetched, cancel);
        // A failed write points to the disk, which the next videos need too, so it ends the walk;
        // a failed download costs only this video.
        if (fetched.Outcome == VideoFetch.Result.WriteFailed) outcome.EndWalk = true;
        if (fetched.Outcome != VideoFetch.Result.Stored) yield break;
        // Listed only after the file is stored, so a slot that takes this entry finds a whole file
        // at its path.
        var data = new VideoData(item, path);
        var list = ListFor(data.typeOf);
        list.Add(data);
        ShowDebugLog(list.Count + " " + data.typeOf + " Downloaded", DebugType.Log);
        AnalyticsSent("UTM_VideoRequest_Successful");
    }

    /// <summary>
    /// Lets FetchVideo, an iterator, hand its result to GetVideo and OnDemand.
    /// </summary>
    private sealed class VideoFetch
    {
        public enum Result { Failed, WriteFailed, Stored }
        /// <summary>
        /// Starts as Failed, so the exits for cancellation, a failed request or a wrong file type
        /// need not set it.
        /// </summary>
        public Result Outcome = Result.Failed;
    }

    /// <summary>Downloads one video under the cap, checks it is an MP4 and writes it to
    /// <paramref name="path"/> off the main thread.</summary>
    private IEnumerator FetchVideo(Variables item, string path, VideoFetch fetched, CancellationToken cancel)
    {
        AnalyticsSent("UTM_VideoRequest_Send");
        // One attempt only, unlike pictures. The whole video is held in memory until it is
        // written, so MaxVideoBytes also bounds that memory.
        var request = HttpDownload.GetBytesCappedAsync(item.file, PromoMedia.MaxVideoBytes, MediaTimeoutSeconds, cancel);
        yield return request;
        var result = request.Result;
        // Cancelling is not an error: nothing is logged or sent to analytics.
        if (result.IsCancelled) yield break;
        // An empty text means the video is good. The bytes are examined only after a successful
        // request.
        string error = !result.IsSuccess ? result.Error
            : !PromoMedia.IsVideo(result.Bytes) ? "the file is not an MP4 video" : "";
        if (error == HttpDownload.TooLargeError) error += " (" + PromoMedia.MaxVideoBytes + " bytes)";
        if (error.Length > 0)
        {
            ShowDebugLog("Video '" + item.title + "' Failed to Download. Error : " + error, DebugType.logWarning);
            AnalyticsSent("UTM_VideoRequest_Error", new Dictionary<string, object> { ["error"] = error });
            Refused(item, "video", error);
            yield break;
        }
        var write = WriteWholeFileAsync(path, result.Bytes);
        yield return write;
        // The status covers exceptions that the write does not catch itself; a false result covers
        // those it does.
        if (!write.IsCompletedSuccessfully || !write.Result)
        {
            Log.Warn("Cross-promotion: video '" + Shown(item.title) + "' could not be written to the cache; it is dropped");
            fetched.Outcome = VideoFetch.Result.WriteFailed;
            yield break;
        }
        fetched.Outcome = VideoFetch.Result.Stored;
    }

    /// <summary>Writes the bytes beside the target and moves them over it, so a failed write leaves
    /// no half file; false when the write fails.</summary>
    private static Task<bool> WriteWholeFileAsync(string path, byte[] bytes) => OffMainThread(() =>
    {
        // The suffix is one that CleanCache looks for, so a part file left by a killed process can
        // be removed by a later clean-up.
        string part = path + ".part";
        try
        {
            File.WriteAllBytes(part, bytes);
            // The bytes are complete before the real name appears, and an older video of that name
            // stays in place until this move.
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(part); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    });

    /// <summary>Once per launch, after the walk: deletes the cache's video files that no list of this
    /// launch uses (earlier launches' videos and half-written files), off the main thread.</summary>
    private void CleanCacheOnce()
    {
        if (cacheCleaned) return;
        cacheCleaned = true;
        string folder;
        // The folder property itself can fail with an IOException; the clean-up is then given up
        // for this handler.
        try { folder = PromoMedia.CacheFolder; }
        catch (IOException) { return; }
        var keep = new HashSet<string>(StringComparer.Ordinal);
        // The lists are read before the work is handed to the thread pool, which then uses only
        // its own set of paths. Videos waiting for an on-demand download are not in the set: a
        // file left for them by an earlier launch is deleted, and OnDemand downloads it anew.
        foreach (var list in new[] { iconVideoList, bannerVideoList, nativeVideoList, interstitialVideoList, rewardedVideoList })
            if (list is not null) foreach (var v in list) keep.Add(Path.GetFullPath(v.videoPath));
        CacheCleanup = OffMainThread(() => CleanCache(folder, keep));
    }

    /// <summary>The last clean-up of the cache (tests wait for it); its result is the number of files deleted.</summary>
    public Task<int> CacheCleanup { get; private set; } = Task.FromResult(0);

    private static int CleanCache(string folder, HashSet<string> keep)
    {
        int deleted = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                string name = Path.GetFileName(file);
                // Only names with these exact endings may be deleted; anything else in the folder
                // is left alone.
                bool ours = name.EndsWith(")_.MP4", StringComparison.Ordinal) || name.EndsWith(".part", StringComparison.Ordinal);
                // Both sides go through GetFullPath, because the set compares texts exactly and
                // two spellings of one path would not match.
                if (!ours || keep.Contains(Path.GetFullPath(file))) continue;
                // Caught per file, so one that is locked or protected is left uncounted and the
                // rest are still tried.
                try
                {
                    File.Delete(file);
                    deleted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Cross-promotion: the video cache could not be cleaned (" + e.Message + ")");
        }
        return deleted;
    }

    // ---- on-demand download ----

    /// <summary>Downloads a waiting video to replace a retired one (a running on-demand download is
    /// stopped first; the walk goes on).</summary>
    public void DownloadVideoOnDemand(VideoData entry, VideoPlayFor playFor)
    {
        // Checked before the stop, so a null entry does not end a running download.
        ArgumentNullException.ThrowIfNull(entry);
        StopOnDemandDownload();
        onDemandCancel = new CancellationTokenSource();
        onDemandDownload = StartRoutine(OnDemand(entry, playFor, onDemandCancel.Token));
    }

    /// <summary>
    /// Works as StopWalk does, but on its own source and routine, so the walk is not disturbed. It
    /// must clear onDemandDownload itself, because OnDemand leaves the field alone once cancelled.
    /// </summary>
    private void StopOnDemandDownload()
    {
        onDemandCancel?.Cancel();
        onDemandCancel?.Dispose();
        onDemandCancel = null;
        if (onDemandDownload is { } r) StopRoutine(r);
        onDemandDownload = null;
    }

    private IEnumerator OnDemand(VideoData entry, VideoPlayFor playFor, CancellationToken cancel)
    {
        try
        {
            string path = entry.videoPath;
            bool inCache;
            try
            {
                Directory.CreateDirectory(PromoMedia.CacheFolder);
                // The path was worked out when the entry was made, and callers can pass an entry
                // of their own, so it is tested again before anything is written there. An
                // exception counts as not in the cache.
                inCache = PromoMedia.LiesDirectlyIn(PromoMedia.CacheFolder, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { inCache = false; }
            if (!inCache)
            {
                Refused(entry, "video", "its cache file is not in " + PromoMedia.CacheFolderName);
                yield break;
            }
            if (!PromoMedia.IsAllowedAddress(entry.file))
            {
                Refused(entry, "video", "its address is not https (plain http only to this machine)");
                yield break;
            }
            var fetched = new VideoFetch();
            yield return FetchVideo(entry, path, fetched, cancel);
            if (fetched.Outcome != VideoFetch.Result.Stored) yield break;
            // The caller's playFor picks the list, not the entry's own type. The caps are not
            // applied, since this video takes the place of a retired one.
            var list = ListFor(playFor == VideoPlayFor.RewardedVideo ? UTM_Video_Type.rewardedvideo : UTM_Video_Type.interstitialvideo);
            list.Add(entry);
            ShowDebugLog(list.Count + (playFor == VideoPlayFor.RewardedVideo ? " RewardedVideo Downloaded" : " InterstitialVideo Downloaded"), DebugType.Log);
            AnalyticsSent("UTM_VideoRequest_Successful");
        }
        finally
        {
            // After a cancel the field may already hold the routine of a newer download, and
            // clearing it would make that one look finished and impossible to stop.
            if (!cancel.IsCancellationRequested) onDemandDownload = null;
        }
    }
}
