/*
 * Pays the results screen's bonus gifts in exchange for a rewarded ad. Each public gift method
 * hands Offer its gift, its popup and a reward action; Offer reports the click, then asks for the
 * ad, and Grant runs later from the ad's callback. Grant checks that the screen still lives and
 * the gift is unpaid, marks it claimed, runs the reward, then restyles the popup's button. The
 * rewards change both the wallet and the shared gameOverStats totals, so a gift sees what earlier
 * gifts added.
 */
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using ButtonName = Lanesplit.Analytics.AdRevenueAnalytics.ButtonName;
using Placement = Lanesplit.Analytics.AdsAnalytics.Rewarded_Parameter_Value;

namespace Lanesplit.Modes.Offers;

/// <summary>The rewarded gifts: each is paid only by a rewarded ad watched to its end, once per results screen.</summary>
public sealed partial class GameOverPopUps
{
    public enum Gift { DoubleCoins, DoubleKeys, DoubleScore, RemoveAd, Coins, Keys }

    /// <summary>
    /// Indexed by the numeric value of Gift, so its length must cover the whole enum: a seventh
    /// gift needs a seventh slot. Entries only go from false to true, which limits each gift to one
    /// payment for the life of this component.
    /// </summary>
    private readonly bool[] claimed = new bool[6];

    /// <summary>The gift has been paid on this results screen.</summary>
    public bool IsClaimed(Gift gift) => claimed[(int)gift];

    /// <summary>The click placement of a gift (null: no click event), by the daily challenge, the mode and the challenge's outcome.</summary>
    public static Placement? ClickPlacement(Gift gift, GameMode mode, bool dailyChallenge, bool challengeWon)
    {
        // Only three gifts have daily placements. The others fall through to the table by mode, so
        // doubled keys in a won challenge run still give Keys_2X_Challenge_Com.
        if (dailyChallenge)
        {
            switch (gift)
            {
                case Gift.DoubleCoins: return Placement.Coin_2X_DailyObjective;
                case Gift.RemoveAd: return Placement.Remove_Ads_DailyObjective;
                case Gift.Coins: return Placement.Coins_3000_DailyObjective;
            }
        }
        // Pairs without an arm give null, such as doubled keys outside challenge mode. The outcome
        // matters only in challenge mode, and there only for the key, coin and ad-removal gifts;
        // doubled coins and score use one placement for both.
        return (gift, mode) switch
        {
            (Gift.DoubleCoins, GameMode.EndlessMode) => Placement.Coin_2X_Endless,
            (Gift.DoubleCoins, GameMode.ChallengeMode) => Placement.Coin_2X_Challenge,
            (Gift.DoubleCoins, GameMode.TimeTrialMode) => Placement.Coin_2X_TimeTrial,
            (Gift.DoubleCoins, GameMode.WorldTourMode) => Placement.Coin_2X_WorldTour,
            (Gift.DoubleCoins, GameMode.RacingMode) => Placement.Coin_2X_Racing,
            (Gift.DoubleKeys, GameMode.ChallengeMode) => challengeWon ? Placement.Keys_2X_Challenge_Com : Placement.Keys_2X_Challenge_Fail,
            (Gift.DoubleScore, GameMode.EndlessMode) => Placement.Score_2X_Endless,
            (Gift.DoubleScore, GameMode.ChallengeMode) => Placement.Score_2X_Challenge,
            (Gift.DoubleScore, GameMode.TimeTrialMode) => Placement.Score_2X_TimeTrial,
            (Gift.DoubleScore, GameMode.WorldTourMode) => Placement.Score_2X_WorldTour,
            (Gift.DoubleScore, GameMode.RacingMode) => Placement.Score_2X_Racing,
            (Gift.RemoveAd, GameMode.EndlessMode) => Placement.Remove_Ads_Endless,
            (Gift.RemoveAd, GameMode.ChallengeMode) => challengeWon ? Placement.Remove_Ads_Challenge_Com : Placement.Remove_Ads_Challenge_Fail,
            (Gift.RemoveAd, GameMode.TimeTrialMode) => Placement.Remove_Ads_TimeTrial,
            (Gift.RemoveAd, GameMode.WorldTourMode) => Placement.Remove_Ads_WorldTour,
            (Gift.RemoveAd, GameMode.RacingMode) => Placement.Remove_Ads_Racing,
            (Gift.Coins, GameMode.EndlessMode) => Placement.Coins_3000_Endless,
            (Gift.Coins, GameMode.ChallengeMode) => challengeWon ? Placement.Coins_3000_Challenge_Com : Placement.Coins_3000_Challenge_Fail,
            (Gift.Coins, GameMode.TimeTrialMode) => Placement.Coins_3000_TimeTrial,
            (Gift.Coins, GameMode.WorldTourMode) => Placement.Coins_3000_WorldTour,
            (Gift.Coins, GameMode.RacingMode) => Placement.Coins_3000_Racing,
            (Gift.Keys, GameMode.ChallengeMode) => challengeWon ? Placement.Keys_3_Challenge_Com : Placement.Keys_3_Challenge_Fail,
            _ => null,
        };
    }

    /// <summary>
    /// Gift.Keys has no arm of its own and takes the default, as would a gift added without one.
    /// </summary>
    private static ButtonName ButtonOf(Gift gift) => gift switch
    {
        Gift.DoubleCoins => ButtonName.Coins_2X,
        Gift.DoubleKeys => ButtonName.Keys_2X,
        Gift.DoubleScore => ButtonName.Reward_2X,
        Gift.RemoveAd => ButtonName.RemoveAd,
        Gift.Coins => ButtonName.Reward_3kCoin,
        _ => ButtonName.Reward_2XKey,
    };

