using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;

namespace Lanesplit.Core;

/// <summary>The state of the running app that the menus hand to a run, the unlock groups and the
/// rewarded ad-free period. None of it is persisted; it is reset when an engine is disposed.</summary>
public static partial class GameState
{
    public enum Environment
    {
        Highway = 0,
        Snow = 1,
        Industry = 2,
        CountrySide = 3,
        none = 4,
        Desert = 5,
        SciFi = 6,
    }

    public enum TimesOfDayEnum
    {
        Noon = 0,
        Night = 1,
        Morning = 2,
        Evening = 3,
    }

    /// <summary>The integer key of the chosen time of day, read by the runs (its numbering differs
    /// from <see cref="TimesOfDayEnum"/>: Noon 0, Night 1, Evening 2, Morning 3).</summary>
    public const string TimesOfDayKey = "TimesOfDay";

    private static readonly StateKey kTimesOfDay = StateKey.Int(TimesOfDayKey, 0, "Noon 0, Night 1, Evening 2, Morning 3", "time of day of the runs");

    // The keys the run reads and writes besides the ones above: the pre-run boosters, the control
    // settings and the tutorial hints (declared so the command line and the state dump know them).
    private const string Boosters = "pre-run boosters", Controls = "control settings", Hints = "tutorial hints", RewardTrack = "run-complete reward track";
    private const string Results = "results and experience", PlayCounts = "mode play counts", LoginReward = "daily login reward";

    // Challenge and racing levels (by level number) already counted on the level reward track.
    private static readonly StateKeyFamily[] kRewardTrackLevels =
    [
        new("RwrdCmp_OnLvl_Cha", "", StateKeyRule.Int, 1, static () => global::Lanesplit.Modes.ChallengeModeLevels.Instance?.levels.Length ?? 0, "counted challenge level", RewardTrack),
        new("RwrdCmp_OnLvl_Race", "", StateKeyRule.Int, 1, static () => global::Lanesplit.Modes.RacingDatabase.Instance?.Levels.Length ?? 0, "counted racing level", RewardTrack),
    ];
    private static readonly StateKey[] kRunKeys =
    [
        StateKey.Int(Garage.BoosterKeys.BonusLife, 0, "1 granted, -1 used", Boosters),
        StateKey.Int(Garage.BoosterKeys.ExtendedNOS, 0, "1 granted, -1 used", Boosters),
        StateKey.Int(Garage.BoosterKeys.ExtendedWheelie, 0, "1 granted, -1 used", Boosters),
        StateKey.Float(Garage.BoosterKeys.ExtraTime, 0f, "seconds added to the run", Boosters),
        StateKey.Int(Garage.BoosterKeys.FullUpgrade, 0, "1 while the bike runs fully upgraded", Boosters),
        StateKey.Int(Garage.BoosterKeys.LastBikeIndex, -1, "own bike while one is lent, -1 otherwise", Boosters),
        StateKey.Int(global::Lanesplit.Modes.Navigation.BoosterPanels.FirstTimeBoosters, 0, "1 once the booster defaults are written", Boosters),
        StateKey.Int(global::Lanesplit.Modes.Navigation.BoosterPanels.NosRemoveFromOnBoard, 0, "1 once the NOS booster was offered or granted", Boosters),
        StateKey.Int(global::Lanesplit.Modes.Navigation.BoosterPanels.WheelieRemoveFromOnBoard, 0, "1 once the wheelie booster was offered or granted", Boosters),
        StateKey.Int(global::Lanesplit.Modes.Results.RewardOnComplete.DistanceStepKey, 0, "distance reward track step, 0 to 3", RewardTrack),
        StateKey.Float(global::Lanesplit.Modes.Results.RewardOnComplete.DistanceProgressKey, 0f, "km ridden toward the distance step", RewardTrack),
        StateKey.Int(global::Lanesplit.Modes.Results.RewardOnComplete.LevelStepKey, 0, "level reward track step, 0 to 4", RewardTrack),
        StateKey.Int(global::Lanesplit.Modes.Results.RewardOnComplete.LevelProgressKey, 0, "levels won toward the level step", RewardTrack),
        StateKey.Int(global::Lanesplit.Modes.Results.RewardOnComplete.ReviewCalledKey, 0, "1 once the in-app review was asked for", RewardTrack),
        StateKey.Int(Ride.Controls.ControlsTypeController.ControllerTypeKey, 0, "0 tilt, 1 touch buttons, 2 joystick", Controls),
        StateKey.Int(Ride.Controls.ControlsSideController.ControlsSideKey, 0, "0 right, 1 left", Controls),
        StateKey.Int(Ride.Hints.OnBoardGamePlay.HighSpeedPref, 0, "1 once the high-speed hint showed", Hints),
        StateKey.Int(Ride.Hints.OnBoardGamePlay.ComboPref, 0, "1 once the combo hint showed", Hints),
        StateKey.Int(Ride.Hints.GameplayOnboardingScript.GameplayOnboardingPref, 0, "1 once the start animation played", Hints),
        StateKey.Float(global::Lanesplit.Modes.Results.GameOverStats.HighScoreKey, 0f, "best score of any run", Results),
        StateKey.Float(global::Lanesplit.Modes.Results.PlayerExperienceManager.CurrentXpKey, 0f, "experience inside the current level", Results),
        StateKey.Int(EndlessModeAnalyticsController.EndlessPlayCountKey, 0, "endless runs started", PlayCounts),
        StateKey.Int(EndlessModeAnalyticsController.ScifiPlayCountKey, 0, "sci-fi endless runs started", PlayCounts),
        StateKey.Int(TimeTrialModeAnalyticsController.PlayCountKey, 0, "time trials started", PlayCounts),
        StateKey.Int(WorldTourModeAnalytics.PlayCountKey, 0, "world tours started", PlayCounts),
        StateKey.Int(Garage.DailyLoginRewards.LastRewardKey, 0, "login-reward day claimed last, 0 before the first", LoginReward),
        new(Garage.DailyLoginRewards.LastRewardTimeKey, StateKeyRule.Text, 0, 0f, "", "when the last login reward was claimed", LoginReward),
        StateKey.Int(Garage.DailyLoginRewards.StepDayKey, 0, "the day whose reward steps are being paid", LoginReward),
        StateKey.Int(Garage.DailyLoginRewards.StepsPaidKey, 0, "reward steps already paid of that day", LoginReward),
    ];

