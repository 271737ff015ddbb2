using System.Globalization;
using System.Text;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.Analytics;

namespace Lanesplit.Analytics;

/// <summary>
/// The component through which the game reaches the analytics SDK. It starts the SDK, and its name,
/// one-text-parameter and map sends keep an event that arrives before the back-end is ready in a
/// pending list, sent once it is ready; the typed-array send drops such an event. A service kept
/// across scene loads.
/// </summary>
public sealed class FirebaseAnalyticsManager : Component
{
    public enum InitilizeStatus
    {
        None = 0,
        Initilizing = 1,
        Initilized = 2,
        Failed = 3,
    }

    /// <summary>An event with one text parameter waiting to be sent.</summary>
    public sealed class EventWithParameter
    {
        public string eventName;
        public string parameterKey;
        public string parameterValue;

        public EventWithParameter(string eventName, string parameterKey, string parameterValue)
        {
            this.eventName = eventName;
            this.parameterKey = parameterKey;
            this.parameterValue = parameterValue;
        }
    }

    /// <summary>A map event waiting to be sent; it holds the caller's map itself, turned into text when sent.</summary>
    public sealed class EventWithDictionary
    {
        public string eventName;
        public IDictionary<string, object> dictionary;

        public EventWithDictionary(string eventName, IDictionary<string, object> dictionary)
        {
            this.eventName = eventName;
            this.dictionary = dictionary;
        }
    }

    /// <summary>Each pending list keeps at most this many events while the back-end is not ready; the oldest is dropped.</summary>
    public const int MaxPendingEvents = 500;

    public const string SignUpMethod = "Google";
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(45);

    private static FirebaseAnalyticsManager? instance;

    /// <summary>Start-up state shared by every copy; read by remote configuration and crash reporting.</summary>
    public static InitilizeStatus initilizeStatus = InitilizeStatus.None;

