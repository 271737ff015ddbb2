using System.Collections;
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes.Results;

/// <summary>
/// Experience: each finished run adds its score to the progress of the current level; a full level
/// raises the level ("XPLevel"), pays 1000 coins at once and, after the bar has shown every level
/// filled, opens the reward panel that pays 1200 coins per level gained and a key per three levels
/// reached (one rewarded ad doubles them once per panel). In the menu it only shows the bar.
/// </summary>
public sealed class PlayerExperienceManager : Component
{
    public const string CurrentXpKey = "CurrentXp";
    public const int CoinsPerLevelUp = 1000;
    public const int PanelCoinsPerLevel = 1200;
    /// <summary>Seconds the bar takes to fill one level on the results.</summary>
    public const float FillSeconds = 1.5f;
    public const float PanelDelaySeconds = 2f;

    private static PlayerExperienceManager? live;

    /// <summary>The manager that started last.</summary>
    public static PlayerExperienceManager? instance => live.IsAlive() ? live : null;

    /// <summary>The coin amount of the last reward panel.</summary>
    public static int currentXPReward;

    public List<GameObject> uiItemsToToggle = new();
    public Label? levelText, experienceText;
    public Image? experianceProgressBar;
    public GameObject? coinCollectionPanel;
    public Label? rewardText, rewardTextKeys;
    public int level = 1;
    /// <summary>Levels gained since this component was created.</summary>
    public int count;
    public float currentXp, targetXp;
    public HR_PlayerHandler? _playerHandler;
    public int _previousLvl;
    /// <summary>The level-up display runs or its reward panel is open.</summary>
    public bool increasingExperience;
    public int rewardKeys, rewardCoins;
    /// <summary>The doubling of the open panel was used.</summary>
    public bool is2xRewardClaimed;
    /// <summary>Counts the reward panels opened; each may be paid again (<see cref="RewardLvlXP"/>) once.</summary>
    public int panelsOpened;
    /// <summary>Experience grants made in this scene (the results' own, then any gift's).</summary>
    public int experienceGrants;

    private Routine? display;

