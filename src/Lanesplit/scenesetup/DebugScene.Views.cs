/*
 * Supplies three independent components for the analytics debug screen: a view of the two event
 * files, a status text for one service, and an automatic button tour. The file view goes from
 * Refresh through Changed, which compares file lengths, to Lines, which parses what Tail returned
 * and passes each element to a formatter. Both views poll on an unscaled countdown and leave a
 * label alone until it has been set. The tour finds buttons by object name, so its step list
 * depends on the names given when the panels are built.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Analytics;
using Lanesplit.Platform.Attribution;
using Lanesplit.Platform.CrashReporting;

namespace Lanesplit.SceneSetup;

/// <summary>
/// Shows the newest lines of analytics.jsonl and attribution.jsonl in the data folder (re-read when a
/// file grows, at most twice a second) and the current ad context.
/// </summary>
public sealed class SentEventsView : Component
{
    public Label? analyticsLines, attributionLines, contextLine;
    public int analyticsShown = 12;
    public int attributionShown = 8;
    public float refreshSeconds = 0.5f;

    private float wait;
    /// <summary>
    /// Starts at -1, which no file length equals, so the first check counts as a change and fills
    /// the label even when the file is missing or empty.
    /// </summary>
    private long analyticsLength = -1, attributionLength = -1;

    public static string AnalyticsPath => Path.Combine(App.PersistentDataPath, JsonLinesAnalytics.FileName);
    public static string AttributionPath => Path.Combine(App.PersistentDataPath, JsonLinesAttribution.FileName);

    /// <summary>
    /// Fills the labels without waiting for the first countdown. The Update that follows refreshes
    /// again, but the files are not read a second time unless their length has changed.
    /// </summary>
    protected override void Start() => Refresh();

    protected override void Update()
    {
        // Unscaled time keeps the view refreshing while the game's time scale is 0.
        wait -= Time.UnscaledDelta;
        if (wait > 0f) return;
        wait = refreshSeconds;
        Refresh();
    }

    public void Refresh()
    {
        // The context line is rebuilt on each refresh, as it comes from memory and costs no file
        // access.
        if (contextLine is not null) contextLine.Text = ContextText();
        // The label is tested before Changed is called. The other way round, a refresh without a
        // label would store the new length, and the label would stay empty until the file changed
        // again.
        if (analyticsLines is not null && Changed(AnalyticsPath, ref analyticsLength))
            analyticsLines.Text = Lines(AnalyticsPath, analyticsShown, FormatAnalytics, "nothing sent yet");
        if (attributionLines is not null && Changed(AttributionPath, ref attributionLength))
            attributionLines.Text = Lines(AttributionPath, attributionShown, FormatAttribution, "nothing sent yet (attribution starts after remote configuration is fetched, when \"SingularSdkInit\" is true and a key and secret are set)");
    }

    private static bool Changed(string path, ref long length)
    {
        long now;
        // A missing file counts as length 0. On an I/O error the stored length is left as it was,
        // so the next refresh tries again.
        try { now = File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (IOException) { return false; }
        if (now == length) return false;
        // Stored before the file is read. If the last line was half written at that moment,
        // completing it changes the length again, so a later refresh picks it up.
        length = now;
        return true;
    }

    private static string ContextText()
    {
        // The second row lists one adType=screenName pair per entry, separated by commas. Only a
        // rewarded entry with a defined button gets a suffix, as in Rewarded=screen/button.
        var sb = new StringBuilder("Ad context: mode ").Append(AdRevenueAnalytics.modeName)
            .Append(", level ").Append(AdRevenueAnalytics.levelNumber.ToString(CultureInfo.InvariantCulture))
            .Append(", session ").Append(AdRevenueAnalytics.sessionCountAdRevenue)
            .Append(", retention ").Append(AdRevenueAnalytics.retentionAdRevenue).Append('\n');
        bool first = true;
        foreach (var r in AdRevenueAnalytics.dataScreenAndAdTypes)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(r.adType).Append('=').Append(r.screenName);
            if (r.adType == AdRevenueAnalytics.AdType.Rewarded && r.ButtonName != AdRevenueAnalytics.ButtonName.NotDefine) sb.Append('/').Append(r.ButtonName);
        }
        return sb.ToString();
    }

    /// <summary>The newest lines of a JSON-lines file, newest first, each through a formatter.</summary>
    public static string Lines(string path, int count, Func<JsonElement, string> format, string empty)
    {
        // Tail returns the oldest line first, so the loop below runs backwards. The empty text is
        // used only when there are no lines at all; if none of the lines parses, the result is an
        // empty string.
        var tail = Tail(path, count);
        if (tail.Count == 0) return empty;
        var sb = new StringBuilder();
        for (int i = tail.Count - 1; i >= 0; i--)
        {
            try
            {
                // The document is disposed at the end of each pass, so a formatter must return
                // finished text and not keep the JsonElement.
                using var doc = JsonDocument.Parse(tail[i]);
                sb.Append(format(doc.RootElement)).Append('\n');
            }
            catch (JsonException)
            {
                // a line being written is skipped
            }
        }
        return sb.ToString();
    }

    /// <summary>At most <paramref name="count"/> complete last lines, read from the last 64 KiB of the file.</summary>
    public static List<string> Tail(string path, int count)
    {
        var result = new List<string>();
        try
        {
            if (!File.Exists(path)) return result;
            // Sharing for read and write lets the file be opened while its writer still has it
            // open.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Bounds the work for a long file: one of 70000 bytes is read from offset 4464, and
            // one of up to 65536 bytes from its beginning.
            long start = Math.Max(0, stream.Length - 65536);
            stream.Seek(start, SeekOrigin.Begin);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // The jump can land inside a line, or even inside a multi-byte character. Dropping
            // everything up to the next line break removes both, at the cost of one whole line
            // when the offset happens to fall on a line start.
            if (start > 0) reader.ReadLine(); // a partial first line
            string? line;
            while ((line = reader.ReadLine()) is not null)
            {
                if (line.Length == 0) continue;
                result.Add(line);
                // Keeps a sliding window: with a count of 2, the lines a, b, c leave b, c.
                if (result.Count > count) result.RemoveAt(0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Debug view: cannot read {path}: {e.Message}");
        }
        // After a read error this still returns the lines collected before it, which may be none.
        return result;
    }

    /// <summary>
    /// Cuts the clock out of a timestamp laid out as yyyy-MM-ddTHH:mm:ss, where HH:mm:ss is the 8
    /// characters from index 11. A missing or shorter value gives an empty string, and no time zone
    /// is converted. The root has to be a JSON object.
    /// </summary>
    private static string Clock(JsonElement root)
        => root.TryGetProperty("time", out var t) && t.GetString() is { Length: >= 19 } s ? s.Substring(11, 8) : "";

    /// <summary>
    /// An entry named start with the parameters level 3 and mode Endless becomes the clock followed
    /// by "start  level=3  mode=Endless". A missing name shows as a question mark.
    /// </summary>
    public static string FormatAnalytics(JsonElement root)
    {
        var sb = new StringBuilder(Clock(root)).Append("  ");
        sb.Append(root.TryGetProperty("name", out var n) ? n.GetString() : "?");
        if (root.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
            foreach (var p in ps.EnumerateObject()) sb.Append("  ").Append(p.Name).Append('=').Append(Value(p.Value));
        return sb.ToString();
    }

    /// <summary>
    /// The parts come in a fixed order whatever their order in the JSON: clock, type, name,
    /// arguments in brackets, attributes, then the four single keys. Absent parts leave no gap, so
    /// one formatter serves entries of different shapes.
    /// </summary>
    public static string FormatAttribution(JsonElement root)
    {
        var sb = new StringBuilder(Clock(root)).Append("  ");
        string type = root.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
        sb.Append(type);
        if (root.TryGetProperty("name", out var n)) sb.Append(' ').Append(n.GetString());
        if (root.TryGetProperty("args", out var a) && a.ValueKind == JsonValueKind.Array)
        {
            sb.Append("  [");
            bool first = true;
            foreach (var e in a.EnumerateArray())
            {
                if (!first) sb.Append(", ");
                first = false;
                sb.Append(Value(e));
            }
            sb.Append(']');
        }
        if (root.TryGetProperty("attributes", out var at) && at.ValueKind == JsonValueKind.Object)
            foreach (var p in at.EnumerateObject()) sb.Append("  ").Append(p.Name).Append('=').Append(Value(p.Value));
        foreach (var key in new[] { "platform", "currency", "amount", "url" })
            if (root.TryGetProperty(key, out var v)) sb.Append("  ").Append(key).Append('=').Append(Value(v));
        return sb.ToString();
    }

    /// <summary>
    /// Strings lose their quotes, while other kinds keep their JSON text: 3 stays 3, and a nested
    /// object is shown as written.
    /// </summary>
    private static string Value(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();
}

/// <summary>A status line of one service for a debug panel, refreshed twice a second. Never shows
/// the attribution key or secret.</summary>
public sealed class DebugStatusView : Component
{
    /// <summary>
    /// Update treats each kind other than 0 and 1 as the crash view, so a new kind needs its own
    /// arm in the switch there. An unbound view has kind 0.
    /// </summary>
    public const int Attribution = 0;
    public const int Analytics = 1;
    public const int Crash = 2;

    public Label? label;
    public int kind;
    public float refreshSeconds = 0.5f;

    private float wait;
    /// <summary>
    /// Starts at -1 so that the first refresh builds the text even when there are no reports.
    /// </summary>
    private int crashCount = -1;
    private string crashText = "";

    public void Bind(Label target, int what)
    {
        label = target;
        kind = what;
    }

    protected override void Update()
    {
        wait -= Time.UnscaledDelta;
        // The countdown keeps falling while there is no label, so the first Update after Bind
        // writes the text at once.
        if (wait > 0f || label is null) return;
        wait = refreshSeconds;
        label.Text = kind switch
        {
            Attribution => AttributionText(),
            Analytics => AnalyticsText(),
            _ => CrashText(),
        };
    }

    private static string YesNo(bool b) => b ? "yes" : "no";

    private static string AttributionText()
    {
        var m = SingularSDKManager.Instance;
        if (m is null) return "No attribution service is running.";
        // Both values must be non-empty to count as loaded. Only their lengths are used, so
        // neither can end up in the label.
        bool keys = m.SDK_Key.Length > 0 && m.SDK_Secret.Length > 0;
        return "Remote flag \"SingularSdkInit\": " + (m.IsSingularInitialize() ? "True" : "False")
               + "\nSDK attached: " + YesNo(m.IsSdkAttached) + "    SDK initialised: " + YesNo(AttributionSdk.Current.IsInitialized)
               + "\nAPI key and secret: " + (keys ? "loaded (not shown)" : "not loaded; they are read at the start from " + AttributionSettings.Where)
               + "\nSends made before the SDK is initialised are dropped.";
    }

    private static string AnalyticsText()
    {
        var fa = FirebaseAnalyticsManager.Instance;
        if (fa is null) return "No analytics back-end is running.";
        return "Back-end status: " + FirebaseAnalyticsManager.initilizeStatus + "    ready: " + YesNo(fa.IsReady)
               + "\nPending events: " + fa.PendingCount.ToString(CultureInfo.InvariantCulture)
               + "\nRemote configuration: " + RemoteConfigManager_Firebase.initilizeStatus
               + "\nName, one-parameter and map sends wait while the back-end is not ready.";
    }

    private string CrashText()
    {
        // Follows the folder of the running file reporter, and falls back to the default folder
        // when another kind of reporter is current.
        string folder = CrashReportingSdk.Current is FileCrashReporter f ? f.Folder : Path.Combine(App.PersistentDataPath, FileCrashReporter.FolderName);
        int count = 0;
        try { if (Directory.Exists(folder)) count = Directory.GetFiles(folder, "crash-*.json").Length; }
        catch (IOException) { }
        // Counting files is cheap enough for each refresh, but the reports are read and formatted
        // only when the count differs from the last one. The list's final entry is the one shown.
        if (count != crashCount)
        {
            crashCount = count;
            var reports = FileCrashReporter.ReadAll(folder);
            crashText = reports.Count == 0
                ? "No report yet."
                : "Last report: " + reports[^1].Time + "  " + reports[^1].Kind + "  " + reports[^1].Type + ": " + reports[^1].Message
                  + "\nscene '" + reports[^1].Scene + "', frame " + reports[^1].Frame.ToString(CultureInfo.InvariantCulture) + "\nat " + reports[^1].Where;
        }
        return "Crash reporting status: " + CrashlyticsManager_Firebase.initilizeStatus
               + "\nReports in " + folder + ": " + count.ToString(CultureInfo.InvariantCulture) + "\n" + crashText;
    }
}

/// <summary>
/// Presses the debug panels' buttons once each, a few frames apart, once the analytics back-end is
/// ready (the fake crash last, once crash reporting has started), so a run without a window writes
/// the panels' events.
/// </summary>
public sealed class DebugSceneTour : Component
{
    /// <summary>
    /// These are object names, not the visible texts: "Random screen Interstitial" is a button that
    /// reads "Random". Each group starts with its tab, whose click makes the panel active before
    /// its buttons are looked up. The list is a selection, so "Get double" and the ad buttons, for
    /// example, are not pressed.
    /// </summary>
    public static readonly string[] Steps =
    {
        "Tab Remote config", "Get string", "Get boolean", "Get long", "Has value",
        "Tab Analytics", "OnlyLevel_1", "LevelWithParam 2", "LevelDictionary 3",
        "Tab Ad revenue", "Random screen Interstitial", "Save Interstitial", "Save mode", "Save level", "Save Rewarded",
        "Tab Attribution", "Send event", "Send with parameter", "Send custom revenue", "Send ad revenue",
        "Tab Crash reporting", "Send fake crash report",
    };

    public int framesBetween = 12;
    /// <summary>
    /// Applies to each of the two waits separately, so together they can take up to 24 seconds.
    /// </summary>
    public float maxWaitSeconds = 12f;

    public int Pressed { get; private set; }
    public bool Finished { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        float until = Time.RealtimeSinceStartup + maxWaitSeconds;
        // The time limit lets the tour go on when the back-end does not get ready, so a run is not
        // stuck here.
        yield return Wait.Until(() => FirebaseAnalyticsManager.Instance is { IsReady: true } || Time.RealtimeSinceStartup > until);
        foreach (var step in Steps)
        {
            if (step == "Send fake crash report")
            {
                until = Time.RealtimeSinceStartup + maxWaitSeconds;
                // A failed start ends the wait as well as a successful one, and the button is
                // pressed in either case. Reusing the captured deadline variable is fine, because
                // the first wait is already over.
                yield return Wait.Until(() => CrashlyticsManager_Firebase.initilizeStatus is CrashlyticsManager_Firebase.InitilizeStatus.Initilized or CrashlyticsManager_Firebase.InitilizeStatus.Failed
                                              || Time.RealtimeSinceStartup > until);
            }
            for (int i = 0; i < framesBetween; i++) yield return null;
            Button button;
            try { button = HostUiExtensions.FindButton(step); }
            catch (InvalidOperationException e)
            {
                Log.Warn("Debug tour: " + e.Message);
                continue;
            }
            Log.Info("Debug tour: pressing '" + step + "'");
            // Counted before the handler runs, so the number tells how many buttons were found and
            // pressed, not how many handlers succeeded.
            Pressed++;
            button.OnClick.Invoke();
        }
        Finished = true;
        Log.Info("Debug tour finished: " + Pressed.ToString(CultureInfo.InvariantCulture) + " buttons pressed");
    }
}
