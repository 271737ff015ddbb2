using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using AdType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;
using Screen = Lanesplit.Analytics.AdRevenueAnalytics.ScreenName;
using ButtonName = Lanesplit.Analytics.AdRevenueAnalytics.ButtonName;

namespace Lanesplit.Ads;

/// <summary>
/// The main menu's ad rules: an interstitial for repeated back presses (more than the remote
/// "MainMenuAd_BackPressBtn" since the last), the first session's "Next" interstitials, the free
/// coins and keys for rewarded ads and the bike purchases with coins and keys (paid and unlocked in
/// the same frame, so one store transaction holds both).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the menu's buttons are bound to this component's instance members")]
public sealed class MainMenuAdsController : Component
{
    public const int FreeCoins = 3000, FreeKeys = 3;

    public static int backButtonClicksCounter;
    public static bool isNextBtnMainMenuCalled, isNextBtnModeCalled, isModeAdShowed;

    static MainMenuAdsController() => Engine.Engine.RegisterStaticReset(static () =>
    {
        backButtonClicksCounter = 0;
        isNextBtnMainMenuCalled = isNextBtnModeCalled = isModeAdShowed = false;
    });

    protected override void Start() => StartRoutine(StartAds());

    private System.Collections.IEnumerator StartAds()
    {
        isModeAdShowed = false;
        yield return Wait.Seconds(1f);
        ScreenAds.Current.LoadInterstitial();
        yield return Wait.Seconds(1f);
        ScreenAds.Current.LoadRewarded();
    }

    private static void TagAd(AdType type, Screen screen, ButtonName button = ButtonName.NotDefine)
        => AdRevenueAnalytics.Instance?.SetData(type, screen, button);

    private static T Remote<T>(string key, RemoteConfigManager_Firebase.RemoteConfig_Type type)
    {
        T value = default!;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig(key, type, out value);
        return value;
    }

    /// <summary>The device back button in the menu: navigate, then the paced interstitial.</summary>
    public void BackButtonPressed()
    {
        HR_MainMenuHandler.Instance?.BackBtnPressed();
        long tolerated = Remote<long>("MainMenuAd_BackPressBtn", RemoteConfigManager_Firebase.RemoteConfig_Type.Long);
        if (BackPressEarnsAd(tolerated))
        {
            if (ScreenAds.Current.IsInterstitialLoaded())
            {
                TagAd(AdType.Interstitial, Screen.MainMenu, ButtonName.MultiBackClick);
                ScreenAds.Current.ShowInterstitial(1f);
                MainMenuInnerPopUp.InterAdShowCounter++;
                return;
            }
            ShowInterstitialUTM();
        }
        ScreenAds.Current.LoadInterstitial();
    }

    /// <summary>Counts one back press; true (and the count back to 0) when it is past the tolerated number.</summary>
    public static bool BackPressEarnsAd(long tolerated)
    {
        backButtonClicksCounter++;
        if (backButtonClicksCounter <= tolerated) return false;
        backButtonClicksCounter = 0;
        return true;
    }

    /// <summary>The in-house interstitial stands in: banners go and, with an in-house interstitial
    /// video ready, the in-house interstitial shows (a video, else its picture).</summary>
    public void ShowInterstitialUTM()
    {
        ScreenAds.Current.HideBanners();
        var utm = Utm.UTM_Handler.Instance;
        if (utm is not null && utm.IsVideoLoaded(Utm.UTM_Handler.VideoPlayFor.Interstitial))
            utm.ShowInterstitial(1f, null, Utm.UTM_Handler.InterstitialType.VideoThenStatic);
    }

    /// <summary>The home screen's PLAY in the first session, once per process: the new player's
    /// interstitial (static or video by "StaticAd_NewUser"), unless the new-user chain already closed
    /// with a full-screen ad.</summary>
    public void NextBtn_MainMenu()
    {
        if (GameState.Session_GAME != 1 || isNextBtnMainMenuCalled) return;
        isNextBtnMainMenuCalled = true;
        if (NewUser_FirstSession.isFullAdShowed) return;
        if (!Remote<bool>("MainMenu_IntAd_NewUser", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean)) return;
        ScreenAds.Current.ShowOnlyInterstitial(Remote<bool>("StaticAd_NewUser", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean), 1f);
    }

