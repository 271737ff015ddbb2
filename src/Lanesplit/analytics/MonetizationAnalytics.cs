using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Platform.Analytics;

namespace Lanesplit.Analytics;

/// <summary>
/// Reports how full-screen and banner ads are asked for and shown: one event per request
/// ("ShowCall") or show ("Showing") naming the ad sources that have an ad of that format ready; the
/// seconds between two shown full-screen ads; the seconds the player is away while a full-screen ad
/// covers the game, measured across the app's pause and resume; and the interstitial tolerance pair.
/// All state is process-wide. Times come from the engine's real-time clock, so device clock changes
/// cannot distort them.
/// </summary>
public sealed class MonetizationAnalytics : Component
{
    public enum EventName
    {
        Monetize_SmallBanner = 0,
        Monetize_LargeBanner = 1,
        Monetize_NativeOverlay = 2,
        Monetize_Interstitial = 3,
        Monetize_Rewarded = 4,
        Monetize_AppOpen = 5,
        Monetize_Ad_Frequency = 6,
        Monetize_Ad_Time = 7,
        Monetize_Interstitial_Tolerance = 8,
    }

    public enum ParameterKey
    {
        myParameter = 0,
        myParameterMetrics = 1,
    }

    public enum ParameterValue
    {
        ShowCall = 0,
        Showing = 1,
        Pause_By_Interstitial = 2,
        Play_After_Interstitial = 3,
    }

    public enum Networks
    {
        Admob = 1,
        Applovin = 2,
        Bigo = 3,
        IronSource = 4,
        Liftoff = 5,
        Orvane = 6,
        UTM = 7,
    }

    public const string NotDefined = "Not_Defined";
    public const string NotAvailable = "Not_Available";

    /// <summary>Debug line of every send.</summary>
    public static bool isDebugLog = true;
    /// <summary>Real-time seconds of the previous full-screen "Showing" (or of the last component start).</summary>
    public static double lastAdFrequencyTime_Showing;
    public static bool isReadyToCalculateAdTime;
    public static bool isCalculatingAdTime;
    /// <summary>Real-time seconds at which the measured pause began.</summary>
    public static double lastAdStartTime;
    public static bool isUserPauseFromInterstitial;

    private static readonly Dictionary<Networks, Func<EventName, bool>> readyChecks = new();

