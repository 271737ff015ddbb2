/*
 * Requests, shows, hides and reports banner ads. ShowBanner hides the other wanted kinds, sets the
 * kind's flag and remembers its place; IsBannerLoaded then finds a loaded view or has LoadAd
 * request one, and ShowBannerInternal puts a loaded view on screen. When nothing was loaded yet,
 * BannerLoaded shows the view as it arrives, provided the flag is still set, so the flag has to be
 * set before the request starts. BannerData holds a record from the start of its request until its
 * load fails, while preparedBanners holds requests that are built but not started.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using AdPosition = Lanesplit.Platform.Ads.TestBannerPosition;
using AdSize = Lanesplit.Platform.Ads.TestBannerSize;

namespace Lanesplit.Ads;

/// <summary>
/// The manager's banners: one table of banner views of six kinds, at most one kind on screen at a
/// time, at an SDK position or over a UI rectangle (the custom kind). A kind's flag is the wish to
/// have it on screen: hides caused by a focus loss or by the loading background keep it, so the
/// kind comes back afterwards.
/// </summary>
public sealed partial class AdsManager_AdmobMediation
{
    public enum BannerType
    {
        SmallBannerType = 0,
        SmallBannerGamePlayType = 1,
        LargeBannerType = 2,
        AdaptiveBannerType = 3,
        SmartBannerType = 4,
        CustomBannerType = 5,
    }

    /// <summary>
    /// Places as the game's callers name them. ShowBanner converts them with GetAdmobBannerPosition
    /// first, so the remembered positions and all the later steps use the SDK's own type.
    /// </summary>
    public enum BannerPosition
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        Centered = 3,
        CenterLeft = 4,
        CenterRight = 5,
        BottomLeft = 6,
        BottomCenter = 7,
        BottomRight = 8,
    }

    /// <summary>One banner view request, keyed in <see cref="BannerData"/> by <see cref="ID"/>.</summary>
    public sealed class BannerClass
    {
        public string ID;
        /// <summary>
        /// Set when the view's load lands. The show, hide and lookup loops skip records where it is
        /// false, so a pending view is left alone until then.
        /// </summary>
        public bool IsLoaded;
        /// <summary>
        /// Asks BannerLoaded to show the view on arrival. It is not enough alone: the kind's flag
        /// must still be on at that moment, so a hide made during the load wins.
        /// </summary>
        public bool IsShowAfterLoad;
        public BannerType AdType;
        private TestBannerView? Ad;

        /// <summary>
        /// A null ad is accepted here and can be filled in later with UpdateAd, as BannerRequest
        /// does. An object of another type throws ArgumentException.
        /// </summary>
        public BannerClass(string id, BannerType type, bool loaded, object? ad)
        {
            ID = id;
            AdType = type;
            IsLoaded = loaded;
            if (ad is not null) UpdateAd(ad);
        }

        public void Loaded(object ad)
        {
            Ad = ad as TestBannerView ?? throw new ArgumentException("Invalid ad type passed to Loaded method.");
            IsLoaded = true;
        }

        public void UpdateAd(object ad) => Ad = ad as TestBannerView ?? throw new ArgumentException("Invalid ad type passed to Loaded method.");

        /// <summary>
        /// The callback gets true even when there is no view to show, so it means that the call was
        /// made, not that a banner is visible.
        /// </summary>
        public void ShowAd(Action<bool>? callback = null)
        {
            Ad?.Show();
            callback?.Invoke(true);
        }

        /// <summary>
        /// Destroys the view but leaves the record in BannerData; the caller takes it out, as
        /// BannerLoadFailed does.
        /// </summary>
        public void Remove() => Ad?.Destroy();

        public TestBannerView? GetAd => Ad;
    }

    /// <summary>
    /// Keyed by BannerKey, or by a size key for extra custom views. A key that is present, loaded
    /// or pending, stops LoadAd from requesting it again, so an entry left behind after a failure
    /// would block every retry.
    /// </summary>
    public readonly Dictionary<string, BannerClass> BannerData = new(AdTableRoom);
    public readonly List<BannerType> bannersList = new()
    {
        BannerType.SmallBannerType, BannerType.SmallBannerGamePlayType, BannerType.LargeBannerType,
        BannerType.AdaptiveBannerType, BannerType.SmartBannerType, BannerType.CustomBannerType,
    };

    /// <summary>
    /// One flag per kind, read through IsBannerShowing and written mostly through SetFlag. On means
    /// wanted, which can be true while the view is still loading or temporarily hidden.
    /// </summary>
    public bool isSmallBannerShow, isSmallBannerGamePlayShow, isLargeBannerShow, isAdaptiveBannerShow, isSmartBannerShow, isCustomBannerShow;
    /// <summary>
    /// The last positions start with a default for each kind, so requests made ahead and replayed
    /// shows have a place to use before any caller has named one.
    /// </summary>
    public AdPosition lastSmallBannerPosition = AdPosition.Top;
    public AdPosition lastSmallBannerGamePlayPosition = AdPosition.Top;
    public AdPosition lastLargeBannerPosition = AdPosition.BottomRight;
    public AdPosition lastAdaptiveBannerPosition = AdPosition.Bottom;
    public AdPosition lastSmartBannerPosition = AdPosition.Top;
    public RectTransform? lastCustomBannerRectTransform;
    /// <summary>
    /// Null until a custom banner has been asked for; IsBannerLoaded answers false for the custom
    /// kind until then, as there is no size to request.
    /// </summary>
    public AdSize? lastCustomBannerAdSize;
    public BannerSizeState lastBannerSizeState = BannerSizeState.DefaultBannerSize;

    // ---- showing ----

    public void ShowBanner(BannerType banner, BannerPosition pos) => ShowBanner(banner, GetAdmobBannerPosition(pos));

    /// <summary>
    /// Shows an anchored kind. Without internet it hides all wanted banners instead, which clears
    /// their flags, so nothing returns by itself when the connection does; the game has to ask
    /// again.
    /// </summary>
    public void ShowBanner(BannerType banner, AdPosition pos)
    {
        if (!HasInternet())
        {
            HideBanners();
            return;
        }
        if (banner == BannerType.CustomBannerType) return;
        var size = BannerSize(banner);
        // The other kinds are hidden before the flag is set and before a replay is queued. Each
        // such hide raises bannerReplayGeneration, which would also cancel this show's own replay
        // if it were queued first.
        foreach (var other in bannersList)
            if (other != banner && IsBannerShowing(other)) HideBannerInternal(other, false);
        SetFlag(banner, true);
        // Center is not stored, and the show below uses the remembered position. A small banner
        // asked for at Center therefore appears at its last place, Top by default.
        if (pos != AdPosition.Center) SetLastPosition(banner, pos);
        // Asked before the SDK is up: the whole show is replayed once it is, so the banner appears.
        if (!BannerSdkReady(() => ShowBanner(banner, LastBannerPosition(banner)))) return;
        // If a view is loaded it is shown now. Otherwise IsBannerLoaded has started a load marked
        // to show on arrival, and BannerLoaded finishes the job.
        if (IsBannerLoaded(banner, true, true)) ShowBannerInternal(banner, size, LastBannerPosition(banner));
    }

    /// <summary>A custom banner over a UI rectangle (custom kind only).</summary>
    public void ShowBanner(BannerType banner, RectTransform? rectTransform)
    {
        if (!HasInternet())
        {
            HideBanners();
            return;
        }
        if (banner != BannerType.CustomBannerType || rectTransform is null) return;
        foreach (var other in bannersList)
            if (other != banner && IsBannerShowing(other)) HideBannerInternal(other, false);
        lastCustomBannerRectTransform = rectTransform;
        isCustomBannerShow = true;
        // The rectangle is measured in screen pixels and the ad is requested in dp. The casts drop
        // the fraction, so 320.9 dp becomes 320 and the ad is not wider than its rectangle.
        var r = RectTransformToScreenSpace(rectTransform);
        var size = AdSize.Custom((int)ConvertPixelsToDp(r.Width), (int)ConvertPixelsToDp(r.Height));
        lastCustomBannerAdSize = size;
        // The replay goes through ShowBanner again, so the rectangle is measured anew when the SDK
        // is up and a layout change in between is taken into account.
        if (!BannerSdkReady(() => ShowBanner(banner, rectTransform))) return;
        if (IsBannerLoaded(BannerType.CustomBannerType, true, true)) ShowBannerInternal(BannerType.CustomBannerType, size, rectTransform);
    }

    /// <summary>
    /// Puts a loaded view of an anchored kind on screen. The checks come before anything is hidden
    /// or any flag is changed, so a refused show, for instance under a full-screen ad, leaves the
    /// kind wanted and able to come back later.
    /// </summary>
    public void ShowBannerInternal(BannerType adType, AdSize adSize, AdPosition pos)
    {
        if (!HasInternet()) return;
        if (!BannerSdkReady(() => ShowBannerInternal(adType, adSize, pos))) return;
        if (BannerLowMemory()) return;
        if (BannerCoveredByFullScreen) return;
        if (adType == BannerType.CustomBannerType) return;
        if (!RemoteAllows(BannerRemoteSwitch(adType))) return;
        var ids = BannerIds(adType);
        // Without listed ids there is nothing to show outside test mode. In test mode the method
        // goes on, and the second loop can still pick a loaded record of this kind.
        if (ids.Count == 0 && !isTestMode) return;
        // Loaded views of all kinds are hidden, so at most one is visible afterwards. The flag
        // goes off too and comes on again only in ShowPositioned, so a show that finds no loaded
        // view leaves the kind unwanted.
        foreach (var record in BannerData.Values)
            if (record.IsLoaded) record.GetAd?.Hide();
        SetFlag(adType, false);
        // Listed ids are tried in order and the first loaded one wins. With ids A and B, where A
        // has no record and B is loaded, A is requested without being marked to show, and B is
        // shown.
        for (int i = 0; i < ids.Count; i++)
        {
            string key = BannerKey(adType, i, ids[i]);
            if (!BannerData.TryGetValue(key, out var record))
            {
                LoadAd(adType, adSize, pos, false);
                continue;
            }
            if (!record.IsLoaded) continue;
            ShowPositioned(record, adType, adSize, pos, "Show " + adType + ".\nID: " + key);
            return;
        }
        // No listed id had a loaded view, so any loaded record of the kind will do, whatever its
        // key.
        foreach (var record in BannerData.Values)
        {
            if (record.AdType != adType || !record.IsLoaded) continue;
            ShowPositioned(record, adType, adSize, pos, "Show " + adType + ".\nID: " + record.ID);
            return;
        }
        if (isDebugLog) ShowDebugLog("No " + adType + " Available.");
    }

    /// <summary>
    /// The view is moved and its background placed before it is shown, so it does not appear at its
    /// old position first. The flag is set last, once there is a view on screen to match it.
    /// </summary>
    private void ShowPositioned(BannerClass record, BannerType adType, AdSize adSize, AdPosition pos, string log)
    {
        ShowDebugLog(log);
        record.GetAd?.SetPosition(pos);
        ShowBannerBG(null, pos, adSize);
        record.ShowAd();
        SetFlag(adType, true);
        SetLastPosition(adType, pos);
        BannerShown(adType);
    }

    /// <summary>
    /// The custom counterpart: it works from a rectangle and hides only custom views, since
    /// ShowBanner has already hidden the other wanted kinds.
    /// </summary>
    public void ShowBannerInternal(BannerType adType, AdSize adSize, RectTransform? rectTransform)
    {
        if (!HasInternet() || rectTransform is null) return;
        if (customBannerID.Count == 0 && !isTestMode) return;
        if (!BannerSdkReady(() => ShowBannerInternal(adType, adSize, rectTransform)) || BannerLowMemory()) return;
        if (adType != BannerType.CustomBannerType || BannerCoveredByFullScreen) return;
        foreach (var record in BannerData.Values)
            if (record.AdType == BannerType.CustomBannerType && record.IsLoaded) record.GetAd?.Hide();
        isCustomBannerShow = false;
        var screen = RectTransformToScreenSpace(rectTransform);
        int xDp = (int)ConvertPixelsToDp(screen.X), yDp = (int)ConvertPixelsToDp(screen.Y);
        for (int i = 0; i < customBannerID.Count; i++)
        {
            string key = BannerKey(BannerType.CustomBannerType, i, customBannerID[i]);
            if (!BannerData.TryGetValue(key, out var record))
            {
                LoadAd(adType, adSize, rectTransform, false);
                continue;
            }
            // A loaded view is preferred only if it has the rectangle's size. One made for another
            // rectangle is passed over here and used by the loop below only when nothing fits.
            if (!record.IsLoaded || !FitsCustomRect(record)) continue;
            ShowCustom(record, rectTransform, "Show " + adType + ", Pos: (" + xDp + ", " + yDp + "), Size: " + screen.Width + "x" + screen.Height + ".\nID: " + key);
            return;
        }
        foreach (var record in BannerData.Values)
        {
            if (record.AdType != BannerType.CustomBannerType || !record.IsLoaded) continue;
            // This view was loaded for some other place or size, so it is moved to the rectangle's
            // corner before it is shown.
            record.GetAd?.SetPosition(xDp, yDp);
            ShowCustom(record, rectTransform, "Show " + adType + "\nID: " + record.ID);
            return;
        }
        if (isDebugLog) ShowDebugLog("No " + adType + " Available.");
    }

    private void ShowCustom(BannerClass record, RectTransform rect, string log)
    {
        ShowDebugLog(log);
        record.ShowAd();
        isCustomBannerShow = true;
        lastCustomBannerRectTransform = rect;
        BannerShown(BannerType.CustomBannerType);
    }

    private void BannerShown(BannerType adType)
    {
        SendBannerEvent("Ad_" + adType + "_Show");
        AdRevenueAnalytics.Instance?.SendRevenueAnalytics(BannerRevenueType(adType), AdRevenueAnalytics.AdRevenueEventType.Ad_Rev_Progression, null, -1, "Showing");
    }

    /// <summary>Whether a loaded custom view measures within 10 px of the last custom rectangle times its canvas scale.</summary>
    private bool FitsCustomRect(BannerClass record)
    {
        // Measured in pixels, with a strict limit. A 300x50 rectangle at scale 2 gives 600x100: a
        // view of 605x95 fits, one of 610x100 does not. If measuring throws, the view counts as
        // not fitting and a caller may load another.
        try
        {
            var rect = lastCustomBannerRectTransform;
            var ad = record.GetAd;
            if (rect is null || ad is null) return false;
            float scale = rect.Canvas?.ScaleFactor ?? 1f;
            var size = rect.Size * scale;
            return MathF.Abs(ad.GetWidthInPixels() - size.X) < 10f && MathF.Abs(ad.GetHeightInPixels() - size.Y) < 10f;
        }
        catch (Exception e)
        {
            Log.Warn("Ads: measuring a custom banner failed: " + e.Message);
            return false;
        }
    }

    // ---- loaded, requests ----

    public bool IsBannerLoaded(BannerType banner, bool loadIfNotLoaded, bool isShowAfterLoad)
    {
        if (!HasInternet()) return false;
        if (banner != BannerType.CustomBannerType)
        {
            foreach (var record in BannerData.Values)
                if (record.AdType == banner && record.IsLoaded) return true;
            if (loadIfNotLoaded) LoadAd(banner, BannerSize(banner), LastBannerPosition(banner), isShowAfterLoad);
            return false;
        }
        if (lastCustomBannerAdSize is not { } customSize) return false;
        foreach (var record in BannerData.Values)
            if (record.AdType == BannerType.CustomBannerType && record.IsLoaded && FitsCustomRect(record)) return true;
        if (loadIfNotLoaded) LoadAd(BannerType.CustomBannerType, customSize, lastCustomBannerRectTransform, isShowAfterLoad);
        return false;
    }

    /// <summary>
    /// Requests every valid listed id that has no record yet, so later ids stand in reserve if the
    /// first one fails. It can be called repeatedly: keys already in BannerData are skipped.
    /// </summary>
    public void LoadAd(BannerType adType, AdSize adSize, AdPosition pos, bool isShowAfterLoad)
    {
        if (!HasInternet()) return;
        if (!BannerSdkReadyToLoad(adType, adSize, pos) || BannerLowMemory()) return;
        if (adType == BannerType.CustomBannerType) return;
        if (!RemoteAllows(BannerRemoteSwitch(adType))) return;
        var ids = BannerIds(adType);
        if (ids.Count == 0 && !isTestMode) return;
        // Only the first valid id may show on arrival, or several views of one kind would appear
        // together. With ids A, blank and B, the blank is skipped, A is marked to show and B just
        // loads.
        bool first = true;
        for (int i = 0; i < ids.Count; i++)
        {
            string id = ids[i];
            if (string.IsNullOrWhiteSpace(id) || !BannerIdValid(id, adType)) continue;
            string key = BannerKey(adType, i, id);
            if (BannerData.TryGetValue(key, out var pending))
            {
                // Asked to show while an earlier load (the start-up one) is still on its way: it shows when it lands.
                if (isShowAfterLoad && first && !pending.IsLoaded) pending.IsShowAfterLoad = true;
                first = false;
                continue;
            }
            LoadBannerGeneral(key, adType, adSize, pos, BannerEventName(adType), first && isShowAfterLoad);
            first = false;
        }
    }

    /// <summary>
    /// Starts at most one request per call, unlike the anchored overload: the first valid listed id
    /// without a record is loaded and the method returns.
    /// </summary>
    public void LoadAd(BannerType adType, AdSize adSize, RectTransform? rectTransform, bool isShowAfterLoad)
    {
        if (!HasInternet() || rectTransform is null) return;
        if (!BannerSdkReady(() => ShowBannerInternal(adType, adSize, rectTransform)) || BannerLowMemory()) return;
        if (customBannerID.Count == 0 && !isTestMode) return;
        for (int i = 0; i < customBannerID.Count; i++)
        {
            string id = customBannerID[i];
            if (string.IsNullOrWhiteSpace(id) || !BannerIdValid(id, nameof(BannerType.CustomBannerType))) continue;
            string key = BannerKey(BannerType.CustomBannerType, i, id);
            if (BannerData.ContainsKey(key)) continue;
            LoadBannerGeneral(key, BannerType.CustomBannerType, adSize, rectTransform, EventName.Ad_CustomBanner, isShowAfterLoad);
            return;
        }
        if (customBannerID.Count == 0) return;
        // Each valid listed id already has a record, so one more view is requested for this
        // rectangle's size under the first id. A 320.7x50.2 rectangle gives the key
        // CustomBannerType_(320,50)_: plus the id, so each whole-number size is requested once
        // while its record lives.
        var r = rectTransform.Size;
        string sizeKey = BannerType.CustomBannerType + "_(" + (int)MathF.Floor(r.X) + "," + (int)MathF.Floor(r.Y) + ")_:" + customBannerID[0];
        if (!BannerData.ContainsKey(sizeKey))
            LoadBannerGeneral(sizeKey, BannerType.CustomBannerType, adSize, rectTransform, EventName.Ad_CustomBanner, isShowAfterLoad);
    }

    public void LoadBannerGeneral(string key, BannerType type, AdSize adSize, AdPosition pos, EventName AdEventName, bool isShowAfterLoad)
    {
        // The prepared request leaves the table whether or not it fits, so it is started once at
        // most and its handlers are not attached twice. If the kind, size or event differs, or the
        // view was destroyed, a new request is built instead.
        if (preparedBanners.Remove(key, out var prepared) && prepared.Fits(type, adSize, AdEventName))
        {
            if (prepared.View.Position != pos) prepared.View.SetPosition(pos);
            StartBannerRequest(prepared, isShowAfterLoad);
        }
        else StartBannerRequest(new BannerRequest(this, key, type, new TestBannerView(UnitIdOf(key), adSize, pos), AdEventName, positioned: true), isShowAfterLoad);
        if (isDebugLog) ShowDebugLog(type + " Request Send, Pos: " + pos + ".\nID: " + key);
    }

    /// <summary>
    /// Custom views are built on demand at the rectangle's corner in dp, with fractions dropped.
    /// They are not prepared ahead, because size and place are known only when a rectangle is
    /// given.
    /// </summary>
    public void LoadBannerGeneral(string key, BannerType type, AdSize adSize, RectTransform rectTransform, EventName AdEventName, bool isShowAfterLoad)
    {
        var r = RectTransformToScreenSpace(rectTransform);
        int x = (int)ConvertPixelsToDp(r.X), y = (int)ConvertPixelsToDp(r.Y);
        var view = new TestBannerView(UnitIdOf(key), adSize, x, y);
        StartBannerRequest(new BannerRequest(this, key, type, view, AdEventName, positioned: false), isShowAfterLoad);
        if (isDebugLog) ShowDebugLog(type + " Request Send, Pos: (" + x + ", " + y + "), Size: " + r.Width + "x" + r.Height + ".\nID: " + key);
    }

    /// <summary>One banner request: its view, its record and the view's handlers.</summary>
    private sealed class BannerRequest
    {
        public readonly BannerClass Record;
        public readonly TestBannerView View;
        public readonly EventName Event;
        public readonly Action<string> Failed;
        public readonly Action Loaded, AppOpenOff;
        public readonly Action<long, string> Paid;

        /// <summary>
        /// Builds the view, the record and the handlers but sends nothing; StartBannerRequest does
        /// that. The positioned flag tells BannerLoaded whether the view is anchored, and so
        /// whether a background belongs to it.
        /// </summary>
        public BannerRequest(AdsManager_AdmobMediation owner, string key, BannerType type, TestBannerView view, EventName eventName, bool positioned)
        {
            var record = new BannerClass(key, type, false, null);
            Record = record;
            View = view;
            Event = eventName;
            record.UpdateAd(view);
            Failed = error => owner.BannerLoadFailed(record, eventName, error);
            Loaded = () => owner.BannerLoaded(record, eventName, positioned);
            Paid = (micros, currency) => owner.BannerPaid(record, view, eventName, micros, currency);
            // One delegate is made on first use and shared by all requests of this manager, as it
            // does not depend on the request.
            AppOpenOff = owner.appOpenOff ??= () => owner.IsAppOpenCanShow = false;
        }

        /// <summary>Whether this request made ahead serves a load of this kind, size and event.</summary>
        public bool Fits(BannerType type, AdSize size, EventName eventName)
            => Record.AdType == type && View.Size == size && Event == eventName && !View.IsDestroyed;
    }

    private Action? appOpenOff;

    /// <summary>Each anchored kind's listed ids' first requests, made ahead by key.</summary>
    private readonly Dictionary<string, BannerRequest> preparedBanners = new(AdTableRoom);

    /// <summary>
    /// Builds views and handlers for the listed anchored ids in advance, so the first real load
    /// only has to attach and send. Nothing goes into BannerData here, so these keys still count as
    /// not requested. Calling it again skips keys that are already prepared or requested.
    /// </summary>
    partial void PrepareBannerRequests()
    {
        foreach (var type in bannersList)
        {
            if (type == BannerType.CustomBannerType) continue;
            var ids = BannerIds(type);
            for (int i = 0; i < ids.Count; i++)
            {
                string id = ids[i];
                if (string.IsNullOrWhiteSpace(id)) continue;
                string key = BannerKey(type, i, id);
                PrepareVerdictKey(id, EnumName<BannerType>.Of(type));
                if (BannerData.ContainsKey(key) || preparedBanners.ContainsKey(key)) continue;
                var view = new TestBannerView(UnitIdOf(key), BannerSize(type), LastBannerPosition(type));
                preparedBanners[key] = new BannerRequest(this, key, type, view, BannerEventName(type), positioned: true);
            }
        }
    }

    private void StartBannerRequest(BannerRequest request, bool isShowAfterLoad)
    {
        var record = request.Record;
        var view = request.View;
        // The record is stored and its handlers attached before the load starts. BannerLoaded
        // ignores a record that is not the table's current one, so a result arriving during LoadAd
        // would otherwise be lost.
        BannerData[record.ID] = record;
        view.OnBannerAdLoadFailed += request.Failed;
        view.OnBannerAdLoaded += request.Loaded;
        view.OnAdPaid += request.Paid;
        view.OnAdFullScreenContentOpened += request.AppOpenOff;
        view.OnAdClicked += request.AppOpenOff;
        record.IsShowAfterLoad = isShowAfterLoad;
        view.LoadAd();
        // Hidden right after the request, so a view that loads in reserve stays out of sight until
        // ShowAd is called.
        view.Hide();
        SendBannerEvent(request.Event, ParameterValue.AdRequestSend);
    }

    private void BannerLoaded(BannerClass record, EventName eventName, bool positioned)
    {
        // A callback counts only for the record now stored under its key. If a load failed and the
        // key was requested again, a late result from the old view is dropped here and does not
        // mark the new record as loaded.
        if (!BannerData.TryGetValue(record.ID, out var current) || !ReferenceEquals(current, record)) return;
        record.IsLoaded = true;
        if (isDebugLog) ShowDebugLog(record.AdType + " Loaded.\nID: " + record.ID);
        SendBannerEvent(eventName, ParameterValue.AdRequestSuccess);
        // The flag is read on arrival, not when the request was made, so a banner hidden while
        // loading stays hidden. It remains loaded and serves the next show.
        bool wanted = positioned ? IsBannerShowing(record.AdType) : record.AdType == BannerType.CustomBannerType && isCustomBannerShow;
        if (!wanted) return;
        // Under a full-screen ad the view is not shown and the mark is cleared below, but the
        // kind's flag stays on, so the kind still counts as wanted.
        if (record.IsShowAfterLoad && !BannerCoveredByFullScreen)
        {
            // A banner that was asked for before it loaded shows in its frame too.
            if (positioned) ShowBannerBG(null, LastBannerPosition(record.AdType), BannerSize(record.AdType));
            record.ShowAd();
        }
        record.IsShowAfterLoad = false;
    }

    /// <summary>
    /// Destroys the failed view and frees its key, so the next LoadAd can request the id again;
    /// there is no retry here. The reference check keeps a late failure of an old view from
    /// removing its replacement.
    /// </summary>
    private void BannerLoadFailed(BannerClass record, EventName eventName, string error)
    {
        if (isDebugLog) ShowDebugLog(record.AdType + " Failed To Load.\nID: " + record.ID + "\nError: " + error);
        SendBannerEvent(eventName, ParameterValue.AdRequestFail);
        record.Remove();
        if (BannerData.TryGetValue(record.ID, out var current) && ReferenceEquals(current, record)) BannerData.Remove(record.ID);
    }

    private void BannerPaid(BannerClass record, TestBannerView view, EventName eventName, long micros, string currency)
    {
        var type = BannerRevenueType(record.AdType);
        ReportPaid(eventName, type, micros, currency, view.ResponseAdapterClassName, view.AdUnitId, nameof(TestBannerView));
    }

    /// <summary>ECPM, attribution revenue, the general revenue event and the custom impression event of one paid impression.</summary>
    private void ReportPaid(EventName eventName, AdRevenueAnalytics.AdType type, long micros, string currency, string adapter, string unitId, string format)
    {
        SendAnalytics(eventName, ParameterKey.ECPM, micros);
        // Attribution and the revenue event each have their own catch, so a failure in one is
        // logged and the remaining reports still go out.
        try { SingularSDKManager.Instance?.SendEvent_AdRevenue(SingularSDKManager.NetworkType.Admob, currency, micros); }
        catch (Exception e) { Log.Warn("Ads: attribution revenue failed: " + e.Message); }
        var extras = new List<AdRevenueAnalytics.KeyValuePair> { new("AdPlatform", "Admob") };
        if (!string.IsNullOrEmpty(adapter)) extras.Add(new("NetworkType", adapter));
        if (!string.IsNullOrEmpty(unitId)) extras.Add(new("AdUnitID", unitId));
        if (!string.IsNullOrEmpty(currency)) extras.Add(new("AdCurrency", currency));
        if (!string.IsNullOrEmpty(format)) extras.Add(new("AdFormat", format));
        // Revenue arrives in millionths of the currency unit and is sent here in whole units: 2500
        // micros become 0.0025. The other reports in this method take the micros unchanged.
        try { AdRevenueAnalytics.Instance?.SendRevenueAnalytics(type, AdRevenueAnalytics.AdRevenueEventType.Ad_Rev_General, extras, micros / 1e6, ""); }
        catch (Exception e) { Log.Warn("Ads: revenue event failed: " + e.Message); }
        AdImpressionCustomEvent(micros);
    }

    // ---- hiding ----

    public void HideBannerInternal(BannerType adType, bool isFromFocus)
    {
        foreach (var record in BannerData.Values)
        {
            if (record.AdType != adType || !record.IsLoaded) continue;
            record.GetAd?.Hide();
            if (isDebugLog) ShowDebugLog("Hide " + adType + "\nID: " + record.ID);
        }
        if (!isFromFocus)
        {
            SetFlag(adType, false);
            bannerReplayGeneration++;   // a show waiting for the SDK must not undo this hide
        }
        HideBannerBG(null);
    }

    /// <summary>
    /// Does nothing when the flag is off, so hiding a kind that is not wanted neither cancels
    /// another kind's waiting show nor removes its background.
    /// </summary>
    public void HideBanner(BannerType banner)
    {
        if (IsBannerShowing(banner)) HideBannerInternal(banner, false);
    }

    /// <summary>Hides every wanted kind and drops the pending re-show after a full-screen ad.</summary>
    public void HideBanners()
    {
        foreach (var kind in bannersList)
            if (IsBannerShowing(kind)) HideBannerInternal(kind, false);
        afterLoadingBannerShowAction = null;
    }

    public bool IsBannerShowing(BannerType banner) => banner switch
    {
        BannerType.SmallBannerType => isSmallBannerShow,
        BannerType.SmallBannerGamePlayType => isSmallBannerGamePlayShow,
        BannerType.LargeBannerType => isLargeBannerShow,
        BannerType.AdaptiveBannerType => isAdaptiveBannerShow,
        BannerType.SmartBannerType => isSmartBannerShow,
        BannerType.CustomBannerType => isCustomBannerShow,
        _ => false,
    };

    /// <summary>Whether the game wants a banner of this type on screen (<see cref="IsBannerShowing"/>).</summary>
    public bool IsBannerWanted(BannerType type) => IsBannerShowing(type);

    /// <summary>
    /// Has an effect only when backgrounds are enabled and a BannerHolder exists. The place and
    /// size come from the arguments; the view itself is not consulted.
    /// </summary>
    public void ShowBannerBG(TestBannerView? banner, AdPosition pos, AdSize adSize)
    {
        _ = banner;
        if (isBannerBGEnable && BannerHolder.Instance is { } holder) holder.ShowBlackBg(adSize, pos, true);
    }

    public void HideBannerBG(AdSize? adSize)
    {
        _ = adSize;
        if (isBannerBGEnable && BannerHolder.Instance is { } holder) holder.HideBlackBg();
    }

    // ---- per kind ----

    private void SetFlag(BannerType banner, bool on)
    {
        switch (banner)
        {
            case BannerType.SmallBannerType: isSmallBannerShow = on; break;
            case BannerType.SmallBannerGamePlayType: isSmallBannerGamePlayShow = on; break;
            case BannerType.LargeBannerType: isLargeBannerShow = on; break;
            case BannerType.AdaptiveBannerType: isAdaptiveBannerShow = on; break;
            case BannerType.SmartBannerType: isSmartBannerShow = on; break;
            case BannerType.CustomBannerType: isCustomBannerShow = on; break;
        }
    }

    /// <summary>
    /// The custom kind has no case, as its place is kept as a rectangle in
    /// lastCustomBannerRectTransform.
    /// </summary>
    private void SetLastPosition(BannerType banner, AdPosition pos)
    {
        switch (banner)
        {
            case BannerType.SmallBannerType: lastSmallBannerPosition = pos; break;
            case BannerType.SmallBannerGamePlayType: lastSmallBannerGamePlayPosition = pos; break;
            case BannerType.LargeBannerType: lastLargeBannerPosition = pos; break;
            case BannerType.AdaptiveBannerType: lastAdaptiveBannerPosition = pos; break;
            case BannerType.SmartBannerType: lastSmartBannerPosition = pos; break;
        }
    }

    /// <summary>The size each kind is requested in; the custom kind's comes from its rectangle.</summary>
    public static AdSize BannerSize(BannerType banner) => banner switch
    {
        BannerType.LargeBannerType => AdSize.MediumRectangle,
        BannerType.AdaptiveBannerType => AdSize.FullWidthAdaptive,
        BannerType.SmartBannerType => AdSize.Smart,
        _ => AdSize.Banner,
    };

    /// <summary>
    /// Names the remote switch that can turn a kind off. The two small kinds share one, so turning
    /// it off stops both from loading and showing.
    /// </summary>
    private static string BannerRemoteSwitch(BannerType banner) => banner switch
    {
        BannerType.LargeBannerType => isLargeBannerLoad,
        BannerType.AdaptiveBannerType => isAdaptiveBannerLoad,
        BannerType.SmartBannerType => isSmartBannerLoad,
        _ => isSmallBannerLoad,
    };

    private static EventName BannerEventName(BannerType banner) => banner switch
    {
        BannerType.SmallBannerGamePlayType => EventName.Ad_SmallBannerGamePlay,
        BannerType.LargeBannerType => EventName.Ad_LargeBanner,
        BannerType.AdaptiveBannerType => EventName.Ad_AdaptiveBanner,
        BannerType.SmartBannerType => EventName.Ad_SmartBanner,
        BannerType.CustomBannerType => EventName.Ad_CustomBanner,
        _ => EventName.Ad_SmallBanner,
    };

    /// <summary>
    /// Revenue reports know only two banner sizes: the large kind has its own type, and the other
    /// five, custom included, count as small.
    /// </summary>
    private static AdRevenueAnalytics.AdType BannerRevenueType(BannerType banner)
        => banner == BannerType.LargeBannerType ? AdRevenueAnalytics.AdType.LargeBanner : AdRevenueAnalytics.AdType.SmallBanner;

    /// <summary>
    /// The index is part of the key, so a unit id listed twice gets two records. Id X at index 0
    /// and 1 of the small kind gives SmallBannerType_0_:X and SmallBannerType_1_:X.
    /// </summary>
    private string BannerKey(BannerType type, int index, string id)
    {
        if (!bannerKeys.TryGetValue((type, index, id), out var key))
        {
            key = EnumName<BannerType>.Of(type) + "_" + index.ToString(CultureInfo.InvariantCulture) + "_:" + id;
            bannerKeys[(type, index, id)] = key;
        }
        return key;
    }

    /// <summary>Each listed id's banner key, made once (a reload builds no string).</summary>
    private readonly Dictionary<(BannerType type, int index, string id), string> bannerKeys = new(16);
}
