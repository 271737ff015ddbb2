/*
 * Names the context an ad event can carry and holds the two small data types that transport it.
 * RunAppStartSteps makes one DataScreenAndAdType per defined format; until then SetData finds no
 * record and sends nothing. SetData overwrites the screen and button in the matching record, and
 * SendRevenueAnalytics reads them back and turns the enum values into text with ToString. Renaming
 * a member therefore changes the reported value, while its number is not sent.
 */
namespace Lanesplit.Analytics;

/// <summary>The ad-context vocabularies: formats, event types, modes, screens and rewarded buttons.
/// Their names are sent as event texts.</summary>
public sealed partial class AdRevenueAnalytics
{
    /// <summary>
    /// RunAppStartSteps walks these values to create the records, so a new format gets one without
    /// further code. Keep the numbers distinct: a repeated one would add a second record that
    /// lookups, stopping at the first match, would not reach.
    /// </summary>
    public enum AdType
    {
        AppOpen = 1,
        SmallBanner = 2,
        LargeBanner = 3,
        Native = 4,
        Interstitial = 5,
        Rewarded = 6,
        /// <summary>
        /// Gets no record, so SetData with it returns without sending, and the lookups fall back to
        /// NotDefine.
        /// </summary>
        NotDefined = 1000,
    }

    /// <summary>The event name is the value's name.</summary>
    public enum AdRevenueEventType
    {
        Ad_Rev_General = 0,
        /// <summary>
        /// SetData sends this with revenue -1, which leaves the "value" parameter out.
        /// </summary>
        Ad_Rev_Progression = 1,
    }

    public enum ModeName
    {
        Endless = 1,
        Challenges = 2,
        TimeTrial = 3,
        Racing = 4,
        WorldTour = 5,
        DailyObjective = 7,
        /// <summary>
        /// Marks that no mode is being played; the event then has no "ModeName" parameter at all.
        /// </summary>
        NotDefined = 100,
    }

    public enum ScreenName
    {
        Splash = 1,
        Onboard_S1 = 2,
        Onboard_S = 3,
        EnvirementSelect = 5,
        MainMenu = 6,
        ModeSelection = 7,
        LevelSelection = 9,
        Complete = 10,
        Fail = 11,
        Quit = 12,
        Pause = 13,
        Feedback = 14,
        Setting = 15,
        Store = 16,
        PlayerProfile = 17,
        Loading = 18,
        Garage = 19,
        DailyTask = 20,
        Revive = 21,
        DailyReward = 31,
        RemoveAds = 36,
        Remove_Ads_MainM_Pup = 103,
        GamePlay = 135,
        DailyObjective = 143,
        Xp_Comp_Popup = 156,
        Booster = 157,
        WorldTour = 158,
        WouldTourRoute = 159,
        FocusInOut = 160,
        /// <summary>
        /// Unlike the undefined mode or button, this is still sent: a format with no request yet
        /// reports "ScreenName" as "NotDefine".
        /// </summary>
        NotDefine = 1000,
    }