    static GameState()
    {
        Engine.Engine.RegisterStaticReset(ResetSession);
    }

    // ---- session-only values ----
    public static HR_GamePlayHandler.GameMode GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
    public static HR_GamePlayHandler.TrafficMode TrafficMode = HR_GamePlayHandler.TrafficMode.OneWay;
    public static Environment CurrentEnvironment = Environment.Highway;
    public static TimesOfDayEnum TimesOfDay = TimesOfDayEnum.Noon;
    public static AdsAnalytics.Screen_State CurrentScreen = AdsAnalytics.Screen_State.MainMenu;

    private static int currentChallengeLevel = 1;
    public static int CurrentRacingLevel = 1;
    public static int CurrentIslandLevel = 1;
    public static int CurrentAngleDangleLevel = 1;

    public static int EndlessModePlayedCounter;
    public static int ScifiPlayedCounter;
    public static int TimeTrialModePlayedCounter;
    public static int RacingModePlayedCounter;
    public static int ChallengeModePlayedCounter;
    public static int WorldTourModePlayedCounter;
    public static int RewardCounter;
    public static int rewardAdCount;
    public static int GameOverCounter;

    /// <summary>Local start time of the rewarded ad-free period.</summary>
    public static DateTime dateRegister = DateTime.MinValue;

    /// <summary>Length of the rewarded ad-free period in seconds (0: read it from remote configuration).</summary>
    public static int rewardRemoveAdCounterInSec;

    /// <summary>Engine real time at the start of the ad-free period. The elapsed time is measured on this
    /// monotonic clock, so a device clock set back or forward cannot stretch or cut the period.</summary>
    private static double? adFreeStartedAt;

    /// <summary>Set by the loading screen right before it loads a run scene; cleared by the main menu.</summary>
    public static bool GameStarted;

    private static void ResetSession()
    {
        GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        TrafficMode = HR_GamePlayHandler.TrafficMode.OneWay;
        CurrentEnvironment = Environment.Highway;
        TimesOfDay = TimesOfDayEnum.Noon;
        CurrentScreen = AdsAnalytics.Screen_State.MainMenu;
        currentChallengeLevel = 1;
        CurrentRacingLevel = 1;
        CurrentIslandLevel = 1;
        CurrentAngleDangleLevel = 1;
        EndlessModePlayedCounter = ScifiPlayedCounter = TimeTrialModePlayedCounter = 0;
        RacingModePlayedCounter = ChallengeModePlayedCounter = WorldTourModePlayedCounter = 0;
        RewardCounter = rewardAdCount = GameOverCounter = 0;
        dateRegister = DateTime.MinValue;
        rewardRemoveAdCounterInSec = 0;
        adFreeStartedAt = null;
        GameStarted = false;
        isSession_GAMECounted = false;
    }

    /// <summary>The challenge level being played (1-based), read clamped to 0 .. the number of rows of the
    /// challenge level table; stored as given.</summary>
    public static int CurrentChallengeLevel
    {
        get
        {
            var table = ChallengeModeLevels.Instance;
            int rows = table?.levels?.Length ?? 0;
            if (table is null) Log.Error("GameState.CurrentChallengeLevel: the challenge level table is missing");
            return Math.Clamp(currentChallengeLevel, 0, rows);
        }
        set => currentChallengeLevel = value;
    }

    /// <summary>The code the key "TimesOfDay" uses for a time of day (Noon 0, Night 1, Evening 2, Morning 3).</summary>
    public static int TimesOfDayKeyCode(TimesOfDayEnum t) => t switch
    {
        TimesOfDayEnum.Night => 1,
        TimesOfDayEnum.Evening => 2,
        TimesOfDayEnum.Morning => 3,
        _ => 0,
    };

