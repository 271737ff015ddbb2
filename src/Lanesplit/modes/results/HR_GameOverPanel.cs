using System.Collections;
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Results;

/// <summary>
/// The results panel of a run scene. It hears the modes' end events, shows the crash screen, waits
/// 1.5 s of real time, freezes the run (time scale 0, sound paused) and shows the results: the run's
/// figures and their coins, the level-win coins and keys, paid into the wallet and reported to the
/// daily goals; it adds the lifetime statistics and the run's experience. Races and island levels
/// show their level reward instead. The rewarded-ad buttons and the next-level step live in
/// <c>HR_GameOverPanel.Buttons.cs</c>.
/// </summary>
public sealed partial class HR_GameOverPanel : Component
{
    public const float ResultsDelay = 1.5f;
    public const float RaceResultsDelay = 2.25f;
    public static readonly int[] DailyChallengeRewards = { 3000, 4000, 5000, 6000, 7000 };

    private static HR_GameOverPanel? registered;

    /// <summary>The panel of the loaded run scene.</summary>
    public static HR_GameOverPanel? Instance => registered.IsAlive() ? registered : null;

    /// <summary>The run's coins as last computed or shown.</summary>
    public float _totalCoinsEarned;
    /// <summary>The run's keys.</summary>
    public int _totalkeysChallenging;

    public Label? totalScore, totalMoney, totalDistance, totalDistanceMoney, totalOverspeed, totalOverspeedMoney;
    public Label? totalNearMiss, totalNearMissMoney, totalKeysForChallenging, totalKeysForRacing;
    public Label? totalOppositeDirection, totalOppositeDirectionMoney, objectivesCompleted, objectivesCompletedMoney;
    public Label? angleDangleDistance, angleDangleDistanceScore, angleDangleDistanceScoreMoney;
    public GameObject? rewards2XButton, keys2XButton;
    public Label? totalMoney2, angleDangleTotalMoney, total2XMoney, angleDangleTotal2XMoney, total2XMoney2, angleDangleTotal2XMoneyAd;
    public GameObject? crashScreen;
    public GameObject? levelCompletePanel, timeOverPanel, levelFailPanel;
    public GameObject? levelFinishPopup, levelFinishPopupForRacing;
    public GameObject? levelResults;
    public GameObject? RacingPointTablePanel;
    /// <summary>Race and island results: the level-reward block shown in place of the riding figures.</summary>
    public GameObject? levelRewardResults;
    public List<GameObject> canvesChallengeingMode = new();
    public GameObject? gameplayHideScreen;
    public GameObject? dailyChallengeRewardPanel;
    public Label? dailyChallengeRewardText;
    public List<GameObject> itemsToToggleForDailyChallenge = new();
    /// <summary>The daily-challenge reward drawn for this run.</summary>
    public int randval;

    /// <summary>The results screen shows (frozen).</summary>
    public bool IsShowingResults => levelResults is not null && levelResults.ActiveSelf;
    /// <summary>How the shown results were judged.</summary>
    public bool Won { get; private set; }

    /// <summary>The race or island results granted their experience (a refresh of them does not again).</summary>
    private bool levelRewardExperienceGiven;
    private bool dailyRewardStarted;
    /// <summary>The keys the run paid (what "double keys" adds once more).</summary>
    private int runKeys;
    private bool keysDoubled, rewardsDoubled;
    private bool resultsAnnounced;

    /// <summary>Raised once, when the results screen has its figures (the offers start then).</summary>
    public event Action? ResultsShown;

    /// <summary>The money multipliers of the configuration asset: coins per km, per near miss, per
    /// second at high speed and per second in the opposite lane.</summary>
    public static int totalDistanceMoneyMP => ResultsPayout.Multipliers._totalDistanceMoneyMP;
    public static int totalNearMissMoneyMP => ResultsPayout.Multipliers._totalNearMissMoneyMP;
    public static int totalOverspeedMoneyMP => ResultsPayout.Multipliers._totalOverspeedMoneyMP;
    public static int totalOppositeDirectionMP => ResultsPayout.Multipliers._totalOppositeDirectionMP;

