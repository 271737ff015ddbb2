/*
 * Keeps the player's saved progress in the key-value store. A StateKey or StateKeyFamily field
 * names each stored value with its default and group, and a static property or method reads and
 * writes through it. Values that exist per bike, glove, helmet or tutorial step get their key
 * built from an index by a family, and the methods then go to Prefs directly. Since a getter looks
 * in the store on each call, a write is seen by the next read, which UnlockBike relies on. The one
 * state held in memory is isSession_GAMECounted, which limits the writes of Session_GAME until
 * ResetSession clears it.
 */
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Core;

/// <summary>
/// The save model of the game: every shared persisted value is a property over one key of the
/// key-value store, read when it is read and written when it is set (no load or save step, no
/// cache). Session-only values, the unlock groups and the ad-free period are in GameState.Runtime.cs.
/// </summary>
public static partial class GameState
{
    /// <summary>
    /// These labels only group the declarations below. The first argument of a StateKey, not the
    /// label, is the name the value is stored under.
    /// </summary>
    private const string Currencies = "currencies";
    private const string Selection = "selection";
    private const string Modes = "modes";
    private const string Environments = "environments";
    private const string TimesOfDayGroup = "times of day";
    private const string Levels = "levels";
    private const string Lifetime = "lifetime";
    private const string Sessions = "sessions";
    private const string Refills = "refills";
    private const string Markers = "markers";

    /// <summary>Bikes 1..14 have ownership keys; bike 0 is always owned.</summary>
    public const int UnlockableBikeCount = 14;

    /// <summary>Bikes 0, 1 and 2 ship with the app.</summary>
    public const int BuiltInBikeCount = 3;

    // ---- currencies and experience ----
    private static readonly StateKey kCurrency = StateKey.Int("Currency", 0, nameof(GoldCoins), Currencies);
    /// <summary>
    /// The string is the name under which existing saves hold the value. Renaming it makes a saved
    /// balance unreachable, and the property falls back to the default given here; renaming the C#
    /// property is harmless to saves.
    /// </summary>
    private static readonly StateKey kKeys = StateKey.Int("Keys", 0, nameof(Keys), Currencies);
    private static readonly StateKey kTokens = StateKey.Float("TotalTokens", 0f, nameof(TotalTokens), Currencies);
    /// <summary>
    /// Unlike the three balances above, this starts at 1, so PlayerXP reads 1 until something is
    /// stored.
    /// </summary>
    private static readonly StateKey kXp = StateKey.Int("XPLevel", 1, nameof(PlayerXP), Currencies);

    /// <summary>
    /// The setter replaces the balance with the value it is given and checks nothing here, so a
    /// caller that spends coins must compare the price with the balance first. UnlockWithKeys does
    /// that step for keys; coins have no such method in this class.
    /// </summary>
    public static int GoldCoins { get => kCurrency.GetInt(); set => kCurrency.SetInt(value); }
    /// <summary>The key of the coin balance.</summary>
    public static string CurrencyKey => kCurrency.Key;
    public static int Keys { get => kKeys.GetInt(); set => kKeys.SetInt(value); }
    public static float TotalTokens { get => kTokens.GetFloat(); set => kTokens.SetFloat(value); }
    public static int PlayerXP { get => kXp.GetInt(); set => kXp.SetInt(value); }

    // ---- bike and rider gear selection ----
    private static readonly StateKey kCurrentCar = StateKey.Int("CurrentCar", 0, nameof(CurrentCar), Selection);
    private static readonly StateKey kLastSelectedCar = StateKey.Int("LastSelectedCar", 0, nameof(LastSelectedCar), Selection);
    private static readonly StateKey kSelectedGlove = StateKey.Int("SelectedGlove", 0, nameof(SelectedGlove), Selection);
    private static readonly StateKey kSelectedHelmet = StateKey.Int("SelectedHelmet", 0, nameof(SelectedHelmet), Selection);

    /// <summary>
    /// CurrentCar and LastSelectedCar are separate keys, and setting one leaves the other as it
    /// was. IsSciFiBikeSelected looks at CurrentCar only.
    /// </summary>
    public static int CurrentCar { get => kCurrentCar.GetInt(); set => kCurrentCar.SetInt(value); }
    public static int LastSelectedCar { get => kLastSelectedCar.GetInt(); set => kLastSelectedCar.SetInt(value); }
    public static int SelectedGlove { get => kSelectedGlove.GetInt(); set => kSelectedGlove.SetInt(value); }
    public static int SelectedHelmet { get => kSelectedHelmet.GetInt(); set => kSelectedHelmet.SetInt(value); }

