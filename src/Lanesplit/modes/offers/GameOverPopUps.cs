using System.Collections;
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Offers;

/// <summary>
/// The offers of the results screen. Each game over shows one offer of a rotation kept in the store
/// ("GameOverPopUpShowed" + n): skip a challenge level (only after two failed challenge runs in a
/// row), 3000 coins, double coins, an ad-free period, then the cycle starts over. The rewarded gifts
/// (<c>GameOverPopUps.Gifts.cs</c>) pay through a watched rewarded ad, once each, and then turn their
/// button into a disabled "CLAIMED". After the experience bar has settled, one level-reward popup
/// announces what the experience level reached (<see cref="RewardLadder"/>).
/// </summary>
public sealed partial class GameOverPopUps : Component
{
    public const string OfferShownKey = "GameOverPopUpShowed";
    public const string ConsecutiveFailKey = HR_GameOverPanel.ConsecutiveFailKey;
    public const int SkipLevelOffer = 2, CoinsOffer = 3, DoubleCoinsOffer = 5, RemoveAdOffer = 8;
    /// <summary>Real milliseconds between the results appearing and the offer.</summary>
    public const int ShowDelayMs = 500;
    public const int RestartDelayMs = 100;
    public const int RewardPopUpDelayMs = 300;

    /// <summary>A level-reward popup: its object and its label.</summary>
    public sealed class Rew_PopUp
    {
        public GameObject? obj;
        public Label? txt;
    }

    public GameObject? skipLvlObj, coins3000Obj, key3Obj, doubleCoinsObj, doubleKeysObj, doubleScoreObj, rewardRemoveAdObj;
    public Label? rewardRemoveAdDiscTxt;
    public Rew_PopUp rewBikeNinja = new(), rewSecondBike = new(), rewBike = new(), rewNight = new(), rewEvening = new(), rewMorning = new();
    public Rew_PopUp rewSnowEnv = new(), rewDesertEnv = new(), rewKeysUnlock = new(), rewEndlessTwoWay = new(), rewTimeTrialTwoWay = new();
    public Rew_PopUp rewEndlessMode = new(), rewTimeTrialMode = new(), rewRaceMode = new(), rewWinterSnowEnv = new(), rewWorldTourMode = new();
    public GameMode gameMode;
    public GameOverStats? gameOverStats;
    public AudioClip? rewardAdClaimClip;
    /// <summary>This scene's challenge failure has been counted.</summary>
    public bool isFailChallCalled;

    /// <summary>The skip-level action of the run's pause menu (one key for the next level).</summary>
    public Action? skipLevelAction;
    /// <summary>The run's way back to the main menu.</summary>
    public Action? mainMenuAction;

    // Declared for the state dump and the command line's --set.
    private static readonly StateKeyFamily offerKeys = new(OfferShownKey, "", StateKeyRule.Int, 0, static () => 15, nameof(Show), "game-over offers (1: offer n shown in this cycle)");
    private static readonly StateKeyFamily rewardKeys = new(RewardLadder.ShownKey, "", StateKeyRule.Int, 1, static () => 7, nameof(ShowRewardPopUp), "game-over offers (1: level reward n announced)");
    private static readonly StateKey failKey = StateKey.Int(ConsecutiveFailKey, 0, nameof(consecutiveChallengeLvlFailCount), "game-over offers");

    /// <summary>Challenge runs failed in a row; writing 0 deletes the key.</summary>
    public static int consecutiveChallengeLvlFailCount
    {
        get => Prefs.GetInt(failKey.Key, 0);
        set
        {
            if (value == 0) Prefs.DeleteKey(ConsecutiveFailKey);
            else Prefs.SetInt(ConsecutiveFailKey, value);
        }
    }

    /// <summary>The offer the rotation showed on this results screen (0: none yet).</summary>
    public int ShownOffer { get; private set; }

    private GameObject?[] Offers => new[] { skipLvlObj, coins3000Obj, key3Obj, doubleCoinsObj, doubleKeysObj, doubleScoreObj, rewardRemoveAdObj };

    private IEnumerable<Rew_PopUp> RewardPopUps => new[]
    {
        rewBikeNinja, rewSecondBike, rewBike, rewNight, rewEvening, rewMorning, rewSnowEnv, rewDesertEnv, rewKeysUnlock,
        rewEndlessTwoWay, rewTimeTrialTwoWay, rewEndlessMode, rewTimeTrialMode, rewRaceMode, rewWinterSnowEnv, rewWorldTourMode,
    };

