using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>The reward a rewarded test ad grants.</summary>
public readonly record struct TestReward(string Type, double Amount);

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

    private static readonly List<(double due, Action action)> timers = new(16);
    private static GameObject? driver;
    private static bool initializing;
    private static Random? random;

    static TestMediationSdk() => Engine.Engine.RegisterStaticReset(static () =>
    {
        timers.Clear();
        driver = null;
        initializing = false;
        random = null;
        pendingLoads.Clear();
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

    private static readonly TestAdError NotInitialised = new(TestAdError.NotReady, "The test network is not initialised.");
    private static readonly TestAdError FailsEveryLoad = new(TestAdError.InternalError, "Internal error: the test network fails every load.");
    private static readonly TestAdError NoFill = new(TestAdError.NoFill, "No fill.");

    /// <summary>Loads one ad of the unit; the completion gets the ad or the error.</summary>
    public static void Load(TestAdFormat format, string adUnitId, Action<TestFullScreenAd?, TestAdError?> onComplete)
    {
        LoadsRequested++;
        var s = TestAdsSettings.Current;
        // A caller that asks again with the same completion once its last load was answered gets the
        // same pending load back.
        var load = PendingFor(onComplete);
        if (load.Waiting) load = new PendingLoad(onComplete);   // the same completion twice at once: a load of its own
        load.Start(format, adUnitId, s);
        After(s.LoadLatencySeconds, load.Answer);
    }

    /// <summary>Readies a later <see cref="Load"/> of the unit with this completion, the ad object of its
    /// first fill included, so that load and its answer make nothing.</summary>
    public static void Reserve(TestAdFormat format, string adUnitId, Action<TestFullScreenAd?, TestAdError?> onComplete)
        => PendingFor(onComplete).Reserve(format, adUnitId);

    private static PendingLoad PendingFor(Action<TestFullScreenAd?, TestAdError?> onComplete)
    {
        if (!pendingLoads.TryGetValue(onComplete, out var load))
        {
            load = new PendingLoad(onComplete);
            pendingLoads[onComplete] = load;
        }
        return load;
    }

    private static readonly Dictionary<Delegate, PendingLoad> pendingLoads = new(32, ReferenceEqualityComparer.Instance);

    /// <summary>One load on its way: what the answer needs, kept for the caller's next load.</summary>
    private sealed class PendingLoad
    {
        private readonly Action<TestFullScreenAd?, TestAdError?> onComplete;
        private TestAdFormat format;
        private string adUnitId = "";
        private TestAdsSettings settings = TestAdsSettings.Current;
        /// <summary>An ad made ahead for the next fill of the same unit and format.</summary>
        private TestFullScreenAd? spare;
        public readonly Action Answer;
        public bool Waiting { get; private set; }

        public PendingLoad(Action<TestFullScreenAd?, TestAdError?> onComplete)
        {
            this.onComplete = onComplete;
            Answer = Run;
        }

        public void Reserve(TestAdFormat format, string adUnitId) => spare ??= new TestFullScreenAd(format, adUnitId, 0.0);

        public void Start(TestAdFormat format, string adUnitId, TestAdsSettings settings)
        {
            this.format = format;
            this.adUnitId = adUnitId;
            this.settings = settings;
            Waiting = true;
        }

        private void Run()
        {
            Waiting = false;
            if (!IsInitialized) { onComplete(null, NotInitialised); return; }
            switch (settings.Mode)
            {
                case TestAdsMode.Fail:
                    onComplete(null, FailsEveryLoad);
                    return;
                case TestAdsMode.None:
                    onComplete(null, NoFill);
                    return;
            }
            if (Random.NextDouble() >= settings.FillRate) { onComplete(null, NoFill); return; }
            TestFullScreenAd ad;
            if (spare is { } ready && ready.Format == format && ready.AdUnitId == adUnitId)
            {
                ad = ready.LoadedAt(Now);
                spare = null;
            }
            else ad = new TestFullScreenAd(format, adUnitId, Now);
            onComplete(ad, null);
        }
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
