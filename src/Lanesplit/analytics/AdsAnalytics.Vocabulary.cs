namespace Lanesplit.Analytics;

/// <summary>The ad and interface vocabulary: menu screens, rewarded-ad events and placements, other ad
/// events, and the label of the last pressed reward button.</summary>
public static partial class AdsAnalytics
{
    /// <summary>The menu screen on show; also the screen tag of button analytics.</summary>
    public enum Screen_State
    {
        MainMenu = 0,
        Garage = 1,
        ModeSelection = 2,
        Setting = 3,
        EnvSelection = 4,
        Gameplay = 5,
    }

    /// <summary>The parameter name of every event of this class.</summary>
    public enum Rewarded_Parameter_Key
    {
        myParameter = 0,
    }

    /// <summary>Rewarded-ad progress and the internet gate.</summary>
    public enum Rewarded_Event_Name
    {
        Ad_RewardedButtonClick = 0,
        Ad_RewardedComplete = 1,
        Ad_RewardedShow = 2,
        InternetConnectivity = 3,
        Ad_RewardedComplete_IS = 4,
        Ad_RewardedShow_IS = 5,
        Ad_RewardedComplete_Bigo = 6,
        Ad_RewardedShow_Bigo = 7,
    }

    /// <summary>Unlocks, banner-removal offers and onboarding ad slots.</summary>
    public enum OtherEvent
    {
        Rewarded_Unlocked = 0,
        Unlocked_With_Rewarded = 1,
        SmallB_ScreenTwo_AdClick = 2,
        LargeB_ScreenTwo_AdClick = 3,
        SmallB_ScreenTwo_AdShow = 4,
        SmallBannerBGCrossBtnClick = 5,
        LargeBannerBGCrossBtnClick = 6,
        LargeB_ScreenTwo_AdShow = 7,
        NativeAd_Onboarding = 8,
        MoreGames_Onboarding = 9,
        LargeBanners_Onboarding = 10,
        SmallB_ScreenThree_AdClick = 11,
        SmallB_ScreenTwo_AdComplete = 12,
        SmallB_ScreenThree_AdComplete = 13,
        LargeB_ScreenTwo_AdComplete = 14,
        LargeB_ScreenThree_AdComplete = 15,
        LargeB_ScreenThree_AdClick = 16,
        SmallB_ScreenThree_AdShow = 17,
        LargeB_ScreenThree_AdShow = 18,
        Gold = 19,
        FreeReward = 20,
    }

    /// <summary>The rewarded-ad placements and a few other values.</summary>
    public enum Rewarded_Parameter_Value
    {
        Coin_Btn_MainMenu = 0,
        Remove_Ads_MainMenu = 1,
        Coin_2X_Challenge_Com = 2,
        Remove_Ads_Challenge_Com = 3,
        Coins_3000_Challenge_Com = 4,
        Keys_3_Challenge_Com = 5,
        Keys_2X_Challenge_Com = 6,
        Score_2X_Challenge_Com = 7,
        Coin_2X_Challenge_Fail = 8,
        Remove_Ads_Challenge_Fail = 9,
        Coins_3000_Challenge_Fail = 10,
        Keys_3_Challenge_Fail = 11,
        Keys_2X_Challenge_Fail = 12,
        Score_2X_Challenge_Fail = 13,
        Skip_Challenge_Challenge_Fail = 14,
        Coin_2X_Endless = 15,
        Coin_2X_Challenge = 16,
        Remove_Ads_Endless = 17,
        Coins_3000_Endless = 18,
        Keys_3_Endless = 19,
        Score_2X_Endless = 20,
        Revive_Endless = 21,
        Coin_2X_TimeTrial = 22,
        Remove_Ads_TimeTrial = 23,
        Coins_3000_TimeTrial = 24,
        Keys_3_TimeTrial = 25,
        Score_2X_TimeTrial = 26,
        Score_2X_Challenge = 27,
        Revive_TimeTrial = 28,
        Coin_2X_WorldTour = 29,
        Remove_Ads_WorldTour = 30,
        Coins_3000_WorldTour = 31,
        Keys_3_WorldTour = 32,
        Score_2X_WorldTour = 33,
        Revive_WorldTour = 34,
        Revive_Challenge = 35,
        Coin_2X_Racing = 36,
        Remove_Ads_Racing = 37,
        Coins_3000_Racing = 38,
        Keys_3_Racing = 39,
        Keys_2X_Racing = 40,
        Score_2X_Racing = 41,
        BodyColor_Garage = 42,
        Day_1_DailyReward = 43,
        Day_2_DailyReward = 44,
        Day_3_DailyReward = 45,
        Day_4_DailyReward = 46,
        Day_5_DailyReward = 47,
        Day_6_DailyReward = 48,
        Day_7_DailyReward = 49,
        NULL = 50,
        Wifi = 51,
        MobileData = 52,
        NoInternet = 53,
        Xp_Comp_2X_Reward = 54,
        Timetrial_Unlock = 55,
        Racing_Unlock = 56,
        WorldTour_Unlock = 57,
        TwoWay_Unlock = 58,
        Snow_Unlock = 59,
        RemoveBannerAdThree = 60,
        RemoveBannerAdTwo = 61,
        Onboarding = 62,
        Desert_Unlock = 63,
        Morning_Unlock = 64,
        Evening_Unlock = 65,
        Night_Unlock = 66,
        CrossButtonClick = 67,
        Coin_2X_DailyObjective = 68,
        Coins_3000_DailyObjective = 69,
        Remove_Ads_DailyObjective = 70,
        Remove_SmallBanner_MainMenu = 71,
        Remove_SmallBanner_Gameplay = 72,
        Endless_Unlock = 73,
        Challenge_Unlock = 74,
    }

    /// <summary>One event as sent: name, parameter name and value.</summary>
    public sealed class CustomClass
    {
        public string eventName;
        public string parameterKey;
        public string parameterValue;

        public CustomClass(string eventName, string parameterKey, string parameterValue)
        {
            this.eventName = eventName;
            this.parameterKey = parameterKey;
            this.parameterValue = parameterValue;
        }
    }

    /// <summary>The reward button the player pressed last; the rewarded show and complete events carry it.</summary>
    public static string last_Rewarded_ButtonClicked = "";

    // Registered from a field initializer so other parts of this class stay free to declare a static constructor.
    internal static readonly bool vocabularyResetRegistered = RegisterVocabularyReset();

    private static bool RegisterVocabularyReset()
    {
        Engine.Engine.RegisterStaticReset(static () => last_Rewarded_ButtonClicked = "");
        return true;
    }
}
