using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>The ad formats of the second network.</summary>
public enum SecondAdFormat
{
    Banner = 0,
    MediumRectangle = 1,
    Interstitial = 2,
    Rewarded = 3,
    Splash = 4,
}

/// <summary>Where the second network puts a banner.</summary>
public enum SecondBannerPosition
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}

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

/// <summary>One ad object of the second network: a unit id of one format, loaded and shown again and again.</summary>
public sealed class SecondAdObject
{
    private enum Phase { Idle, Loading, Loaded, Showing, Destroyed }

    private Phase phase;
    private float answerAt, expiresAt, showEndsAt;
    private bool earned;
    private TestAdShow? onScreen;

    public SecondAdObject(SecondAdFormat format, string unitId)
    {
        Format = format;
        UnitId = unitId ?? "";
        SecondAdsSdk.Register(this);
    }

    public SecondAdFormat Format { get; }
    public string UnitId { get; }
    public SecondBannerPosition Position { get; private set; } = SecondBannerPosition.Bottom;
    /// <summary>Banner size in points (320x50 or 300x250) of the last request.</summary>
    public (int Width, int Height) Size { get; private set; }
    /// <summary>A banner is on screen (shown and loaded, not destroyed).</summary>
    public bool IsVisible { get; private set; }

    public event Action? Loaded;
    public event Action<int, string>? LoadFailed;
    public event Action? Shown;
    public event Action? Clicked;
    public event Action? Dismissed;
    public event Action<int, string>? Error;
    public event Action? UserEarnedReward;

    public bool IsLoaded => phase is Phase.Loaded || (phase is Phase.Showing && IsBanner);

    private bool IsBanner => Format is SecondAdFormat.Banner or SecondAdFormat.MediumRectangle;

    /// <summary>Whether the loaded ad has run past its lifetime (banners never expire).</summary>
    public bool IsExpired()
    {
        var life = TestAdsSettings.Current.ExpirySeconds;
        return !IsBanner && phase is Phase.Loaded && life > 0f && SecondAdsSdk.Now >= expiresAt;
    }

    /// <summary>Requests an ad; the answer comes after the latency. A banner request carries its size and position.</summary>
    public void Load(int width = 0, int height = 0, SecondBannerPosition position = SecondBannerPosition.Bottom)
    {
        if (phase is Phase.Destroyed) phase = Phase.Idle;
        if (phase is Phase.Showing && !IsBanner) return;
        if (IsBanner)
        {
            Size = (width, height);
            Position = position;
        }
        phase = Phase.Loading;
        answerAt = SecondAdsSdk.Now + TestAdsSettings.Current.LoadLatencySeconds;
    }

    public void SetPosition(SecondBannerPosition position) => Position = position;

    /// <summary>Shows the loaded ad; an error event when nothing is loaded or it expired.</summary>
    public void Show()
    {
        if (IsBanner)
        {
            if (phase is not Phase.Loaded and not Phase.Showing) { Raise(Error, 1003, "Banner not loaded"); return; }
            phase = Phase.Showing;
            IsVisible = true;
            SecondAdsSdk.Deliver(Shown);
            return;
        }
        if (phase is not Phase.Loaded) { Raise(Error, 1003, "Ad not loaded"); return; }
        if (IsExpired()) { phase = Phase.Idle; Raise(Error, 1004, "Ad expired"); return; }
        phase = Phase.Showing;
        earned = false;
        var s = TestAdsSettings.Current;
        bool rewarded = Format is SecondAdFormat.Rewarded;
        float runFor = rewarded ? s.RewardedSeconds : s.InterstitialSeconds;
        SecondAdsSdk.Deliver(Shown);
        if (SecondAdsSdk.Presenter is { } presenter)
        {
            onScreen = new TestAdShow("Second network", Format.ToString(), UnitId, runFor, rewarded, Earn, Close, Click);
            showEndsAt = float.MaxValue;
            presenter.Present(onScreen);
        }
        else showEndsAt = SecondAdsSdk.Now + runFor;
    }

    /// <summary>Takes the banner off the screen and releases it; a later load starts again.</summary>
    public void Destroy()
    {
        if (phase is Phase.Showing && !IsBanner && onScreen is { } show) SecondAdsSdk.Presenter?.Dismiss(show);
        onScreen = null;
        phase = Phase.Destroyed;
        IsVisible = false;
    }

    /// <summary>A click on the ad (the test presenter's button, or a test).</summary>
    public void Click() => SecondAdsSdk.Deliver(Clicked);

    internal void Advance(float now)
    {
        if (phase is Phase.Loading && now >= answerAt)
        {
            if (SecondAdsSdk.LoadAnswer() is { } fail)
            {
                phase = Phase.Idle;
                Raise(LoadFailed, fail.code, fail.message);
            }
            else
            {
                phase = Phase.Loaded;
                expiresAt = now + TestAdsSettings.Current.ExpirySeconds;
                SecondAdsSdk.Deliver(Loaded);
            }
        }
        else if (phase is Phase.Showing && !IsBanner && now >= showEndsAt)
        {
            Earn();
            Close();
        }
    }

    private void Earn()
    {
        if (earned || phase is not Phase.Showing || Format is not SecondAdFormat.Rewarded) return;
        earned = true;
        SecondAdsSdk.Deliver(UserEarnedReward);
    }

    private void Close()
    {
        if (phase is not Phase.Showing) return;
        phase = Phase.Idle;
        onScreen = null;
        SecondAdsSdk.Deliver(Dismissed);
    }

    private static void Raise(Action<int, string>? e, int code, string message)
    {
        if (e is null) return;
        try { e(code, message); }
        catch (Exception ex) { Log.Error("Second ad SDK: a callback failed: " + ex); }
    }
}

/// <summary>A full-screen test ad on screen: what the presenter draws and the calls its buttons make.</summary>
public sealed record TestAdShow(string Network, string Format, string UnitId, float Seconds, bool Rewarded, Action Earned, Action Closed, Action Clicked);

/// <summary>Draws full-screen test ads over the game (the window's test-ad screen).</summary>
public interface ITestAdPresenter
{
    /// <summary>Puts the ad on screen; its countdown runs <see cref="TestAdShow.Seconds"/>, after which a
    /// rewarded ad calls <see cref="TestAdShow.Earned"/>; the close button calls <see cref="TestAdShow.Closed"/>.</summary>
    void Present(TestAdShow show);

    /// <summary>Takes the ad off the screen without its callbacks (the ad object was destroyed).</summary>
    void Dismiss(TestAdShow show);
}
