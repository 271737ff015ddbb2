using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// One loaded full-screen test ad: its events, its show call and its expiry, as a real SDK's ad
/// object offers them.
/// </summary>
public sealed class TestFullScreenAd
{
    private double loadedAt;
    private bool shown;
    private bool destroyed;
    private Action<TestReward>? onReward;

    internal TestFullScreenAd(TestAdFormat format, string adUnitId, double loadedAt)
    {
        Format = format;
        AdUnitId = adUnitId;
        this.loadedAt = loadedAt;
    }

    /// <summary>Sets the load time of an ad made ahead of its fill.</summary>
    internal TestFullScreenAd LoadedAt(double at)
    {
        loadedAt = at;
        return this;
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
