using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// The claim popup of the daily login reward: pays the available day's reward in steps (coins, keys,
/// then the mode and the bike when the day has them), each money step plainly or multiplied by a
/// rewarded ad, and closes the day through <see cref="onAllGainedAction"/>. Every paid step is
/// recorded at once, so a sequence left in the middle resumes at its first unpaid step and no step
/// pays twice; <see cref="GiveOnlyReward"/> pays the unpaid steps without the popup.
/// </summary>
public sealed class DailyRewardPanel : Component
{
    public enum Step { Coins = 0, Keys = 1, Mode = 2, Bike = 3, Done = 4 }

    /// <summary>Runs when a day's reward has been fully given (the bookkeeping's claim).</summary>
    public static Action? onAllGainedAction = DailyLoginRewards.Claim;

    static DailyRewardPanel() => Engine.Engine.RegisterStaticReset(static () => onAllGainedAction = DailyLoginRewards.Claim);

    public int dayIndex;
    public DailyReward_Data.Reward? dailyRewardData;
    public int siblingIndex;
    public GameObject? claimRewardPopUp, coinsObj, keysObj, genericObj;
    public Button? cliamBtn, rewardADBtn;
    public Label? icon;
    public Label? coinDiscriptionTxt, keyDiscriptionTxt;
    public Label? titleBikeRewardImg, titleEnvRewardImg;
    /// <summary>Raised after each paid step and at the end (the calendar refreshes).</summary>
    public event Action? Changed;

    /// <summary>The step shown now; Done while no sequence runs.</summary>
    public Step current = Step.Done;

    private bool Load()
    {
        var rewards = DailyReward_Data.Instance?.rewards;
        if (rewards is null || rewards.Length == 0)
        {
            Log.Error("Daily reward: the reward table is missing or empty");
            dailyRewardData = null;
            return false;
        }
        dayIndex = DailyLoginRewards.RewardIndex;
        dailyRewardData = rewards[dayIndex];
        return true;
    }

    protected override void OnEnable()
    {
        if (!Load()) return;
        var e = dailyRewardData!;
        if (titleBikeRewardImg is not null)
        {
            titleBikeRewardImg.GameObject.SetActive(e.HasBike);
            if (e.HasBike) titleBikeRewardImg.Text = e.bikeIcon ?? e.rewardBike.ToString();
        }
        if (titleEnvRewardImg is not null)
        {
            titleEnvRewardImg.GameObject.SetActive(e.HasMode);
            if (e.HasMode) titleEnvRewardImg.Text = e.modeIcon ?? e.rewardModes.ToString();
        }
    }

    /// <summary>Starts (or resumes) the claim sequence of the available day and brings the popup to the front.</summary>
    public void ShowRewardedPanel()
    {
        if (current != Step.Done) return;
        if (!DailyLoginRewards.IsReady)
        {
            Log.Info("Daily reward: the next day is not ready yet (" + DailyLoginRewards.TimeLeftText() + " left)");
            return;
        }
        if (!Load()) return;
        siblingIndex = Transform.GetSiblingIndex();
        Transform.SetAsLastSibling();
        if (claimRewardPopUp is not null) claimRewardPopUp.SetActive(true);
        string offer = "<color=#FFD700>Watch Ad</color> To " + dailyRewardData!.Multiplier.ToString(CultureInfo.InvariantCulture) + "x <color=#FFD700> Daily Reward</color>";
        if (coinDiscriptionTxt is not null) coinDiscriptionTxt.Text = offer;
        if (keyDiscriptionTxt is not null) keyDiscriptionTxt.Text = offer;
        GoTo(NextStep(DailyLoginRewards.StepsPaid));
    }

    /// <summary>The first step from <paramref name="from"/> on that the day has.</summary>
    private Step NextStep(int from)
    {
        var e = dailyRewardData!;
        for (int s = Math.Max(0, from); s < (int)Step.Done; s++)
        {
            var step = (Step)s;
            if (step == Step.Mode && !e.HasMode) continue;
            if (step == Step.Bike && !e.HasBike) continue;
            return step;
        }
        return Step.Done;
    }

    private void GoTo(Step step)
    {
        current = step;
        cliamBtn?.OnClick.RemoveAllListeners();
        rewardADBtn?.OnClick.RemoveAllListeners();
        coinsObj?.SetActive(step == Step.Coins);
        keysObj?.SetActive(step == Step.Keys);
        genericObj?.SetActive(step is Step.Mode or Step.Bike);
        rewardADBtn?.GameObject.SetActive(step is Step.Coins or Step.Keys);
        var e = dailyRewardData!;
        if (icon is not null && step is Step.Mode or Step.Bike)
            icon.Text = step == Step.Mode ? "MODE: " + (e.modeIcon ?? e.rewardModes.ToString()) : "BIKE: " + (e.bikeIcon ?? e.rewardBike.ToString());
        if (step == Step.Done)
        {
            Finish();
            return;
        }
        cliamBtn?.OnClick.AddListener(() => Pay(step, 1));
        if (step is Step.Coins or Step.Keys) rewardADBtn?.OnClick.AddListener(() => WatchAd(step));
    }

