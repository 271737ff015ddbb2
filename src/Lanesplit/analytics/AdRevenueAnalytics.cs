using System.Globalization;
using System.Text;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Analytics;

namespace Lanesplit.Analytics;

/// <summary>
/// Keeps the context of the ads the game asks for (per format the screen of the last request and,
/// for rewarded ads, the button; the mode and level being played; the app-start step and the days
/// since install) and reports it with every ad event: <c>Ad_Rev_Progression</c> when an ad is asked
/// for ("ShowCall") or shown ("Showing"), <c>Ad_Rev_General</c> with the revenue of a paid
/// impression. The context is process-wide; the component only switches the debug log and runs the
/// app-start steps once per process. A service kept across scene loads.
/// </summary>
public sealed partial class AdRevenueAnalytics : Component
{
    public const string SessionCountKey = "sessionCountAdRevenue";
    public const string InstallDateKey = "InstallDate";
    /// <summary>The stored form of the install date (UTC, culture-invariant).</summary>
    public const string InstallDateFormat = "yyyy-MM-dd";
    public const string StatusShowCall = "ShowCall";
    public const string StatusShowing = "Showing";

    private static AdRevenueAnalytics? _instance;

    /// <summary>App-start step: "S1" to "S5", then "SA".</summary>
    public static string sessionCountAdRevenue = "S1";
    /// <summary>"D" followed by the whole days since the install date.</summary>
    public static string retentionAdRevenue = "D0";
    public static ModeName modeName = ModeName.NotDefined;
    /// <summary>The level being played; negative means none.</summary>
    public static int levelNumber = -1;
    /// <summary>One context record per ad format (lookups use the first match).</summary>
    public static readonly List<DataScreenAndAdType> dataScreenAndAdTypes = new();

    private static bool appStartDone;