    // ---- modes: unlock, download and offer flags (true only at 1) ----
    private static readonly StateKey kEndlessUnlocked = StateKey.Flag("EndlessModeUnlocked", 1, nameof(IsEndlessModeUnlocked), Modes);
    /// <summary>
    /// Endless and challenge default to 1, so both modes read as unlocked on a fresh install; the
    /// unlock flags below default to 0 and need a write first.
    /// </summary>
    private static readonly StateKey kChallengeUnlocked = StateKey.Flag("ChallengeModeUnlocked", 1, nameof(IsChallengeModeUnlocked), Modes);
    private static readonly StateKey kTimeTrialUnlocked = StateKey.Flag("TimeTrialModeUnlocked", 0, nameof(IsTimeTrialModeUnlocked), Modes);
    private static readonly StateKey kRacingUnlocked = StateKey.Flag("RacingModeUnlocked", 0, nameof(IsRacingModeUnlocked), Modes);
    private static readonly StateKey kWorldTourUnlocked = StateKey.Flag("WorldTourEnvUnlocked", 0, nameof(IsWorldTourUnlocked), Modes);
    /// <summary>
    /// Stands apart from the modes group: ModeUnlockAllCheck does not ask for it, and
    /// UnlockAllModes sets the island's downloadable and rewarded-once flags but not this one. The
    /// all-modes marker therefore says nothing about this flag.
    /// </summary>
    private static readonly StateKey kIslandUnlocked = StateKey.Flag("IslandModeUnlocked", 0, nameof(IslandModeUnlocked), Modes);
    private static readonly StateKey kEndlessTwoWay = StateKey.Flag("EndlessModeTwoWayUnlocked", 0, nameof(IsEndlessModeTwoWayUnlocked), Modes);
    private static readonly StateKey kTimeTrialTwoWay = StateKey.Flag("TimeTrialModeTwoWayUnlocked", 0, nameof(IsTimeTrialModeTwoWayUnlocked), Modes);
    /// <summary>
    /// Downloadable and downloaded are independent facts. UnlockAllModes sets the first for racing
    /// and island but leaves the second alone, so a mode can be unlocked while its downloaded flag
    /// still reads false.
    /// </summary>
    private static readonly StateKey kRacingDownloadable = StateKey.Flag("RacingModeDownloadable", 0, nameof(RacingModeDownloadable), Modes);
    private static readonly StateKey kRacingDownloaded = StateKey.Flag("RacingModeDownloaded", 0, nameof(RacingModeDownloaded), Modes);
    private static readonly StateKey kRacingRewardedOnce = StateKey.Flag("RacingModeRewardedOnce", 0, nameof(RacingModeRewardedOnce), Modes);
    private static readonly StateKey kIslandDownloadable = StateKey.Flag("IslandModeDownloadable", 0, nameof(IslandModeDownloadable), Modes);
    private static readonly StateKey kIslandDownloaded = StateKey.Flag("IslandModeDownloaded", 0, nameof(IslandModeDownloaded), Modes);
    private static readonly StateKey kIslandRewardedOnce = StateKey.Flag("IslandModeRewardedOnce", 0, nameof(IslandModeRewardedOnce), Modes);
    private static readonly StateKey kAngleDownloadable = StateKey.Flag("AngleDangleModeDownloadable", 0, nameof(AngleDangleModeDownloadable), Modes);
    private static readonly StateKey kAngleDownloaded = StateKey.Flag("AngleDangleModeDownloaded", 0, nameof(AngleDangleModeDownloaded), Modes);
    private static readonly StateKey kWorldTourDownloaded = StateKey.Flag("WorldTourEnvDownloaded", 0, nameof(IsWorldTourDownloaded), Modes);
    /// <summary>
    /// The default of 2 means two sets bring a fresh player to 0.
    /// </summary>
    private static readonly StateKey kTimeTrialAdCount = StateKey.Int("RewardAdCount_ForTimeTrial", 2, nameof(RewardAdCount_For_TimeTrial), Modes);

