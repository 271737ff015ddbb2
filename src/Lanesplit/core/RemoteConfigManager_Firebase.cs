using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.RemoteConfig;

namespace Lanesplit.Core;

public delegate void FetchCompleteDelegate();

/// <summary>
/// The game's wrapper around the remote-configuration SDK: it starts the SDK (dependency check,
/// settings, defaults), fetches and activates the server's values once per process, and answers
/// typed reads. Before the SDK is ready, and while the analytics back-end is starting, reads answer
/// from the local defaults. A service kept across scene loads.
/// </summary>
public sealed class RemoteConfigManager_Firebase : Component
{
    public enum InitilizeStatus
    {
        None = 0,
        Initilizing = 1,
        Initilized = 2,
        Failed = 3,
    }

    public enum RemoteConfig_Type
    {
        String = 0,
        Long = 1,
        Double = 2,
        Boolean = 3,
    }

    public enum LogType
    {
        msg = 0,
        Error = 1,
    }

    private static RemoteConfigManager_Firebase? instance;

    /// <summary>Start-up state, read by the analytics back-end and crash reporting.</summary>
    public static InitilizeStatus initilizeStatus = InitilizeStatus.None;

    static RemoteConfigManager_Firebase()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            instance = null;
            initilizeStatus = InitilizeStatus.None;
        });
    }

    private bool _isInitialized;
    /// <summary>Reads that did not convert, already logged (key, type, reason).</summary>
    private readonly HashSet<string> misfits = new(StringComparer.Ordinal);
    private bool fetchStarted;

    /// <summary>Start by itself when the component starts (otherwise at the first read).</summary>
    public bool isAutoInitilized = true;
    public bool isStartingDelay = true;
    /// <summary>Seconds of real time before the self-start.</summary>
    public float startingDelay = 0.4f;
    public bool isDebugLog;
    /// <summary>Local defaults, in order; keys are unique.</summary>
    public List<DataType> defaultValue = new();
    /// <summary>Raised after fetched values were activated (bound by the scene).</summary>
    public readonly UiEvent onFirebaseInitilizedEvent = new();

    /// <summary>Raised after <see cref="onFirebaseInitilizedEvent"/> once fetched values are active.</summary>
    public event FetchCompleteDelegate? FetchCompleteEvent;

    /// <summary>The registered service, else the live one found in the loaded scenes (then registered and kept).</summary>
    public static RemoteConfigManager_Firebase? Instance => LiveInstance.Get(ref instance);

    public bool IsInitialized => _isInitialized;

    /// <summary>The fetched values are active (set just before the fetch-complete listeners run).</summary>
    public bool ValuesActive { get; private set; }

    /// <summary>The process's fetch has ended one way or the other: values active, or the start-up,
    /// the fetch or the activation failed (reads then answer from the shipped defaults).</summary>
    public bool FetchSettled => ValuesActive || fetchFailed || initilizeStatus == InitilizeStatus.Failed;
    private bool fetchFailed;

    /// <summary>Ready: the SDK has its settings and defaults and the analytics back-end is not starting.</summary>
    public bool IsReady => _isInitialized && FirebaseAnalyticsManager.initilizeStatus != FirebaseAnalyticsManager.InitilizeStatus.Initilizing;

    private static IRemoteConfigSdk Sdk => RemoteConfigSdk.Current;

    /// <summary>Fills <see cref="defaultValue"/> from the defaults shipped with the game (keys already present stay).</summary>
    public void LoadShippedDefaults()
    {
        var shipped = Assets.Load<RemoteConfigDefaults>(RemoteConfigDefaults.ResourceName);
        if (shipped is null) return;
        foreach (var d in shipped.defaults)
            if (FindDefault(d.Key) is null) defaultValue.Add(new DataType(d.Key, d.Value));
    }

    protected override void Awake()
    {
        LiveInstance.Register(ref instance, this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (!isAutoInitilized) return;
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        if (isStartingDelay) yield return Wait.Realtime(startingDelay);
        InitializeFirebaseRemoteConfig();
    }

    private static bool HasInternet()
    {
        try { return App.Reachability != NetworkReachability.NotReachable; }
        catch (Exception) { return false; }
    }

    /// <summary>Starts the SDK: dependency check, settings, defaults, then the fetch. Does nothing without
    /// internet, once initialised, while analytics is starting or while a start-up is running.</summary>
    public void InitializeFirebaseRemoteConfig()
    {
        if (!HasInternet() || _isInitialized) return;
        if (FirebaseAnalyticsManager.initilizeStatus == FirebaseAnalyticsManager.InitilizeStatus.Initilizing) return;
        if (initilizeStatus is InitilizeStatus.Initilizing or InitilizeStatus.Initilized) return;

        initilizeStatus = InitilizeStatus.Initilizing;
        try
        {
            Sdk.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(OnDependencies);
        }
        catch (Exception e)
        {
            // The start-up ends here; Failed lets the next read try again (and lets analytics start).
            initilizeStatus = InitilizeStatus.Failed;
            if (isDebugLog) ShowDebugLog("Exception on InitializeFirebaseRemoteConfig(), Error : " + e.Message, LogType.Error);
            Log.Error("RemoteConfig: start-up failed: " + e.Message);
        }
    }

    private void OnDependencies(Task<DependencyStatus> task)
    {
        try
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                if (isDebugLog) ShowDebugLog("Could not resolve all Firebase dependencies: " + status, LogType.Error);
                initilizeStatus = InitilizeStatus.Failed;
                return;
            }
            var settings = new ConfigSettings { FetchTimeoutInMilliseconds = 0, MinimumFetchInternalInMilliseconds = 0 };
            Sdk.SetConfigSettingsAsync(settings).ContinueWithOnMainThread(_ => HandDefaults());
        }
        catch (Exception e)
        {
            StartUpFailed(e);
        }
    }

    private void HandDefaults()
    {
        try
        {
            var map = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var d in defaultValue)
                if (d is not null && !map.ContainsKey(d.Key)) map[d.Key] = d.Value ?? "";
            Sdk.SetDefaultsAsync(map).ContinueWithOnMainThread(_ =>
            {
                _isInitialized = true;
                initilizeStatus = InitilizeStatus.Initilized;
                FetchRemoteConfigValues();
            });
        }
        catch (Exception e)
        {
            StartUpFailed(e);
        }
    }

    private void StartUpFailed(Exception e)
    {
        initilizeStatus = InitilizeStatus.Failed;
        if (isDebugLog) ShowDebugLog("Exception on InitializeFirebaseRemoteConfig(), Error : " + e.Message, LogType.Error);
        Log.Error("RemoteConfig: start-up failed: " + e.Message);
    }

    private void FetchRemoteConfigValues()
    {
        if (!_isInitialized || fetchStarted) return;
        fetchStarted = true;
        try
        {
            Sdk.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(FetchComplete);
        }
        catch (Exception e)
        {
            if (isDebugLog) ShowDebugLog("Exception on FetchRemoteConfigValues(), Error : " + e.Message, LogType.Error);
            fetchFailed = true;
        }
    }

    private void FetchComplete(Task fetch)
    {
        if (!fetch.IsCompletedSuccessfully)
        {
            string why = fetch.IsCanceled ? "cancelled" : fetch.Exception?.GetBaseException().Message ?? "unknown error";
            if (isDebugLog) ShowDebugLog("Fetch failed: " + why, LogType.Error);
            // Said whatever the debug switch: otherwise a bad answer leaves the defaults active without a word.
            Log.Warn("RemoteConfig: the fetch failed (" + why + "); reads keep answering from the defaults");
            fetchFailed = true;
            return;
        }
        try
        {
            Sdk.ActivateAsync().ContinueWithOnMainThread(activate =>
            {
                if (!activate.IsCompletedSuccessfully)
                {
                    ShowDebugLog("Failed to activate fetched Remote Config values.", LogType.Error);
                    Log.Warn("RemoteConfig: the fetched values could not be activated; reads keep answering from the defaults");
                    fetchFailed = true;
                    return;
                }
                ShowDebugLog("Remote Config Fetched Successfully...", LogType.msg);
                RaiseFetched();
            });
        }
        catch (Exception e)
        {
            if (isDebugLog) ShowDebugLog("Exception on FetchComplete(), Error : " + e.Message, LogType.Error);
            fetchFailed = true;
        }
    }

    private void RaiseFetched()
    {
        ValuesActive = true;
        onFirebaseInitilizedEvent.Invoke();
        var listeners = FetchCompleteEvent;
        if (listeners is null) return;
        foreach (FetchCompleteDelegate l in listeners.GetInvocationList())
        {
            try { l(); }
            catch (Exception e) { Log.Error("RemoteConfig: a fetch-complete listener failed: " + e); }
        }
    }

    private DataType? FindDefault(string key)
    {
        foreach (var d in defaultValue)
            if (d is not null && string.Equals(d.Key, key, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>
    /// Typed read: T is bool (tag Boolean), long (tag Long), double (tag Double) or string (tag String).
    /// A tag that does not match T, or a value that does not convert, gives T's empty value and an error line.
    /// </summary>
    public void GetRemoteConfig<T>(string key, RemoteConfig_Type remoteConfigType, out T result)
    {
        result = Empty<T>();
        if (!TagMatches<T>(remoteConfigType))
        {
            if (isDebugLog) ShowDebugLog("No Such RemoteConfig Type (" + remoteConfigType + ") Defined.", LogType.Error);
        }
        else
        {
            try
            {
                result = IsReady ? FromSdk<T>(Sdk.GetValue(key)) : FromDefault<T>(key);
            }
            catch (Exception e)
            {
                result = Empty<T>();
                if (isDebugLog) ShowDebugLog("Exception : (" + key + "), Error :" + e.Message, LogType.Error);
                // Said whatever the debug switch, once per key, type and value: otherwise a served value
                // of the wrong kind reads as empty without a word.
                if (misfits.Add(key + "|" + typeof(T).Name + "|" + e.Message))
                    Log.Warn($"RemoteConfig: '{StoredText.ForLog(key)}' does not read as {remoteConfigType} ({StoredText.ForLog(e.Message)}); using {Text(result)}");
            }
        }
        // Built only when shown: gameplay reads values while riding (at each patch), where nothing may allocate.
        if (isDebugLog) ShowDebugLog("GetValue : Type(" + typeof(T).Name + "), Key :(" + key + "), Value (" + Text(result) + ")", LogType.msg);
        if (!_isInitialized) InitializeFirebaseRemoteConfig();
    }

    /// <summary>String read: the SDK's value when ready, else the local default ("" when none).</summary>
    public string GetRemoteConfig(string key)
    {
        string value;
        if (IsReady) value = Sdk.GetValue(key).StringValue;
        else value = FindDefault(key)?.Value ?? "";
        if (isDebugLog) ShowDebugLog("GetValue : Type(String), Key :(" + key + "), Value (" + value + ")", LogType.msg);
        if (!_isInitialized) InitializeFirebaseRemoteConfig();
        return value;
    }

    /// <summary>Whether the key has a value: from the server or the defaults when ready, in the local defaults otherwise.</summary>
    public bool HasRemoteConfigValue(string key)
    {
        bool has = IsReady ? Sdk.GetValue(key).Source != ValueSource.StaticValue : FindDefault(key) is not null;
        if (isDebugLog) ShowDebugLog("HasValue : Key (" + key + "), Value (" + (has ? "True" : "False") + ")", LogType.msg);
        if (!_isInitialized) InitializeFirebaseRemoteConfig();
        return has;
    }

    /// <summary>Adds a local default unless the key is present. Defaults reach the SDK only at start-up.</summary>
    public void AddRemoteConfig(string key, string value)
    {
        if (FindDefault(key) is not null) return;
        defaultValue.Add(new DataType(key, value ?? ""));
        if (isDebugLog) ShowDebugLog("Add Value : Key (" + key + "), Value (" + value + ")", LogType.msg);
    }

    public void ShowDebugLog(string message, LogType logType)
    {
        if (!isDebugLog) return;
        string line = "<color=olive>RemoteConfig Log :</color> " + message;
        if (logType == LogType.Error) Log.Error(line);
        else Log.Info(line);
    }

    /// <summary>The empty value of a read: false, 0, 0.0, or "" for a text (never a null string).</summary>
    private static T Empty<T>() => typeof(T) == typeof(string) ? (T)(object)"" : default!;

    private static bool TagMatches<T>(RemoteConfig_Type tag) => tag switch
    {
        RemoteConfig_Type.String => typeof(T) == typeof(string),
        RemoteConfig_Type.Long => typeof(T) == typeof(long),
        RemoteConfig_Type.Double => typeof(T) == typeof(double),
        RemoteConfig_Type.Boolean => typeof(T) == typeof(bool),
        _ => false,
    };

    // The (T)(object) casts below compile to no box: each branch is specialised for its T.
    private static T FromSdk<T>(ConfigValue v)
    {
        if (typeof(T) == typeof(string)) return (T)(object)v.StringValue;
        if (typeof(T) == typeof(long)) return (T)(object)v.LongValue;
        if (typeof(T) == typeof(double)) return (T)(object)v.DoubleValue;
        return (T)(object)v.BooleanValue;
    }

    private T FromDefault<T>(string key)
    {
        var d = FindDefault(key);
        if (d is null || string.IsNullOrEmpty(d.Value)) return Empty<T>();
        string text = d.Value;
        if (typeof(T) == typeof(string)) return (T)(object)text;
        if (typeof(T) == typeof(long)) return (T)(object)long.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (typeof(T) == typeof(double)) return (T)(object)double.Parse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
        return (T)(object)bool.Parse(text.Trim());
    }

    private static string Text<T>(T value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
