/*
 * Pays the extras offered on the results screen through ResultsWallet, mostly from callbacks
 * handed to CustomAd.ShowRewardAd, and advances the level counters in GameState. The Grant methods
 * multiply figures that the results coroutines put in runKeys and _totalCoinsEarned, so they must
 * run after those. The flags keysDoubled and rewardsDoubled limit each doubling to one payment,
 * and a doubling also updates GameOverStats, which redraws its totals every frame. NextLevel and
 * HandleSkipLevelButton both advance through PlayNextLevel, and NextLevel also sees that the scene
 * is reloaded once.
 */
using System.Collections;
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using ButtonName = Lanesplit.Analytics.AdRevenueAnalytics.ButtonName;

namespace Lanesplit.Modes.Results;

/// <summary>The results screen's buttons: rewarded-ad bonuses, skip level and the next level.</summary>
public sealed partial class HR_GameOverPanel
{
    private static void TagPlacement(ButtonName button)
        => AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Complete, button);

    /// <summary>The daily challenge's drawn coins, paid by a rewarded ad.</summary>
    public void ShowRewardedOnDailyChallenge2x()
    {
        CustomAd.ClickAndSetRewardAdEvent("Reward_2X_DailyObjective");
        TagPlacement(ButtonName.Reward_2X);
        CustomAd.ShowRewardAd(() =>
        {
            // randval is read when the callback runs, not when the button is pressed, so it must
            // still hold the figure drawn by DailyChallengeRewardSequence.
            GiveReward(randval);
            CloseDailyRewardPanel();
        }, CustomAd.LoadRewardedAd);
    }

    public static void GiveReward(int val) => ResultsWallet.PayCoins(val, countsForGoals: false);

    public void CloseDailyRewardPanel()
    {
        // These are the items DailyChallengeRewardSequence hid before showing the panel; one
        // destroyed since then is skipped.
        foreach (var item in itemsToToggleForDailyChallenge) if (item.IsAlive()) item.SetActive(true);
        dailyChallengeRewardPanel?.SetActive(false);
    }

    public static void RewardAdCalCoinsFun()
    {
        if (!CustomAd.IsRewardAdLoaded()) CustomAd.LoadRewardedAd();
        TagPlacement(ButtonName.Reward_5kCoin);
        CustomAd.ShowRewardAd(Get5KReward, null);
    }

    public static void RewardAdCalKeysFun()
    {
        if (!CustomAd.IsRewardAdLoaded()) CustomAd.LoadRewardedAd();
        TagPlacement(ButtonName.Reward_3kCoin);
        CustomAd.ShowRewardAd(Get3KeysReward, null);
    }

    public static void Get5KReward() => ResultsWallet.PayCoins(5000, countsForGoals: false);

    public static void Get3KeysReward() => ResultsWallet.PayKeys(3);

    public void Handle2XKeysButton()
    {
        CustomAd.ClickAndSetRewardAdEvent(nameof(AdsAnalytics.Rewarded_Parameter_Value.NULL));
        TagPlacement(ButtonName.Keys_2X);
        CustomAd.ShowRewardAd(Grant2XKeys, CustomAd.LoadRewardedAd);
    }

    public void Handle2XRewardsButton()
    {
        CustomAd.ClickAndSetRewardAdEvent(nameof(AdsAnalytics.Rewarded_Parameter_Value.NULL));
        TagPlacement(ButtonName.Keys_2X);
        CustomAd.ShowRewardAd(Grant2XRewards, CustomAd.LoadRewardedAd);
    }

    /// <summary>Double keys: the run's keys are paid once more (the wallet's other keys stay as they are), once per run.</summary>
    public void Grant2XKeys()
    {
        var mode = GameState.GameMode;
        // Modes without run keys return before the flag is set, so such a call does not use up the
        // doubling.
        if (keysDoubled || mode is not (GameMode.RacingMode or GameMode.ChallengeMode)) return;
        keysDoubled = true;
        keys2XButton?.SetActive(false);
        ResultsWallet.PayKeys(runKeys);
        if (mode == GameMode.RacingMode)
        {
            Set(totalKeysForRacing, 2 * runKeys, "0");
            // Passing the unchanged coins only redraws the screen: the experience, announcement
            // and daily reward behind it are guarded by their own flags.
            DisplayRacingResults((int)_totalCoinsEarned);
        }
        else
        {
            _totalkeysChallenging = 2 * runKeys;
            Set(totalKeysForChallenging, _totalkeysChallenging, "0");
        }
        if (FindFirstOfType<GameOverStats>() is { } stats) stats.totalEarnedKeys = 2 * runKeys;
    }

    /// <summary>Double rewards: the run's coins are paid once more, once per run.</summary>
    public void Grant2XRewards()
    {
        if (rewardsDoubled) return;
        rewardsDoubled = true;
        rewards2XButton?.SetActive(false);
        // Floored like the first payment in DisplayResults, so both pay the same whole coins:
        // 1234.7 pays 1234 again.
        int coins = (int)MathF.Floor(_totalCoinsEarned);
        ResultsWallet.PayCoins(coins, countsForGoals: true);
        Set(totalMoney, 2f * _totalCoinsEarned, "F0");
        // Added rather than assigned, because the statistics may already include the traffic or
        // time-of-day bonus: 1200 with 1000 run coins becomes 2200.
        if (FindFirstOfType<GameOverStats>() is { } stats) stats.totalEarnedCoins += coins;
        switch (GameState.GameMode)
        {
            case GameMode.RacingMode:
                // The display methods store their argument back into _totalCoinsEarned, so the
                // doubled figure is what stays.
                _totalCoinsEarned *= 2f;
                DisplayRacingResults((int)_totalCoinsEarned);
                break;
            case GameMode.IslandMode:
                _totalCoinsEarned *= 2f;
                DisplayIslandResults((int)_totalCoinsEarned);
                break;
        }
    }

    /// <summary>Skips to the next level for 3 keys.</summary>
    public void HandleSkipLevelButton()
    {
        if (GameState.Keys < 3) return;
        GameState.Keys -= 3;
        PlayNextLevel();
        Prefs.DeleteKey(ConsecutiveFailKey);
    }

    /// <summary>The count of challenge runs failed in a row (the game-over offers' key); the skip clears it.</summary>
    public const string ConsecutiveFailKey = "consecutiveChallengeLvlFailCount";

    /// <summary>Advances the level of a challenge or island run (the last island level is replayed).</summary>
    public void PlayNextLevel()
    {
        switch (GameState.GameMode)
        {
            case GameMode.IslandMode:
                // The island record takes the level just played, before the advance, while the
                // challenge record below takes the level advanced to. From level 5 with lower
                // records, island stores 5 and challenge stores 6.
                if (GameState.CurrentIslandLevel > GameState.LastPlayedIslandLevel) GameState.LastPlayedIslandLevel = GameState.CurrentIslandLevel;
                // On the last level, or with no level list (length 0), the counter stays put and
                // the reload is scheduled here.
                if (GameState.CurrentIslandLevel >= (IslandModeLevels.Instance?.levels.Length ?? 0))
                {
                    RunClock.RunTime();
                    StartRoutine(ReloadWithDelay());
                }
                else GameState.CurrentIslandLevel += 1;
                break;
            case GameMode.ChallengeMode:
                GameState.CurrentChallengeLevel += 1;
                if (GameState.CurrentChallengeLevel > GameState.LastPlayedLevel) GameState.LastPlayedLevel = GameState.CurrentChallengeLevel;
                break;
        }
    }

    private static IEnumerator ReloadWithDelay()
    {
        yield return Wait.Realtime(0.15f);
        HR_GamePlayHandler.Instance?.ReloadScene();
    }

    /// <summary>The next-level button of challenge and island results: the next level, then the scene again.</summary>
    public void NextLevel()
    {
        // Taken before the advance, since an unchanged island level is the only sign that
        // PlayNextLevel has scheduled its own reload; returning then avoids a second one.
        var before = (GameState.CurrentChallengeLevel, GameState.CurrentIslandLevel);
        PlayNextLevel();
        if (GameState.GameMode == GameMode.IslandMode && before.CurrentIslandLevel == GameState.CurrentIslandLevel) return; // reloading already
        RunClock.RunTime();
        HR_GamePlayHandler.Instance?.ReloadScene();
        Log.Info("Next level " + (GameState.GameMode == GameMode.IslandMode ? GameState.CurrentIslandLevel : GameState.CurrentChallengeLevel).ToString(CultureInfo.InvariantCulture));
    }
}