    public static bool IsEndlessModeUnlocked { get => kEndlessUnlocked.GetFlag(); set => kEndlessUnlocked.SetFlag(value); }
    public static bool IsChallengeModeUnlocked { get => kChallengeUnlocked.GetFlag(); set => kChallengeUnlocked.SetFlag(value); }
    public static bool IsTimeTrialModeUnlocked { get => kTimeTrialUnlocked.GetFlag(); set => kTimeTrialUnlocked.SetFlag(value); }
    public static bool IsRacingModeUnlocked { get => kRacingUnlocked.GetFlag(); set => kRacingUnlocked.SetFlag(value); }
    public static bool IsWorldTourUnlocked { get => kWorldTourUnlocked.GetFlag(); set => kWorldTourUnlocked.SetFlag(value); }
    public static bool IslandModeUnlocked { get => kIslandUnlocked.GetFlag(); set => kIslandUnlocked.SetFlag(value); }
    public static bool IsEndlessModeTwoWayUnlocked { get => kEndlessTwoWay.GetFlag(); set => kEndlessTwoWay.SetFlag(value); }
    public static bool IsTimeTrialModeTwoWayUnlocked { get => kTimeTrialTwoWay.GetFlag(); set => kTimeTrialTwoWay.SetFlag(value); }
    public static bool RacingModeDownloadable { get => kRacingDownloadable.GetFlag(); set => kRacingDownloadable.SetFlag(value); }
    public static bool RacingModeDownloaded { get => kRacingDownloaded.GetFlag(); set => kRacingDownloaded.SetFlag(value); }
    public static bool RacingModeRewardedOnce { get => kRacingRewardedOnce.GetFlag(); set => kRacingRewardedOnce.SetFlag(value); }
    public static bool IslandModeDownloadable { get => kIslandDownloadable.GetFlag(); set => kIslandDownloadable.SetFlag(value); }
    public static bool IslandModeDownloaded { get => kIslandDownloaded.GetFlag(); set => kIslandDownloaded.SetFlag(value); }
    public static bool IslandModeRewardedOnce { get => kIslandRewardedOnce.GetFlag(); set => kIslandRewardedOnce.SetFlag(value); }
    public static bool AngleDangleModeDownloadable { get => kAngleDownloadable.GetFlag(); set => kAngleDownloadable.SetFlag(value); }
    public static bool AngleDangleModeDownloaded { get => kAngleDownloaded.GetFlag(); set => kAngleDownloaded.SetFlag(value); }
    public static bool IsWorldTourDownloaded { get => kWorldTourDownloaded.GetFlag(); set => kWorldTourDownloaded.SetFlag(value); }

    /// <summary>Rewarded ads still needed for the time trial. Every set counts one watched ad:
    /// it stores the current value minus one, whatever value it is given.</summary>
    public static int RewardAdCount_For_TimeTrial
    {
        get => kTimeTrialAdCount.GetInt();
        set
        {
            // The assigned value has no influence: with 2 stored, both "= 5" and "--" store 1. The
            // counter cannot be reset through this property, and a set after it reached 0 stores
            // -1, so a test for "no ads left" has to accept values below zero too.
            _ = value;
            int left = kTimeTrialAdCount.GetInt();
            // Without the test, subtracting from -2147483648 would wrap round to 2147483647 and
            // the time trial would suddenly seem to need billions of ads.
            kTimeTrialAdCount.SetInt(left == int.MinValue ? left : left - 1); // stops at the smallest int
        }
    }

    // ---- environments (true only at 1) ----
    private static readonly StateKey kSnowUnlocked = StateKey.Flag("SnowEnvUnlocked", 0, nameof(IsSnowEnvUnlocked), Environments);
    private static readonly StateKey kDesertUnlocked = StateKey.Flag("DesertEnvUnlocked", 0, nameof(IsDesertEnvUnlocked), Environments);
    private static readonly StateKey kIndustryUnlocked = StateKey.Flag("IndustryEnvUnlocked", 0, nameof(IndustryEnvUnlock), Environments);
    private static readonly StateKey kCountryUnlocked = StateKey.Flag("CountrySideEnvUnlocked", 0, nameof(CountrySideEnvUnlock), Environments);
    /// <summary>
    /// UnlockAllEnvironments grants industry and countryside through these rewarded flags and does
    /// not write their unlock flags, so a check that looks only at IndustryEnvUnlock or
    /// CountrySideEnvUnlock does not notice that the whole group was granted.
    /// </summary>
    private static readonly StateKey kIndustryRewarded = StateKey.Flag("IndustryRewardedAd", 0, nameof(IndustryRewarded), Environments);
    private static readonly StateKey kCountryRewarded = StateKey.Flag("CountrySideRewardedAd", 0, nameof(CountrySideRewarded), Environments);
    private static readonly StateKey kDesertDownloaded = StateKey.Flag("DesertEnvDownloaded", 0, nameof(IsDesertEnvDownloaded), Environments);
    private static readonly StateKey kSciFiDownloaded = StateKey.Flag("SciFiEnvDownloaded", 0, nameof(IsSciFiEnvDownloaded), Environments);
    /// <summary>
    /// The industry and countryside download keys lack the "Env" that the desert and sci-fi keys
    /// carry, so a key name cannot be derived from the environment's name by one pattern.
    /// </summary>
    private static readonly StateKey kIndustryDownloaded = StateKey.Flag("IndustryDownloaded", 0, nameof(IndustryDownloaded), Environments);
    private static readonly StateKey kCountryDownloaded = StateKey.Flag("CountrySideDownloaded", 0, nameof(CountrySideDownloaded), Environments);

