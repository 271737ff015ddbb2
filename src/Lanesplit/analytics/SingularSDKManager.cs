using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Attribution;

namespace Lanesplit.Analytics;

/// <summary>
/// The component through which the game reaches the install-attribution SDK. The SDK starts once
/// remote configuration has fetched its values, or at the first send, and only while the remote flag
/// "SingularSdkInit" is true. Nothing is queued: a send that finds the SDK not allowed or not ready is
/// dropped (and a not-ready send asks for the start). The API key and secret come from settings kept
/// out of the repository (<see cref="AttributionSettings"/>) unless set on the component; they are
/// never shown or logged. A service kept across scene loads.
/// </summary>
public sealed class SingularSDKManager : Component
{
    public enum LogType
    {
        Log = 0,
        LogError = 1,
    }

    /// <summary>The ad network of an ad-revenue report; its name is sent as the ad platform.</summary>
    public enum NetworkType
    {
        Admob = 0,
        Applovin = 1,
        IronSource = 2,
        Liftoff = 3,
        Orvane = 4,
        Others = 5,
    }

    public const string InitFlagKey = "SingularSdkInit";

    private static SingularSDKManager? _instance;

    static SingularSDKManager()
    {
        Engine.Engine.RegisterStaticReset(static () => _instance = null);
    }

    /// <summary>The account's API key; when empty at the start it is read from the attribution settings.</summary>
    public string SDK_Key = "";
    /// <summary>The matching API secret; when empty at the start it is read from the attribution settings.</summary>
    public string SDK_Secret = "";
    public bool isDebugLog;

    private bool isInitialized;
    private bool sdkAttached;
    private bool started;
    private RemoteConfigManager_Firebase? subscribedTo;

    private static IAttributionSdk Sdk => AttributionSdk.Current;