    static PlayerExperienceManager()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            live = null;
            currentXPReward = 0;
        });
    }

    /// <summary>Progress needed to fill level <paramref name="level"/>.</summary>
    public static float TargetOf(int level) => level * 830 + 1670;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    protected override void Start()
    {
        live = this;
        level = Math.Max(1, GameState.PlayerXP);
        currentXp = Prefs.GetFloat(CurrentXpKey, 0f);
        targetXp = TargetOf(level);
        if (Scenes.ActiveName == "MainMenu") ExperienceUIMainMenu();
    }

    public void ExperienceUIMainMenu()
    {
        ShowProgress(currentXp, targetXp, level);
        if (experianceProgressBar is not null)
            experianceProgressBar.TweenFillAmount(currentXp / targetXp, 2f).SetUpdate(true);
    }

    /// <summary>Adds the finished run's score to the experience; levels gained pay at once and open the reward panel.</summary>
    public void IncreaseExperience()
    {
        if (HR_GamePlayHandler.Instance?.player?.GetComponent<HR_PlayerHandler>() is { } bike) _playerHandler = bike;
        if (_playerHandler is null)
        {
            Log.Error("PlayerExperienceManager.IncreaseExperience: no player bike in the scene; nothing added");
            return;
        }
        IncreaseExperience(_playerHandler.Score);
    }

    /// <summary>Adds <paramref name="amount"/> to the experience (a score added to the run after its grant).</summary>
    public void IncreaseExperience(float amount)
    {
        experienceGrants++;
        _previousLvl = Math.Max(1, GameState.PlayerXP);
        currentXp += amount;
        int gained = 0;
        while (currentXp >= targetXp)
        {
            currentXp -= targetXp;
            level++;
            count++;
            gained++;
            targetXp = TargetOf(level);
            ResultsWallet.PayCoins(CoinsPerLevelUp, countsForGoals: false);
        }
        GameState.PlayerXP = level;
        Prefs.SetFloat(CurrentXpKey, currentXp);
        SetItems(false);
        StopRoutine(display);
        display = StartRoutine(LevelUpDisplay(_previousLvl, gained));
    }

    private IEnumerator LevelUpDisplay(int from, int gained)
    {
        increasingExperience = true;
        for (int i = from; i < level; i++)
        {
            if (experianceProgressBar is not null) experianceProgressBar.FillAmount = 0f;
            float t = TargetOf(i);
            ShowProgress(t, t, i);
            TweenSequence(1f);
            yield return Wait.Realtime(FillSeconds);
        }
        if (gained > 0)
        {
            StartRoutine(RewardPanel(gained));
            yield return Wait.Realtime(PanelDelaySeconds);
            // The panel appears the frame its wait ends: the bar's last step comes after it.
            yield return null;
        }
        if (experianceProgressBar is not null) experianceProgressBar.FillAmount = 0f;
        ShowProgress(currentXp, targetXp, level);
        TweenSequence(currentXp / targetXp);
        SetItems(true);
        if (coinCollectionPanel is null || !coinCollectionPanel.ActiveInHierarchy) increasingExperience = false;
    }

    /// <summary>Pays the levels of one grant (<paramref name="gained"/>) and opens the reward panel 2 s later.</summary>
    private IEnumerator RewardPanel(int gained)
    {
        int coins = gained * PanelCoinsPerLevel;
        currentXPReward = coins;
        rewardCoins = coins;
        SetNumber(rewardText, coins);
        ResultsWallet.PayCoins(coins, countsForGoals: false);
        rewardKeys = GameState.PlayerXP / 3;
        ResultsWallet.PayKeys(rewardKeys);
        SetNumber(rewardTextKeys, rewardKeys);
        yield return Wait.Realtime(PanelDelaySeconds);
        is2xRewardClaimed = false;
        panelsOpened++;
        if (coinCollectionPanel is null) yield break;
        coinCollectionPanel.Transform.LocalScale = Vector3.One;
        coinCollectionPanel.SetActive(true);
    }

    /// <summary>The reward panel's double button: one rewarded ad pays the panel's coins and keys once more.</summary>
    public void DoubleReward()
    {
        if (is2xRewardClaimed) return;
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Complete, AdRevenueAnalytics.ButtonName.XP_2X);
        CustomAd.ClickAndSetRewardAdEvent(nameof(AdsAnalytics.Rewarded_Parameter_Value.Xp_Comp_2X_Reward));
        CustomAd.ShowRewardAd(GrantDouble, CustomAd.LoadRewardedAd);
    }

    /// <summary>The doubling's reward (run by the ad when it grants it).</summary>
    public void GrantDouble()
    {
        if (is2xRewardClaimed) return;
        is2xRewardClaimed = true;
        ResultsWallet.PayCoins(rewardCoins, countsForGoals: false);
        ResultsWallet.PayKeys(rewardKeys);
        rewardCoins *= 2;
        rewardKeys *= 2;
        SetNumber(rewardText, rewardCoins);
        SetNumber(rewardTextKeys, rewardKeys);
        if (GameObject.ActiveInHierarchy) StartRoutine(CloseAfter(1f));
        else ClosePanel();
    }

    private IEnumerator CloseAfter(float seconds)
    {
        yield return Wait.Realtime(seconds);
        ClosePanel();
    }

    /// <summary>The reward panel's close button: it shrinks away in 0.3 s and the results go on.</summary>
    public void ClosePanel()
    {
        if (coinCollectionPanel is null) return;
        increasingExperience = false;
        var panel = coinCollectionPanel;
        panel.Transform.TweenScale(0f, 0.3f).SetEase(Ease.OutBack).SetUpdate(true)
            .OnComplete(() =>
            {
                if (!panel.IsAlive()) return;
                panel.SetActive(false);
                panel.Transform.LocalScale = Vector3.One;
            });
    }

    /// <summary>Tweens the bar's fill to <paramref name="finalValue"/> over 1.5 s of real time.</summary>
    public Tweener? TweenSequence(float finalValue)
        => experianceProgressBar?.TweenFillAmount(finalValue, FillSeconds).SetUpdate(true);

    private void ShowProgress(float progress, float target, int shownLevel)
    {
        if (experienceText is not null)
            experienceText.Text = ((long)progress).ToString(CultureInfo.InvariantCulture) + " / " + ((long)target).ToString(CultureInfo.InvariantCulture);
        if (levelText is not null) levelText.Text = shownLevel.ToString(CultureInfo.InvariantCulture);
    }

    private void SetItems(bool on)
    {
        foreach (var item in uiItemsToToggle)
            if (item.IsAlive()) item.SetActive(on);
    }

    private static void SetNumber(Label? label, int value)
    {
        if (label is not null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