    public static bool IsSnowEnvUnlocked { get => kSnowUnlocked.GetFlag(); set => kSnowUnlocked.SetFlag(value); }
    public static bool IsDesertEnvUnlocked { get => kDesertUnlocked.GetFlag(); set => kDesertUnlocked.SetFlag(value); }
    public static bool IndustryEnvUnlock { get => kIndustryUnlocked.GetFlag(); set => kIndustryUnlocked.SetFlag(value); }
    public static bool CountrySideEnvUnlock { get => kCountryUnlocked.GetFlag(); set => kCountryUnlocked.SetFlag(value); }
    public static bool IndustryRewarded { get => kIndustryRewarded.GetFlag(); set => kIndustryRewarded.SetFlag(value); }
    public static bool CountrySideRewarded { get => kCountryRewarded.GetFlag(); set => kCountryRewarded.SetFlag(value); }
    public static bool IsDesertEnvDownloaded { get => kDesertDownloaded.GetFlag(); set => kDesertDownloaded.SetFlag(value); }
    public static bool IsSciFiEnvDownloaded { get => kSciFiDownloaded.GetFlag(); set => kSciFiDownloaded.SetFlag(value); }
    public static bool IndustryDownloaded { get => kIndustryDownloaded.GetFlag(); set => kIndustryDownloaded.SetFlag(value); }
    public static bool CountrySideDownloaded { get => kCountryDownloaded.GetFlag(); set => kCountryDownloaded.SetFlag(value); }

    // ---- times of day: true for any non-zero value; a set always stores 1 ----
    private static readonly StateKey kMorningHighway = StateKey.AnyFlag("highwaymorning", 0, nameof(TimeOfDay_MorningHighway), TimesOfDayGroup);
    private static readonly StateKey kEveningHighway = StateKey.AnyFlag("highwayevening", 0, nameof(TimeOfDay_EveningHighway), TimesOfDayGroup);
    private static readonly StateKey kNightHighway = StateKey.AnyFlag("highwaynight", 0, nameof(TimeOfDay_NightHighway), TimesOfDayGroup);
    /// <summary>
    /// The three snow times are not conditions of CheckIsAllEnvUnlocked, which asks for the highway
    /// times only. Once the group completes, Unlock_ALL_TimeOfDay writes the snow times as well, so
    /// they can arrive without having been unlocked one by one.
    /// </summary>
    private static readonly StateKey kMorningSnow = StateKey.AnyFlag("winter_snowmorning", 0, nameof(TimeOfDay_MorningSnow), TimesOfDayGroup);
    private static readonly StateKey kEveningSnow = StateKey.AnyFlag("winter_snowevening", 0, nameof(TimeOfDay_EveningSnow), TimesOfDayGroup);
    private static readonly StateKey kNightSnow = StateKey.AnyFlag("winter_snownight", 0, nameof(TimeOfDay_NightSnow), TimesOfDayGroup);

    /// <summary>
    /// Works as a one-way switch: even "= false" stores 1, and the getter then reads true. Do not
    /// assign a computed condition here; assign only when the time of day is to be unlocked.
    /// </summary>
    public static bool TimeOfDay_MorningHighway { get => kMorningHighway.GetFlag(); set { _ = value; kMorningHighway.SetInt(1); } }
    public static bool TimeOfDay_EveningHighway { get => kEveningHighway.GetFlag(); set { _ = value; kEveningHighway.SetInt(1); } }
    public static bool TimeOfDay_NightHighway { get => kNightHighway.GetFlag(); set { _ = value; kNightHighway.SetInt(1); } }
    public static bool TimeOfDay_MorningSnow { get => kMorningSnow.GetFlag(); set { _ = value; kMorningSnow.SetInt(1); } }
    public static bool TimeOfDay_EveningSnow { get => kEveningSnow.GetFlag(); set { _ = value; kEveningSnow.SetInt(1); } }
    public static bool TimeOfDay_NightSnow { get => kNightSnow.GetFlag(); set { _ = value; kNightSnow.SetInt(1); } }

    // ---- last played level per level-based mode ----
    private static readonly StateKey kLastPlayed = StateKey.Int("LastPlayedLevel", 0, nameof(LastPlayedLevel), Levels);
    private static readonly StateKey kLastRacing = StateKey.Int("LastPlayedRacingLevel", 0, nameof(LastPlayedRacingLevel), Levels);
    private static readonly StateKey kLastIsland = StateKey.Int("LastPlayedIslandLevel", 0, nameof(LastPlayedIslandLevel), Levels);
    private static readonly StateKey kLastAngle = StateKey.Int("LastPlayedAngleDangleLevel", 0, nameof(LastPlayedAngleDangleLevel), Levels);