    /// <summary>The buttons that ask for rewarded ads (1 to 117), and <see cref="NotDefine"/>.</summary>
    public enum ButtonName
    {
        TwoWay_Traffic = 1,
        Enviroment_Snow = 2,
        Enviroment_Desert = 3,
        TimePeriod_Evening = 4,
        TimePeriod_Night = 5,
        TimePeriod_Morning = 6,
        Bike_Unlock_Harley_Davidson = 7,
        Bike_Unlock_Hayemusa = 8,
        Bike_Color_Qel_Ninja = 9,
        Bike_Color_Qel_Z75 = 10,
        Bike_Color_Qel_Pulsar = 11,
        Bike_Color_Qel_T6 = 12,
        Bike_Color_Trail_TT = 13,
        Bike_Color_Yanana_RR0 = 14,
        Bike_Color_Falcon_GTX = 15,
        Bike_Color_Phoneix_GT = 16,
        Bike_Color_Nitro_phantom = 17,
        Bike_Color_ThunderBoltX9 = 18,
        Bike_Color_Cyclone_RS = 19,
        Bike_Color_Hover_V10 = 20,
        Bike_Color_Iron_stallon = 21,
        Bike_Color_Hayemusa = 22,
        Bike_Color_Harley = 23,
        Bike_Upgrade_Qel_Ninja = 24,
        Bike_Upgrade_Qel_Z75 = 25,
        Bike_Upgrade_Qel_Pulsar = 26,
        Bike_Upgrade_Qel_T6 = 27,
        Bike_Upgrade_Trail_TT = 28,
        Bike_Upgrade_Yanana_RR0 = 29,
        Bike_Upgrade_Falcon_GTX = 30,
        Bike_Upgrade_Phoneix_GT = 31,
        Bike_Upgrade_Nitro = 32,
        Bike_Upgrade_ThunderBoltX9 = 33,
        Bike_Upgrade_Cyclone_RS = 34,
        Bike_Upgrade_Hover_V10 = 35,
        Bike_Upgrade_Iron_stallon = 36,
        Bike_Upgrade_Hayemusa = 37,
        Bike_Upgrade_Harley = 38,
        FreeCoin_01 = 39,
        FreeCoin_02 = 40,
        FreeCoin_03 = 41,
        FreeCoin_04 = 42,
        FreeCoin_05 = 43,
        FreeCoin_06 = 44,
        FreeCoin_07 = 45,
        FreeCoin_08 = 46,
        FreeCoin_09 = 47,
        FreeCoin_10 = 48,
        FreeCoin_11 = 49,
        FreeCoin_12 = 50,
        FreeCoin_13 = 51,
        FreeCoin_14 = 52,
        FreeCoin_15 = 53,
        FreeCoin_16 = 54,
        FreeCoin_17 = 55,
        FreeCoin_18 = 56,
        FreeCoin_19 = 57,
        FreeCoin_20 = 58,
        FreeCoin_21 = 59,
        Day_1_2X_Reward = 60,
        Day_2_2X_Reward = 61,
        Day_3_2X_Reward = 62,
        Day_4_2X_Reward = 63,
        Day_5_2X_Reward = 64,
        Day_6_2X_Reward = 65,
        Day_7_2X_Reward = 66,
        Day_8_2X_Reward = 67,
        Day_9_2X_Reward = 68,
        Day_10_2X_Reward = 69,
        Day_11_2X_Reward = 70,
        Day_12_2X_Reward = 71,
        Day_13_2X_Reward = 72,
        Day_14_2X_Reward = 73,
        Day_15_2X_Reward = 74,
        Day_16_2X_Reward = 75,
        Day_17_2X_Reward = 76,
        Day_18_2X_Reward = 77,
        Day_19_2X_Reward = 78,
        Day_20_2X_Reward = 79,
        Day_21_2X_Reward = 80,
        Day_22_2X_Reward = 81,
        Day_23_2X_Reward = 82,
        Day_24_2X_Reward = 83,
        Day_25_2X_Reward = 84,
        Day_26_2X_Reward = 85,
        Day_27_2X_Reward = 86,
        Day_28_2X_Reward = 87,
        Reward_2X = 88,
        Reward_5kCoin = 89,
        Reward_3kCoin = 90,
        Reward_2XKey = 91,
        Coins_2X = 92,
        Keys_2X = 93,
        XP_2X = 94,
        FreeCoin = 95,
        RemoveAd = 96,
        MultiBackClick = 97,
        UnlockRacingMode = 98,
        UnlockChallenge = 99,
        UnlockTimeTrial = 100,
        UnlockWorldTour = 101,
        UnlockSCIFI = 102,
        DailyChallenge = 103,
        DailyReward = 104,
        FeedBack = 105,
        /// <summary>
        /// Goes out in lower case as written, since ValidateString only checks that the first
        /// character is a letter.
        /// </summary>
        store = 106,
        SmallBanner_RemoveAd = 107,
        LargeBanner_RemoveAd = 108,
        Booster_Upgrade_Bike = 109,
        Booster_TryRandomBike = 110,
        Booster_Life = 111,
        Booster_NOS = 112,
        Booster_Gloves = 113,
        Booster_Bike_Skin = 114,
        Booster_ExtraTime = 115,
        Booster_ExtendWheelie = 116,
        Revive_Game = 117,
        /// <summary>
        /// The sender compares the button text with this name and omits "ButtonClick" on a match.
        /// Formats other than Rewarded omit it whatever the button.
        /// </summary>
        NotDefine = 1000,
    }

    /// <summary>The screen and button of the last request of one ad format.</summary>
    public sealed class DataScreenAndAdType
    {
        /// <summary>
        /// The lookup key: SetData and both getters by format compare it, and only the constructors
        /// assign it.
        /// </summary>
        public AdType adType;
        public ScreenName screenName;
        /// <summary>
        /// The initializer runs before either constructor body, so the two-argument constructor
        /// leaves the button undefined.
        /// </summary>
        public ButtonName ButtonName = ButtonName.NotDefine;

        public DataScreenAndAdType(AdType adType, ScreenName screenName)
        {
            this.adType = adType;
            this.screenName = screenName;
        }

        public DataScreenAndAdType(AdType adType, ScreenName screenName, ButtonName buttonName)
        {
            this.adType = adType;
            this.screenName = screenName;
            ButtonName = buttonName;
        }

        /// <summary>
        /// Read when an event is built, so a later request replaces the earlier context. After
        /// SetData(Rewarded, Garage, Revive_Game), then SetData(Rewarded, Store), events carry
        /// Store and no button.
        /// </summary>
        public ScreenName GetScreenName() => screenName;
        public ButtonName GetButtonName() => ButtonName;
    }

    /// <summary>One extra parameter of an ad-revenue event.</summary>
    public sealed class KeyValuePair
    {
        public readonly string key;
        public readonly string value;

        public KeyValuePair(string key, string value)
        {
            this.key = key;
            this.value = value;
        }
    }
}
