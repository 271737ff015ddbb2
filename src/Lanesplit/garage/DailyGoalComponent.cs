using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// One goal row: title, progress text and bar, reward and the collect button; a complete goal is
/// claimed once a day, and its popup's double-reward button pays the reward a second time through a
/// rewarded ad, once per claim.
/// </summary>
public sealed class DailyGoalComponent : Component
{
    public enum States { Complete = 0, UnComplete = 1, OnClaim = 2, Null = 3 }

    public DailyGoal? dailyGoal;
    public DailyGoals? _dailyGoals;
    public Label[] goalTitle = [], goalValue = [], rewardCoinTxt = [];
    public Image[] goalTitleImage = [], goalRewardImage = [];
    public Image? fillImage;
    public Button? collectButton;
    public GameObject? complatedObj, onClaimObj, UnCompleteObj;
    public States state = States.Null;

    /// <summary>Set by a claim, spent by the double reward: the second payment happens at most once.</summary>
    private bool doubleOpen;

    protected override void Start()
    {
        _dailyGoals = DailyGoals.Instance;
        Invoke(nameof(Populate), 0.5f);
    }

    public void Populate()
    {
        _dailyGoals ??= DailyGoals.Instance;
        var goal = dailyGoal;
        if (_dailyGoals is null || goal is null) return;
        string title = goal.GetGoalName();
        if (title.Length > 0)
            foreach (var l in goalTitle) l.Text = title;
        string value = goal.GetGoalValueString();
        foreach (var l in goalValue) l.Text = value;
        if (fillImage is not null) fillImage.FillAmount = goal.value > 0 ? Math.Clamp(goal.GetGoalCurrentValue() / (float)goal.value, 0f, 1f) : 1f;
        if (collectButton is not null)
        {
            collectButton.OnClick.RemoveAllListeners();
            GameObjStates(States.UnComplete);
            if (Prefs.GetInt(DailyGoals.ClaimKey(goal.goal), 0) != 0)
            {
                if (GetComponent<CanvasGroup>() is { } group) group.Interactable = false;
                collectButton.GameObject.SetActive(false);
                GameObjStates(States.Complete);
            }
            else if (goal.GetGoalCompletedState())
            {
                GameObjStates(States.OnClaim);
                collectButton.GameObject.SetActive(true);
                collectButton.OnClick.AddListener(ClaimReward);
                if (DailyGoalsController.Instance is { availablePromptUI: { } marker })
                {
                    marker.SetActive(true);
                    if (Menu.HR_MainMenuHandler.Instance?.dailyGoalIndicator is { } indicator) indicator.SetActive(true);
                }
            }
            else collectButton.GameObject.SetActive(false);
        }
    }

    public void GameObjStates(States s)
    {
        state = s;
        if (complatedObj is not null) complatedObj.SetActive(s == States.Complete);
        if (onClaimObj is not null) onClaimObj.SetActive(s == States.OnClaim);
        if (UnCompleteObj is not null) UnCompleteObj.SetActive(s == States.UnComplete);
        string reward = (dailyGoal?.goldReward ?? 0).ToString(CultureInfo.InvariantCulture);
        foreach (var l in rewardCoinTxt) l.Text = reward;
    }

    /// <summary>Claims a complete goal once a day. Without a live controller (no popup to show) the
    /// reward is paid straight into the saved coins, so a marked row has always paid.</summary>
    public void ClaimReward()
    {
        _dailyGoals ??= DailyGoals.Instance;
        var goal = dailyGoal;
        if (_dailyGoals is null || goal is null) return;
        string key = DailyGoals.ClaimKey(goal.goal);
        if (Prefs.GetInt(key, 0) != 0 || !goal.GetGoalCompletedState()) return;
        Prefs.SetInt(key, 1);
        GameState.GoldCoins += goal.goldReward;
        var c = DailyGoalsController.Instance;
        if (c is null)
        {
            Log.Info("Daily goals: claimed " + goal.goal + " without the widget; the reward went straight to the coins");
            Populate();
            return;
        }
        if (c.rewardText is not null) c.rewardText.Text = goal.goldReward.ToString(CultureInfo.InvariantCulture);
        doubleOpen = true;
        if (c.reward2XButton is not null)
        {
            c.reward2XButton.OnClick.RemoveAllListeners();
            c.reward2XButton.OnClick.AddListener(Handle2XReward);
            c.reward2XButton.Interactable = true;
        }
        if (c.rewardPopup is not null) c.rewardPopup.SetActive(true);
        if (c.availablePromptUI is not null) c.availablePromptUI.SetActive(false);
        if (Menu.HR_MainMenuHandler.Instance?.dailyGoalIndicator is { } indicator) indicator.SetActive(false);
        DailyGoals.SendClaimAnalytics("DailyGoalRewardClaimed", 0);
        c.ShowBalances();
        Populate();
        GameObjStates(States.Complete);
    }

    /// <summary>Pays the claimed reward a second time when the rewarded ad pays; once per claim.</summary>
    public void Handle2XReward()
    {
        if (!doubleOpen || dailyGoal is null) return;
        CustomAd.ClickAndSetRewardAdEvent("DailyGoal_2X");
        ScreenAds.Current.ShowRewarded(() =>
        {
            if (!doubleOpen || dailyGoal is null) return;
            doubleOpen = false;
            DailyGoals.SendClaimAnalytics("DailyGoalDoubleRewardClaimed", 0);
            GameState.GoldCoins += dailyGoal.goldReward;
            var c = DailyGoalsController.Instance;
            if (c?.reward2XButton is { } b) b.Interactable = false;
            c?.ShowBalances();
        }, ScreenAds.Current.LoadRewarded);
    }
}