    static AdRevenueAnalytics()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            _instance = null;
            sessionCountAdRevenue = "S1";
            retentionAdRevenue = "D0";
            modeName = ModeName.NotDefined;
            levelNumber = -1;
            dataScreenAndAdTypes.Clear();
            appStartDone = false;
        });
    }

    public bool isDebugLog;

    /// <summary>The registered component, else the live one found in the loaded scenes (then registered and kept).</summary>
    public static AdRevenueAnalytics? Instance => LiveInstance.Get(ref _instance);

    protected override void Awake()
    {
        LiveInstance.Register(ref _instance, this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start() => RunAppStartSteps();

    /// <summary>The format records, the app-start step and the retention: once per process, whichever
    /// component starts first.</summary>
    public static void RunAppStartSteps()
    {
        if (appStartDone) return;
        appStartDone = true;
        foreach (AdType t in Enum.GetValues<AdType>())
            if (t != AdType.NotDefined) dataScreenAndAdTypes.Add(new DataScreenAndAdType(t, ScreenName.NotDefine, ButtonName.NotDefine));
        AdvanceSessionStep();
        UpdateRetention();
    }

    private static void AdvanceSessionStep()
    {
        if (Prefs.HasKey(SessionCountKey))
        {
            sessionCountAdRevenue = Prefs.GetString(SessionCountKey, "") switch
            {
                "S1" => "S2",
                "S2" => "S3",
                "S3" => "S4",
                "S4" => "S5",
                "S5" or "SA" => "SA",
                _ => sessionCountAdRevenue,
            };
        }
        Prefs.SetString(SessionCountKey, sessionCountAdRevenue);
    }

    private static void UpdateRetention()
    {
        var today = WallClock.UtcNow.Date;
        if (!Prefs.HasKey(InstallDateKey))
        {
            Prefs.SetString(InstallDateKey, today.ToString(InstallDateFormat, CultureInfo.InvariantCulture));
            return;
        }
        string stored = Prefs.GetString(InstallDateKey, "");
        if (DateTime.TryParseExact(stored, InstallDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var installed))
            retentionAdRevenue = "D" + (today - installed.Date).Days.ToString(CultureInfo.InvariantCulture);
        else
            Log.Warn($"AdRevenueAnalytics: the stored install date '{StoredText.ForLog(stored)}' is not a {InstallDateFormat} date; the retention stays {retentionAdRevenue}");
    }

    // ---- context ----

    /// <summary>Tags the next ad of a format with its screen (no button) and sends "ShowCall".</summary>
    public void SetData(AdType adType, ScreenName screenName) => SetData(adType, screenName, ButtonName.NotDefine);

    /// <summary>Tags the next ad of a format with its screen and button and sends "ShowCall".</summary>
    public void SetData(AdType adType, ScreenName screenName, ButtonName buttonName)
    {
        foreach (var record in dataScreenAndAdTypes)
        {
            if (record.adType != adType) continue;
            record.screenName = screenName;
            record.ButtonName = buttonName;
            SendRevenueAnalytics(adType, AdRevenueEventType.Ad_Rev_Progression, null, -1, StatusShowCall);
            return;
        }
    }

    public void SetData(ModeName mode)
    {
        modeName = mode;
        ShowDebugLog("SetData(ModeName : " + mode + ")");
    }

    public void SetData(int level)
    {
        levelNumber = level;
        ShowDebugLog("SetData(LevelNumber : " + level.ToString(CultureInfo.InvariantCulture) + ")");
    }

    public void SetData(ModeName mode, int level)
    {
        modeName = mode;
        levelNumber = level;
        ShowDebugLog("SetData(ModeName : " + mode + " , LevelNumber : " + level.ToString(CultureInfo.InvariantCulture) + ")");
    }

    public void ResetData_ModeAndLevels()
    {
        modeName = ModeName.NotDefined;
        levelNumber = -1;
        ShowDebugLog("SetData(ModeName : " + modeName + " , LevelNumber : " + levelNumber.ToString(CultureInfo.InvariantCulture) + ")");
    }

    public static ScreenName GetScreenName(AdType adType)
    {
        foreach (var record in dataScreenAndAdTypes)
            if (record.adType == adType) return record.GetScreenName();
        return ScreenName.NotDefine;
    }

    public static ButtonName GetButtonName(AdType adType)
    {
        foreach (var record in dataScreenAndAdTypes)
            if (record.adType == adType) return record.GetButtonName();
        return ButtonName.NotDefine;
    }

    // ---- events ----

    /// <summary>
    /// Builds and sends one ad event with the context of the format. A revenue of -1 means none, an
    /// empty status means none; extras whose cleaned key or value is empty are left out. Failures are
    /// swallowed: nothing is sent.
    /// </summary>
    public void SendRevenueAnalytics(AdType adType, AdRevenueEventType eventType, List<KeyValuePair>? extras, double revenue, string status)
    {
        try
        {
            string eventName = eventType.ToString();
            var parameters = new List<Parameter>(12);
            var debug = new StringBuilder(256).Append(eventName).Append('\n');

            void Add(string name, string value, string? shown = null)
            {
                parameters.Add(new Parameter(name, value));
                debug.Append(name).Append(" : ").Append(shown ?? value).Append('\n');
            }

            Add("AdType", adType.ToString());
            string screen = ValidateString(GetScreenName(adType).ToString());
            if (screen.Length > 0) Add("ScreenName", screen);
            if (adType == AdType.Rewarded)
            {
                string button = ValidateString(GetButtonName(adType).ToString());
                if (button.Length > 0 && button != nameof(ButtonName.NotDefine)) Add("ButtonClick", button);
            }
            if (modeName != ModeName.NotDefined) Add("ModeName", ValidateString(modeName.ToString()));
            if (levelNumber >= 0)
            {
                string n = levelNumber.ToString(CultureInfo.InvariantCulture);
                Add("LevelNumber", "value_" + n, n);
            }
            string scene = ValidateString(ActiveSceneName());
            if (scene.Length > 0) Add("SceneName", scene);
            string session = ValidateString(sessionCountAdRevenue);
            if (session.Length > 0) Add("SessionCount", session);
            string retention = ValidateString(retentionAdRevenue);
            if (retention.Length > 0) Add("UserRetention", retention);
            if (extras is { Count: > 0 })
            {
                foreach (var pair in extras)
                {
                    if (pair is null) continue;
                    string key = ValidateString(pair.key), value = ValidateString(pair.value);
                    if (key.Length == 0 || value.Length == 0) continue;
                    Add(key, value);
                }
            }
            if (revenue != -1)
            {
                parameters.Add(new Parameter("value", revenue));
                debug.Append("value : ").Append(revenue.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            if (!string.IsNullOrEmpty(status))
            {
                parameters.Add(new Parameter("Status", status));
                debug.Append("Status : ").Append(status).Append('\n');
            }
            ShowDebugLog(debug.ToString());
            SendAnalytic(eventName, parameters.ToArray());
        }
        catch (Exception e)
        {
            ShowDebugLog("SendRevenueAnalytics failed: " + e.Message);
        }
    }

    private static string ActiveSceneName()
    {
        var engine = Engine.Engine.Current;
        return engine is null ? "" : engine.SceneSystem.ActiveScene.Name ?? "";
    }

    /// <summary>Hands an event to the analytics back-end's typed-array send (dropped while it is not ready).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void SendAnalytic(string eventName, Parameter[] parameters)
    {
        FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, parameters);
    }

    /// <summary>Empty for null or empty; unchanged when the first character is a letter; otherwise
    /// prefixed with "string_" (an event text must begin with a letter).</summary>
    public static string ValidateString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return char.IsLetter(text[0]) ? text : "string_" + text;
    }

    public void ShowDebugLog(string message)
    {
        if (isDebugLog) Log.Info("AdRevenueAnalytics Log: " + message);
    }
}