    /// <summary>Pays one step of the sequence; nothing when that step is no longer the one shown
    /// (a late ad reward after a plain claim, a second click).</summary>
    public void Pay(Step step, int factor)
    {
        if (step != current || dailyRewardData is not { } e) return;
        PayStep(e, step, factor);
        DailyLoginRewards.SetStepsPaid((int)step + 1);
        PanelPunch();
        Changed?.Invoke();
        GoTo(NextStep((int)step + 1));
    }

    private static void PayStep(DailyReward_Data.Reward e, Step step, int factor)
    {
        switch (step)
        {
            case Step.Coins: GameState.GoldCoins += e.coins * factor; break;
            case Step.Keys: GameState.Keys += e.keys * factor; break;
            case Step.Mode: UnlockModes(e); break;
            case Step.Bike: UnlockBikes(e); break;
        }
    }

    private void WatchAd(Step step)
    {
        if (step != current) return;
        int day = dayIndex + 1;
        CustomAd.ClickAndSetRewardAdEvent(string.Format(CultureInfo.InvariantCulture, "Day_{0}_DailyReward", day));
        if (step == Step.Coins)
        {
            Log.Error("_DailyReward" + dayIndex.ToString(CultureInfo.InvariantCulture));
            if (dayIndex <= 27)
                AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.DailyReward,
                    AdRevenueAnalytics.ButtonName.Day_1_2X_Reward + dayIndex);
            else Log.Warn("Invalid card index for day_2X_Reward analytics.");
        }
        ScreenAds.Current.ShowRewarded(() => Pay(step, dailyRewardData?.Multiplier ?? 2), ScreenAds.Current.LoadRewarded);
    }

    private void Finish()
    {
        claimRewardPopUp?.SetActive(false);
        current = Step.Done;
        onAllGainedAction?.Invoke();
        if (siblingIndex >= 0 && Transform.Parent is not null) Transform.SetSiblingIndex(siblingIndex);
        Changed?.Invoke();
    }

    /// <summary>Grants the available day's unpaid steps at once, without the popup (the returning-session chain).</summary>
    public void GiveOnlyReward()
    {
        if (current != Step.Done || !DailyLoginRewards.IsReady || !Load()) return;
        var e = dailyRewardData!;
        for (var step = NextStep(DailyLoginRewards.StepsPaid); step != Step.Done; step = NextStep((int)step + 1))
        {
            PayStep(e, step, 1);
            DailyLoginRewards.SetStepsPaid((int)step + 1);
            if (step == Step.Bike) PanelPunch();
        }
        onAllGainedAction?.Invoke();
        Changed?.Invoke();
    }

    public void CoinsClaim()
    {
        if (dailyRewardData is not null) Pay(Step.Coins, 1);
    }

    public void CoinsDoubleReward()
    {
        if (current != Step.Coins) return;
        Log.Error("Analytics Not Set For This");
        CustomAd.ClickAndSetRewardAdEvent(nameof(AdsAnalytics.Rewarded_Parameter_Value.NULL));
        ScreenAds.Current.ShowRewarded(() => Pay(Step.Coins, dailyRewardData?.Multiplier ?? 2), ScreenAds.Current.LoadRewarded);
    }

    public static void UnlockModes(DailyReward_Data.Reward e)
    {
        switch (e.rewardModes)
        {
            case DailyReward_Data.Modes.TimeTrial: GameState.IsTimeTrialModeUnlocked = true; break;
            case DailyReward_Data.Modes.TwoWay_Endless: GameState.IsEndlessModeTwoWayUnlocked = true; break;
            case DailyReward_Data.Modes.TwoWay_TimeTrial: GameState.IsTimeTrialModeTwoWayUnlocked = true; break;
            case DailyReward_Data.Modes.Race: GameState.IsRacingModeUnlocked = true; break;
            default: Log.Error("Mode Not Unlocked"); return;
        }
        GameState.ModeUnlockAllCheck();
    }

    public static void UnlockBikes(DailyReward_Data.Reward e)
    {
        if (e.rewardBike == DailyReward_Data.BikeEnum.None) return;
        int index = DailyReward_Data.BikeIndex(e.rewardBike);
        if (index < 0)
        {
            Log.Error("bike Not Unlocked");
            return;
        }
        // The menu unlocks it with the unlock shot and shows it as the current bike.
        if (Menu.HR_MainMenuHandler.Instance is { } menu) menu.UnlockBike(index, null);
        else GameState.UnlockBike(index);
    }

    public void PanelPunch()
    {
        if (claimRewardPopUp is not null && claimRewardPopUp.Transform.ChildCount > 0 && claimRewardPopUp.Transform.GetChild(0).GameObject.GetComponent<RectTransform>() is { } first)
        {
            Tween.Kill(first.Transform);
            first.Transform.LocalScale = Vector3.One;
            first.TweenPunchScale(new Vector3(0.15f, 0.15f, 0f), 0.7f, 10, 1f);
        }
        // The menu camera draws only behind the home and garage screens; its object (with the listener) stays.
        if (GameProperties.Instance?.audioClips.reward is { } clip && GameObject.FindWithTag(Camera.MainCameraTag) is { } cam)
            HR_CreateAudioSource.NewAudioSource(cam, "Daily Reward", 0f, 0f, 1f, clip, false, true, true);
    }
}
