/*
 * Keeps a pool of native overlays, one per usable listed ad-unit id, and shows one of them over a
 * given rectangle. ShowNative shows at once when an overlay is loaded, else LoadNativeInternal
 * requests each id that has no record in NativeData. The answer arrives in NativeLoaded, which
 * keeps the ad hidden or goes on to ShowNativeInternal. HideNative destroys the shown overlay
 * through DestroyNativeOverlay, which then loads again. A record stays in NativeData from its
 * request until it fails or is destroyed, and an ad whose record has left the table is destroyed
 * on arrival.
 */
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using AdPosition = Lanesplit.Platform.Ads.TestBannerPosition;
using AdSize = Lanesplit.Platform.Ads.TestBannerSize;

namespace Lanesplit.Ads;

/// <summary>
/// The manager's native overlays: loaded ones are rendered once and hidden; a show takes the loaded
/// overlays in turn over a UI rectangle, and hiding a shown overlay destroys it and requests a
/// replacement, so an overlay is never on screen twice.
/// </summary>
public sealed partial class AdsManager_AdmobMediation
{
    /// <summary>One native overlay request, keyed in <see cref="NativeData"/> by <see cref="ID"/>.</summary>
    public sealed class NativeOverlayClass
    {
        public string ID;
        public bool IsLoaded;
        public bool IsShowing;
        private TestNativeOverlayAd? Ad;

        public NativeOverlayClass(string id, bool loaded)
        {
            ID = id;
            IsLoaded = loaded;
        }

        public void Loaded(object ad)
        {
            // Null or an object of another type throws before IsLoaded is set, so a record marked
            // here holds an ad.
            Ad = ad as TestNativeOverlayAd ?? throw new ArgumentException("Invalid ad type passed to Loaded method.");
            IsLoaded = true;
        }

        /// <summary>
        /// Destroys the platform ad only, and does nothing while the request is still pending.
        /// Taking the record out of NativeData is the caller's job.
        /// </summary>
        public void Remove() => Ad?.Destroy();

        /// <summary>
        /// Renders again at the given size and place, replacing the placement made at load time.
        /// Callers pass a record whose IsLoaded is true.
        /// </summary>
        public void ShowAd(TestNativeTemplateStyle style, AdSize size, float x, float y)
        {
            Ad?.RenderTemplate(style, size, (int)MathF.Floor(x), (int)MathF.Floor(y));
            Ad?.Show();
            IsShowing = true;
        }

        public TestNativeOverlayAd? GetAd => Ad;
    }

    /// <summary>
    /// Holds pending records as well as loaded ones, told apart by IsLoaded. A pending entry is
    /// what stops a second request for the same key.
    /// </summary>
    public readonly Dictionary<string, NativeOverlayClass> NativeData = new(AdTableRoom);
    public bool IsNativeShow { get; private set; }
    public RectTransform? lastNativeOverlayRectTransform;
    public int nativeCurretIndex = -1;
    /// <summary>
    /// Part of each native key and of the stored id verdicts, so changing it at run time makes the
    /// listed ids count as new ones.
    /// </summary>
    public string nativeAdType = "NativeOverlay";
    public float multiplyerSize = 3f;
    public readonly TestNativeTemplateStyle nativeTempStyle = new()
    {
        TemplateId = "medium",
        MainBackgroundColor = Color.White,
        CallToActionBackgroundColor = new Color(0.2f, 0.7f, 0.3f, 1f),
        CallToActionTextColor = Color.White,
        CallToActionFontSize = 16f,
        CallToActionBold = true,
    };

    /// <summary>
    /// Offline the answer is false even when overlays are loaded. One loaded record is enough for
    /// true, and pending ones do not count.
    /// </summary>
    public bool IsNativeLoaded(bool loadIfNotLoaded, bool isShowAfterLoad)
    {
        if (!HasInternet()) return false;
        foreach (var record in NativeData.Values)
            if (record.IsLoaded) return true;
        if (loadIfNotLoaded) LoadNativeInternal(null, isShowAfterLoad);
        return false;
    }

    public void ShowNative(RectTransform? nativeRect)
    {
        if (IsNativeLoaded(false, false)) ShowNativeInternal(nativeRect);
        else LoadNativeInternal(nativeRect, true);
    }

    public void LoadNativeInternal(RectTransform? nativeRect, bool isShowAfterLoad)
    {
        if (!HasInternet() || BannerLowMemory() || (nativeID.Count == 0 && !isTestMode)) return;
        // The callback passes false, so a request replayed through it loads the overlays but does
        // not show one.
        if (!BannerSdkReady(() => LoadNativeInternal(nativeRect, false))) return;
        bool first = true;
        for (int i = 0; i < nativeID.Count; i++)
        {
            string id = nativeID[i];
            if (string.IsNullOrWhiteSpace(id) || !BannerIdValid(id, nativeAdType)) continue;
            string key = NativeKey(i, id);
            if (NativeData.ContainsKey(key)) continue;
            // Only the first request sent by this call may show itself. With three ids of which
            // the first already has a record, the second carries the flag and the third loads
            // hidden.
            LoadNativeGeneral(key, nativeRect, first && isShowAfterLoad);
            first = false;
        }
    }

