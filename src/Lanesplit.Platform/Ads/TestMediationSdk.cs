using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>The full-screen formats of the mediating test network.</summary>
public enum TestAdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    RewardedInterstitial = 2,
    AppOpen = 3,
}

/// <summary>An error of the test network, as its failure callbacks deliver it.</summary>
public sealed record TestAdError(int Code, string Message)
{
    public const int InternalError = 0;
    public const int NoFill = 3;
    public const int AlreadyShowing = 19;
    public const int Expired = 20;
    public const int NotReady = 21;
}

/// <summary>A paid event: the revenue of one impression in micros of the currency.</summary>
public readonly record struct TestAdValue(long ValueMicros, string CurrencyCode);

/// <summary>The reward a rewarded test ad grants.</summary>
public readonly record struct TestReward(string Type, double Amount);

/// <summary>The answer of the initialisation: one adapter with its readiness.</summary>
public sealed class TestInitStatus
{
    public IReadOnlyDictionary<string, bool> AdapterReady { get; } =
        new Dictionary<string, bool> { ["TestMediationAdapter"] = true };
}

/// <summary>
/// The mediating ads network in test mode, behaving as a real SDK's test mode does: it initialises
/// after <see cref="TestAdsSettings.InitDelaySeconds"/>, each ad unit answers a load after
/// <see cref="TestAdsSettings.LoadLatencySeconds"/> with a fill drawn from a random stream seeded by
/// the engine's seed against the fill rate (every load fails in <see cref="TestAdsMode.Fail"/>, none fills in
/// <see cref="TestAdsMode.None"/>), loaded ads expire after <see cref="TestAdsSettings.ExpirySeconds"/>,
/// and a shown ad is a <see cref="TestAdScreen"/> over the game. Its clock is the engine's unscaled
/// time, so a manual clock drives it; its callbacks run on the main thread.
/// </summary>
public static class TestMediationSdk
{
    public const string AdapterClassName = "TestMediationAdapter";
    /// <summary>The network's name on the test ad's screen.</summary>
    public const string NetworkLabel = "Mediation network";

    private static readonly List<(double due, Action action)> timers = new();
    private static GameObject? driver;
    private static bool initializing;
    private static Random? random;

    static TestMediationSdk() => Engine.Engine.RegisterStaticReset(static () =>
    {
        timers.Clear();
        driver = null;
        initializing = false;
        random = null;
        IsInitialized = false;
        LoadsRequested = 0;
        CallbacksRun = 0;
        CallbackTicks = 0;
        Showing = null;
    });

    public static bool IsInitialized { get; private set; }

    /// <summary>Load calls received so far.</summary>
    public static int LoadsRequested { get; private set; }

    /// <summary>Stopwatch ticks spent running the network's due callbacks (and the handlers they call).</summary>
    public static long CallbackTicks { get; private set; }

    /// <summary>Timed callbacks (initialisation, load answers) run so far.</summary>
    public static int CallbacksRun { get; private set; }

    /// <summary>The ad on screen, if any.</summary>
    public static TestFullScreenAd? Showing { get; internal set; }

    /// <summary>The network's clock: the engine's unscaled time.</summary>
    public static double Now => Engine.Engine.Current?.Clock.UnscaledTime ?? 0.0;

    /// <summary>Starts the initialisation; the completion runs once it is done (a second call while
    /// it runs, or after it finished, answers after the same delay).</summary>
    public static void Initialize(Action<TestInitStatus?> onComplete)
    {
        initializing = true;
        After(TestAdsSettings.Current.InitDelaySeconds, () =>
        {
            initializing = false;
            IsInitialized = true;
            onComplete(new TestInitStatus());
        });
    }

    public static bool IsInitializing => initializing;

    /// <summary>Loads one ad of the unit; the completion gets the ad or the error.</summary>
    public static void Load(TestAdFormat format, string adUnitId, Action<TestFullScreenAd?, TestAdError?> onComplete)
    {
        LoadsRequested++;
        var s = TestAdsSettings.Current;
        After(s.LoadLatencySeconds, () =>
        {
            if (!IsInitialized) { onComplete(null, new TestAdError(TestAdError.NotReady, "The test network is not initialised.")); return; }
            switch (s.Mode)
            {
                case TestAdsMode.Fail:
                    onComplete(null, new TestAdError(TestAdError.InternalError, "Internal error: the test network fails every load."));
                    return;
                case TestAdsMode.None:
                    onComplete(null, new TestAdError(TestAdError.NoFill, "No fill."));
                    return;
            }
            if (Random.NextDouble() >= s.FillRate) { onComplete(null, new TestAdError(TestAdError.NoFill, "No fill.")); return; }
            onComplete(new TestFullScreenAd(format, adUnitId, Now), null);
        });
    }

    /// <summary>The network's own random stream, seeded from the engine's seed (so <c>--seed</c> repeats
    /// its fills and revenues) and apart from the game's stream (so ads never change a ride).</summary>
    internal static Random Random => random ??= Rng.Seeded(unchecked((Rng.Seed ?? 12345) * 31 + 7));

    /// <summary>Runs the action after the given seconds of unscaled engine time, on the main thread.</summary>
    internal static void After(double seconds, Action action)
    {
        EnsureDriver();
        timers.Add((Now + Math.Max(0.0, seconds), action));
    }

