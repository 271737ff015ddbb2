using System.Text.Json;
using System.Text.Json.Serialization;
using Lanesplit.Engine;

namespace Lanesplit.Ads.Utm;

/// <summary>
/// Asks the cross-promotion server once per launch for this app's promoted items and hands the
/// reply to <see cref="UTM_Handler"/>, which sits on the same object. Also holds the records of the
/// reply and of downloaded items and the kinds of space and screens shared by the handler and the
/// slots. The server address and the bearer tokens come from <see cref="PromoSettings"/>; without
/// them, or offline, nothing is asked and the game goes on without promotions.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "the request's cancellation source is disposed when the component is destroyed; a component is never disposed")]
public sealed class UTM_Class : Component
{
    public User_Account userAccount = User_Account.Brastin;
    public bool debugLog;
    public bool debugAnalytics;
    public bool sendAnalytics = true;
    public Routine? refrence_FetchingUTMDataFromServer;

    /// <summary>The path of the request under the server's base address.</summary>
    public const string RequestPath = "/api/getAds";

    /// <summary>The body of the server's rate-limit page.</summary>
    public const string RateLimitMarker = "<title>Too Many Requests</title>";

    /// <summary>Seconds the request may take before it is given up (an answer that never ends
    /// included); a time-out is not retried.</summary>
    public static int RequestTimeoutSeconds { get; set; } = DefaultRequestTimeoutSeconds;
    public const int DefaultRequestTimeoutSeconds = 15;

    /// <summary>Longest part of the answer written to the cross-promotion log.</summary>
    private const int LoggedBodyChars = 4000;

    private const int MaxRetries = 5;

    private CancellationTokenSource? requestCancel;

    /// <summary>This launch's fetch is over (given up, refused, or handed to the media walk).</summary>
    public bool IsFetchFinished { get; private set; }

    static UTM_Class() => Engine.Engine.RegisterStaticReset(static () => RequestTimeoutSeconds = DefaultRequestTimeoutSeconds);

    // ---- enumerations ----

    public enum User_Account { Brastin, Quendar, Tolvirek, IOS }

    public enum UTM_Type { icon, smartBanner, native, interstitial }

    public enum UTM_Video_Type { iconvideo, bannervideo, nativevideo, interstitialvideo, rewardedvideo }

    public enum UTM_Generic_Type { icon, banner, native }

    public enum Screen_Name
    {
        MainMenu, ModeSelection, SubModeSelection, LevelSelection, CompletePanel, FailPanel, QuitPanel,
        PausePanel, SettingPanel, Store, PlayerProfile, LoadingScreen, Garage, DailyTask,
    }

    // ---- records ----

    /// <summary>The server's reply: the promoted items in display order.</summary>
    public sealed class UTM_Obj_Class
    {
        public List<Variables>? UTM_Data;
        public int priority;
    }

    /// <summary>One promoted item as the server sends it.</summary>
    public class Variables
    {
        public int id;
        public int priority;
        public string title = "";
        public string file = "";
        public string link = "";
        public string type = "";
        public List<string> screen = new();
        public int duration;

        /// <summary>The item fields shared by the downloaded records (not <c>id</c> or <c>type</c>).</summary>
        protected void CopyItemFields(Variables from)
        {
            priority = from.priority;
            title = from.title ?? "";
            file = from.file ?? "";
            link = from.link ?? "";
            screen = from.screen is null ? new List<string>() : new List<string>(from.screen);
            duration = from.duration;
        }
    }

    /// <summary>A downloaded picture, kept in memory as a sprite.</summary>
    public sealed class ImageData : Variables
    {
        public Sprite? sprite;
        public UTM_Type typeOf;

        public ImageData() { }

        public ImageData(Variables item, Sprite? picture)
        {
            CopyItemFields(item);
            sprite = picture;
            typeOf = ImageTypeOf(item.type);
        }
    }

    /// <summary>A downloaded (or waiting) video, kept as a file in the media cache.</summary>
    public sealed class VideoData : Variables
    {
        public string videoPath = "";
        public UTM_Video_Type typeOf;

