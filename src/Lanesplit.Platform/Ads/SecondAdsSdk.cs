using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// The second ad network's SDK in test mode. Initialisation finishes after the configured delay;
/// every ad object loads after the latency and fills by the fill rate (see
/// <see cref="TestAdsSettings"/>: never in "none" mode, a failure in "fail" mode); a loaded
/// full-screen ad expires after its lifetime; a shown one stays on screen until it is closed (the
/// presenter draws it) or, with no presenter, runs its time and closes by itself, its reward earned.
/// The SDK works on the caller's thread: <see cref="Pump"/> (called once per frame with unscaled
/// seconds by the ad manager) delivers every event.
/// </summary>
public static class SecondAdsSdk
{
    /// <summary>Error code of a load that found no ad.</summary>
    public const int NoFillCode = 1001;
    /// <summary>Error code of a load the test network was told to fail.</summary>
    public const int TestFailureCode = 1002;

    private static readonly List<SecondAdObject> live = new();
    private static Random random = Rng.Fork(0x5ec0);
    private static float now;
    private static float initAt = -1f;
    private static Action? initFinished;

    static SecondAdsSdk() => Engine.Engine.RegisterStaticReset(Reset);

    /// <summary>True once initialisation has finished.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>The application id the SDK was started with.</summary>
    public static string AppId { get; private set; } = "";

    /// <summary>Draws a shown full-screen ad; null shows it off-screen (headless) for its time.</summary>
    public static ITestAdPresenter? Presenter { get; set; }

    /// <summary>Starts initialisation; <paramref name="onFinished"/> runs once it is done (a second
    /// call while it runs only replaces the callback).</summary>
    public static void Initialize(string appId, bool debugLog, Action onFinished)
    {
        AppId = appId ?? "";
        initFinished = onFinished;
        if (IsInitialized)
        {
            Deliver(initFinished);
            initFinished = null;
            return;
        }
        if (initAt < 0f) initAt = now + TestAdsSettings.Current.InitDelaySeconds;
        if (debugLog) Log.Info("Second ad SDK: initialising " + AppId);
    }

    /// <summary>Advances the SDK to <paramref name="unscaledSeconds"/> and delivers the events that are due.</summary>
    public static void Pump(float unscaledSeconds)
    {
        now = unscaledSeconds;
        if (initAt >= 0f && now >= initAt)
        {
            initAt = -1f;
            IsInitialized = true;
            var done = initFinished;
            initFinished = null;
            Deliver(done);
        }
        for (int i = 0; i < live.Count; i++) live[i].Advance(now);
    }

    internal static float Now => now;

    internal static void Register(SecondAdObject ad) => live.Add(ad);

    internal static void Unregister(SecondAdObject ad) => live.Remove(ad);

    /// <summary>Decides a load's answer: null when it fills, else (code, message).</summary>
    internal static (int code, string message)? LoadAnswer()
    {
        var s = TestAdsSettings.Current;
        return s.Mode switch
        {
            TestAdsMode.None => (NoFillCode, "No fill"),
            TestAdsMode.Fail => (TestFailureCode, "Test network: load failed"),
            _ => random.NextDouble() < s.FillRate ? null : (NoFillCode, "No fill"),
        };
    }

    internal static void Deliver(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error("Second ad SDK: a callback failed: " + e); }
    }

    private static void Reset()
    {
        live.Clear();
        random = Rng.Fork(0x5ec0);
        now = 0f;
        initAt = -1f;
        initFinished = null;
        IsInitialized = false;
        AppId = "";
        Presenter = null;
    }
}
