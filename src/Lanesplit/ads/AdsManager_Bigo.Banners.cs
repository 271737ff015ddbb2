/*
 * Runs the two banner formats on one pattern: a show request stores the position, marks the format
 * as wanted, then displays its ad or waits for a load. ShowBanner picks the format and takes down
 * the other one. The show methods fall back on InitializeBannerAds and InitializeMRecAds, and the
 * Loaded handler calls the show again when the ad arrives. The showing flags therefore mean
 * wanted, not visible, which lets a hide for lost focus be undone later. A hide that passes its
 * gate destroys the ad and sets the status back to Initilizing, so the next show requests a new
 * load.
 */
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;

namespace Lanesplit.Ads;

/// <summary>The second network's small banner (320x50) and medium rectangle (300x250).</summary>
public sealed partial class AdsManager_Bigo
{
    /// <summary>
    /// isBannerShowing is set before the ad has arrived and survives a focus hide, so read it as
    /// wanted. isBannerLoaded follows the load events and is cleared by a hide.
    /// </summary>
    public bool isBannerShowing, isBannerLoaded;
    /// <summary>
    /// None means no ad object yet, Initilizing after a hide means the object exists but needs a
    /// new load, and Initilized means a load was requested, not that it finished.
    /// </summary>
    public InitilizeStatus initilizeBannerStatus = InitilizeStatus.None;
    public SecondBannerPosition lastBannerPosition = SecondBannerPosition.Top;
    public bool isMRecShowing, isMRecLoaded;
    public InitilizeStatus initilizeMRecStatus = InitilizeStatus.None;
    /// <summary>
    /// The show and initialize methods read a Middle argument as "keep the stored position", so the
    /// rectangle stays in the middle until one of them is given Top or Bottom.
    /// </summary>
    public SecondBannerPosition lastMRecPosition = SecondBannerPosition.Middle;

    /// <summary>The banner object of a format, for the test panel's drawing (null before its first use).</summary>
    public SecondAdObject? BannerObject(BannerType type) => type == BannerType.LargeBannerType ? _mRecAd : _bannerAd;

    /// <summary>
    /// Positions not listed become Top. Centered becomes Middle, so a small banner asked for at
    /// Centered appears where it last was, at first Top.
    /// </summary>
    private static SecondBannerPosition ToSdk(BannerPosition pos) => pos switch
    {
        BannerPosition.BottomCenter => SecondBannerPosition.Bottom,
        BannerPosition.Centered => SecondBannerPosition.Middle,
        _ => SecondBannerPosition.Top,
    };

    private static string PositionName(SecondBannerPosition pos) => pos switch
    {
        SecondBannerPosition.Middle => "Middle",
        SecondBannerPosition.Bottom => "Bottom",
        _ => "Top",
    };

    /// <summary>Shows one banner format and hides the other.</summary>
    public void ShowBanner(BannerType banner, BannerPosition pos)
    {
        try
        {
            var p = ToSdk(pos);
            if (banner == BannerType.LargeBannerType)
            {
                // Passing false also clears the wanted flag; otherwise the other format's loaded
                // handler or a return of focus would bring it back over this one.
                if (isBannerShowing) HideSmallBanner(false);
                ShowLargeBanner(p);
            }
            else
            {
                if (isMRecShowing) HideLargeBanner(false);
                ShowSmallBanner(p);
            }
        }
        catch (Exception e) { Dropped("ShowBanner", e); }
    }

    /// <summary>
    /// Requests a load and then runs the callback at once, without waiting for the ad. It serves
    /// both the first use and the reload after a hide.
    /// </summary>
    public void InitializeBannerAds(SecondBannerPosition pos, Action? afterInitilize)
    {
        try
        {
            if (!FormatGate(NoBannerBelow, isBanner)) return;
            if (!SdkReady(() => InitializeBannerAds(pos, afterInitilize))) return;
            // The object is built only on the first pass. After a hide the status is Initilizing,
            // so the same object is loaded again and its handlers are not attached a second time.
            if (initilizeBannerStatus == InitilizeStatus.None)
            {
                initilizeBannerStatus = InitilizeStatus.Initilizing;
                _bannerAd = SubscribeBanner(new SecondAdObject(SecondAdFormat.Banner, BannerID), small: true);
            }
            // Must be set before the callback runs: ShowSmallBanner passes itself as the callback
            // and would come straight back here if the status were still Initilizing.
            initilizeBannerStatus = InitilizeStatus.Initilized;
            if (pos != SecondBannerPosition.Middle) lastBannerPosition = pos;
            // The position given here is fixed; the stored one takes effect through SetPosition
            // when ShowSmallBanner displays the ad.
            _bannerAd?.Load(320, 50, SecondBannerPosition.Bottom);
            if (isDebugLog) ShowDebugLog("Creating Banner :" + PositionName(lastBannerPosition));
            SendAnalytics(EventName.Ad_SmallBanner_Bigo, ParameterKey.myParameter, ParameterValue.AdRequestSend);
            Guard(afterInitilize);
        }
        catch (Exception e) { Dropped("InitializeBannerAds", e); }
    }