    /// <summary>
    /// The stored levels default to 0, while the session-only CurrentRacingLevel,
    /// CurrentIslandLevel and CurrentAngleDangleLevel start at 1. Setting a level simply overwrites
    /// the stored one, so replaying level 3 after level 8 and storing it leaves 3.
    /// </summary>
    public static int LastPlayedLevel { get => kLastPlayed.GetInt(); set => kLastPlayed.SetInt(value); }
    public static int LastPlayedRacingLevel { get => kLastRacing.GetInt(); set => kLastRacing.SetInt(value); }
    public static int LastPlayedIslandLevel { get => kLastIsland.GetInt(); set => kLastIsland.SetInt(value); }
    public static int LastPlayedAngleDangleLevel { get => kLastAngle.GetInt(); set => kLastAngle.SetInt(value); }

    // ---- lifetime statistics ----
    private static readonly StateKey kTotalDistance = StateKey.Float("TotalDistanceCovered", 0f, nameof(TotalDistanceCovered), Lifetime);
    private static readonly StateKey kTotalNearMiss = StateKey.Int("TotalNearMiss", 0, nameof(TotalNearMiss), Lifetime);
    private static readonly StateKey kTotalOpposite = StateKey.Int("totalOppositeDir", 0, nameof(totalOppositeDir), Lifetime);
    private static readonly StateKey kTotalMaxSpeed = StateKey.Int("totalMaxSpeedAchived", 0, nameof(totalMaxSpeedAchived), Lifetime);
    private static readonly StateKey kTotalRaceWon = StateKey.Int("TotalRaceWon", 0, nameof(TotalRaceWon), Lifetime);
    private static readonly StateKey kEndlessCrash = StateKey.Int("EndlessBikeCrash", 0, nameof(EndlessBikeCrash), Lifetime);

    /// <summary>
    /// The setters in this group store a new total rather than add to the old one, and they do not
    /// compare it with what is stored. The caller reads, adds and writes back; for the integer
    /// counters CountUp does the addition without wrapping.
    /// </summary>
    public static float TotalDistanceCovered { get => kTotalDistance.GetFloat(); set => kTotalDistance.SetFloat(value); }
    public static int TotalNearMiss { get => kTotalNearMiss.GetInt(); set => kTotalNearMiss.SetInt(value); }
    public static int totalOppositeDir { get => kTotalOpposite.GetInt(); set => kTotalOpposite.SetInt(value); }
    public static int totalMaxSpeedAchived { get => kTotalMaxSpeed.GetInt(); set => kTotalMaxSpeed.SetInt(value); }
    public static int TotalRaceWon { get => kTotalRaceWon.GetInt(); set => kTotalRaceWon.SetInt(value); }
    public static int EndlessBikeCrash { get => kEndlessCrash.GetInt(); set => kEndlessCrash.SetInt(value); }

    // ---- sessions and first-run flags ----
    private static readonly StateKey kCurrentSession = StateKey.Int("CurrentSession", 0, nameof(CurrentSession), Sessions);
    private static readonly StateKey kSessionGame = StateKey.Int("Session_GAME", 0, nameof(Session_GAME), Sessions);
    /// <summary>
    /// The key puts the words in the opposite order from the property: Session_MainMenu is stored
    /// as "MainMenu_Session". The garage and gameplay counters follow the same pattern, but
    /// Session_GAME is stored under its own name.
    /// </summary>
    private static readonly StateKey kSessionMainMenu = StateKey.Int("MainMenu_Session", 0, nameof(Session_MainMenu), Sessions);
    private static readonly StateKey kSessionGarage = StateKey.Int("Garage_Session", 0, nameof(Session_Garage), Sessions);
    private static readonly StateKey kSessionGamePlay = StateKey.Int("GamePlay_Session", 0, nameof(Session_GamePlay), Sessions);
    /// <summary>
    /// Defaults to 1, so a missing key means the first session. The flag stays true until some code
    /// stores false.
    /// </summary>
    private static readonly StateKey kFirstSession = StateKey.Flag("IsFirstSession", 1, nameof(IsFirstSession), Sessions);
    private static readonly StateKey kAppOpenShown = StateKey.Flag("AppOpenAdShown", 0, nameof(AppOpenAdShown), Sessions);

    /// <summary>The first set of <see cref="Session_GAME"/> in a process stores; later sets are ignored.</summary>
    private static bool isSession_GAMECounted;

    public static int CurrentSession { get => kCurrentSession.GetInt(); set => kCurrentSession.SetInt(value); }

