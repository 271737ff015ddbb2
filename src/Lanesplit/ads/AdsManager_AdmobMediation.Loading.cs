/*
 * Requests full-screen ads, keeps one record per ad key while it is pending, loaded or on screen,
 * and asks again after a show or a failure. The public load methods pass the gates, choose a kind
 * and call LoadAd, which turns the listed ids into ad keys and hands them to LoadGeneral.
 * LoadGeneral enters the key in AdvertisementData before it calls the SDK, and a key already there
 * blocks a second request. The SDK's answer comes to OnLoadCompleted, which either marks the
 * record loaded and attaches the ad's handlers, or drops it and retries with a growing wait.
 * Closing, failing to show and expiry also drop the record first, so that the key is free for its
 * next request.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using RevenueType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;

namespace Lanesplit.Ads;

/// <summary>The manager's full-screen ad units: the records of requested ads, the initial load, the
/// three gated load requests with their kind selection, and the load families with their back-off.</summary>
public sealed partial class AdsManager_AdmobMediation
{
    /// <summary>One requested full-screen ad, keyed in <see cref="AdvertisementData"/> by its ad key.</summary>
    public abstract class AdvertisementGeneric
    {
        protected AdvertisementGeneric(string id, AdvertisementType adType, bool load)
        {
            ID = id;
            AdType = adType;
            IsLoaded = load;
        }

        public string ID { get; }
        public bool IsLoaded { get; protected set; }
        public AdvertisementType AdType { get; }

        public abstract void Loaded(object ad);
        public abstract void Remove();
        public abstract void ShowAd(Action<bool>? action);
        public abstract void UpdateAd(object ad);
        public abstract object? GetAd();

        /// <summary>Back to a fresh request's state (not loaded, no ad), so a key's record serves its next request.</summary>
        internal virtual void Renew() => IsLoaded = false;
    }

    /// <summary>The record of one SDK ad kind; the four classes differ in the kind they accept and
    /// in whether the show earns a reward.</summary>
    public abstract class TestAdRecord : AdvertisementGeneric
    {
        /// <summary>
        /// The SDK format that Checked accepts; an ad of another format is refused, even though the
        /// ads share one class.
        /// </summary>
        private readonly TestAdFormat format;
        /// <summary>
        /// Decides when ShowAd reports back: on the SDK's reward callback when true, straight after
        /// Show returns when false.
        /// </summary>
        private readonly bool rewarded;

        protected TestAdRecord(string id, AdvertisementType adType, bool load, TestFullScreenAd? ad, TestAdFormat format, bool rewarded)
            : base(id, adType, load)
        {
            this.format = format;
            this.rewarded = rewarded;
            Ad = ad;
        }

        public TestFullScreenAd? Ad { get; set; }

        /// <summary>
        /// Throws ArgumentException for null, another type or another format. The throw comes
        /// before the caller's assignment, so a refused ad leaves the record as it was.
        /// </summary>
        private TestFullScreenAd Checked(object ad) =>
            ad is TestFullScreenAd t && t.Format == format ? t : throw new ArgumentException("Invalid ad type passed to Loaded method.");

        public override void Loaded(object ad)
        {
            Ad = Checked(ad);
            IsLoaded = true;
        }

        /// <summary>
        /// Swaps the ad but leaves IsLoaded alone, unlike Loaded.
        /// </summary>
        public override void UpdateAd(object ad) => Ad = Checked(ad);

        /// <summary>
        /// Harmless to call twice, because Ad is null after the first call. IsLoaded keeps its
        /// value here and goes back to false in Renew.
        /// </summary>
        public override void Remove()
        {
            Ad?.Destroy();
            Ad = null;
        }

        /// <summary>
        /// Passes true to the action when it calls it. Without an ad the method returns and the
        /// action is not called, so a caller cannot wait on it in that case.
        /// </summary>
        public override void ShowAd(Action<bool>? action)
        {
            if (Ad is null) return;
            if (rewarded) Ad.Show(_ => action?.Invoke(true));
            else
            {
                Ad.Show();
                action?.Invoke(true);
            }
        }

        public override object? GetAd() => Ad;

        /// <summary>
        /// Clears the reference without destroying the ad; that is RemoveRecord's job. It also
        /// clears an ad left behind when Destroy threw inside Remove.
        /// </summary>
        internal override void Renew()
        {
            base.Renew();
            Ad = null;
        }
    }

    /// <summary>
    /// Serves both Interstitial and InterstitialStatic, which share one SDK format; AdType keeps
    /// them apart.
    /// </summary>
    public sealed class InterstitialClass : TestAdRecord
    {
        public InterstitialClass(string id, AdvertisementType adType, bool load, TestFullScreenAd? ad = null)
            : base(id, adType, load, ad, TestAdFormat.Interstitial, false) { }
    }

    public sealed class RewardedClass : TestAdRecord
    {
        public RewardedClass(string id, AdvertisementType adType, bool load, TestFullScreenAd? ad = null)
            : base(id, adType, load, ad, TestAdFormat.Rewarded, true) { }
    }

    public sealed class RewardedInterstitialClass : TestAdRecord
    {
        public RewardedInterstitialClass(string id, AdvertisementType adType, bool load, TestFullScreenAd? ad = null)
            : base(id, adType, load, ad, TestAdFormat.RewardedInterstitial, true) { }
    }

    public sealed class AppOpenClass : TestAdRecord
    {
        public AppOpenClass(string id, AdvertisementType adType, bool load, TestFullScreenAd? ad = null)
            : base(id, adType, load, ad, TestAdFormat.AppOpen, false) { }
    }

    /// <summary>Room in the ad tables for the ids a configuration lists, so the first loads (which
    /// may come mid-ride) do not grow them.</summary>
    private const int AdTableRoom = 32;

    /// <summary>One record per requested full-screen ad, from its request until it closes, fails to
    /// load or fails to show.</summary>
    public Dictionary<string, AdvertisementGeneric> AdvertisementData { get; } = new(AdTableRoom);

    /// <summary>
    /// The wait before the next retry, one per reload group rather than per key. It starts at
    /// autoReloadAdTime, doubles with each retry and is reset by a successful load. The static and
    /// ordinary interstitials share the first field, rewarded and rewarded interstitial the second.
    /// </summary>
    public float interstitialAutoReloadTime = autoReloadAdTime;
    public float rewardedAutoReloadTime = autoReloadAdTime;
    public float appOpenAutoReloadTime = autoReloadAdTime;

    private enum Family { Interstitial, Rewarded, RewardedInterstitial, AppOpen }

    /// <summary>
    /// Used when no order is configured. Position matters, since an entry's place among those
    /// switched on sets its delay.
    /// </summary>
    private static readonly AdLoadPriority[] DefaultLoadOrder =
    {
        AdLoadPriority.AppOpen_Or_InterstitialStatic, AdLoadPriority.AppOpen, AdLoadPriority.SmallBanner, AdLoadPriority.Native,
        AdLoadPriority.Interstitial, AdLoadPriority.InterstitialStatic, AdLoadPriority.LargeBanner, AdLoadPriority.AdaptiveBanner,
        AdLoadPriority.SmartBanner, AdLoadPriority.Rewarded,
    };

    // ---- initial load ----

    /// <summary>Schedules the load of each entry of <see cref="adLoadPriority"/> whose remote switch
    /// is on, 0.1 s from now and 2 s apart; each call passes the gates again when it runs.</summary>
    public void LoadInitialAds()
    {
        // Fills the configured list itself, so a later call finds the defaults there and does not
        // add them twice.
        if (adLoadPriority.Count == 0) adLoadPriority.AddRange(DefaultLoadOrder);
        PrepareRequests();
        float delay = 0.1f;
        foreach (var entry in adLoadPriority)
        {
            var (on, call) = InitialEntry(entry);
            // An entry that is switched off takes no time slot. With three entries and the second
            // off, the other two run at 0.1 s and 2.1 s.
            if (!on) continue;
            ActionsPerformWithDelay(call, delay);
            delay += 2f;
        }
    }

    /// <summary>
    /// Reads the remote switch at scheduling time and pairs it with the call to make later. The
    /// combined first entry is on when either of its two switches is, because the choice between
    /// the kinds is made when the call runs. An unknown entry is off.
    /// </summary>
    private (bool on, Action call) InitialEntry(AdLoadPriority entry) => entry switch
    {
        AdLoadPriority.AppOpen_Or_InterstitialStatic => (RemoteSaysOn(isAppOpenLoad) || RemoteSaysOn(isInterstitialLoad), CheckRequestAppOpenAdOrResessionAd),
        AdLoadPriority.AppOpen => (RemoteSaysOn(isAppOpenLoad), LoadAppOpenAd),
        AdLoadPriority.SmallBanner => (RemoteSaysOn(isSmallBannerLoad), () => LoadBannerAtStart(BannerType.SmallBannerType)),
        AdLoadPriority.LargeBanner => (RemoteSaysOn(isLargeBannerLoad), () => LoadBannerAtStart(BannerType.LargeBannerType)),
        AdLoadPriority.AdaptiveBanner => (RemoteSaysOn(isAdaptiveBannerLoad), () => LoadBannerAtStart(BannerType.AdaptiveBannerType)),
        AdLoadPriority.SmartBanner => (RemoteSaysOn(isSmartBannerLoad), () => LoadBannerAtStart(BannerType.SmartBannerType)),
        AdLoadPriority.Interstitial => (RemoteSaysOn(isInterstitialLoad), () => LoadInterstitial(InterstitialType.interstitial)),
        AdLoadPriority.InterstitialStatic => (RemoteSaysOn(isInterstitialLoad), () => LoadInterstitial(InterstitialType.interstitialStatic)),
        AdLoadPriority.Rewarded => (RemoteSaysOn(isRewardedLoad), () => LoadRewardedAd(RewardedType.rewardedVideo)),
        AdLoadPriority.RewardedInterstitial => (RemoteSaysOn(isRewardedLoad), () => LoadRewardedAd(RewardedType.rewardedInterstitial)),
        AdLoadPriority.Native => (RemoteSaysOn(isNativeOverlayLoad), LoadNativeAtStart),
        _ => (false, static () => { }),
    };

    /// <summary>The banner side's load of one type without showing it (a banner partial may implement it).</summary>
    partial void LoadBannerWithoutShow(BannerType type);

    /// <summary>The native overlay's load without placement (a banner partial may implement it).</summary>
    partial void LoadNativeWithoutShow();

    private void LoadBannerAtStart(BannerType type) => LoadBannerWithoutShow(type);

    /// <summary>
    /// The wrapper gives InitialEntry a real method to make a delegate from; the language does not
    /// allow a delegate to a partial method without an implementation. In that case the call inside
    /// disappears and this does nothing.
    /// </summary>
    private void LoadNativeAtStart() => LoadNativeWithoutShow();

    /// <summary>First start: an app-open ad; a returning start: a static interstitial (and an
    /// app-open ad 5 s later under the reload switches).</summary>
    public void CheckRequestAppOpenAdOrResessionAd()
    {
        // A missing preference reads as 0 and counts as the first start.
        if (Prefs.GetInt("isResession", 0) == 0)
        {
            if (RemoteSaysOn(isAppOpenLoad) && isAutoInitilize) LoadAppOpenAd();
        }
        else
        {
            if (isAutoInitilize && RemoteSaysOn(isInterstitialLoad)) LoadInterstitial(InterstitialType.interstitialStatic);
            // Independent of the interstitial above: needs the master reload switch and the
            // app-open one, not isAutoInitilize.
            if (isAutoReload && isAppOpenReloadAfterShow && RemoteSaysOn(isAppOpenLoad)) ActionsPerformWithDelay(LoadAppOpenAd, 5f);
        }
        // Set whether or not a load was made, so a first start with app-open ads switched off
        // still makes the next call a returning one.
        Prefs.SetInt("isResession", 1);
    }

    // ---- gated requests ----

    public void LoadAppOpenAd()
    {
        // Counts calls, not SDK requests: it rises before the gates, and a replayed call raises it
        // again.
        LoadRequests++;
        // The delegate is kept after its first use, so repeated calls hand the gate the same
        // object and allocate nothing.
        if (!PassesGates(replayAppOpen ??= LoadAppOpenAd, NoAppOpenBelow, isAppOpenLoad, appOpen: true)) return;
        LoadAd(AdvertisementType.AppOpen);
    }

    public void LoadInterstitial(InterstitialType type)
    {
        LoadRequests++;
        // A failure in the gates or in the request is logged here and does not reach the caller,
        // which may be a delayed or replayed action.
        try
        {
            if (!PassesGates(ReplayOf(type), NoAnyInterstitialBelow, isInterstitialLoad)) return;
            // The ordinary kind needs usable ids (or test mode) and enough memory. If either is
            // missing, control falls through to the static kind: asked for interstitial with an
            // empty interstitialID list outside test mode, the method requests
            // interstitialStaticID's ids if it may.
            if (type == InterstitialType.interstitial
                && ((isInterstitialIdAvailable && interstitialID.Count > 0) || isTestMode)
                && !IsLowMemory(NoInterstitialStaticAbove))
            {
                LoadAd(AdvertisementType.Interstitial);
                return;
            }
            // Reached by static requests and by ordinary ones that were turned down above. Test
            // mode skips the id checks, but LoadAd still walks the list, so an empty list requests
            // nothing.
            if ((isInterstitialStaticIdAvailable && interstitialStaticID.Count > 0) || isTestMode)
                LoadAd(AdvertisementType.InterstitialStatic);
        }
        catch (Exception e) { ShowDebugLog("Interstitial request failed: " + e.Message); }
    }

    public void LoadRewardedAd(RewardedType rewardedType)
    {
        LoadRequests++;
        try
        {
            if (!PassesGates(ReplayOf(rewardedType), NoAnyRewardedBelow, isRewardedLoad)) return;
            // Both rewarded kinds test the same memory limit, so a device below it gets neither.
            // The step down to rewarded interstitial therefore serves the case where the rewarded
            // video id is not available.
            if (rewardedType == RewardedType.rewardedVideo && (isRewardedVideoIdAvailable || isTestMode) && !IsLowMemory(NoRewardedInterstitialAbove))
            {
                LoadAd(AdvertisementType.Rewarded);
                return;
            }
            if ((isRewardedInterstitialIdAvailable || isTestMode) && !IsLowMemory(NoRewardedInterstitialAbove))
                LoadAd(AdvertisementType.RewardedInterstitial);
        }
        catch (Exception e) { ShowDebugLog("Rewarded request failed: " + e.Message); }
    }

    // The replays handed to the initialisation gate, made once.
    private Action? replayAppOpen, replayInterstitial, replayInterstitialStatic, replayRewarded, replayRewardedInterstitial;

    /// <summary>
    /// Each replay is bound to the type that was asked for, so the choice of kind is made afresh
    /// when the replay runs, with the memory and ids of that moment.
    /// </summary>
    private Action ReplayOf(InterstitialType type) => type == InterstitialType.interstitialStatic
        ? replayInterstitialStatic ??= () => LoadInterstitial(InterstitialType.interstitialStatic)
        : replayInterstitial ??= () => LoadInterstitial(InterstitialType.interstitial);

    private Action ReplayOf(RewardedType type) => type == RewardedType.rewardedInterstitial
        ? replayRewardedInterstitial ??= () => LoadRewardedAd(RewardedType.rewardedInterstitial)
        : replayRewarded ??= () => LoadRewardedAd(RewardedType.rewardedVideo);

    /// <summary>
    /// These are the live lists, read at each request. A type without its own arm gets the app-open
    /// ids, matching the default arm of FamilyOf.
    /// </summary>
    private List<string> IdsOf(AdvertisementType type) => type switch
    {
        AdvertisementType.Interstitial => interstitialID,
        AdvertisementType.InterstitialStatic => interstitialStaticID,
        AdvertisementType.Rewarded => rewardedID,
        AdvertisementType.RewardedInterstitial => rewardedInterstitialID,
        _ => appOpenID,
    };

    /// <summary>
    /// The family decides the SDK format, analytics event, reload switch and wait. Both
    /// interstitial types map to one family; the two rewarded types stay apart because their SDK
    /// formats differ.
    /// </summary>
    private static Family FamilyOf(AdvertisementType type) => type switch
    {
        AdvertisementType.Interstitial or AdvertisementType.InterstitialStatic => Family.Interstitial,
        AdvertisementType.Rewarded => Family.Rewarded,
        AdvertisementType.RewardedInterstitial => Family.RewardedInterstitial,
        _ => Family.AppOpen,
    };

    /// <summary>The ad key: type name, "_", list index, "_:" and the ad-unit id.</summary>
    public static string AdKey(AdvertisementType type, int index, string id) => type + "_" + index + "_:" + id;

    /// <summary>
    /// Reads the unit id back out of an ad key: the text after the first colon, up to a second one
    /// if there is one. For "Rewarded_1_:abc" first is 11 and second is -1, so the result is "abc".
    /// A key without a colon gives first = -1 and comes back whole.
    /// </summary>
    private static string UnitIdOf(string key)
    {
        int first = key.IndexOf(':', StringComparison.Ordinal);
        int second = key.IndexOf(':', first + 1);
        return second < 0 ? key[(first + 1)..] : key[(first + 1)..second];
    }

    /// <summary>
    /// The types PrepareRequests walks. A type left out would still load, but its objects would be
    /// made at its first request.
    /// </summary>
    private static readonly AdvertisementType[] FullScreenTypes =
    {
        AdvertisementType.Interstitial, AdvertisementType.InterstitialStatic, AdvertisementType.Rewarded,
        AdvertisementType.RewardedInterstitial, AdvertisementType.AppOpen,
    };

    /// <summary>Makes each listed id's request objects now, ahead of the first loads (which come
    /// 2 s apart, well into a run), so those loads and their answers make nothing. The ids are
    /// judged only when they are requested.</summary>
    private void PrepareRequests()
    {
        foreach (var type in FullScreenTypes)
        {
            var ids = IdsOf(type);
            for (int i = 0; i < ids.Count; i++)
            {
                string id = ids[i];
                // Entries prepared earlier are skipped, so calling LoadInitialAds again does no
                // work for unchanged lists.
                if (string.IsNullOrEmpty(id) || preparedKeys.ContainsKey((type, i, id))) continue;
                string clean = WithoutWhiteSpace(id);
                string key = AdKey(type, i, clean);
                // Looked up by the id as listed, while the stored key holds the id without white
                // space. LoadAd can then find it from the raw list entry.
                preparedKeys[(type, i, id)] = key;
                PrepareVerdictKey(clean, EnumName<AdvertisementType>.Of(type));
                var request = RequestOf(key, type);
                // Hands over the same Answer delegate that LoadGeneral later passes to Load.
                TestMediationSdk.Reserve(FormatOf(FamilyOf(type)), request.UnitId, request.Answer);
            }
        }
        PrepareBannerRequests();
        PrepareNativeRequests();
    }

    /// <summary>The banner side's requests made ahead (a banner partial may implement it).</summary>
    partial void PrepareBannerRequests();

    /// <summary>The native side's requests made ahead (a native partial may implement it).</summary>
    partial void PrepareNativeRequests();

    /// <summary>The ad key each listed id will have once judged valid, made ahead.</summary>
    private readonly Dictionary<(AdvertisementType type, int index, string id), string> preparedKeys = new(AdTableRoom);

    /// <summary>One request per valid id of the type's list, in list order.</summary>
    public void LoadAd(AdvertisementType adType)
    {
        var ids = IdsOf(adType);
        for (int i = 0; i < ids.Count; i++)
        {
            string id = ids[i];
            if (string.IsNullOrEmpty(id)) continue;
            // The raw id is part of the lookup, so an id whose text or position changes is judged
            // anew, while an unchanged one keeps its first verdict, including a null for invalid.
            if (!adKeys.TryGetValue((adType, i, id), out string? key))
            {
                string clean = id;
                // IsValidID takes the id by reference, and the key is built from what it leaves in
                // clean. A key made ahead is preferred, which saves building the same string
                // again.
                key = IsValidID(ref clean, EnumName<AdvertisementType>.Of(adType))
                    ? preparedKeys.TryGetValue((adType, i, id), out var prepared) ? prepared : AdKey(adType, i, clean)
                    : null;
                adKeys[(adType, i, id)] = key;
            }
            if (key is not null) LoadGeneral(key, adType);
        }
    }

    /// <summary>The ad key of each listed id already judged (null: invalid), so repeated requests
    /// build no strings.</summary>
    private readonly Dictionary<(AdvertisementType type, int index, string id), string?> adKeys = new(AdTableRoom);

    /// <summary>
    /// These four do the same thing: the type argument, not the method's name, decides which family
    /// and format are requested.
    /// </summary>
    public void LoadInterstitialGeneral(string key, AdvertisementType type) => LoadGeneral(key, type);
    public void LoadRewardedGeneral(string key, AdvertisementType type) => LoadGeneral(key, type);
    public void LoadRewardedInterstitialGeneral(string key, AdvertisementType type) => LoadGeneral(key, type);
    public void LoadAppOpenGeneral(string key, AdvertisementType type) => LoadGeneral(key, type);

    private static EventName EventOf(Family f) => f switch
    {
        Family.Interstitial => EventName.Ad_Interstitial,
        Family.Rewarded => EventName.Ad_RewardedVideo,
        Family.RewardedInterstitial => EventName.Ad_RewardedInterstitial,
        _ => EventName.Ad_AppOpen,
    };

    private static RevenueType RevenueTypeOf(Family f) => f switch
    {
        Family.Interstitial => RevenueType.Interstitial,
        Family.AppOpen => RevenueType.AppOpen,
        _ => RevenueType.Rewarded,
    };

    private static TestAdFormat FormatOf(Family f) => f switch
    {
        Family.Interstitial => TestAdFormat.Interstitial,
        Family.Rewarded => TestAdFormat.Rewarded,
        Family.RewardedInterstitial => TestAdFormat.RewardedInterstitial,
        _ => TestAdFormat.AppOpen,
    };

    /// <summary>
    /// The switch expression binds tighter than &amp;&amp;, so isAutoReload must be on together
    /// with the family's own switch. This governs retries after failures and renewals after expiry
    /// as well as reloads after a show. Both rewarded families use one switch.
    /// </summary>
    private bool ReloadSwitch(Family f) => isAutoReload && f switch
    {
        Family.Interstitial => isInterstitialReloadAfterShow,
        Family.AppOpen => isAppOpenReloadAfterShow,
        _ => isRewardedReloadAfterShow,
    };

    /// <summary>
    /// Returns a reference to the field, so callers can write through it: OnLoadCompleted resets
    /// the wait and RetryLater doubles it.
    /// </summary>
    private ref float BackOff(Family f)
    {
        if (f == Family.Interstitial) return ref interstitialAutoReloadTime;
        if (f == Family.AppOpen) return ref appOpenAutoReloadTime;
        return ref rewardedAutoReloadTime;
    }

    private static AdvertisementGeneric NewRecord(string key, AdvertisementType type) => FamilyOf(type) switch
    {
        Family.Interstitial => new InterstitialClass(key, type, false),
        Family.Rewarded => new RewardedClass(key, type, false),
        Family.RewardedInterstitial => new RewardedInterstitialClass(key, type, false),
        _ => new AppOpenClass(key, type, false),
    };

    /// <summary>What one ad key's requests share, made at its first request: the record, the unit id,
    /// the answer and the ad's handlers, and the posted and delayed re-requests.</summary>
    private sealed class FullScreenRequest
    {
        public readonly string Key;
        public readonly AdvertisementType Type;
        public readonly string UnitId;
        public readonly AdvertisementGeneric Record;
        public readonly Action<TestFullScreenAd?, TestAdError?> Answer;
        /// <summary>
        /// Made once per key and attached to each ad the key receives, so later loads create no new
        /// delegates.
        /// </summary>
        public readonly Action Closed, Opened, Clicked, Load, LoadIfAlive, RetryLater;
        public readonly Action<TestAdError> FailedToShow;
        public readonly Action<TestAdValue> Paid;
        /// <summary>The ad the handlers were last attached to.</summary>
        public TestFullScreenAd? Ad;

        public FullScreenRequest(AdsManager_AdmobMediation owner, string key, AdvertisementType type)
        {
            Key = key;
            Type = type;
            UnitId = UnitIdOf(key);
            Record = NewRecord(key, type);
            var family = FamilyOf(type);
            Answer = (ad, error) => owner.OnLoadCompleted(key, type, ad, error);
            Closed = () => owner.OnAdClosed(key, type);
            Opened = () => owner.OnAdOpened(family);
            Clicked = () => owner.IsAppOpenCanShow = false;
            FailedToShow = error => owner.OnAdFailedToShow(key, type, error);
            // Reads Ad when the event fires, not when the handler is made. Attach sets Ad before
            // it subscribes, which is what makes the null-forgiving mark hold.
            Paid = value => owner.OnAdPaid(Ad!, family, value);
            Load = () => owner.LoadGeneral(key, type);
            // For posted reloads: the manager may be gone by the time the post runs, so IsAlive is
            // tested then and not when posting.
            LoadIfAlive = () => { if (owner.IsAlive()) owner.LoadGeneral(key, type); };
            RetryLater = () =>
            {
                if (!owner.IsAlive()) return;
                ref float wait = ref owner.BackOff(family);
                // Schedules with the current wait and doubles it afterwards. Starting at 10 with a
                // maximum of 60, the waits would be 10, 20, 40, 60, 60. The wait belongs to the
                // family, so two keys failing together get 10 and 20.
                owner.ActionsPerformWithDelay(Load, wait);
                wait = Math.Min(wait * 2f, maxReloadAdTime);
            };
        }
    }

    private readonly Dictionary<string, FullScreenRequest> fullScreenRequests = new(AdTableRoom);

    private FullScreenRequest RequestOf(string key, AdvertisementType type)
    {
        // A request made for another type under this key is replaced, since its record, family and
        // handlers are fixed when it is built.
        if (fullScreenRequests.TryGetValue(key, out var request) && request.Type == type) return request;
        request = new FullScreenRequest(this, key, type);
        fullScreenRequests[key] = request;
        return request;
    }

    /// <summary>One SDK request for one ad key (nothing when the key is pending, loaded or on screen).</summary>
    private void LoadGeneral(string key, AdvertisementType type)
    {
        // The guard against double requests. Code that wants a key loaded again must remove its
        // record first, or this returns without a word.
        if (AdvertisementData.ContainsKey(key)) return;
        var family = FamilyOf(type);
        var request = RequestOf(key, type);
        // The record object is reused from the key's earlier request, so its old state must be
        // cleared before it is listed as pending.
        request.Record.Renew();
        // Must come before the SDK call: an answer that finds no record is treated as orphaned and
        // its ad is destroyed.
        AdvertisementData[key] = request.Record;
        TestMediationSdk.Load(FormatOf(family), request.UnitId, request.Answer);
        if (isDebugLog) ShowDebugLog(type + " Request Send.\nID: " + key);
        SendAnalytics(EventOf(family), ParameterKey.myParameter, ParameterValue.AdRequestSend);
    }

    private void OnLoadCompleted(string key, AdvertisementType type, TestFullScreenAd? ad, TestAdError? error)
    {
        var family = FamilyOf(type);
        // IsLoaded covers a second answer for a key that already holds an ad: the new ad is
        // destroyed and the held one stays. An error arriving here is dropped without a retry.
        if (!AdvertisementData.TryGetValue(key, out var record) || record.IsLoaded)
        {
            ad?.Destroy();   // the record went meanwhile: nobody will show this ad
            return;
        }
        // No error but no ad counts as a failure too and is logged as "no ad".
        if (error is not null || ad is null)
        {
            if (isDebugLog) ShowDebugLog(type + " Failed To Load. error :" + (error?.Message ?? "no ad") + "\nID: " + key);
            SendAnalytics(EventOf(family), ParameterKey.myParameter, ParameterValue.AdRequestFail);
            // Remove before retrying, because LoadGeneral does nothing while the key is still
            // listed.
            RemoveRecord(key);
            RetryWithBackOff(key, type);
            return;
        }
        record.Loaded(ad);
        if (isDebugLog) ShowDebugLog(type + " Loaded.\nID: " + key);
        SendAnalytics(EventOf(family), ParameterKey.myParameter, ParameterValue.AdRequestSuccess);
        // One success resets the wait for the whole family, including keys that are still failing.
        BackOff(family) = autoReloadAdTime;
        Attach(ad, key, type);
    }

    /// <summary>Under the reload switches: the same key again after the family's back-off, which then
    /// doubles up to <see cref="maxReloadAdTime"/>.</summary>
    private void RetryWithBackOff(string key, AdvertisementType type)
    {
        if (!ReloadSwitch(FamilyOf(type))) return;
        // The wait is read and doubled when the posted action runs, not here.
        MainThread.Post(RequestOf(key, type).RetryLater);
    }

    /// <summary>Drops a record and destroys its SDK ad.</summary>
    private void RemoveRecord(string key)
    {
        // The key leaves the table before the ad is destroyed, so it is free again even if Destroy
        // throws. The exception is logged and the caller goes on to its reload and analytics
        // steps. An unknown key is ignored.
        if (!AdvertisementData.Remove(key, out var record)) return;
        try { record.Remove(); }
        catch (Exception e) { ShowDebugLog("Ad destroy failed: " + e.Message); }
    }

    private void Attach(TestFullScreenAd ad, string key, AdvertisementType type)
    {
        var request = RequestOf(key, type);
        // Set before subscribing, because the Paid handler reads it. OnLoadCompleted lets one
        // answer per pending record through, so an ad's handlers are not attached twice on that
        // path.
        request.Ad = ad;
        ad.OnAdFullScreenContentClosed += request.Closed;
        ad.OnAdFullScreenContentOpened += request.Opened;
        ad.OnAdClicked += request.Clicked;
        ad.OnAdFullScreenContentFailed += request.FailedToShow;
        ad.OnAdPaid += request.Paid;
    }

    private void OnAdOpened(Family family)
    {
        // A failure in revenue analytics is swallowed so that the flag, the events and the banner
        // background below are still handled.
        try { AdRevenueAnalytics.Instance?.SendRevenueAnalytics(RevenueTypeOf(family), AdRevenueAnalytics.AdRevenueEventType.Ad_Rev_Progression, null, -1, AdRevenueAnalytics.StatusShowing); }
        catch (Exception) { }
        // An app-open ad leaves the flag alone on opening; OnAdClosed clears it for every family.
        if (family != Family.AppOpen) IsAppOpenCanShow = false;
        SendAnalytics(EventOf(family), ParameterKey.myParameter, ParameterValue.AdShow);
        // A second event named after the first, for example "Ad_Interstitial_Show".
        SendAnalytics(EventOf(family) + "_Show");
        HideBannerBGForFullScreen();
    }

    /// <summary>The banner background goes while a full-screen ad is open (a banner partial may implement it).</summary>
    partial void HideBannerBGForFullScreen();

    /// <summary>
    /// Reports one payment to several receivers, each in its own unit: the analytics event, the
    /// Singular call and the custom event get micros, the revenue analytics whole currency units.
    /// </summary>
    private void OnAdPaid(TestFullScreenAd ad, Family family, TestAdValue value)
    {
        SendAnalytics(EventOf(family), ParameterKey.ECPM, value.ValueMicros);
        try { SingularSDKManager.Instance?.SendEvent_AdRevenue(SingularSDKManager.NetworkType.Admob, value.CurrencyCode, value.ValueMicros); }
        catch (Exception) { }
        var pairs = new List<AdRevenueAnalytics.KeyValuePair> { new("AdPlatform", "Admob") };
        // Adapter, unit id and currency are left out when empty rather than sent as blank values.
        if (!string.IsNullOrEmpty(ad.MediationAdapterClassName)) pairs.Add(new("NetworkType", ad.MediationAdapterClassName));
        if (!string.IsNullOrEmpty(ad.AdUnitId)) pairs.Add(new("AdUnitID", ad.AdUnitId));
        if (!string.IsNullOrEmpty(value.CurrencyCode)) pairs.Add(new("AdCurrency", value.CurrencyCode));
        pairs.Add(new("AdFormat", nameof(TestFullScreenAd)));
        // A million micros make one currency unit, so 2500 becomes 0.0025. Rewarded interstitials
        // are reported under the Rewarded revenue type.
        try { AdRevenueAnalytics.Instance?.SendRevenueAnalytics(RevenueTypeOf(family), AdRevenueAnalytics.AdRevenueEventType.Ad_Rev_General, pairs, value.ValueMicros / 1_000_000.0, ""); }
        catch (Exception) { }
        AdImpressionCustomEvent(value.ValueMicros);
    }

    private void OnAdClosed(string key, AdvertisementType type)
    {
        var family = FamilyOf(type);
        IsAppOpenCanShow = false;
        if (isDebugLog) ShowDebugLog(type + " Closed.\nID: " + key);
        RemoveRecord(key);
        FullScreenClosed(family);
        // Reloads without the back-off, since the ad did show. The record was removed above, so
        // LoadGeneral will accept the key when the post runs.
        if (ReloadSwitch(family)) MainThread.Post(RequestOf(key, type).LoadIfAlive);
        SendAnalytics(EventOf(family), ParameterKey.myParameter, ParameterValue.AdComplete);
    }

    /// <summary>
    /// Unlike a close, this goes through the back-off, so an ad that keeps failing to show is
    /// requested at growing intervals. Analytics gets the same value as for a failed load.
    /// </summary>
    private void OnAdFailedToShow(string key, AdvertisementType type, TestAdError error)
    {
        var family = FamilyOf(type);
        if (isDebugLog) ShowDebugLog(type + " Failed To Show." + error.Message + "\nID: " + key);
        RemoveRecord(key);
        FullScreenFailed(family);
        SendAnalytics(EventOf(family), ParameterKey.myParameter, ParameterValue.AdRequestFail);
        RetryWithBackOff(key, type);
    }

    /// <summary>Drops a loaded record whose ad expired and, under the reload switches, requests its
    /// key again at once; true when the record went.</summary>
    private bool DropIfExpired(AdvertisementGeneric record)
    {
        // A pending record, or one whose ad has been removed, is not treated as expired.
        if (!record.IsLoaded || record.GetAd() is not TestFullScreenAd ad || !ad.IsExpired) return false;
        if (isDebugLog) ShowDebugLog(record.AdType + " Expired.\nID: " + record.ID);
        string key = record.ID;
        var type = record.AdType;
        RemoveRecord(key);
        // Calls LoadGeneral directly, which puts the key back into AdvertisementData, so the
        // caller must not be enumerating that table. After a true result the key may already be
        // listed again, as pending.
        if (ReloadSwitch(FamilyOf(type))) LoadGeneral(key, type);
        return true;
    }
}