    static HR_GameOverPanel()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = null);
    }

    protected override void Awake()
    {
        registered = this;
        ResultsWallet.HookReport();
    }

    protected override void OnEnable()
    {
        registered = this;
        HR_PlayerHandler.OnBikeCrashedScreen += HR_PlayerHandler_OnBikeCrashed;
        EndlessModeController.OnEndlessModeGameOver += EndlessModeController_OnEndlessModeGameOver;
        ChallengeModeController.OnLevelWin += ChallengeModeGameplayHandler_OnLevelWin;
        ChallengeModeController.OnLevelFail += ChallengeModeGameplayHandler_OnLevelFail;
        TimeTrialModeController.OnTimeTrialGameOver += TimeTrialModeController_OnTimeTrialModeGameOver;
        RacingManager.OnRacingLevelFinished += OnRacingLevelFinished;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnBikeCrashedScreen -= HR_PlayerHandler_OnBikeCrashed;
        EndlessModeController.OnEndlessModeGameOver -= EndlessModeController_OnEndlessModeGameOver;
        ChallengeModeController.OnLevelWin -= ChallengeModeGameplayHandler_OnLevelWin;
        ChallengeModeController.OnLevelFail -= ChallengeModeGameplayHandler_OnLevelFail;
        TimeTrialModeController.OnTimeTrialGameOver -= TimeTrialModeController_OnTimeTrialModeGameOver;
        RacingManager.OnRacingLevelFinished -= OnRacingLevelFinished;
        StopAllRoutines();
        if (ReferenceEquals(registered, this)) registered = null;
    }

    // ---- end events ----

    private void HR_PlayerHandler_OnBikeCrashed()
    {
        Log.Error("Show Data on Crash Screen..........");
        crashScreen?.SetActive(true);
    }

    private void EndlessModeController_OnEndlessModeGameOver(HR_PlayerHandler player)
    {
        gameplayHideScreen?.SetActive(true);
        StartRoutine(DisplayResults(player, false));
    }

    private void ChallengeModeGameplayHandler_OnLevelWin(HR_PlayerHandler player)
    {
        levelFinishPopup?.SetActive(true);
        gameplayHideScreen?.SetActive(true);
        StartRoutine(DisplayResults(player, true));
    }

    private void ChallengeModeGameplayHandler_OnLevelFail(HR_PlayerHandler player)
    {
        if (levelFinishPopup is not null)
        {
            levelFinishPopup.SetActive(true);
            var first = levelFinishPopup.GetComponentInChildren<Label>();
            if (first is not null) first.Text = "<color=#F81B1B> Level Failed </color>";
        }
        gameplayHideScreen?.SetActive(true);
        StartRoutine(DisplayResults(player, false));
    }

    private void TimeTrialModeController_OnTimeTrialModeGameOver(HR_PlayerHandler player, int checkpoints, bool won)
    {
        levelFinishPopup?.SetActive(true);
        gameplayHideScreen?.SetActive(true);
        StartRoutine(DisplayResults(player, won && DailyChallenges.DailyChallengeActive));
    }

    private void OnRacingLevelFinished()
    {
        RacingManager.instance?.DisplayPointsTable();
        levelFinishPopupForRacing?.SetActive(true);
        if (HR_GamePlayHandler.Instance?.pauseBtn is { } pause) pause.Interactable = false;
        StartRoutine(OnRacingComplete());
    }

    // ---- the results of a run ----

    /// <summary>Adds the run to the lifetime statistics.</summary>
    public static void SavePlayerResult(HR_PlayerHandler player, bool isWon)
    {
        GameState.totalMaxSpeedAchived += (int)player.HighSpeedTotal;
        GameState.totalOppositeDir += (int)player.OppositeSideTotal;
        GameState.TotalNearMiss += player.NearMisses;
        if (isWon) GameState.TotalRaceWon += 1;
    }

    private IEnumerator DisplayResults(HR_PlayerHandler player, bool levelWon)
    {
        SavePlayerResult(player, levelWon);
        yield return Wait.Realtime(ResultsDelay);
        RunClock.Pause();
        Won = levelWon;
        var mode = GameState.GameMode;
        switch (mode)
        {
            case GameMode.EndlessMode or GameMode.WorldTourMode:
                levelCompletePanel?.SetActive(true);
                break;
            case GameMode.ChallengeMode:
                (levelWon ? levelCompletePanel : levelFailPanel)?.SetActive(true);
                break;
            case GameMode.TimeTrialMode:
                timeOverPanel?.SetActive(true);
                break;
        }
        ShowCard();

        Set(totalScore, MathF.Floor(player.Score), "F0");
        Set(totalDistance, (float)player.Distance, "F2");
        Set(totalNearMiss, player.NearMisses, "F0");
        if (totalOverspeed is not null) totalOverspeed.Text = player.HighSpeedTotal.ToString("F1", CultureInfo.InvariantCulture) + " SEC";
        Set(totalOppositeDirection, player.OppositeSideTotal, "F1");
        Set(objectivesCompleted, levelWon ? 1 : 0, "F0");

        var coins = ResultsPayout.Riding(player);
        Set(totalDistanceMoney, coins.Distance, "F0");
        Set(totalNearMissMoney, coins.NearMisses, "F0");
        Set(totalOverspeedMoney, coins.HighSpeed, "F0");
        Set(totalOppositeDirectionMoney, coins.OppositeLane, "F0");
        var (winCoins, winKeys) = levelWon ? ResultsPayout.ChallengeReward(GameState.CurrentChallengeLevel) : (0f, 0);
        Set(objectivesCompletedMoney, winCoins, "F0");

        _totalCoinsEarned = coins.Total;
        if (levelWon)
        {
            _totalCoinsEarned += winCoins;
            _totalkeysChallenging += winKeys;
        }
        Set(totalKeysForChallenging, _totalkeysChallenging, "0");
        Set(totalMoney, _totalCoinsEarned, "F0");
        Set(total2XMoney, 2f * _totalCoinsEarned, "F0");

        ResultsWallet.PayCoins((int)MathF.Floor(_totalCoinsEarned), countsForGoals: true);
        ResultsWallet.PayKeys(_totalkeysChallenging);
        runKeys = _totalkeysChallenging;

        if (levelWon && mode == GameMode.ChallengeMode) ModeMilestones(GameState.CurrentChallengeLevel);
        PlayerExperienceManager.instance?.IncreaseExperience();
        if (DailyChallenges.DailyChallengeActive && levelWon) StartDailyChallengeReward();
        // The run's end: what it paid is written now, not with the next batch.
        Prefs.Save();
        AnnounceResults();
    }

    /// <summary>The results card comes up and the end-of-level banner it follows goes: the card is
    /// see-through, and the banner's big letters would show through its rows.</summary>
    private void ShowCard()
    {
        levelFinishPopup?.SetActive(false);
        levelFinishPopupForRacing?.SetActive(false);
        levelResults?.SetActive(true);
    }

    private void AnnounceResults()
    {
        if (resultsAnnounced) return;
        resultsAnnounced = true;
        try { ResultsShown?.Invoke(); }
        catch (Exception e) { Log.Error("HR_GameOverPanel.ResultsShown: " + e); }
    }

    /// <summary>A challenge win that reaches a mode's milestone wakes the mode canvases again, once per milestone.</summary>
    private void ModeMilestones(int level)
    {
        if (level == 5 && !GameState.IsTimeTrialModeUnlocked) ToggleModeCanvases();
        if (level >= 20 && !GameState.IslandModeDownloadable) ToggleModeCanvases();
        if (level > 24 && !GameState.RacingModeDownloadable) ToggleModeCanvases();
    }

    private void ToggleModeCanvases()
    {
        foreach (var c in canvesChallengeingMode) if (c.IsAlive()) c.SetActive(false);
        foreach (var c in canvesChallengeingMode) if (c.IsAlive()) c.SetActive(true);
    }

    // ---- races and island levels ----

    private IEnumerator OnRacingComplete()
    {
        yield return Wait.Realtime(RaceResultsDelay);
        var (coins, keys) = ResultsPayout.RacingReward(GameState.CurrentRacingLevel);
        Set(totalKeysForRacing, keys, "0");
        ResultsWallet.PayKeys(keys);
        runKeys = keys;
        yield return ShowResult((int)coins, false);
    }

    private IEnumerator ShowResult(int resultOrReward, bool wait)
    {
        gameplayHideScreen?.SetActive(true);
        if (wait) yield return Wait.Seconds(1f);
        ResultsWallet.PayCoins(resultOrReward, countsForGoals: true);
        Prefs.Save();
        var mode = GameState.GameMode;
        if (mode is not (GameMode.RacingMode or GameMode.IslandMode)) yield break;
        RunClock.Pause();
        if (mode == GameMode.RacingMode) DisplayRacingResults(resultOrReward);
        else DisplayIslandResults(resultOrReward);
    }

    /// <summary>The race results with the level reward <paramref name="levelWinCoins"/> (also a refresh after a doubling).</summary>
    public void DisplayRacingResults(int levelWinCoins)
    {
        RacingPointTablePanel?.SetActive(true);
        // Every finished race is paid its row; the place decides only the win.
        var race = RacingManager.instance;
        bool won = race is not null && race.DisplayPointsTable();
        if (race is not null && RacingPointTablePanel?.GetComponent<Label>() is { } table)
            table.Text = race.FinishOrderText() + (won ? "   WON" : "   FAILED");
        ShowLevelReward(levelWinCoins, won, dailyRewardAlways: false);
    }

    /// <summary>The island results with the level reward <paramref name="levelWinCoins"/>.</summary>
    public void DisplayIslandResults(int levelWinCoins) => ShowLevelReward(levelWinCoins, won: true, dailyRewardAlways: true);

    private void ShowLevelReward(int v, bool won, bool dailyRewardAlways)
    {
        Won = won;
        ShowCard();
        levelRewardResults?.SetActive(true);
        Set(angleDangleDistance, v, "F0");
        Set(angleDangleDistanceScore, v, "F0");
        Set(angleDangleDistanceScoreMoney, v, "F0");
        Set(angleDangleTotalMoney, v, "F0");
        _totalCoinsEarned = v;
        if (angleDangleTotal2XMoney is not null) angleDangleTotal2XMoney.Text = (2 * v).ToString(CultureInfo.InvariantCulture);
        if (angleDangleTotal2XMoneyAd is not null) angleDangleTotal2XMoneyAd.Text = WatchAdText(2 * v);
        if (DailyChallenges.DailyChallengeActive && (won || dailyRewardAlways)) StartDailyChallengeReward();
        AnnounceResults();
        if (levelRewardExperienceGiven) return;
        levelRewardExperienceGiven = true;
        _ = ExperienceAfterStats();
    }

    private static async Task ExperienceAfterStats()
    {
        await GameOverStats.IsStatAnimFinnished();
        PlayerExperienceManager.instance?.IncreaseExperience();
    }

    private static string WatchAdText(float coins)
        => string.Format(CultureInfo.InvariantCulture, "Watch an Ad to get <color=#FFFFFF> {0} </color> coins", coins);

    // ---- the daily challenge's reward ----

    private void StartDailyChallengeReward()
    {
        if (dailyRewardStarted) return;
        dailyRewardStarted = true;
        StartRoutine(DailyChallengeRewardSequence());
    }

    private IEnumerator DailyChallengeRewardSequence()
    {
        if (!DailyChallenges.DailyChallengeActive) yield break;
        OwnAnalytics.GenericIntEvent("DailyChallengeCompleted",
        [
            new OwnAnalytics.IntParameter("challengeCount", GameState.CurrentChallengeLevel),
            new OwnAnalytics.IntParameter("bikeIndex", DailyChallengesController.CurrentDailObjectiveCar),
        ]);
        var xp = PlayerExperienceManager.instance;
        itemsToToggleForDailyChallenge = xp is null ? new List<GameObject>() : new List<GameObject>(xp.uiItemsToToggle);
        while (xp.IsAlive() && xp!.increasingExperience) yield return null;
        foreach (var item in itemsToToggleForDailyChallenge) if (item.IsAlive()) item.SetActive(false);
        yield return Wait.Realtime(1.5f);
        randval = DailyChallengeRewards[Rng.Range(0, DailyChallengeRewards.Length)];
        Set(dailyChallengeRewardText, randval, "F0");
        dailyChallengeRewardPanel?.SetActive(true);
        _totalCoinsEarned += randval;
        RefreshTotals();
    }

    private void RefreshTotals()
    {
        float total = _totalCoinsEarned;
        Set(totalMoney, total, "F0");
        Set(totalMoney2, total, "F0");
        Set(total2XMoney, 2f * total, "F0");
        if (total2XMoney2 is not null) total2XMoney2.Text = "Watch an Ad to get <color=#FFFFFF>" + (2f * total).ToString(CultureInfo.InvariantCulture) + "</color> coins";
        Set(angleDangleTotalMoney, total, "F0");
        if (angleDangleTotal2XMoney is not null) angleDangleTotal2XMoney.Text = (2f * total).ToString(CultureInfo.InvariantCulture);
        if (angleDangleTotal2XMoneyAd is not null) angleDangleTotal2XMoneyAd.Text = WatchAdText(2f * total);
    }

    private static void Set(Label? label, float value, string format)
    {
        if (label is not null) label.Text = value.ToString(format, CultureInfo.InvariantCulture);
    }
}