    static FirebaseAnalyticsManager()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            instance = null;
            initilizeStatus = InitilizeStatus.None;
        });
    }

    public bool isAutoInitilized = true;
    public bool isStartingInitilizeDelay = true;
    /// <summary>Seconds of real time before the self-start.</summary>
    public float startingDelay = 0.1f;
    public bool isDebugLog;
    /// <summary>Raised once the SDK is ready (bound by the scene).</summary>
    public readonly UiEvent onFirebaseInitilizedEvent = new();

    public List<string>? pendingEventList;
    public List<EventWithParameter>? pendingEventWithParameterList;
    public List<EventWithDictionary>? pendingEventWithDictionary;

    private int droppedPending;

    /// <summary>True only after a successful start of this copy.</summary>
    public bool IsFirebaseInitialized { get; private set; }

    private static IAnalyticsSdk Sdk => AnalyticsSdk.Current;

    /// <summary>The registered component, else the live one found in the loaded scenes (then registered and kept).</summary>
    public static FirebaseAnalyticsManager? Instance => LiveInstance.Get(ref instance);

    /// <summary>Ready: this copy has started and remote configuration is not starting.</summary>
    public bool IsReady => IsFirebaseInitialized && RemoteConfigManager_Firebase.initilizeStatus != RemoteConfigManager_Firebase.InitilizeStatus.Initilizing;

    protected override void Awake()
    {
        LiveInstance.Register(ref instance, this);
    }

    protected override void OnEnable()
    {
        onFirebaseInitilizedEvent.AddListener(AfterInitilizationFunctionCalls);
    }

    protected override void OnDisable()
    {
        onFirebaseInitilizedEvent.RemoveListener(AfterInitilizationFunctionCalls);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        if (!isAutoInitilized) yield break;
        if (isStartingInitilizeDelay) yield return Wait.Realtime(startingDelay);
        InitilizeFirebaseAnalytics();
    }

    /// <summary>A hook run after every successful start (nothing to do yet).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "member named by the game's design; kept an instance member like its siblings that callers reach through the instance")]
    public void AfterInitilizationFunctionCalls() { }

    public static bool IsInternetConnection()
    {
        try { return App.Reachability != NetworkReachability.NotReachable; }
        catch (Exception) { return false; }
    }

    /// <summary>Starts the SDK unless remote configuration is starting, this back-end is starting or
    /// started, or there is no internet.</summary>
    public void InitilizeFirebaseAnalytics()
    {
        if (RemoteConfigManager_Firebase.initilizeStatus == RemoteConfigManager_Firebase.InitilizeStatus.Initilizing) return;
        if (initilizeStatus is InitilizeStatus.Initilizing or InitilizeStatus.Initilized) return;
        try
        {
            if (!IsInternetConnection()) return;
            ShowDebugLog("Initilizing...");
            initilizeStatus = InitilizeStatus.Initilizing;
            Sdk.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(OnDependencies);
        }
        catch (Exception e)
        {
            // Failed (not Initilizing) so a later send can start again and remote configuration is not held back.
            initilizeStatus = InitilizeStatus.Failed;
            Log.Error("FirebaseAnalytics: start-up failed: " + e.Message);
        }
    }

    private void OnDependencies(Task<DependencyStatus> task)
    {
        try
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                ShowDebugLog("Failed to Initilized");
                initilizeStatus = InitilizeStatus.Failed;
                IsFirebaseInitialized = false;
                return;
            }
            Sdk.SetAnalyticsCollectionEnabled(true);
            Sdk.SetUserProperty(AnalyticsNames.UserPropertySignUpMethod, SignUpMethod);
            Sdk.SetSessionTimeoutDuration(SessionTimeout);
            IsFirebaseInitialized = true;
            ShowDebugLog("Initilized Successfull");
            initilizeStatus = InitilizeStatus.Initilized;
            onFirebaseInitilizedEvent.Invoke();
            SendPendingListEvent();
        }
        catch (Exception e)
        {
            initilizeStatus = InitilizeStatus.Failed;
            IsFirebaseInitialized = false;
            Log.Error("FirebaseAnalytics: start-up failed: " + e.Message);
        }
    }

    // ---- sends ----

    /// <summary>An event without parameters; queued while not ready.</summary>
    public void SendAnalytics(string eventName)
    {
        try
        {
            if (IsReady)
            {
                if (isDebugLog) ShowDebugLog("EventName: " + eventName);
                Sdk.LogEvent(eventName);
                SendPendingListEvent();
            }
            else
            {
                Enqueue(pendingEventList ??= new List<string>(), eventName, eventName);
                InitilizeFirebaseAnalytics();
            }
        }
        catch (Exception e)
        {
            Log.Warn("FirebaseAnalytics: send of '" + eventName + "' failed: " + e.Message);
        }
    }

    /// <summary>An event with one text parameter; queued while not ready.</summary>
    public void SendAnalytics(string eventName, string parameterKey, string parameterValue)
    {
        try
        {
            if (IsReady)
            {
                if (isDebugLog) ShowDebugLog("EventName: " + eventName + "\nParameterKey: " + parameterKey + ", ParameterValue: " + parameterValue);
                Sdk.LogEvent(eventName, parameterKey, parameterValue ?? "");
                SendPendingListEvent();
            }
            else
            {
                Enqueue(pendingEventWithParameterList ??= new List<EventWithParameter>(), new EventWithParameter(eventName, parameterKey, parameterValue ?? ""), eventName);
                InitilizeFirebaseAnalytics();
            }
        }
        catch (Exception e)
        {
            Log.Warn("FirebaseAnalytics: send of '" + eventName + "' failed: " + e.Message);
        }
    }

    /// <summary>A map event, one text parameter per entry; queued while not ready (the map itself is kept).</summary>
    public void SendAnalytics(string eventName, IDictionary<string, object> dataCollection)
    {
        try
        {
            if (IsReady)
            {
                var parameters = ToParameters(dataCollection);
                if (isDebugLog) ShowDebugLog("EventName: " + eventName + Lines(parameters));
                Sdk.LogEvent(eventName, parameters);
                SendPendingListEvent();
            }
            else
            {
                Enqueue(pendingEventWithDictionary ??= new List<EventWithDictionary>(), new EventWithDictionary(eventName, dataCollection), eventName);
                InitilizeFirebaseAnalytics();
            }
        }
        catch (Exception e)
        {
            Log.Warn("FirebaseAnalytics: send of '" + eventName + "' failed: " + e.Message);
        }
    }

    /// <summary>
    /// A map event of two whole numbers (a daily goal's day and count), sent as the map form sends
    /// them, each as its text. Ready and without the debug log it makes nothing: the texts of small
    /// numbers are made once, and the parameters are held as values.
    /// </summary>
    public void SendAnalytics(string eventName, string key1, int value1, string key2, int value2)
    {
        if (!IsReady || isDebugLog)
        {
            SendAnalytics(eventName, new Dictionary<string, object> { [key1] = value1, [key2] = value2 });
            return;
        }
        try
        {
            ReadOnlySpan<ParameterValue> values = [new(key1, NumberTexts.Of(value1)), new(key2, NumberTexts.Of(value2))];
            Sdk.LogEvent(eventName, values);
            SendPendingListEvent();
        }
        catch (Exception e)
        {
            Log.Warn("FirebaseAnalytics: send of '" + eventName + "' failed: " + e.Message);
        }
    }

    /// <summary>An event with the SDK's typed parameters; sent when ready, dropped otherwise.</summary>
    public void SendAnalytics(string eventName, Parameter[] dataCollection)
    {
        try
        {
            if (IsReady)
            {
                if (isDebugLog) ShowDebugLog("EventName: " + eventName + "\nParameters of typed events are not shown.");
                Sdk.LogEvent(eventName, dataCollection ?? Array.Empty<Parameter>());
                SendPendingListEvent();
            }
            else
            {
                InitilizeFirebaseAnalytics();
            }
        }
        catch (Exception e)
        {
            Log.Warn("FirebaseAnalytics: send of '" + eventName + "' failed: " + e.Message);
        }
    }

    /// <summary>
    /// Sends the pending lists in the fixed order names, one-parameter events, maps. Each event leaves
    /// its list before it goes to the SDK, so an exception part-way sends nothing twice; the lists
    /// after it wait for the next flush.
    /// </summary>
    public void SendPendingListEvent()
    {
        try
        {
            if (pendingEventList is { Count: > 0 } names)
            {
                while (names.Count > 0)
                {
                    string n = names[0];
                    names.RemoveAt(0);
                    Sdk.LogEvent(n);
                }
                pendingEventList = null;
            }
            if (pendingEventWithParameterList is { Count: > 0 } singles)
            {
                while (singles.Count > 0)
                {
                    var e = singles[0];
                    singles.RemoveAt(0);
                    Sdk.LogEvent(e.eventName, e.parameterKey, e.parameterValue);
                }
                pendingEventWithParameterList = null;
            }
            if (pendingEventWithDictionary is { Count: > 0 } maps)
            {
                while (maps.Count > 0)
                {
                    var e = maps[0];
                    maps.RemoveAt(0);
                    Sdk.LogEvent(e.eventName, ToParameters(e.dictionary));
                }
                pendingEventWithDictionary = null;
            }
        }
        catch (Exception e)
        {
            Log.Warn("FirebaseAnalytics: flush of pending events stopped: " + e.Message);
        }
    }

    /// <summary>How many events wait in the three lists.</summary>
    public int PendingCount => (pendingEventList?.Count ?? 0) + (pendingEventWithParameterList?.Count ?? 0) + (pendingEventWithDictionary?.Count ?? 0);

    private void Enqueue<T>(List<T> list, T item, string eventName)
    {
        if (list.Count >= MaxPendingEvents)
        {
            list.RemoveAt(0);
            droppedPending++;
            if (droppedPending == 1 || droppedPending % 100 == 0)
                Log.Warn("FirebaseAnalytics: analytics is not ready and a pending list is full (" + MaxPendingEvents.ToString(CultureInfo.InvariantCulture)
                         + "); dropped the oldest event (" + droppedPending.ToString(CultureInfo.InvariantCulture) + " dropped so far, newest '" + eventName + "')");
        }
        list.Add(item);
    }

    private static Parameter[] ToParameters(IDictionary<string, object>? map)
    {
        if (map is null || map.Count == 0) return Array.Empty<Parameter>();
        var result = new Parameter[map.Count];
        int i = 0;
        foreach (var kv in map)
        {
            string value = kv.Value switch
            {
                null => "",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => kv.Value.ToString() ?? "",
            };
            result[i++] = new Parameter(kv.Key, value);
        }
        return result;
    }

    /// <summary>The debug log's lines of a map event's parameters (built only when the debug log is on).</summary>
    private static string Lines(Parameter[] parameters)
    {
        var sb = new StringBuilder();
        foreach (var p in parameters) sb.Append("\nParameterKey: ").Append(p.Name).Append(", ParameterValue: ").Append(p.Value);
        return sb.ToString();
    }

    public void ShowDebugLog(string msg)
    {
        if (isDebugLog) Log.Info("<color=green>FirebaseAnalytics Log:</color> " + msg);
    }
}