    /// <summary>The mode picker's Next in the first session, once per process: the static interstitial
    /// when "StaticAd_NewUser" asks for it and one is loaded, else the video one when loaded.</summary>
    public void NextBtn_Mode()
    {
        if (GameState.Session_GAME != 1 || isNextBtnModeCalled) return;
        isNextBtnModeCalled = true;
        if (!Remote<bool>("ModeSelect_IntAd_NewUser", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean)) return;
        var ads = ScreenAds.Current;
        bool staticAd;
        if (Remote<bool>("StaticAd_NewUser", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean) && ads.IsFirstNetworkInterstitialLoaded(true)) staticAd = true;
        else if (ads.IsFirstNetworkInterstitialLoaded(false)) staticAd = false;
        else return;
        TagAd(AdType.Interstitial, Screen.ModeSelection);
        ads.ShowOnlyInterstitial(staticAd, 1f);
        isModeAdShowed = true;
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused || Engine.Scenes.ActiveIndex != HR_MainMenuHandler.BuildIndex) return;
        Time.TimeScale = 1f;
        Invoke(nameof(TimeScaleBack), 1f);
    }

    private void TimeScaleBack() => Time.TimeScale = 1f;

    public void GetFreeGoldCoinsRewardedAd()
    {
        TagAd(AdType.Rewarded, Screen.MainMenu, ButtonName.Reward_3kCoin);
        CustomAd.ClickAndSetRewardAdEvent(AdsAnalytics.Rewarded_Parameter_Value.Coin_Btn_MainMenu.ToString());
        ScreenAds.Current.ShowRewarded(GoldCoinsRewarded, ScreenAds.Current.LoadRewarded);
    }

    public void GoldCoinsRewarded()
    {
        GameState.GoldCoins += FreeCoins;
        DailyGoals.Instance?.earnedGoldCoins?.Invoke(FreeCoins);
        if (!ScreenAds.Current.IsRewardedLoaded()) ScreenAds.Current.LoadRewarded();
    }

    /// <summary>The garage's free coins: as the home screen's, with its own log line.</summary>
    public void GetFreeGoldCoinsGarageRewardedAd()
    {
        TagAd(AdType.Rewarded, Screen.MainMenu, ButtonName.Reward_3kCoin);
        Log.Info("Free Coin 3K..");
        CustomAd.ClickAndSetRewardAdEvent(AdsAnalytics.Rewarded_Parameter_Value.Coin_Btn_MainMenu.ToString());
        ScreenAds.Current.ShowRewarded(GoldCoinsRewarded, ScreenAds.Current.LoadRewarded);
    }

    /// <summary>Opens the mediating network's ad inspector.</summary>
    public void ShowAdInspector() => AdsManager_AdmobMediation.Instance?.ShowAdInspector();

    public void GetFreeKeysRewardedAd()
    {
        Log.Info("Analytics Not Set For this");
        CustomAd.ClickAndSetRewardAdEvent("NULL");
        ScreenAds.Current.ShowRewarded(GoldKeysRewarded, null);
    }

    public void GoldKeysRewarded() => GameState.Keys += FreeKeys;

    /// <summary>The menu's one-button bike popup with <paramref name="text"/> (the toast without the popups).</summary>
    private static void BikePopUp(string text)
    {
        if (MainMenuInnerPopUp.Instance is { } popups) popups.ShowPopUpAction(text, null);
        else HR_MainMenuHandler.ShowMessage?.Invoke(text);
    }

    /// <summary>Buys the bike on show with coins: refused (with a message) below its experience level or price.</summary>
    public void BuyBikeWithGoldCoins()
    {
        if (ShownBike() is not { } bike) return;
        int index = HR_MainMenuHandler._bikeIndex;
        if (GameState.PlayerXP < bike.playerXp)
        {
            BikePopUp("Achive Level " + bike.playerXp.ToString(CultureInfo.InvariantCulture) + " to unlock this bike with coins");
            Log.Info("Player XP does'nt Meet");
            return;
        }
        if (GameState.GoldCoins < bike.coins)
        {
            BikePopUp("Dont Have Enough Coins");
            return;
        }
        GameState.GoldCoins -= bike.coins;
        HR_MainMenuHandler.Instance?.UnlockBike();
        AdsAnalytics.SendAnalytics(AdsAnalytics.OtherEvent.Gold, string.Format(CultureInfo.InvariantCulture, "Bike_{0}", index + 1));
    }

    public void BuyBike_Keys()
    {
        if (ShownBike() is not { } bike) return;
        if (GameState.PlayerXP < bike.playerXp)
        {
            BikePopUp("Achive Level " + bike.playerXp.ToString(CultureInfo.InvariantCulture) + " to unlock this bike with keys");
            Log.Info("Player XP does'nt Meet");
            return;
        }
        if (GameState.Keys < bike.keys)
        {
            BikePopUp("Dont Have Enough Keys");
            return;
        }
        GameState.Keys -= bike.keys;
        HR_MainMenuHandler.Instance?.UnlockBike();
    }

    /// <summary>Unlocks the bike on show for its keys price (no experience test, no message).</summary>
    public void UnlockBikeWithRewardedAd()
    {
        if (ShownBike() is not { } bike || GameState.Keys < bike.keys) return;
        GameState.Keys -= bike.keys;
        HR_MainMenuHandler.Instance?.UnlockBike();
    }

    private static PlayerBikes.Bike? ShownBike()
    {
        var bikes = PlayerBikes.Instance?.bikes;
        int i = HR_MainMenuHandler._bikeIndex;
        if (bikes is null || i < 0 || i >= bikes.Length)
        {
            Log.Error("MainMenuAdsController: no catalogue entry for bike " + i.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return bikes[i];
    }
}