    public void LoadNativeGeneral(string key, RectTransform? nativeRect, bool isShowAfterLoad)
    {
        // A prepared request is handed out once, because Remove takes it from the table. Later
        // loads of the key build a new one, so each load has a record of its own.
        if (!preparedNatives.Remove(key, out var request)) request = new NativeRequest(this, key);
        request.Rect = nativeRect;
        request.ShowAfterLoad = isShowAfterLoad;
        // Must come before Load: NativeLoaded accepts an ad only when its record is the one stored
        // under the key.
        NativeData[key] = request.Record;
        if (isDebugLog) ShowDebugLog(nativeAdType + " Request Send.\nID: " + key);
        TestNativeOverlayAd.Load(request.UnitId, request.Answer);
    }

    /// <summary>One native request: its record, unit id and answer (a key's first one is made ahead).</summary>
    private sealed class NativeRequest
    {
        public readonly NativeOverlayClass Record;
        public readonly string UnitId;
        public readonly Action<TestNativeOverlayAd?, string?> Answer;
        public RectTransform? Rect;
        public bool ShowAfterLoad;

        public NativeRequest(AdsManager_AdmobMediation owner, string key)
        {
            Record = new NativeOverlayClass(key, false);
            UnitId = UnitIdOf(key);
            // Rect and ShowAfterLoad are read when the answer runs, not when the delegate is made.
            // That lets a request be built ahead and given its target just before loading.
            Answer = (ad, error) => owner.NativeLoaded(Record, ad, error, Rect, ShowAfterLoad);
        }
    }

    private readonly Dictionary<string, NativeRequest> preparedNatives = new(8);

    /// <summary>
    /// Builds the keys, requests and paid handlers that a first load needs, without sending a load.
    /// The id is not judged here; LoadNativeInternal still does that.
    /// </summary>
    partial void PrepareNativeRequests()
    {
        for (int i = 0; i < nativeID.Count; i++)
        {
            string id = nativeID[i];
            if (string.IsNullOrWhiteSpace(id)) continue;
            string key = NativeKey(i, id);
            PrepareVerdictKey(id, nativeAdType);
            if (NativeData.ContainsKey(key) || preparedNatives.ContainsKey(key)) continue;
            var request = new NativeRequest(this, key);
            preparedNatives[key] = request;
            NativePaidOf(key);
            TestNativeOverlayAd.Reserve(request.UnitId, request.Answer);
        }
    }

    /// <summary>
    /// The index keeps an id listed twice apart: id X at position 0 gives "NativeOverlay_0_:X" and
    /// at position 1 "NativeOverlay_1_:X".
    /// </summary>
    private string NativeKey(int index, string id)
    {
        if (!nativeKeys.TryGetValue((nativeAdType, index, id), out var key))
        {
            key = nativeAdType + "_" + index + "_:" + id;
            nativeKeys[(nativeAdType, index, id)] = key;
        }
        return key;
    }

    /// <summary>Each listed id's native key, made once.</summary>
    private readonly Dictionary<(string type, int index, string id), string> nativeKeys = new(8);

    private void NativeLoaded(NativeOverlayClass record, TestNativeOverlayAd? ad, string? error, RectTransform? nativeRect, bool isShowAfterLoad)
    {
        // Compared by reference because the key may have been destroyed and requested again
        // meanwhile. A late answer must not touch the newer record.
        bool current = NativeData.TryGetValue(record.ID, out var r) && ReferenceEquals(r, record);
        if (error is not null || ad is null)
        {
            if (isDebugLog) ShowDebugLog(nativeAdType + " Failed to Load,\nID: " + record.ID + (error is not null ? "\nError: " + error : "\nAd returns NULL from Server."));
            record.Remove();
            // Dropping the entry lets a later LoadNativeInternal ask for this key again.
            if (current) NativeData.Remove(record.ID);
            return;
        }
        if (!current || !this.IsAlive())
        {
            ad.Destroy();
            return;
        }
        if (isDebugLog) ShowDebugLog(nativeAdType + " Loaded.\nID: " + record.ID);
        record.Loaded(ad);
        ad.RenderTemplate(nativeTempStyle, AdSize.MediumRectangle, AdPosition.TopLeft);
        ad.Hide();
        if (isShowAfterLoad) ShowNativeInternal(nativeRect);
        ad.OnAdPaid += NativePaidOf(record.ID);
        // One delegate is made and shared by all overlays. The local has the field's name, hence
        // the "this." on the right.
        var appOpenOff = this.appOpenOff ??= () => IsAppOpenCanShow = false;
        ad.OnAdClicked += appOpenOff;
        ad.OnAdFullScreenContentOpened += appOpenOff;
    }