    protected override void Awake()
    {
        gameMode = GameState.GameMode;
        HideAllPopUp();
    }

    protected override void Start()
    {
        gameOverStats ??= FindFirstOfType<GameOverStats>();
    }

    protected override void OnEnable()
    {
        if (gameMode != GameMode.ChallengeMode)
        {
            consecutiveChallengeLvlFailCount = 0;
            return;
        }
        ChallengeModeController.OnLevelWin += OnChallengeWon;
        ChallengeModeController.OnLevelFail += OnChallengeFailed;
    }

    protected override void OnDisable()
    {
        ChallengeModeController.OnLevelWin -= OnChallengeWon;
        ChallengeModeController.OnLevelFail -= OnChallengeFailed;
    }

    private void OnChallengeWon(HR_PlayerHandler bike) => consecutiveChallengeLvlFailCount = 0;

    private void OnChallengeFailed(HR_PlayerHandler bike)
    {
        if (isFailChallCalled) return;
        isFailChallCalled = true;
        consecutiveChallengeLvlFailCount += 1;
    }

    /// <summary>A gift offered beside the rotation on every results screen of the scene (one of the gift objects, or none).</summary>
    public GameObject? everyRunGift;

    /// <summary>The results have appeared: the rotating offer with the scene's gift, and the level reward once the experience has settled.</summary>
    public void OnResultsShown()
    {
        _ = ShowOffers();
        StartRoutine(RewardPopUpAfterExperience());
    }

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameTaskBuilder))]
    private async Task ShowOffers()
    {
        await Show();
        if (this.IsAlive() && everyRunGift.IsAlive()) everyRunGift!.SetActive(true);
    }

    /// <summary>Switches every offer off (the level-reward popups are left as they are).</summary>
    public void HideAllPopUp()
    {
        try
        {
            foreach (var offer in Offers) offer?.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Warn("GameOverPopUps.HideAllPopUp: " + e.Message);
        }
    }

    private static string OfferKey(int n) => offerKeys.Key(n);

    private static bool OfferShown(int n) => Prefs.GetInt(OfferKey(n), 0) == 1;

    /// <summary>The next offer of the rotation, or 0 when the cycle must start over.</summary>
    public static int NextOffer(GameMode mode)
    {
        if (!OfferShown(SkipLevelOffer) && mode == GameMode.ChallengeMode && consecutiveChallengeLvlFailCount >= 2) return SkipLevelOffer;
        if (!OfferShown(CoinsOffer)) return CoinsOffer;
        if (!OfferShown(DoubleCoinsOffer)) return DoubleCoinsOffer;
        if (OfferShown(RemoveAdOffer) || GameState.IsRewardRemoveAdCounting) return 0;
        return RemoveAdOffer;
    }

    /// <summary>Shows this game over's offer of the rotation, 500 ms (real time) after it is asked for.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameTaskBuilder))]
    public async Task Show()
    {
        try
        {
            await EngineTask.Delay(ShowDelayMs);
            // A started-over cycle ends at the coin gift, so the second pass always shows an offer.
            for (int pass = 0; pass < 2; pass++)
            {
                if (!this.IsAlive()) return;
                HideAllPopUp();
                int offer = NextOffer(gameMode);
                if (offer != 0)
                {
                    ShowOffer(offer);
                    return;
                }
                Log.Info("All PopUps Reset");
                for (int n = 0; n <= 14; n++) Prefs.DeleteKey(OfferKey(n));
                await EngineTask.Delay(RestartDelayMs);
            }
        }
        catch (OperationCanceledException)
        {
            // The game quit (or the scene went) inside the wait: no results left to offer on.
        }
        catch (Exception e)
        {
            Log.Error("GameOverPopUps.Show: " + e);
        }
    }

    private void ShowOffer(int offer)
    {
        switch (offer)
        {
            case SkipLevelOffer:
                skipLvlObj?.SetActive(true);
                break;
            case CoinsOffer:
                coins3000Obj?.SetActive(true);
                break;
            case DoubleCoinsOffer:
                doubleCoinsObj?.SetActive(true);
                break;
            case RemoveAdOffer:
                long seconds = 0;
                RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("RemoveAdsbyRew_Time", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out seconds);
                GameState.rewardRemoveAdCounterInSec = (int)Math.Clamp(seconds, 0, int.MaxValue);
                rewardRemoveAdObj?.SetActive(true);
                if (rewardRemoveAdDiscTxt is not null) rewardRemoveAdDiscTxt.Text = AdFreeText(GameState.rewardRemoveAdCounterInSec);
                break;
        }
        Prefs.SetInt(OfferKey(offer), 1);
        ShownOffer = offer;
    }

    /// <summary>The ad-free offer's text for a period of <paramref name="seconds"/> (whole minutes).</summary>
    public static string AdFreeText(int seconds)
        => "WATCH VIDEO AD TO GET\n <color=#FBD956> " + (seconds / 60).ToString("F0", CultureInfo.InvariantCulture) + " MINUTES AD FREE\nGAMEPLAY</color>";

    /// <summary>The skip-level offer: the pause menu's skip (one key for the next level).</summary>
    public void SkipLevelChallenge()
    {
        if (skipLevelAction is null)
        {
            Log.Error("GameOverPopUps.SkipLevelChallenge: no skip-level action in this scene");
            return;
        }
        skipLevelAction();
    }

    /// <summary>A level-reward popup's view-bike button: the menu opens the garage on that bike.</summary>
    public void BikeViewBtn(int bikeIndex)
    {
        ShowBikeInGarage(bikeIndex);
        if (mainMenuAction is null)
        {
            Log.Error("GameOverPopUps.BikeViewBtn: no way to the main menu in this scene");
            return;
        }
        mainMenuAction();
    }

    public static void ShowLargeBanner() => CustomAd.Show_LagerBanner();

    // ---- level-reward popups ----

    private IEnumerator RewardPopUpAfterExperience()
    {
        // The run's experience is added with the results (races and island levels: after the
        // statistics' entry); its level-up display and reward panel come first.
        float waited = 0f;
        var xp = PlayerExperienceManager.instance;
        while (xp.IsAlive() && xp!.experienceGrants == 0 && waited < 12f)
        {
            waited += Time.UnscaledDelta;
            yield return null;
        }
        while (xp.IsAlive() && xp!.increasingExperience) yield return null;
        _ = ShowRewardPopUp();
    }

    /// <summary>Announces (and records) the first level reward the experience level has reached, 300 ms (real time) after it is asked for.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameTaskBuilder))]
    public async Task ShowRewardPopUp()
    {
        try
        {
            foreach (var p in RewardPopUps) p.obj?.SetActive(false);
            await EngineTask.Delay(RewardPopUpDelayMs);
            if (!this.IsAlive()) return;
            var rung = RewardLadder.Next(GameState.PlayerXP);
            if (rung == RewardLadder.Rung.None) return;
            RewardLadder.Record(rung);
            PopUpOf(rung).obj?.SetActive(true);
        }
        catch (OperationCanceledException)
        {
            // As in Show: a quit inside the wait leaves nothing to announce.
        }
        catch (Exception e)
        {
            Log.Error("GameOverPopUps.ShowRewardPopUp: " + e);
        }
    }

    public Rew_PopUp PopUpOf(RewardLadder.Rung rung) => rung switch
    {
        RewardLadder.Rung.TimeTrialMode => rewTimeTrialMode,
        RewardLadder.Rung.RaceMode => rewRaceMode,
        RewardLadder.Rung.Morning => rewMorning,
        RewardLadder.Rung.WinterSnowEnv => rewWinterSnowEnv,
        RewardLadder.Rung.WorldTourMode => rewWorldTourMode,
        RewardLadder.Rung.Evening => rewEvening,
        RewardLadder.Rung.EndlessTwoWay => rewEndlessTwoWay,
        RewardLadder.Rung.TimeTrialTwoWay => rewTimeTrialTwoWay,
        RewardLadder.Rung.Night => rewNight,
        RewardLadder.Rung.BikeNinja => rewBikeNinja,
        RewardLadder.Rung.SecondBike => rewSecondBike,
        _ => new Rew_PopUp(),
    };

    /// <summary>Closes an offer or a popup: bound to their close buttons.</summary>
    public static void Close(GameObject? popup) => popup?.SetActive(false);

    /// <summary>Asks the menu to open the garage on bike <paramref name="bikeIndex"/> (the request runs once).</summary>
    internal static void ShowBikeInGarage(int bikeIndex)
    {
        Menu.HR_MainMenuHandler.isGarageMenuOnStart = true;
        Menu.HR_MainMenuHandler.actionOnStartGarage += () =>
        {
            Menu.HR_MainMenuHandler.Instance?.SelectCarIndex(bikeIndex);
            Menu.HR_MainMenuHandler.actionOnStartGarage = null;
        };
    }
}
