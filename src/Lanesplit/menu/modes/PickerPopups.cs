using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu.Modes;

/// <summary>
/// What the pickers ask of the menu's popups: the internet gate before a run, the watch-ads step of
/// a rewarded lock and the keys-or-ad choice. They go through the menu's popup holder
/// (<see cref="MainMenuInnerPopUp"/>); without one (a screen built on its own) the gate follows the
/// remote switch "InternetPopup" here, a rewarded lock asks the ad facade for one ad, and what
/// went wrong is told through <see cref="HR_MainMenuHandler.ShowMessage"/> and the log.
/// </summary>
public static class PickerPopups
{
    public const string NoAdText = "No video ad is ready. Please try again in a moment.";
    public const string NoInternetText = "Internet Not Connected";

    /// <summary>Whether a run may start now; false has already told the player why.</summary>
    public static bool CanUserPlayGameplay()
    {
        if (MainMenuInnerPopUp.Instance is { } popups) return popups.CanUserPlayGameplay();
        try
        {
            bool popupOn = false;
            RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("InternetPopup", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out popupOn);
            if (GameState.Session_GAME < 2) return true;
            var reach = App.Reachability;
            if (reach == NetworkReachability.NotReachable && popupOn)
            {
                AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.InternetConnectivity, AdsAnalytics.Rewarded_Parameter_Value.NoInternet);
                Tell(NoInternetText);
                return false;
            }
            AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.InternetConnectivity,
                reach == NetworkReachability.ReachableViaLocalAreaNetwork ? AdsAnalytics.Rewarded_Parameter_Value.Wifi : AdsAnalytics.Rewarded_Parameter_Value.MobileData);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("PickerPopups.CanUserPlayGameplay: " + e.Message + "; letting the run start");
            return true;
        }
    }

    /// <summary>The watch-ads step: one rewarded ad; <paramref name="reward"/> runs when it is earned.</summary>
    public static void WatchAds(int remaining, Action reward)
    {
        if (MainMenuInnerPopUp.Instance is { } popups)
        {
            popups.ShowPopUp_RewardAd(remaining, reward);
            return;
        }
        Log.Info("PickerPopups: " + remaining.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ads still needed; showing one");
        CustomAd.ShowRewardAd(reward, () => Tell(NoAdText));
    }

    /// <summary>The keys-or-ad popup; without the holder the ad route runs at once.</summary>
    public static void KeysOrAd(string description, Action reward, Action? withKeys)
    {
        if (MainMenuInnerPopUp.Instance is { } popups) popups.ShowPopUp_RewardAd_Key(description, reward, withKeys);
        else reward();
    }

    /// <summary>Closes the keys-or-ad popup through its close button, as its key route does on success.</summary>
    public static void CloseKeysOrAd() => MainMenuInnerPopUp.Instance?.popup3CloseBtn?.OnClick.Invoke();

    public static void TellNoAd() => Tell(NoAdText);

    public static void Tell(string text)
    {
        Log.Info("PickerPopups: " + text);
        HR_MainMenuHandler.ShowMessage?.Invoke(text);
    }

    /// <summary>Sends a one-time event unless its guard key is set, then sets the guard; a failing send leaves it unset.</summary>
    public static void OneTime(string guardKey, string name, string value)
    {
        if (Prefs.GetInt(guardKey, 0) != 0) return;
        try
        {
            AdsAnalytics.SendAnalytics(name, value);
            Prefs.SetInt(guardKey, 1);
        }
        catch (Exception e)
        {
            Log.Warn("PickerPopups: the event " + name + " failed (" + e.Message + "); it is tried again at the next refresh");
        }
    }
}