    /// <summary>Records a chosen time of day in the static and in the key "TimesOfDay" together.</summary>
    public static void SelectTimeOfDay(TimesOfDayEnum t)
    {
        TimesOfDay = t;
        kTimesOfDay.SetInt(TimesOfDayKeyCode(t));
    }

    // ---- modes group ----

    /// <summary>Completes the modes group when time trial, racing, world tour and endless two-way are all unlocked.</summary>
    public static void ModeUnlockAllCheck()
    {
        if (Prefs.GetInt(kTimeTrialUnlocked.Key, 0) == 0) return;
        if (Prefs.GetInt(kRacingUnlocked.Key, 0) == 0) return;
        if (Prefs.GetInt(kWorldTourUnlocked.Key, 0) == 0) return;
        if (Prefs.GetInt(kEndlessTwoWay.Key, 0) == 0) return;
        UnlockAllModes();
    }

    public static void UnlockAllModes()
    {
        try
        {
            kAllModes.SetInt(1);
            IsTimeTrialModeUnlocked = true;
            UnlockWorldTour();
            IslandModeRewardedOnce = true;
            IslandModeDownloadable = true;
            RacingModeRewardedOnce = true;
            RacingModeDownloadable = true;
            IsRacingModeUnlocked = true;
            Unlock_ALL_TwoWay();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static void UnlockWorldTour()
    {
        Log.Info("World Tour Unlocked");
        IsWorldTourUnlocked = true;
    }

    public static void Unlock_ALL_TwoWay()
    {
        Log.Info("ALL TwoWay Unlocked");
        IsEndlessModeTwoWayUnlocked = true;
        IsTimeTrialModeTwoWayUnlocked = true;
    }

    // ---- environments group ----

    /// <summary>Completes the environments group when snow, desert and the highway evening, morning and night are unlocked.</summary>
    public static void CheckIsAllEnvUnlocked()
    {
        if (!IsSnowEnvUnlocked || !IsDesertEnvUnlocked) return;
        if (Prefs.GetInt(kEveningHighway.Key, 0) == 0) return;
        if (Prefs.GetInt(kMorningHighway.Key, 0) == 0) return;
        if (Prefs.GetInt(kNightHighway.Key, 0) == 0) return;
        UnlockAllEnvironments();
    }

    public static void UnlockAllEnvironments()
    {
        try
        {
            kAllEnvironments.SetInt(1);
            IsSnowEnvUnlocked = true;
            IsDesertEnvUnlocked = true;
            IndustryRewarded = true;
            CountrySideRewarded = true;
            Unlock_ALL_TimeOfDay();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public static void Unlock_ALL_TimeOfDay()
    {
        Log.Info("All TimeOfDays Unlocked");
        TimeOfDay_MorningHighway = true;
        TimeOfDay_MorningSnow = true;
        TimeOfDay_NightHighway = true;
        TimeOfDay_NightSnow = true;
        TimeOfDay_EveningHighway = true;
        TimeOfDay_EveningSnow = true;
    }

    // ---- rewarded ad-free period ----

    /// <summary>
    /// Get: whether the rewarded ad-free period runs (its length comes from the remote long
    /// "RemoveAdsbyRew_Time" while the cached length is 0). Set true: starts the period and hides
    /// every banner. Set false: nothing; the period ends only by time.
    /// </summary>
    public static bool IsRewardRemoveAdCounting
    {
        get
        {
            if (rewardRemoveAdCounterInSec == 0) rewardRemoveAdCounterInSec = ReadRemoteSeconds("RemoveAdsbyRew_Time");
            if (adFreeStartedAt is not { } started) return false;
            double elapsed = RealNow() - started;
            return elapsed < rewardRemoveAdCounterInSec;
        }
        set
        {
            if (!value) return;
            dateRegister = WallClock.Now;
            adFreeStartedAt = RealNow();
            CustomAd.HideBanners();
        }
    }

    private static double RealNow() => Engine.Engine.Current?.Clock.RealtimeSinceStartup ?? 0.0;

    private static int ReadRemoteSeconds(string key)
    {
        var rc = RemoteConfigManager_Firebase.Instance;
        if (rc is null) return 0;
        rc.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out long v);
        return (int)Math.Clamp(v, int.MinValue, int.MaxValue);
    }

    /// <summary>True when the game-over count has reached the remote long "Init_IronSource" (0 without a value).</summary>
    public static bool isIronSourceRemoreConfigReady
    {
        get
        {
            long need = 0;
            RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("Init_IronSource", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out need);
            return GameOverCounter >= need;
        }
    }

    // ---- random index excluding one value ----

    /// <summary>A random index in [0, <paramref name="maxrange"/>) other than <paramref name="nott"/>;
    /// 0 when the range holds no other value.</summary>
    public static int newIndex(int maxrange, int nott)
    {
        while (true)
        {
            int v = Rng.Range(0, maxrange);
            if (maxrange <= 1) return 0;
            if (v == nott)
            {
                Log.Info("Equal" + v.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            Log.Info("Not Equal" + v.ToString(CultureInfo.InvariantCulture));
            return v;
        }
    }
}