    /// <summary>A stored counter plus one, staying at <see cref="int.MaxValue"/> instead of turning negative.</summary>
    public static int CountUp(int count) => count == int.MaxValue ? count : count + 1;

    public static int Session_GAME
    {
        get => kSessionGame.GetInt();
        set
        {
            // With 4 stored, "Session_GAME = CountUp(Session_GAME)" stores 5, and repeating it
            // changes nothing, because the getter still returns 5 and the new value 6 is dropped
            // here. ResetSession clears the flag, so the first set after an engine is disposed
            // stores again, even within one process.
            if (isSession_GAMECounted) return;
            isSession_GAMECounted = true;
            kSessionGame.SetInt(value);
        }
    }

    /// <summary>
    /// These three counters have no once-only guard like Session_GAME, so each set reaches the
    /// store and the caller decides how often to count.
    /// </summary>
    public static int Session_MainMenu { get => kSessionMainMenu.GetInt(); set => kSessionMainMenu.SetInt(value); }
    public static int Session_Garage { get => kSessionGarage.GetInt(); set => kSessionGarage.SetInt(value); }
    public static int Session_GamePlay { get => kSessionGamePlay.GetInt(); set => kSessionGamePlay.SetInt(value); }
    public static bool IsFirstSession { get => kFirstSession.GetFlag(); set => kFirstSession.SetFlag(value); }
    public static bool AppOpenAdShown { get => kAppOpenShown.GetFlag(); set => kAppOpenShown.SetFlag(value); }

    // ---- boost and wheelie refill times ----
    private static readonly StateKey kNosTime = StateKey.Float("NosRefillTimer", 8f, nameof(NosTime), Refills);
    /// <summary>
    /// Boost and wheelie refills both read 8 until a value is stored, and they change
    /// independently. No range is enforced in the properties, so zero or a negative number is
    /// passed on as given.
    /// </summary>
    private static readonly StateKey kWheelieTime = StateKey.Float("WheelieRefillTimer", 8f, nameof(WheelieTime), Refills);

    public static float NosTime { get => kNosTime.GetFloat(); set => kNosTime.SetFloat(value); }
    public static float WheelieTime { get => kWheelieTime.GetFloat(); set => kWheelieTime.SetFloat(value); }

    // ---- all-unlocked markers (set once, never cleared) ----
    private static readonly StateKey kAllBikes = StateKey.AnyFlag("unlock_all_bikes.Purchased", 0, "IsAllBikeUnlocked (marker)", Markers);
    /// <summary>
    /// A marker records that a group was completed; it does not unlock anything by itself. The flag
    /// getters and IsBikeUnlocked do not consult it, which is why UnlockAllModes and
    /// UnlockAllEnvironments also write the individual flags.
    /// </summary>
    private static readonly StateKey kAllModes = StateKey.AnyFlag("unlock_all_modes.Purchased", 0, "UnlockAllModes (marker)", Markers);
    private static readonly StateKey kAllEnvironments = StateKey.AnyFlag("unlock_all_environments.Purchased", 0, "UnlockAllEnvironments (marker)", Markers);

    // ---- coin prices of garage items (session-only, fixed) ----
    public static int BikeSkin_AmountInCoins = 1500;
    /// <summary>
    /// Prices are plain statics that ResetSession does not restore, so a changed value would last
    /// as long as the process. Unlock_Glove and Unlock_Helmet take no coins; charging GoldCoins is
    /// up to the caller.
    /// </summary>
    public static int Gloves_ApplyAmountInCoins = 1500;
    public static int Helmet_ApplyAmountInCoins = 1500;
    public static int BikeColor_ApplyAmountInCoins = 1500;
    public static int BikeUpgrade_AmountInCoins = 1500;

    // ---- per-item key families (the index is written in decimal without padding) ----
    private const string Bikes = "bikes";

    /// <summary>
    /// Gives lower-case words, where bool.ToString() would give "True" and "False".
    /// </summary>
    private static string YesNo(bool b) => b ? "true" : "false";

