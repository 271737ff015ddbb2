using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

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