    /// <summary>The paid handler of a native key's overlays, made once per key.</summary>
    private Action<long, string> NativePaidOf(string key)
    {
        if (!nativePaid.TryGetValue(key, out var paid))
        {
            paid = NewNativePaid(UnitIdOf(key));
            nativePaid[key] = paid;
        }
        return paid;
    }

    // A method of its own, so a key found made (each load after the first) makes no closure either.
    private Action<long, string> NewNativePaid(string unitId)
        => (micros, currency) => ReportPaid(EventName.Ad_NativeOverlay, AdRevenueAnalytics.AdType.Native, micros, currency,
            TestBannerView.AdapterClassName, unitId, nameof(TestNativeOverlayAd));

    private readonly Dictionary<string, Action<long, string>> nativePaid = new(8);

    public void ShowNativeInternal(RectTransform? nativeRect)
    {
        if (!HasInternet()) return;
        if (!BannerSdkReady(() => ShowNativeInternal(nativeRect))) return;
        // A frame that is no longer on screen (an ad that finished loading after its panel closed) gets no ad.
        if (BannerLowMemory() || BannerCoveredByFullScreen || nativeRect is null || !nativeRect.GameObject.ActiveInHierarchy) return;
        if (nativeID.Count == 0 && !isTestMode) return;
        if (!IsNativeLoaded(false, false)) return;
        var screen = RectTransformToScreenSpace(nativeRect);
        int x = (int)ConvertPixelsToDp(screen.X), y = (int)ConvertPixelsToDp(screen.Y);
        int w = (int)ConvertPixelsToDp(screen.Width), h = (int)ConvertPixelsToDp(screen.Height);
        // Takes 90 % of the frame in dp, times the factor. A 300 x 200 frame with factor 3 gives
        // 810 x 540.
        var size = AdSize.Custom((int)MathF.Floor(w / 100f * 90f * multiplyerSize), (int)MathF.Floor(h / 100f * 90f * multiplyerSize));
        var collected = new List<NativeOverlayClass>();
        foreach (var record in NativeData.Values)
        {
            if (!record.IsLoaded) continue;
            try { record.GetAd?.Hide(); }
            catch (Exception e) { Log.Warn("Exception :" + e.Message); }
            // Overlays hidden here stay loaded and keep their turn. With the flag cleared,
            // HideNative destroys only the overlay shown last.
            record.IsShowing = false;
            collected.Add(record);
        }
        // Starts at -1, so with three loaded overlays successive shows take 0, 1, 2, 0. It also
        // wraps when the list has become shorter than the index.
        nativeCurretIndex++;
        if (nativeCurretIndex >= collected.Count) nativeCurretIndex = 0;
        if (collected.Count == 0)
        {
            if (isDebugLog) ShowDebugLog("No " + nativeAdType + " Available.");
            return;
        }
        var shown = collected[nativeCurretIndex];
        shown.ShowAd(nativeTempStyle, size, x, y);
        IsNativeShow = true;
        if (isDebugLog) ShowDebugLog("Show " + nativeAdType + ".\nID: " + shown.ID);
        SendBannerEvent("Ad_NativeOverlay_Show");
        lastNativeOverlayRectTransform = nativeRect;
    }

    public void HideNative(bool isFromFocus)
    {
        // Works on a copy of the keys, since DestroyNativeOverlay removes and adds entries during
        // the loop, which would break an enumeration of the live table.
        foreach (var key in NativeData.Keys.ToArray())
        {
            if (!NativeData.TryGetValue(key, out var record)) continue;
            if (record.IsLoaded) record.GetAd?.Hide();
            if (!record.IsShowing) continue;
            record.IsShowing = false;
            DestroyNativeOverlay(record.ID, true);
        }
        // When called for a focus change the flag stays set, although the overlay itself is gone.
        if (!isFromFocus) IsNativeShow = false;
    }

    public void DestroyNativeOverlay(string key, bool isReload)
    {
        if (NativeData.TryGetValue(key, out var record)) record.Remove();
        // Must precede the reload, because LoadNativeInternal skips keys still in the table. The
        // reload covers each id without a record, not just this key, and its overlays stay hidden.
        NativeData.Remove(key);
        if (isDebugLog) ShowDebugLog(nativeAdType + " Destroy.\nID: " + key);
        if (isReload) LoadNativeInternal(null, false);
    }
}
