using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The revive offer of a run scene: 5 seconds to revive for 3 keys or a rewarded ad. A revive puts
/// the bike back on the road (the world tour: at the last waypoint; the time trial: 20 more seconds)
/// and hides the riding controls for 2.5 s; letting the countdown run out ends the run by the
/// mode's rule.
/// </summary>
public sealed class RevivePanelController : Component
{
    private static RevivePanelController? registered;

    /// <summary>The offer of the loaded run scene.</summary>
    public static RevivePanelController? instance => registered.IsAlive() ? registered : null;

    static RevivePanelController()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = null);
    }

    /// <summary>Keys a revive costs.</summary>
    public const int KeysPrice = 3;
    public const int CountdownSeconds = 5;
    /// <summary>Seconds the riding controls stay hidden after a revive.</summary>
    public const float ControlsHiddenSeconds = 2.5f;

    public GameObject? PlayerControls;
    public GameObject? revivePanel;
    public Label? countdownText;
    public Slider? slider;
    public Button? KeyBtn;
    public Button? AdsBtn;
    /// <summary>The player chose to revive: the countdown stops.</summary>
    public bool reviveCheck;
    public GameObject? ExtraLife;

    /// <summary>The offer is open and counting.</summary>
    public bool IsCounting { get; private set; }
    /// <summary>The number the countdown label shows.</summary>
    public int CountdownShown { get; private set; }

    protected override void Start()
    {
        registered = this;
        if (KeyBtn is not null && GameState.Keys <= 2) KeyBtn.Interactable = false;
        if (AdsBtn is not null && !CustomAd.IsRewardAdLoaded()) AdsBtn.Interactable = false;
        var mode = GameState.GameMode;
        if ((mode == HR_GamePlayHandler.GameMode.EndlessMode || mode == HR_GamePlayHandler.GameMode.WorldTourMode)
            && Prefs.GetInt(BoosterKeys.BonusLife, 0) == 1 && ExtraLife is not null)
            ExtraLife.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    /// <summary>Opens the offer and starts its countdown.</summary>
    public void StartRevival() => StartRoutine(ShowRevivePanel());

    private IEnumerator ShowRevivePanel()
    {
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.ChallengeMode && ChallengeModeController._Instance is { } c) c.isGameRunning = false;
        reviveCheck = false;
        revivePanel?.SetActive(true);
        if (slider is not null)
        {
            slider.Value = CountdownSeconds;
            slider.TweenValue(0f, CountdownSeconds).SetEase(Ease.Linear);
        }
        int countdown = CountdownSeconds;
        Show(countdown);
        IsCounting = true;
        var second = Wait.Seconds(1f);
        while (true)
        {
            if (reviveCheck) break;
            yield return second;
            if (reviveCheck) break;
            countdown--;
            if (countdown > 0)
            {
                Show(countdown);
                continue;
            }
            IsCounting = false;
            Expire();
            yield break;
        }
        IsCounting = false;
    }

    private void Show(int n)
    {
        CountdownShown = n;
        if (countdownText is not null) countdownText.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    private void Expire()
    {
        switch (GameState.GameMode)
        {
            case HR_GamePlayHandler.GameMode.EndlessMode: EndlessRevivPanelFun(); break;
            case HR_GamePlayHandler.GameMode.ChallengeMode: ChallengingReveileFun(); break;
            case HR_GamePlayHandler.GameMode.TimeTrialMode: TimeTrialReveileFun(); break;
            case HR_GamePlayHandler.GameMode.WorldTourMode: WorldTourFun(); break;
        }
    }

    // ---- expiry or decline ----

    public void EndlessRevivPanelFun()
    {
        revivePanel?.SetActive(false);
        HR_PlayerHandler.RaiseBikeCrashed();
        HR_PlayerHandler.instance?.DisableBike();
    }

    public void WorldTourFun() => EndlessRevivPanelFun();

    public void ChallengingReveileFun()
    {
        revivePanel?.SetActive(false);
        ChallengeModeController._Instance?.LevelFail();
    }

    public void TimeTrialReveileFun()
    {
        revivePanel?.SetActive(false);
        TimeTrialModeController.insance?.TimeOver(false);
    }

    // ---- keys ----

    public void ReviveWithKeysFuc()
    {
        if (!PayKeys()) return;
        ReviveSpwanFun(false);
    }

    public void ReviveWithKeyWordTourFuc()
    {
        if (!PayKeys()) return;
        ReviveWorldTour();
    }

    public void ReviveWithKeysTimeTrial()
    {
        if (!PayKeys()) return;
        ExtraTimeAddinTimeTrial();
    }

    private bool PayKeys()
    {
        if (GameState.Keys < KeysPrice) return false;
        reviveCheck = true;
        GameState.Keys -= KeysPrice;
        revivePanel?.SetActive(false);
        return true;
    }

    // ---- rewarded ads ----

    public void RevivedWithAdsFuc()
    {
        if (!CustomAd.IsRewardAdLoaded()) return;
        AskRewarded("Revive_Endless", () => { ReviveSpwanFun(false); ResetPolice(); }, CustomAd.LoadRewardedAd);
        CustomAd.LoadRewardedAd();
    }

    public void ReviveWithAdsWordTour()
    {
        if (!CustomAd.IsRewardAdLoaded()) { CustomAd.LoadRewardedAd(); return; }
        AskRewarded("Revive_WorldTour", () => { ReviveWorldTour(); ResetPolice(); }, null);
    }

    public void ReviveWithAdsChallenging()
    {
        if (!CustomAd.IsRewardAdLoaded()) { CustomAd.LoadRewardedAd(); return; }
        AskRewarded("Revive_Challenge", ReviveChallenging, null);
    }

    public void ReviveWithAdsTimeTrial()
    {
        if (!CustomAd.IsRewardAdLoaded()) return;
        AskRewarded("Revive_TimeTrial", ExtraTimeAddinTimeTrial, CustomAd.LoadRewardedAd);
    }

    private void AskRewarded(string placement, Action reward, Action? fallback)
    {
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.GamePlay, AdRevenueAnalytics.ButtonName.Revive_Game);
        CustomAd.ClickAndSetRewardAdEvent(placement);
        CustomAd.ShowRewardAd(reward, fallback);
        reviveCheck = true;
        revivePanel?.SetActive(false);
    }

    private static void ResetPolice()
    {
        var police = PoliceChaseSystem._Instance;
        if (police is null) return;
        police._isFlashActive = false;
        police.ResetChaseSlider();
    }

    // ---- respawns ----

    /// <summary>Revives at once on the road (keys, the endless ad reward, the bonus life).</summary>
    public void ReviveSpwanFun(bool unused)
    {
        _ = unused;
        try
        {
            ExtraLife?.SetActive(false);
            RunHooks.RainSound?.Invoke(true);
            HR_GamePlayHandler.Instance?.pauseAnim?.SetActive(true);
            StartRoutine(ReviveRoutine(worldTour: false));
            if (!CustomAd.IsRewardAdLoaded()) CustomAd.LoadRewardedAd();
        }
        catch (Exception e)
        {
            Log.Error("Try === " + e.Message);
            throw;
        }
    }

    public void ReviveChallenging()
    {
        HR_GamePlayHandler.Instance?.pauseAnim?.SetActive(true);
        StartRoutine(ReviveRoutine(worldTour: false));
        if (!CustomAd.IsRewardAdLoaded()) CustomAd.LoadRewardedAd();
    }

    public void ReviveWorldTour()
    {
        HR_GamePlayHandler.Instance?.pauseAnim?.SetActive(true);
        StartRoutine(ReviveRoutine(worldTour: true));
        if (!CustomAd.IsRewardAdLoaded()) CustomAd.LoadRewardedAd();
    }

    public void ExtraTimeAddinTimeTrial()
    {
        var tt = TimeTrialModeController.insance;
        if (tt is not null) tt._timeLeftToReachNextCheckpoint = 20f;
        Invoke(nameof(DelayBoolFun), 2.2f);
        HR_GamePlayHandler.Instance?.pauseAnim?.SetActive(true);
        StartRoutine(ReviveRoutine(worldTour: false));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called by name through Invoke, which looks up instance methods")]
    private void DelayBoolFun()
    {
        var tt = TimeTrialModeController.insance;
        if (tt is null) return;
        if (tt.timeLeft is not null) tt.timeLeft.Color = Color.White;
        tt._isGameOver = false;
    }

    private IEnumerator ReviveRoutine(bool worldTour)
    {
        var bike = HR_PlayerHandler.instance;
        bike?.BeforeRespawn();
        if (worldTour) bike?.RespawnPlayerWorlTour(); else bike?.RespawnPlayer();
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.ChallengeMode && ChallengeModeController._Instance is { } c) c.isGameRunning = true;
        RunClock.RunTime();
        PlayerControls?.SetActive(false);
        yield return Wait.Seconds(ControlsHiddenSeconds);
        PlayerControls?.SetActive(true);
        HR_GamePlayHandler.Instance?.pauseAnim?.SetActive(false);
    }
}