    /// <summary>The registered component, else the live one found in the loaded scenes (then registered);
    /// a found component is kept across scene loads.</summary>
    public static SingularSDKManager? Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                _instance = FindFirstOfType<SingularSDKManager>();
            }
            if (_instance is not null) KeepAcrossLoads(_instance);
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>Whether the SDK was attached to this component (the start ran past the flag test).</summary>
    public bool IsSdkAttached => sdkAttached;

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            KeepAcrossLoads(this);
        }
    }

    protected override void Start()
    {
        started = true;
        Subscribe();
    }

    protected override void OnEnable()
    {
        if (started) Subscribe();
    }

    protected override void OnDisable()
    {
        if (subscribedTo is not null) subscribedTo.FetchCompleteEvent -= InitAfterFetchFromRemoteConfig;
        subscribedTo = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void Subscribe()
    {
        if (subscribedTo is not null) return;
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null) return;
        rc.FetchCompleteEvent += InitAfterFetchFromRemoteConfig;
        subscribedTo = rc;
    }

    public void InitAfterFetchFromRemoteConfig() => Init(null);

    // Made once: each event sent before the SDK is up asks for a start, which registers the handler again.
    private Action<AttributionLinkParams>? linkResolved;

    /// <summary>The remote flag "SingularSdkInit" (false without a remote-configuration service).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public bool IsSingularInitialize()
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null) return false;
        rc.GetRemoteConfig(InitFlagKey, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out bool on);
        return on;
    }

    /// <summary>
    /// Starts the SDK while the flag allows it. The SDK is attached once: a start that stopped for a
    /// missing key or secret, or for the SDK's own self-start setting, is not repeated; every call
    /// registers the deep-link handler.
    /// </summary>
    public void Init(Action? actionAfterInit)
    {
        _ = actionAfterInit;
        try
        {
            if (!IsSingularInitialize()) return;
            if (!sdkAttached)
            {
                sdkAttached = true;
                if (string.IsNullOrEmpty(SDK_Key) || string.IsNullOrEmpty(SDK_Secret))
                {
                    if (AttributionSettings.TryLoad(out var key, out var secret))
                    {
                        SDK_Key = key;
                        SDK_Secret = secret;
                    }
                    else
                    {
                        Log.Warn("Singular SDK Key or SDK Secret Missing... attribution stays off for this run; set " + AttributionSettings.Where);
                        return;
                    }
                }
                if (Sdk.InitializeOnAwake)
                {
                    ShowDebugLog("The attribution SDK is set to initialise by itself when it wakes; switch that setting off so this manager starts it", LogType.LogError);
                    return;
                }
                Sdk.Initialize(SDK_Key, SDK_Secret);
                ShowDebugLog("Initilization Request Send", LogType.Log);
            }
            Sdk.SetDeepLinkHandler(linkResolved ??= OnSingularLinkResolved);
        }
        catch (Exception)
        {
            // A failed start leaves attribution off; sends keep dropping their events.
        }
    }

    /// <summary>Whether the SDK is ready; when it is not, a start is asked for.</summary>
    public bool IsInitialized()
    {
        if (isInitialized) return true;
        isInitialized = Sdk.IsInitialized;
        if (isInitialized) return true;
        Init(null);
        return isInitialized;
    }

    private bool Gate() => IsSingularInitialize() && IsInitialized();

    /// <summary>Whether an event sent now would reach the SDK (asking for a start when it is not up,
    /// as a send does): a caller skips building what would be dropped.</summary>
    public bool WillSend() => Gate();

    public void SendEvent(string name)
    {
        if (!Gate()) return;
        try
        {
            Sdk.Event(name);
            if (isDebugLog) ShowDebugLog("Event Send, Name : " + name, LogType.Log);
        }
        catch (Exception e) { ShowException(e); }
    }

    /// <summary>An event with one key and its value (the arguments are made only when it is sent).</summary>
    public void SendEvent(string name, string key, string value)
    {
        if (!Gate()) return;
        Send(name, [key, value]);
    }

    /// <summary>An event with arguments read as alternating key and value.</summary>
    public void SendEvent(string name, params object?[] args)
    {
        if (!Gate()) return;
        Send(name, args);
    }

    private void Send(string name, object?[] args)
    {
        try
        {
            args ??= Array.Empty<object?>();
            Sdk.Event(name, args);
            for (int i = 0; i + 1 < args.Length; i += 2)
                if (isDebugLog) ShowDebugLog("Event Send, Name :" + name + ", Key: {" + Text(args[i]) + "}, Value: {" + Text(args[i + 1]) + "}", LogType.Log);
        }
        catch (Exception e) { ShowException(e); }
    }

    /// <summary>An event with the map's entries as arguments.</summary>
    public void SendEvent(string name, IDictionary<string, object?> args)
    {
        if (!Gate()) return;
        try
        {
            args ??= new Dictionary<string, object?>();
            Sdk.Event(name, args);
            foreach (var kv in args)
                if (isDebugLog) ShowDebugLog("Event Send, Name :" + name + ", Key: {" + kv.Key + "}, Value: {" + Text(kv.Value) + "}", LogType.Log);
        }
        catch (Exception e) { ShowException(e); }
    }

    public void SendEvent_CustomRevenue(string eventName, string currency, double amount)
    {
        if (!Gate()) return;
        try
        {
            Sdk.CustomRevenue(eventName, currency, amount);
            if (isDebugLog) ShowDebugLog("Event Send, Name :" + eventName + ", Currency :{" + currency + "}, Amount :{" + Text(amount) + "}", LogType.Log);
        }
        catch (Exception e) { ShowException(e); }
    }

    /// <summary>One ad-revenue report; an Admob amount arrives in millionths of the currency unit.</summary>
    public void SendEvent_AdRevenue(NetworkType networkType, string currency, double amount)
    {
        if (!Gate()) return;
        try
        {
            if (networkType == NetworkType.Admob) amount /= 1_000_000.0;
            Sdk.AdRevenue(new AttributionAdData(networkType.ToString(), currency, amount));
            if (isDebugLog) ShowDebugLog("Event Send, Name :" + networkType + ", Currency :{" + currency + "}, Amount :{" + Text(amount) + "}", LogType.Log);
        }
        catch (Exception e) { ShowException(e); }
    }

    /// <summary>The deep-link handler registered with the SDK: resolved links are ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void OnSingularLinkResolved(AttributionLinkParams linkParams) => _ = linkParams;

    public void ShowDebugLog(string message, LogType logType)
    {
        if (!isDebugLog) return;
        if (logType == LogType.LogError) Log.Error("Singular LogError : " + message);
        else Log.Info("Singular Log : " + message);
    }

    private static void ShowException(Exception e) => Log.Error("Exception : " + e);

    private static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
