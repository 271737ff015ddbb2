/*
 * Lets remote configuration override the ad settings held in the manager's fields. OnEnable
 * registers the local values as defaults and subscribes RemoteConfigSuccessTrigger, which runs the
 * Check methods in turn and only then loads, so the first requests use the new ids and floors.
 * Each Check method leaves the local value standing when its key has no remote value. Id overrides
 * edit the manager's own lists in place, reached through IdKeys. AddNewAdID and
 * SetNewAdIDsFromRemoteConfig change the same lists directly, by different rules.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lanesplit.Core;
using Lanesplit.Engine;
using RcType = Lanesplit.Core.RemoteConfigManager_Firebase.RemoteConfig_Type;

namespace Lanesplit.Ads;

/// <summary>The manager's remote configuration: the local defaults it registers, and what it applies
/// at each fetch-complete (ad-unit ids, memory floors, the watchdog and debug switches) before the
/// initial load.</summary>
public sealed partial class AdsManager_AdmobMediation
{
    /// <summary>Memory floors read from remote configuration are kept in this range (MB).</summary>
    public const long MinRemoteMemoryMb = 0, MaxRemoteMemoryMb = 65536;

    /// <summary>A remote id override: {"ReceiveData": {"IDs": [...], "Details": "..."}}.</summary>
    public sealed class AdvertisementID
    {
        /// <summary>
        /// The serializer runs with default options, which match names case-sensitively, so this
        /// name and IDs must stay spelled as in the payload. A missing one reads as null.
        /// </summary>
        public ReceivedData? ReceiveData { get; set; }
    }

    public sealed class ReceivedData
    {
        public List<string>? IDs { get; set; }
        public string? Details { get; set; }
    }

    /// <summary>
    /// Hands out the live lists, so a change made through the result changes the manager. It is
    /// rebuilt on each call because the list fields can be assigned anew, as UseShippedSettings
    /// does; the flags are copies from that moment.
    /// </summary>
    private (string key, List<string> ids, bool available)[] IdKeys() => new[]
    {
        (interstitialAdIDRemoteValue, interstitialID, isInterstitialIdAvailable),
        (interstitialStaticAdIDRemoteValue, interstitialStaticID, isInterstitialStaticIdAvailable),
        (rewardedAdIDRemoteValue, rewardedID, isRewardedVideoIdAvailable),
        (rewardedInterstitialAdIDRemoteValue, rewardedInterstitialID, isRewardedInterstitialIdAvailable),
        (appOpenAdIDRemoteValue, appOpenID, isAppOpenIdAvailable),
        (smallBannerAdIDRemoteValue, smallBannerID, isSmallBannerIdAvailable),
        (smallBannerGamePlayAdIDRemoteValue, smallBannerGamePlayID, isSmallBannerGamePlayIdAvailable),
        (largeBannerAdIDRemoteValue, largeBannerID, isLargeBannerIdAvailable),
        (adaptiveBannerAdIDRemoteValue, adaptiveBannerID, isAdaptiveBannerIdAvailable),
        (smartBannerAdIDRemoteValue, smartBannerID, isSmartBannerIdAvailable),
        (nativeOverlayAdIDRemoteValue, nativeID, isNativeIdAvailable),
        (customBannerAdIDRemoteValue, customBannerID, isCustomBannerIdAvailable),
    };

    /// <summary>Registers the local defaults of every key that has no value yet.</summary>
    public void AddRemoteValueToRemoteConfig()
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null) return;
        // The service keeps a listed key as it is; asking it whether a key has a value would start
        // its initialisation from here.
        void Add(string key, string value) => rc.AddRemoteConfig(key, value);
        (string key, bool available)[] idOrder =
        {
            (smallBannerAdIDRemoteValue, isSmallBannerIdAvailable), (smallBannerGamePlayAdIDRemoteValue, isSmallBannerGamePlayIdAvailable),
            (largeBannerAdIDRemoteValue, isLargeBannerIdAvailable), (adaptiveBannerAdIDRemoteValue, isAdaptiveBannerIdAvailable),
            (smartBannerAdIDRemoteValue, isSmartBannerIdAvailable), (nativeOverlayAdIDRemoteValue, isNativeIdAvailable),
            (customBannerAdIDRemoteValue, isCustomBannerIdAvailable), (interstitialAdIDRemoteValue, isInterstitialIdAvailable),
            (interstitialStaticAdIDRemoteValue, isInterstitialStaticIdAvailable), (rewardedAdIDRemoteValue, isRewardedVideoIdAvailable),
            (rewardedInterstitialAdIDRemoteValue, isRewardedInterstitialIdAvailable), (appOpenAdIDRemoteValue, isAppOpenIdAvailable),
        };
        // The availability flags are read at this moment. OnEnable makes the call, so a format
        // flagged later gets no key registered by it.
        foreach (var (key, available) in idOrder)
            if (available) Add(key, "");
        if (isMemoryThreshold)
        {
            // Invariant culture keeps the number's text independent of the device's language.
            Add(initMemoryThresholdRemoteValue, NoInitilizationBelow.ToString(CultureInfo.InvariantCulture));
            Add(bannerMemoryThresholdRemoteValue, NoSmallBannerBelow.ToString(CultureInfo.InvariantCulture));
            Add(interstitialMemoryThresholdRemoteValue, NoAnyInterstitialBelow.ToString(CultureInfo.InvariantCulture));
            Add(rewardedMemoryThresholdRemoteValue, NoAnyRewardedBelow.ToString(CultureInfo.InvariantCulture));
        }
        // StartUp leaves starting the watchdog to CheckANRSupervisor when this key has a value, so
        // registering it can affect which path starts the thread.
        if (isANRSupervisor) Add(ANRSupervisorRemoteValue, "True");
        Add(DebugLog, isDebugLog ? "True" : "False");
        // These switches have two readers that differ on a key without value: RemoteAllows lets
        // the request pass, RemoteSaysOn answers off.
        foreach (var key in new[] { isSmallBannerLoad, isLargeBannerLoad, isAdaptiveBannerLoad, isSmartBannerLoad, isNativeOverlayLoad, isInterstitialLoad, isRewardedLoad, isAppOpenLoad })
            Add(key, "True");
    }

    /// <summary>Fetched remote values are active: apply them, then run the initial load.</summary>
    public void RemoteConfigSuccessTrigger()
    {
        ShowDebugLog("RemoteConfig Triggered.");
        CheckNewIDReceivedFromRemote();
        CheckMemoryThreshold();
        CheckANRSupervisor();
        // Runs after the other checks, so what they log in this pass still depends on the earlier
        // state of the switch.
        CheckDebugLog();
        // CheckInitialization may itself start the SDK and still return false. No replay action is
        // needed, since OnInitialized calls LoadInitialAds; the routine covers the wait from this
        // side.
        if (CheckInitialization(false, null)) LoadInitialAds();
        else StartRoutine(LoadInitialAdIenum());
    }

    /// <summary>Up to ten attempts, one game-time second apart, to find the SDK initialised and run the initial load.</summary>
    public IEnumerator LoadInitialAdIenum()
    {
        // Waits before each attempt, so the first check comes after one second. An attempt can
        // also restart an initialisation that failed. After the tenth the routine ends without
        // loading, and OnDisable stops it early.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            yield return Wait.Seconds(1f);
            if (!CheckInitialization(false, null)) continue;
            LoadInitialAds();
            yield break;
        }
    }

    public void CheckNewIDReceivedFromRemote()
    {
        // Keeps the test ids that StartUp filled in from being replaced.
        if (isTestMode)
        {
            ShowDebugLog("Test Mode Enabled. No Remote Ad IDs Override.");
            return;
        }
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null) return;
        var report = new StringBuilder("RemoteConfig Ad ID's Update Data\n\n");
        foreach (var (key, ids, _) in IdKeys())
        {
            // Each key is handled on its own: a missing, empty or malformed value is noted in the
            // report and the loop goes on with the next format.
            if (!rc.HasRemoteConfigValue(key)) { report.Append("No Remote Config Data Found: ").Append(key).Append("\n\n"); continue; }
            rc.GetRemoteConfig(key, RcType.String, out string text);
            if (string.IsNullOrEmpty(text)) { report.Append("No Remote Config Data Found against :").Append(key).Append("\n\n"); continue; }
            List<string>? received;
            // A payload without ReceiveData or IDs gives null, which ApplyIds ignores. Malformed
            // JSON is caught below, so in both cases the current ids stay.
            try { received = JsonSerializer.Deserialize<AdvertisementID>(text)?.ReceiveData?.IDs; }
            catch (JsonException)
            {
                report.Append("Invalid Data '").Append(key).Append("' From Remote Config.\nData : ").Append(text).Append("\n\n");
                continue;
            }
            ApplyIds(ids, received, key, report);
        }
        ShowDebugLog(report.ToString());
    }

    /// <summary>The id rule of an override: a valid first entry replaces the list, every valid entry is appended.</summary>
    private static void ApplyIds(List<string> ids, List<string>? received, string key, StringBuilder report)
    {
        if (received is null || received.Count == 0) return;
        // With the list [A], receiving [B, bad, C] gives [B, C], while [bad, B] gives [A, B]. The
        // prefix test is case-sensitive.
        if (received[0] is { } first && first.StartsWith(ValidIdPrefix, StringComparison.Ordinal)) ids.Clear();
        report.Append(key).Append(" Add ID's:\n");
        foreach (var id in received)
        {
            if (id is null || !id.StartsWith(ValidIdPrefix, StringComparison.Ordinal)) continue;
            ids.Add(id);
            report.Append(id).Append('\n');
        }
        report.Append('\n');
    }

    /// <summary>Applies an id list to the format whose remote key is <paramref name="adType"/>.</summary>
    public void AddNewAdID(string adType, List<string>? data)
    {
        var report = new StringBuilder("RemoteConfig AddNewAd ID's Data\n\n");
        // An unknown key yields the default tuple, whose list is null; the next line relies on
        // that. The name must equal the remote key text, not a format name such as "Rewarded".
        var target = IdKeys().FirstOrDefault(k => k.key == adType).ids;
        if (target is null) { Log.Error("Ads: '" + adType + "' is not a remote ad-unit id key"); return; }
        if (data is null || data.Count == 0) report.Append("No Remote Config Data Receive: ").Append(adType).Append("\n\n");
        else ApplyIds(target, data, adType, report);
        ShowDebugLog(report.ToString());
    }

    public void SetNewAdIDsFromRemoteConfig(string adType, string newAdID)
    {
        // Overwrites the existing entries and keeps their number: a list of three becomes three
        // copies of the new id, and an empty list stays empty.
        void All(List<string> ids) { for (int i = 0; i < ids.Count; i++) ids[i] = newAdID; }
        // The names here are format names, unlike the remote keys AddNewAdID takes. Each list case
        // also switches its format's availability on, which ApplyIds does not do.
        switch (adType)
        {
            case "Interstitial": All(interstitialID); isInterstitialIdAvailable = true; break;
            case "InterstitialResession": All(interstitialStaticID); isInterstitialStaticIdAvailable = true; break;
            case "Rewarded": All(rewardedID); isRewardedVideoIdAvailable = true; break;
            case "RewardedInterstitial": All(rewardedInterstitialID); isRewardedInterstitialIdAvailable = true; break;
            case "AppOpen": All(appOpenID); isAppOpenIdAvailable = true; break;
            case "SmallBanner": All(smallBannerID); isSmallBannerIdAvailable = true; break;
            case "LargeBanner": All(largeBannerID); isLargeBannerIdAvailable = true; break;
            case "Admob": ShowDebugLog("Modified : AppID : " + newAdID); return;
        }
        if (isDebugLog) ShowDebugLog("Modified : " + adType + " : " + newAdID);
    }

    /// <summary>The remote memory floors; a value outside <see cref="MinRemoteMemoryMb"/>..<see cref="MaxRemoteMemoryMb"/> is clamped, never wrapped.</summary>
    public void CheckMemoryThreshold()
    {
        if (!isMemoryThreshold || !isMemoryThresholdRemoteConfig) return;
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null) return;
        // Null means the key has no value, and the caller then keeps its present floor. A remote 0
        // is a real value and is applied.
        int? Read(string key)
        {
            if (!rc.HasRemoteConfigValue(key)) return null;
            rc.GetRemoteConfig(key, RcType.Long, out long v);
            // Clamping comes before the cast to int: 5,000,000,000 becomes 65536 and -5 becomes 0.
            // The lower bound also keeps out -1, which IsLowMemory replaces with memoryThreshHold.
            long clamped = Math.Clamp(v, MinRemoteMemoryMb, MaxRemoteMemoryMb);
            if (clamped != v) Log.Warn($"Ads: remote '{key}' = {v} MB is out of range; {clamped} is used");
            return (int)clamped;
        }
        if (Read(initMemoryThresholdRemoteValue) is { } init) NoInitilizationBelow = init;
        if (Read(bannerMemoryThresholdRemoteValue) is { } banner) NoSmallBannerBelow = banner;
        if (Read(interstitialMemoryThresholdRemoteValue) is { } inter)
        {
            // One remote value drives three limits. 200 sets the interstitial and app-open floors
            // to 200 and the static interstitial limit to 300, the same spacing as the field
            // defaults.
            NoAnyInterstitialBelow = inter;
            NoAppOpenBelow = inter;
            NoInterstitialStaticAbove = inter + 100;
        }
        if (Read(rewardedMemoryThresholdRemoteValue) is { } rewarded)
        {
            NoAnyRewardedBelow = rewarded;
            // Keeps the 100 MB gap of the defaults: 250 for rewarded gives 350 here.
            NoRewardedInterstitialAbove = rewarded + 100;
        }
    }

    public void CheckANRSupervisor()
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is not null && rc.HasRemoteConfigValue(ANRSupervisorRemoteValue))
        {
            rc.GetRemoteConfig(ANRSupervisorRemoteValue, RcType.Boolean, out bool on);
            isANRSupervisor = on;
        }
        // Called whether or not a value was found. The method checks isANRSupervisor and remembers
        // that it has started, so repeated fetches do not start the thread again.
        ANRHandlerThreadStart();
    }

    /// <summary>Remote configuration can switch the debug log on, never off.</summary>
    public void CheckDebugLog()
    {
        // This early return is what keeps a remote false from switching off a log that is already
        // on.
        if (isDebugLog) return;
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null || !rc.HasRemoteConfigValue(DebugLog)) return;
        rc.GetRemoteConfig(DebugLog, RcType.Boolean, out bool on);
        isDebugLog = on;
    }
}