    private static void EnsureDriver()
    {
        if (driver is not null && driver.IsAlive()) return;
        driver = new GameObject("TestAdsSdk");
        driver.AddComponent<TestAdsDriver>();
        EngineObject.KeepAcrossLoads(driver);
    }

    /// <summary>Runs the timers that are due (called once a frame).</summary>
    internal static void Tick()
    {
        if (timers.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        double now = Now;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].due > now) continue;
            var action = timers[i].action;
            timers.RemoveAt(i--);
            CallbacksRun++;
            try { action(); }
            catch (Exception e) { Log.Error("Test ads: a callback failed: " + e); }
        }
        CallbackTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }
}

/// <summary>Drives the test network's timers each frame.</summary>
internal sealed class TestAdsDriver : Component
{
    protected override void Update() => TestMediationSdk.Tick();
}

/// <summary>
/// One loaded full-screen test ad: its events, its show call and its expiry, as a real SDK's ad
/// object offers them.
/// </summary>
public sealed class TestFullScreenAd
{
    private readonly double loadedAt;
    private bool shown;
    private bool destroyed;
    private Action<TestReward>? onReward;

    internal TestFullScreenAd(TestAdFormat format, string adUnitId, double loadedAt)
    {
        Format = format;
        AdUnitId = adUnitId;
        this.loadedAt = loadedAt;
    }

    public TestAdFormat Format { get; }
    public string AdUnitId { get; }
    /// <summary>The mediation adapter that served the ad (one adapter per unit on the test network).</summary>
    public string MediationAdapterClassName { get; } = TestMediationSdk.AdapterClassName;
    public bool IsDestroyed => destroyed;
    public bool RewardEarned { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdClicked;
    public event Action<TestAdError>? OnAdFullScreenContentFailed;
    public event Action<TestAdValue>? OnAdPaid;

    public bool IsExpired
    {
        get
        {
            float expiry = TestAdsSettings.Current.ExpirySeconds;
            return expiry > 0f && TestMediationSdk.Now - loadedAt >= expiry;
        }
    }

    /// <summary>Whether a show would work now (not shown, not destroyed, not expired).</summary>
    public bool CanShowAd() => !shown && !destroyed && !IsExpired;

    /// <summary>Shows the ad over the game; rewarded formats call <paramref name="rewardEarned"/>
    /// once the viewer has watched to the end. A show that cannot happen reports through
    /// <see cref="OnAdFullScreenContentFailed"/> at the next frame.</summary>
    public void Show(Action<TestReward>? rewardEarned = null)
    {
        TestAdError? error = destroyed ? new(TestAdError.NotReady, "The ad was destroyed.")
            : shown ? new(TestAdError.NotReady, "The ad was already shown.")
            : IsExpired ? new(TestAdError.Expired, "The ad has expired.")
            : TestMediationSdk.Showing is not null ? new(TestAdError.AlreadyShowing, "Another full-screen ad is showing.")
            : null;
        if (error is not null)
        {
            TestMediationSdk.After(0, () => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        shown = true;
        onReward = rewardEarned;
        TestMediationSdk.Showing = this;
        var s = TestAdsSettings.Current;
        bool rewarded = Format is TestAdFormat.Rewarded or TestAdFormat.RewardedInterstitial;
        TestAdScreen.Open(new TestAdView(TestMediationSdk.NetworkLabel, FormatName(Format), AdUnitId, rewarded ? s.RewardedSeconds : s.InterstitialSeconds,
            rewarded, CloseEarly: rewarded, Closed, EarnReward, Click));
        OnAdFullScreenContentOpened?.Invoke();
        OnAdPaid?.Invoke(new TestAdValue(SimulatedMicros(), "USD"));
        // A phone's app loses focus and goes to the background under a full-screen ad.
        var engine = Engine.Engine.Current;
        engine?.Focus(false);
        engine?.Pause(true);
    }

    private static string FormatName(TestAdFormat f) => f switch
    {
        TestAdFormat.Interstitial => "Interstitial",
        TestAdFormat.Rewarded => "Rewarded",
        TestAdFormat.RewardedInterstitial => "Rewarded interstitial",
        _ => "App open",
    };

    /// <summary>The viewer pressed the advertiser's link.</summary>
    internal void Click() => OnAdClicked?.Invoke();

    /// <summary>The viewer watched a rewarded ad to its end.</summary>
    internal void EarnReward()
    {
        if (RewardEarned) return;
        RewardEarned = true;
        onReward?.Invoke(new TestReward("reward", 1));
    }

    /// <summary>The viewer closed the ad: the app comes back, then the closed event.</summary>
    internal void Closed()
    {
        if (ReferenceEquals(TestMediationSdk.Showing, this)) TestMediationSdk.Showing = null;
        var engine = Engine.Engine.Current;
        engine?.Pause(false);
        engine?.Focus(true);
        OnAdFullScreenContentClosed?.Invoke();
    }

    public void Destroy()
    {
        destroyed = true;
        onReward = null;
    }

    private long SimulatedMicros() => Format switch
    {
        TestAdFormat.Rewarded => TestMediationSdk.Random.Next(12000, 30000),
        TestAdFormat.RewardedInterstitial => TestMediationSdk.Random.Next(10000, 25000),
        TestAdFormat.AppOpen => TestMediationSdk.Random.Next(3000, 9000),
        _ => TestMediationSdk.Random.Next(5000, 15000),
    };
}