    /// <summary>
    /// The first index is 1 because bike 0 has no ownership key, and the offset of 1 shifts the
    /// number in the key: bike 1 is stored as "unlock_bike2.Purchased" and bike 14 as
    /// "unlock_bike15.Purchased". The reading callback goes through IsBikeUnlocked, so it reports
    /// the same answer the game gets.
    /// </summary>
    private static readonly StateKeyFamily fBikeOwned = new("unlock_bike", ".Purchased", StateKeyRule.FlagNonZero, 1, static () => UnlockableBikeCount,
        nameof(IsBikeUnlocked), Bikes, numberOffset: 1, reading: static i => YesNo(IsBikeUnlocked(i)));
    /// <summary>
    /// No offset here, so bike 3 is "Bike3Downloaded" while its ownership key is
    /// "unlock_bike4.Purchased". The count is a callback, so the bike catalogue is consulted when
    /// the count is asked for and not while this class initialises.
    /// </summary>
    private static readonly StateKeyFamily fBikeDownloaded = new("Bike", "Downloaded", StateKeyRule.FlagOne, 0, static () => PlayerBikes.BikeCount,
        nameof(IsBikeDownloaded), Bikes, reading: static i => YesNo(IsBikeDownloaded(i)));
    /// <summary>
    /// Text is accepted by the same parser that LoadBikeColor uses, so the two agree on what counts
    /// as a valid paint.
    /// </summary>
    private static readonly StateKeyFamily fBikeColor = new("BikeColor", "", StateKeyRule.Text, 0, static () => PlayerBikes.BikeCount,
        nameof(LoadBikeColor), Bikes, acceptsText: static t => PaintColor.TryParse(t, out _));
    /// <summary>
    /// Without a catalogue, or with an empty glove list, the count is still 1, which keeps index 0,
    /// the glove that is always unlocked, in the family. The helmets below follow the same rule.
    /// </summary>
    private static readonly StateKeyFamily fGlove = new("GloveState", "", StateKeyRule.FlagNonZero, 0, static () => Math.Max(1, PlayerBikes.Instance?.gloves.Length ?? 0),
        nameof(isGloveUnlocked), "gloves", reading: static i => YesNo(isGloveUnlocked(i)));
    private static readonly StateKeyFamily fHelmet = new("HelmetPurchased", "", StateKeyRule.FlagNonZero, 0, static () => Math.Max(1, GameProperties.Instance?.helmetSprites.Count ?? 0),
        nameof(IsHelmetUnlocked), "helmets", reading: static i => YesNo(IsHelmetUnlocked(i)));

    /// <summary>
    /// A first index of 0 and a count of 11 give steps 0 to 10. A step added to the tutorial needs
    /// this count raised to be covered by the family.
    /// </summary>
    private static readonly StateKeyFamily fMenuTutorialStep = new("OnBoardMM", "", StateKeyRule.FlagOne, 0, static () => 11,
        "OnBoardMainMenu.StepKey", "menu tutorial", reading: static i => YesNo(Prefs.GetInt(MenuTutorialStepKey(i), 0) == 1));

    /// <summary>The key of the menu tutorial's step <paramref name="step"/> (0..10), 1 once the step showed.</summary>
    public static string MenuTutorialStepKey(int step) => fMenuTutorialStep.Key(step);

    /// <summary>The ownership key of bike <paramref name="index"/> (1..14): "unlock_bike" + (index + 1) + ".Purchased".</summary>
    public static string BikeOwnershipKey(int index) => fBikeOwned.Key(index);
    public static string BikeDownloadedKey(int index) => fBikeDownloaded.Key(index);
    public static string GloveKey(int index) => fGlove.Key(index);
    public static string HelmetKey(int index) => fHelmet.Key(index);
    public static string BikeColorKey(int index) => fBikeColor.Key(index);

    /// <summary>
    /// Indices outside 0 to 14 are answered before a key is built, so a bad index reads as not
    /// owned instead of looking up a key that belongs to no bike. Any non-zero value counts as
    /// owned.
    /// </summary>
    public static bool IsBikeUnlocked(int index)
    {
        if (index == 0) return true;
        if (index < 1 || index > UnlockableBikeCount) return false;
        return Prefs.GetInt(BikeOwnershipKey(index), 0) != 0;
    }

    /// <summary>Stores the ownership of bikes 1..14 (other indices store nothing) and sets the
    /// all-bikes marker once every bike is owned.</summary>
    public static void UnlockBike(int index)
    {
        // The key has to be written before the check on the next line, which reads the store
        // again: when the 14th bike is bought, the reverse order would still find it missing and
        // leave the marker unset.
        if (index >= 1 && index <= UnlockableBikeCount) Prefs.SetInt(BikeOwnershipKey(index), 1);
        // Runs for every index, including 0 and out-of-range ones, so such a call stores no
        // ownership but can still set the marker if all 14 bikes are already owned.
        if (IsAllBikeUnlocked) kAllBikes.SetInt(1);
    }

    /// <summary>True when each of the 14 ownership keys holds exactly 1.</summary>
    public static bool IsAllBikeUnlocked
    {
        get
        {
            // Stricter than IsBikeUnlocked: a key holding 2 makes that bike owned there but ends
            // this loop with false. UnlockBike writes 1, which satisfies both. Bike 0 is skipped
            // because it has no key.
            for (int i = 1; i <= UnlockableBikeCount; i++)
                if (Prefs.GetInt(BikeOwnershipKey(i), 0) != 1) return false;
            return true;
        }
    }