    public void InitializeMRecAds(SecondBannerPosition pos, Action? afterInitilize)
    {
        try
        {
            if (!FormatGate(NoBannerBelow, isMRec)) return;
            if (!SdkReady(() => InitializeMRecAds(pos, afterInitilize))) return;
            if (initilizeMRecStatus == InitilizeStatus.None)
            {
                initilizeMRecStatus = InitilizeStatus.Initilizing;
                _mRecAd = SubscribeBanner(new SecondAdObject(SecondAdFormat.MediumRectangle, MRecID), small: false);
            }
            initilizeMRecStatus = InitilizeStatus.Initilized;
            // With Top stored, a call with Bottom stores Bottom, and a later call with Middle
            // still leaves Bottom.
            if (pos != SecondBannerPosition.Middle) lastMRecPosition = pos;
            _mRecAd?.Load(300, 250, SecondBannerPosition.Bottom);
            if (isDebugLog) ShowDebugLog("Creating MRec :" + PositionName(lastMRecPosition));
            SendAnalytics(EventName.Ad_LargeBanner_Bigo, ParameterKey.myParameter, ParameterValue.AdRequestSend);
            Guard(afterInitilize);
        }
        catch (Exception e) { Dropped("InitializeMRecAds", e); }
    }

    /// <summary>
    /// Attaches one set of handlers for either format; the captured small flag selects the fields,
    /// log texts and analytics event they use.
    /// </summary>
    private SecondAdObject SubscribeBanner(SecondAdObject ad, bool small)
    {
        var ev = small ? EventName.Ad_SmallBanner_Bigo : EventName.Ad_LargeBanner_Bigo;
        ad.Loaded += () =>
        {
            ShowDebugLog(small ? "Banner Loaded." : "MRec Loaded.");
            if (small) isBannerLoaded = true; else isMRecLoaded = true;
            SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdRequestSuccess);
            // Completes a show that was asked for before the ad was there. An ad loaded only in
            // advance, by IsBannerLoaded, just sets its flag and stays off the screen.
            if (small && isBannerShowing) ShowSmallBanner(lastBannerPosition);
            else if (!small && isMRecShowing) ShowLargeBanner(lastMRecPosition);
        };
        ad.LoadFailed += (_, message) =>
        {
            if (isDebugLog) ShowDebugLog((small ? "Banner Failed to Load. error: " : "MRec Failed to Load. error: ") + message);
            // The wanted flag is left alone, so a later load that succeeds still puts the banner
            // up.
            if (small) isBannerLoaded = false; else isMRecLoaded = false;
            SendAnalytics(ev, ParameterKey.myParameter, ParameterValue.AdRequestFail);
        };
        ad.Shown += () =>
        {
            ShowDebugLog(small ? "Banner Show" : "MRec Show");
            // The rectangle holds back the app-open ad as soon as it shows, the small banner only
            // once it is clicked.
            if (!small && AdsManager_AdmobMediation.Instance is { } first) first.IsAppOpenCanShow = false;
        };
        ad.Clicked += () =>
        {
            ShowDebugLog(small ? "Banner Click" : "MRec Click");
            if (small && AdsManager_AdmobMediation.Instance is { } first) first.IsAppOpenCanShow = false;
        };
        ad.Dismissed += () => ShowDebugLog(small ? "Banner Close" : "MRec Close");
        ad.Error += (_, message) => ShowDebugLog((small ? "Banner Fail to Show, reason :" : "MRec Fail to Show, reason :") + message);
        return ad;
    }

    /// <summary>
    /// A first call with Bottom goes to InitializeBannerAds, which requests the load and calls back
    /// here; the flag is set and the method returns with nothing loaded. The Loaded handler then
    /// calls it a third time with Bottom, and the ad is shown.
    /// </summary>
    public void ShowSmallBanner(SecondBannerPosition pos)
    {
        try
        {
            if (!FormatGate(NoBannerBelow, isBanner)) return;
            if (!SdkReady(() => ShowSmallBanner(pos))) return;
            if (initilizeBannerStatus != InitilizeStatus.Initilized) { InitializeBannerAds(pos, () => ShowSmallBanner(pos)); return; }
            if (pos != SecondBannerPosition.Middle) lastBannerPosition = pos;
            // Set ahead of the loaded check, because the Loaded handler shows the ad only if it
            // finds this flag.
            isBannerShowing = true;
            if (_bannerAd is null || !_bannerAd.IsLoaded)
            {
                // Shown by the loaded handler once the ad arrives (the wanted flag is set).
                ShowDebugLog("Banner is NULL or Expired");
                return;
            }
            _bannerAd.Show();
            _bannerAd.SetPosition(lastBannerPosition);
            if (isDebugLog) ShowDebugLog("Show Banner :" + PositionName(lastBannerPosition));
        }
        catch (Exception e) { Dropped("ShowSmallBanner", e); }
    }

    public void ShowLargeBanner(SecondBannerPosition pos)
    {
        try
        {
            if (!FormatGate(NoBannerBelow, isMRec)) return;
            if (!SdkReady(() => ShowLargeBanner(pos))) return;
            if (initilizeMRecStatus != InitilizeStatus.Initilized) { InitializeMRecAds(pos, () => ShowLargeBanner(pos)); return; }
            if (pos != SecondBannerPosition.Middle) lastMRecPosition = pos;
            isMRecShowing = true;
            if (_mRecAd is null || !_mRecAd.IsLoaded)
            {
                ShowDebugLog("MRec is NULL or Expired");
                return;
            }
            _mRecAd.Show();
            _mRecAd.SetPosition(lastMRecPosition);
            if (isDebugLog) ShowDebugLog("Show MRec :" + PositionName(lastMRecPosition));
        }
        catch (Exception e) { Dropped("ShowLargeBanner", e); }
    }

    /// <summary>Takes the small banner off the screen; a hide for a lost focus keeps it wanted.</summary>
    public void HideSmallBanner(bool isFromFocus)
    {
        try
        {
            // With the format off and no test mode nothing changes, not even the wanted flag.
            if (!isBanner && !isTestMode) return;
            _bannerAd?.Destroy();
            isBannerLoaded = false;
            if (!isFromFocus) isBannerShowing = false;
            ShowDebugLog("Hide Banner");
            // Sends the next ShowSmallBanner through InitializeBannerAds, since the destroyed ad
            // has to be loaded again before it can show.
            initilizeBannerStatus = InitilizeStatus.Initilizing;
            FirstNetwork.HideBannerBackground(isBannerBG);
        }
        catch (Exception e) { Dropped("HideSmallBanner", e); }
    }

    public void HideLargeBanner(bool isFromFocus)
    {
        try
        {
            if (!isMRec && !isTestMode) return;
            _mRecAd?.Destroy();
            isMRecLoaded = false;
            if (!isFromFocus) isMRecShowing = false;
            ShowDebugLog("Hide MRec");
            initilizeMRecStatus = InitilizeStatus.Initilizing;
            FirstNetwork.HideBannerBackground(isBannerBG);
        }
        catch (Exception e) { Dropped("HideLargeBanner", e); }
    }

    /// <summary>
    /// Ends the wish for both formats, so LoadLastBannerStatus and a return of focus find nothing
    /// to restore.
    /// </summary>
    public void HideBanners()
    {
        if (isBannerShowing) HideSmallBanner(false);
        if (isMRecShowing) HideLargeBanner(false);
    }

    /// <summary>The loaded flag of a format; a format not loaded is requested.</summary>
    public bool IsBannerLoaded(BannerType banner)
    {
        bool small = banner == BannerType.SmallBannerType;
        if (small ? isBannerLoaded : isMRecLoaded) return true;
        // Middle keeps the stored position, and without a callback the ad is fetched but not shown
        // unless it is already wanted.
        if (small) InitializeBannerAds(SecondBannerPosition.Middle, null);
        else InitializeMRecAds(SecondBannerPosition.Middle, null);
        return false;
    }

    /// <summary>
    /// Takes both formats down but keeps their wanted flags, which LoadLastBannerStatus reads to
    /// put them back.
    /// </summary>
    public void SaveLastBannerStatus()
    {
        if (isBannerShowing) HideSmallBanner(true);
        if (isMRecShowing) HideLargeBanner(true);
    }

    public void LoadLastBannerStatus()
    {
        // Centered turns into Middle, so the banner returns to its stored position. If both flags
        // were set, this call hides the rectangle for good and the next line finds its flag
        // cleared.
        if (isBannerShowing) ShowBanner(BannerType.SmallBannerType, BannerPosition.Centered);
        if (isMRecShowing) ShowBanner(BannerType.LargeBannerType, BannerPosition.Centered);
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
        {
            if (isBannerShowing) HideSmallBanner(true);
            if (isMRecShowing) HideLargeBanner(true);
            return;
        }
        // The focus loss destroyed the ad, so this normally starts a new load. When both formats
        // are wanted, the small banner goes first and the rectangle is not shown.
        if (isBannerShowing) ShowSmallBanner(lastBannerPosition);
        else if (isMRecShowing) ShowLargeBanner(lastMRecPosition);
    }
}