    public void RevardAd_DoubleCoins() => Offer(Gift.DoubleCoins, doubleCoinsObj, stats =>
    {
        // Pay before doubling: the wallet gets one more share of the total. With 400 earned, 400
        // is paid and the total becomes 800; doubling first would pay 800.
        ResultsWallet.PayCoins(stats.totalEarnedCoins, countsForGoals: false);
        stats.totalEarnedCoins *= 2;
    });

    public void RevardAd_DoubleKeys() => Offer(Gift.DoubleKeys, doubleKeysObj, stats =>
    {
        ResultsWallet.PayKeys(stats.totalEarnedKeys);
        stats.totalEarnedKeys *= 2;
    });

    /// <summary>Doubles the run's score; the experience gets the added half once (the results already counted the rest).</summary>
    public void RevardAd_DoubleScore() => Offer(Gift.DoubleScore, doubleScoreObj, stats =>
    {
        var bike = HR_PlayerHandler.instance;
        if (bike is null)
        {
            Log.Error("GameOverPopUps: no player bike; the score is not doubled");
            return;
        }
        // The old score is kept so that the experience gets only the increase: 1000 becomes 2000
        // and 1000 is added.
        float before = bike.Score;
        bike.Score = 2f * before;
        stats.totalEarnedScore *= 2;
        // Before the results' grant, that grant reads the doubled score itself.
        var xp = PlayerExperienceManager.instance;
        if (xp is not null && xp.experienceGrants > 0) xp.IncreaseExperience(bike.Score - before);
    });

    /// <summary>
    /// Needs no statistics because it only sets a flag, so the argument it ignores may be null. The
    /// length of the period was stored by ShowOffer when the offer appeared.
    /// </summary>
    public void RewardRemoveAd() => Offer(Gift.RemoveAd, rewardRemoveAdObj, _ => GameState.IsRewardRemoveAdCounting = true, needsStats: false);

    public void RevardAd_Coins(int coinsAmount) => Offer(Gift.Coins, coins3000Obj, stats =>
    {
        // The added coins join the total that doubling reads: 3000 on top of 400 makes a later
        // doubling pay 3400.
        stats.totalEarnedCoins += coinsAmount;
        ResultsWallet.PayCoins(coinsAmount, countsForGoals: false);
    });

    public void RevardAd_Keys(int keyAmount) => Offer(Gift.Keys, key3Obj, stats =>
    {
        stats.totalEarnedKeys += keyAmount;
        ResultsWallet.PayKeys(keyAmount);
    }, fallback: false);

    /// <summary>Click event, placement tag, then the rewarded ad; <paramref name="reward"/> runs when the ad grants its reward.</summary>
    private void Offer(Gift gift, GameObject? popup, Action<GameOverStats> reward, bool fallback = true, bool needsStats = true)
    {
        bool daily = DailyChallenges.DailyChallengeActive;
        // A null placement skips the click event only; the ad is still requested.
        if (ClickPlacement(gift, gameMode, daily, ChallengeModeController.IsChallengeWon) is { } placement)
            CustomAd.ClickAndSetRewardAdEvent(placement.ToString());
        var revenue = AdRevenueAnalytics.Instance;
        if (daily && gift == Gift.DoubleCoins)
            revenue?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.DailyObjective, ButtonName.Coins_2X);
        // Doubled score in island mode sets no revenue data here, and ClickPlacement has no entry
        // for it either.
        if (!(gift == Gift.DoubleScore && gameMode == GameMode.IslandMode))
            revenue?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Complete, ButtonOf(gift));
        CustomAd.ShowRewardAd(() => Grant(gift, popup, reward, needsStats), fallback ? CustomAd.LoadRewardedAd : null);
    }

    private void Grant(Gift gift, GameObject? popup, Action<GameOverStats> reward, bool needsStats)
    {
        // The ad ends well after the click, so the component may be gone by now, or the gift
        // already paid by an earlier callback.
        if (!this.IsAlive() || claimed[(int)gift]) return;
        var stats = gameOverStats.IsAlive() ? gameOverStats : null;
        // Returning before the claim is marked leaves the gift open to another try.
        if (needsStats && stats is null)
        {
            Log.Error("GameOverPopUps: the " + gift + " gift has no statistics block to pay from; nothing paid");
            return;
        }
        // Marked before the reward runs, so a reward that throws cannot be paid a second time.
        claimed[(int)gift] = true;
        reward(stats!);
        if (popup is not null) AfterAdWatched(popup);
        if (rewardAdClaimClip is not null) HR_CreateAudioSource.NewAudioSourceForListnerOff(rewardAdClaimClip);
    }

    /// <summary>Turns the popup's first button into a disabled "CLAIMED" one.</summary>
    public static void AfterAdWatched(GameObject popup)
    {
        // Only the first button found is changed, so the claim button must come before a close
        // button in the popup's hierarchy.
        var button = popup.GetComponentInChildren<Button>(true);
        if (button is null)
        {
            Log.Error("Button Not Found On PopUP");
            return;
        }
        button.OnClick.RemoveAllListeners();
        button.Transition = SelectionTransition.None;
        button.GetComponent<TweenAnimation>()?.Kill();
        var label = button.GetComponentInChildren<Label>(true);
        if (label is not null) label.Text = "CLAIMED";
        // The group sits on the button's own object, so the dimming and blocking leave the rest of
        // the popup usable.
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.6f;
        group.Interactable = false;
    }
}