        public VideoData() { }

        public VideoData(Variables item, string path)
        {
            CopyItemFields(item);
            videoPath = path;
            typeOf = VideoTypeOf(item.type);
        }
    }

    /// <summary>The picture kind of a type text; any other text is <see cref="UTM_Type.icon"/>.</summary>
    public static UTM_Type ImageTypeOf(string? type) => type switch
    {
        "smartbanner" => UTM_Type.smartBanner,
        "native" => UTM_Type.native,
        "interstitial" => UTM_Type.interstitial,
        _ => UTM_Type.icon,
    };

    /// <summary>The video kind of a type text; any other text is <see cref="UTM_Video_Type.iconvideo"/>.</summary>
    public static UTM_Video_Type VideoTypeOf(string? type) => type switch
    {
        "bannervideo" => UTM_Video_Type.bannervideo,
        "nativevideo" => UTM_Video_Type.nativevideo,
        "interstitialvideo" => UTM_Video_Type.interstitialvideo,
        "rewardedvideo" => UTM_Video_Type.rewardedvideo,
        _ => UTM_Video_Type.iconvideo,
    };

    private static readonly JsonSerializerOptions replyOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The reply mapped member by member (exact names); null when the text is no object
    /// of that form or lacks <c>UTM_Data</c>.</summary>
    public static UTM_Obj_Class? ParseReply(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try
        {
            var reply = JsonSerializer.Deserialize<UTM_Obj_Class>(body, replyOptions);
            if (reply?.UTM_Data is null) return null;
            reply.UTM_Data.RemoveAll(static v => v is null);
            foreach (var item in reply.UTM_Data)
            {
                // A member sent as null reads as its default, so later steps never meet a null.
                item.title ??= "";
                item.file ??= "";
                item.link ??= "";
                item.type ??= "";
                item.screen ??= new List<string>();
                item.screen.RemoveAll(static s => s is null);
            }
            return reply;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    // ---- start-up ----

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return Wait.Seconds(1f);
        var handler = UTM_Handler.Instance;
        IsFetchFinished = true;
        if (handler is null) yield break;
        if (!PromoSettings.TryLoad(userAccount, out var settings)) yield break;
        if (handler.IsNoInternet())
        {
            handler.ShowDebugLog("Internet Not Available.", UTM_Handler.DebugType.logWarning);
            Log.Warn("Cross-promotion: no internet; no promotions this launch");
            yield break;
        }
        if (handler.IsLowMemory())
        {
            handler.ShowDebugLog("Not Enough Memory Available.", UTM_Handler.DebugType.logWarning);
            Log.Warn("Cross-promotion: too little memory available; no promotions this launch");
            yield break;
        }
        StopFetch();
        IsFetchFinished = false;
        refrence_FetchingUTMDataFromServer = StartRoutine(FetchingUTMDataFromServer(1f, settings));
    }

    /// <summary>Sends the request (retrying connection errors 5 times, <paramref name="delay"/>
    /// seconds apart) and hands a good reply to the handler's media walk.</summary>
    public IEnumerator FetchingUTMDataFromServer(float delay, PromoSettings settings)
    {
        var handler = UTM_Handler.Instance;
        try
        {
            if (handler is null) yield break;
            int failures = 0;
            while (true)
            {
                requestCancel?.Dispose();
                requestCancel = new CancellationTokenSource();
                var request = HttpService.PostFormAsync(settings.ServerBaseUrl.TrimEnd('/') + RequestPath, Form(),
                    [new("Authorization", "Bearer " + settings.BearerToken)], RequestTimeoutSeconds, requestCancel.Token);
                handler.AnalyticsSent("UTM_ServerRequest_Send");
                yield return request;
                var result = request.Result;
                if (result.IsCancelled) yield break;
                if (result.IsTimeout)
                {
                    handler.ShowDebugLog("No answer from the server within " + RequestTimeoutSeconds + " s.", UTM_Handler.DebugType.logWarning);
                    handler.AnalyticsSent("UTM_ServerRequest_Error", new Dictionary<string, object> { ["error"] = result.Error });
                    Log.Warn("Cross-promotion: the server gave no answer within " + RequestTimeoutSeconds + " s; no promotions this launch");
                    yield break;
                }
                if (result.IsNetworkError)
                {
                    handler.ShowDebugLog("Network Connection Error (retry - " + (failures + 1) + " time(s)). Error: " + result.Error, UTM_Handler.DebugType.logWarning);
                    if (failures < MaxRetries)
                    {
                        failures++;
                        yield return Wait.Seconds(delay);
                        continue;
                    }
                    handler.AnalyticsSent("UTM_ServerRequest_Error", new Dictionary<string, object> { ["error"] = result.Error });
                    Log.Warn("Cross-promotion: the server cannot be reached (" + result.Error + "); no promotions this launch");
                    yield break;
                }
                // Decoding and mapping a long answer stays off the main thread.
                var read = UTM_Handler.OffMainThread(() => (body: result.Text, reply: ParseReply(result.Text)));
                yield return read;
                if (!read.IsCompletedSuccessfully) yield break;
                HandleAnswer(handler, result, read.Result.body, read.Result.reply);
                yield break;
            }
        }
        finally
        {
            refrence_FetchingUTMDataFromServer = null;
            IsFetchFinished = true;
        }
    }

    private static KeyValuePair<string, string>[] Form() =>
    [
        new("package", App.Identifier),
        new("header", "0"),
        new("utm_format", "1"),
        new("is_video", "1"),
    ];

    private static void HandleAnswer(UTM_Handler handler, HttpResult result, string body, UTM_Obj_Class? reply)
    {
        handler.ShowDebugLog("API Response : \n" + (body.Length > LoggedBodyChars ? body[..LoggedBodyChars] + " …" : body), UTM_Handler.DebugType.Log);
        handler.ShowDebugLog(handler.WantedSpacesListing(), UTM_Handler.DebugType.Log);
        if (body.Contains(RateLimitMarker, StringComparison.Ordinal))
        {
            handler.ShowDebugLog("Too Many Requests to Server. Wait for 10 mints, then Re-Launch the Application", UTM_Handler.DebugType.LogError);
            handler.AnalyticsSent("UTM_ServerRequest_Error", new Dictionary<string, object> { ["error"] = "Too Many Requests to Server" });
            Log.Warn("Cross-promotion: the server limits this app's requests (HTTP " + result.StatusCode + "); no promotions this launch");
            return;
        }
        if (reply is null)
        {
            handler.ShowDebugLog("Issue in Data From Server Side.", UTM_Handler.DebugType.LogError);
            handler.AnalyticsSent("UTM_ServerRequest_Error", new Dictionary<string, object> { ["error"] = "Invalid Data Type" });
            Log.Warn("Cross-promotion: the server's answer (HTTP " + result.StatusCode + ", " + result.Bytes.Length + " bytes) is not a list of promotions; no promotions this launch");
            return;
        }
        try
        {
            handler.LoadAndAssignDataByRecursive(reply, 0);
        }
        catch (Exception e)
        {
            handler.ShowDebugLog("Issue in Data From Server Side.", UTM_Handler.DebugType.LogError);
            handler.AnalyticsSent("UTM_ServerRequest_Error", new Dictionary<string, object> { ["error"] = "Invalid Data Type" });
            Log.Warn("Cross-promotion: the promotions could not be taken in (" + e.Message + ")");
            return;
        }
        handler.AnalyticsSent("UTM_ServerRequest_Successful");
    }

    private void StopFetch()
    {
        requestCancel?.Cancel();
        if (refrence_FetchingUTMDataFromServer is { } r) StopRoutine(r);
        refrence_FetchingUTMDataFromServer = null;
    }

    protected override void OnDisable() => StopFetch();

    protected override void OnDestroy()
    {
        requestCancel?.Dispose();
        requestCancel = null;
    }
}