    static MonetizationAnalytics()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            isDebugLog = true;
            lastAdFrequencyTime_Showing = 0;
            isReadyToCalculateAdTime = false;
            isCalculatingAdTime = false;
            lastAdStartTime = 0;
            isUserPauseFromInterstitial = false;
            readyChecks.Clear();
        });
    }

    /// <summary>
    /// Lets an ad source other than the mediating network answer whether it has an ad of a format
    /// ready (the second network and the cross-promotion register theirs when they wake); the last
    /// registration of a source wins. Registrations end when the engine is disposed.
    /// </summary>
    public static void RegisterReadyCheck(Networks network, Func<EventName, bool>? check)
    {
        if (check is null) readyChecks.Remove(network);
        else readyChecks[network] = check;
    }

    private static double Now => Engine.Engine.Current?.Clock.RealtimeSinceStartup ?? 0.0;

    protected override void Start() => lastAdFrequencyTime_Showing = Now;

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            if (isReadyToCalculateAdTime && !isCalculatingAdTime)
            {
                isReadyToCalculateAdTime = false;
                isCalculatingAdTime = true;
                lastAdStartTime = Now;
            }
            return;
        }
        if (isCalculatingAdTime)
        {
            isCalculatingAdTime = false;
            SendAnalytics(EventName.Monetize_Ad_Time.ToString(), ParameterKey.myParameterMetrics.ToString(), Seconds(Now - lastAdStartTime));
        }
        if (isUserPauseFromInterstitial)
        {
            isUserPauseFromInterstitial = false;
            SendAnalytics(EventName.Monetize_Interstitial_Tolerance.ToString(), ParameterKey.myParameter.ToString(), ParameterValue.Play_After_Interstitial.ToString());
        }
    }

    /// <summary>Seconds rounded to two decimals, halves to even.</summary>
    public static double Seconds(double seconds) => Math.Round(seconds, 2, MidpointRounding.ToEven);

    private static bool IsFullScreen(EventName e) => e is EventName.Monetize_Interstitial or EventName.Monetize_Rewarded or EventName.Monetize_AppOpen;

    /// <summary>The entry of the ad code: a request or a show of a format, with the sources to look at.</summary>
    public static void SendAnalytics(EventName eventName, ParameterKey parameterKey, ParameterValue parameterValue, List<Networks>? networks)
    {
        try
        {
            if (!IsFullScreen(eventName))
            {
                SendAnalytics(eventName.ToString(), parameterKey.ToString(), parameterValue.ToString());
                return;
            }
            SendAnalytics(eventName + "_" + parameterValue, parameterKey.ToString(), GetAdAvailableResult(eventName, networks));
            if (parameterValue != ParameterValue.Showing) return;
            double now = Now;
            double frequency = Seconds(now - lastAdFrequencyTime_Showing);
            lastAdFrequencyTime_Showing = now;
            SendAnalytics(EventName.Monetize_Ad_Frequency.ToString(), ParameterKey.myParameterMetrics.ToString(), frequency);
            isReadyToCalculateAdTime = true;
            if (eventName == EventName.Monetize_Interstitial)
            {
                isUserPauseFromInterstitial = true;
                SendAnalytics(EventName.Monetize_Interstitial_Tolerance.ToString(), ParameterKey.myParameter.ToString(), ParameterValue.Pause_By_Interstitial.ToString());
            }
        }
        catch (Exception e)
        {
            Log.Error("Monetization Exception : " + e);
        }
    }

    /// <summary>A one-parameter event with a number; lost while the back-end is not ready.</summary>
    public static void SendAnalytics(string eventName, string parameterKey, double value)
    {
        DebugLog(eventName, parameterKey, value.ToString(CultureInfo.InvariantCulture));
        FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, new[] { new Parameter(parameterKey, value) });
    }

    /// <summary>A one-parameter event with a text; waits in the back-end's queue while it is not ready.</summary>
    public static void SendAnalytics(string eventName, string parameterKey, string value)
    {
        DebugLog(eventName, parameterKey, value);
        FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, parameterKey, value ?? "");
    }

    private static void DebugLog(string eventName, string key, string value)
    {
        if (isDebugLog) Log.Info("Monetization Analytics(\nEventName: " + eventName + ",\nParameterKey: " + key + ",\nParameterValue: " + value + ")");
    }

    /// <summary>The sources of the list that have an ad of the format ready, joined by "_" ("Not_Defined"
    /// for no list, "Not_Available" for none).</summary>
    public static string GetAdAvailableResult(EventName eventName, List<Networks>? networks)
    {
        if (networks is null) return NotDefined;
        string result = "";
        foreach (var n in networks)
            if (HasAd(n, eventName)) result += n + "_";
        return result.Length == 0 ? NotAvailable : result[..^1];
    }

    private static bool HasAd(Networks network, EventName eventName)
    {
        if (!IsFullScreen(eventName)) return false;
        if (network == Networks.Admob) return AdmobHasAd(eventName);
        if (network is not (Networks.Bigo or Networks.UTM)) return false;
        if (!readyChecks.TryGetValue(network, out var check)) return false;
        try { return check(eventName); }
        catch (Exception e)
        {
            Log.Warn("MonetizationAnalytics: the ready check of " + network + " failed: " + e.Message);
            return false;
        }
    }

    private static bool AdmobHasAd(EventName eventName)
    {
        var ads = AdsManager_AdmobMediation.Instance;
        if (ads is null) return false;
        return eventName switch
        {
            EventName.Monetize_Interstitial => ads.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial, true, true),
            EventName.Monetize_Rewarded => ads.IsRewardedLoaded(AdsManager_AdmobMediation.RewardedType.rewardedVideo, true, true),
            EventName.Monetize_AppOpen => ads.IsAppOpenAdLoaded(true),
            _ => false,
        };
    }
}