    public static bool IsBikeDownloaded(int index)
    {
        // The built-in bikes answer true without a lookup, so their downloaded keys have no effect
        // on the result. Other indices are not range-checked and are true only when their key
        // holds exactly 1.
        if (index >= 0 && index < BuiltInBikeCount) return true;
        return Prefs.GetInt(BikeDownloadedKey(index), 0) == 1;
    }

    /// <summary>
    /// Only records that a bike's content has arrived; it neither starts a download nor grants
    /// ownership. UnlockBike is the separate step for that.
    /// </summary>
    public static void BikeDownloaded(int index)
    {
        Log.Info("Bike Downloaded " + index.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(BikeDownloadedKey(index), 1);
    }

    public static void Unlock_Glove(int index) => Prefs.SetInt(GloveKey(index), 1);
    /// <summary>
    /// Glove 0 is unlocked whatever its key holds, so Unlock_Glove(0) changes nothing a reader
    /// sees. Helmets work the same way.
    /// </summary>
    public static bool isGloveUnlocked(int index) => index == 0 || Prefs.GetInt(GloveKey(index), 0) != 0;

    public static void Unlock_Helmet(int index) => Prefs.SetInt(HelmetKey(index), 1);
    public static bool IsHelmetUnlocked(int index) => index == 0 || Prefs.GetInt(HelmetKey(index), 0) != 0;

    /// <summary>Stores the paint of a bike as eight upper-case hex digits RRGGBBAA (no "#").</summary>
    public static void SaveBikeColor(int bikeIndex, Color colour) => Prefs.SetString(BikeColorKey(bikeIndex), PaintColor.Format(colour));

    /// <summary>The stored paint of a bike, or white when there is none or it does not parse.</summary>
    public static Color LoadBikeColor(int bikeIndex)
    {
        string key = BikeColorKey(bikeIndex);
        // Tested apart from parsing so that a bike without a stored paint and one with unreadable
        // text give different log lines, though both end up white.
        if (!Prefs.HasKey(key))
        {
            Log.Error("No saved color found.");
            return Color.White;
        }
        // Text that does not parse is left in the store, so each load logs the error again until
        // SaveBikeColor replaces it.
        if (PaintColor.TryParse(Prefs.GetString(key, ""), out var c)) return c;
        Log.Error("Failed to parse saved color.");
        return Color.White;
    }

    /// <summary>Spends keys when the balance covers the amount.</summary>
    public static bool UnlockWithKeys(int keysAmount)
    {
        // An exact balance is enough: with 5 keys a cost of 5 succeeds and leaves 0, while a cost
        // of 6 returns false and writes nothing. The amount is expected to be zero or more, since
        // the test and the subtraction take it as given.
        int keys = Keys;
        if (keys < keysAmount) return false;
        // Only the payment happens here. The caller must act on the returned true and store the
        // unlock itself.
        Keys = keys - keysAmount;
        return true;
    }

    /// <summary>Copies anchored position, local rotation, local scale, size and pivot of one on-screen rectangle to another.</summary>
    public static void CopyUITransform(RectTransform source, RectTransform target)
    {
        // If either rectangle is missing, nothing is copied and no exception is raised. Otherwise
        // just the five values below change; the target keeps its parent, and since rotation and
        // scale are local, the two look alike only under comparable parents.
        if (source is null || target is null) return;
        target.Pivot = source.Pivot;
        target.SizeDelta = source.SizeDelta;
        target.AnchoredPosition = source.AnchoredPosition;
        target.LocalRotation = source.LocalRotation;
        target.LocalScale = source.LocalScale;
    }

    /// <summary>True when the selected bike is one of the two sci-fi bikes (12 or 13).</summary>
    public static bool IsSciFiBikeSelected => CurrentCar is 12 or 13;

    /// <summary>The sci-fi flag of a bike in the catalogue; false (with an error line) for an index the catalogue does not hold.</summary>
    public static bool IsThisIsSciFiBike(int index)
    {
        // Reads the flag from the catalogue entry, whereas IsSciFiBikeSelected compares with the
        // fixed numbers 12 and 13. If sci-fi bikes are added or reordered, both places have to be
        // kept in step.
        var bikes = PlayerBikes.Instance?.bikes;
        // The null test comes first so that bikes.Length is not reached without a catalogue; a
        // missing catalogue and a bad index share the same error line.
        if (bikes is null || index < 0 || index >= bikes.Length)
        {
            Log.Error("GameState.IsThisIsSciFiBike: no bike " + index.ToString(CultureInfo.InvariantCulture) + " in the catalogue");
            return false;
        }
        return bikes[index].isSciFiBike;
    }
}
