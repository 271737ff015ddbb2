using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform;
using Lanesplit.Platform.Analytics;
using Lanesplit.Platform.Attribution;
using Lanesplit.Platform.CrashReporting;
using Lanesplit.Platform.RemoteConfig;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Analytics;

/// <summary>An attribution SDK that records what reaches it; it becomes initialised when a test says so
/// (or at once with <see cref="InitializeAtOnce"/>).</summary>
public sealed class FakeAttributionSdk : IAttributionSdk
{
    public bool InitializeOnAwake { get; set; }
    public bool IsInitialized { get; set; }
    public bool InitializeAtOnce;
    public int InitializeCalls;
    public int LinkHandlerRegistrations;
    public string? Key, Secret;
    public readonly List<string> Names = new();
    public readonly List<object?[]> Args = new();
    public readonly List<IDictionary<string, object?>> Maps = new();
    public readonly List<(string name, string currency, double amount)> Revenues = new();
    public readonly List<AttributionAdData> AdRevenues = new();

    public void Initialize(string apiKey, string apiSecret)
    {
        InitializeCalls++;
        Key = apiKey;
        Secret = apiSecret;
        if (InitializeAtOnce) IsInitialized = true;
    }

    public void SetDeepLinkHandler(Action<AttributionLinkParams> handler) => LinkHandlerRegistrations++;
    public void Event(string name) => Names.Add(name);

    public void Event(string name, params object?[] args)
    {
        Names.Add(name);
        Args.Add(args);
    }

    public void Event(string name, IDictionary<string, object?> attributes)
    {
        Names.Add(name);
        Maps.Add(new Dictionary<string, object?>(attributes));
    }

    public void CustomRevenue(string eventName, string currency, double amount) => Revenues.Add((eventName, currency, amount));
    public void AdRevenue(AttributionAdData data) => AdRevenues.Add(data);
}

/// <summary>A crash-reporting SDK whose dependency check completes on a thread-pool thread when the test releases it.</summary>
public sealed class FakeCrashSdk : ICrashReportingSdk
{
    public DependencyStatus Answer = DependencyStatus.Available;
    public readonly List<double> CheckTimes = new();
    public volatile int CompletedOnThread = -1;
    private volatile bool enabled;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        CheckTimes.Add(Time.RealtimeSinceStartup);
        return Task.Run(() =>
        {
            CompletedOnThread = Environment.CurrentManagedThreadId;
            return Answer;
        });
    }

    public bool ReportUncaughtExceptionsAsFatal { get => enabled; set => enabled = value; }
}

/// <summary>
/// A host with the analytics services on one object: remote configuration (fake SDK, local default
/// "SingularSdkInit"), the analytics back-end (fake SDK), attribution (fake SDK, a key and secret)
/// and ad-revenue analytics. <see cref="Start"/> builds them and waits for the back-end.
/// </summary>
public sealed class AnalyticsFixture : IDisposable
{
    public readonly GameTestHost T = new();
    public readonly FakeAnalyticsSdk Analytics = new();
    public readonly FakeAttributionSdk Attribution = new() { InitializeAtOnce = true };
    public readonly FakeRemoteConfigSdk RemoteSdk = new();

    public RemoteConfigManager_Firebase Remote = null!;
    public FirebaseAnalyticsManager Backend = null!;
    public SingularSDKManager Singular = null!;
    public AdRevenueAnalytics Revenue = null!;
    public GameObject Services = null!;

    public AnalyticsFixture()
    {
        AnalyticsSdk.Current = Analytics;
        AttributionSdk.Current = Attribution;
        RemoteConfigSdk.Current = RemoteSdk;
    }

    /// <summary>Builds the services; <paramref name="extra"/> adds more components before they wake.</summary>
    /// <param name="fetch">With the back-end ready, also start remote configuration and let its fetch
    /// complete (false: the start-up completes but the fetch fails, so nothing starts attribution).</param>
    public AnalyticsFixture Start(bool singularFlag = true, bool waitForBackend = true, Action<GameObject>? extra = null, bool withSingular = true, bool withRevenue = true, bool fetch = true)
    {
        T.Load(_ =>
        {
            Services = new GameObject("Services");
            Remote = Services.AddComponent<RemoteConfigManager_Firebase>();
            Remote.isAutoInitilized = false;
            Remote.defaultValue.Add(new DataType(SingularSDKManager.InitFlagKey, singularFlag ? "True" : "False"));
            Backend = Services.AddComponent<FirebaseAnalyticsManager>();
            Backend.isStartingInitilizeDelay = false;
            if (withSingular)
            {
                Singular = Services.AddComponent<SingularSDKManager>();
                Singular.SDK_Key = "test-key";
                Singular.SDK_Secret = "test-secret";
                Singular.isDebugLog = true;
            }
            if (withRevenue) Revenue = Services.AddComponent<AdRevenueAnalytics>();
            extra?.Invoke(Services);
        });
        if (!waitForBackend) return this;
        Assert.True(T.RunUntil(() => Backend.IsFirebaseInitialized, 60));
        RemoteSdk.FailFetch = !fetch;
        Remote.InitializeFirebaseRemoteConfig();
        Assert.True(T.RunUntil(() => RemoteConfigManager_Firebase.initilizeStatus == RemoteConfigManager_Firebase.InitilizeStatus.Initilized, 60));
        T.Step(5);
        return this;
    }

    /// <summary>The parameters of the last analytics event with this name, as name → value.</summary>
    public Dictionary<string, object> Last(string eventName)
    {
        for (int i = Analytics.Detailed.Count - 1; i >= 0; i--)
            if (Analytics.Detailed[i].name == eventName)
                return Analytics.Detailed[i].parameters.ToDictionary(p => p.Name, p => p.Value);
        throw new Xunit.Sdk.XunitException($"no analytics event '{eventName}' (sent: {string.Join(", ", Analytics.Events)})");
    }

    public void Dispose() => T.Dispose();
}
