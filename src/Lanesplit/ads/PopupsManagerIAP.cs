using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Hints;

namespace Lanesplit.Ads;

/// <summary>
/// Owns the banner background's cross button and the remove-banner offer behind it. The cross may
/// show only as far as the banner on screen and its remote switches allow; pressing it opens the
/// offer in the middle of the screen (menus, a running run, the ad-free period) or at the side (a
/// paused or finished run), pausing a run first. One copy is kept across scene loads; a later copy
/// destroys its own object.
/// </summary>
public sealed class PopupsManagerIAP : Component
{
    private static PopupsManagerIAP? _instance;

    static PopupsManagerIAP()
    {
        Engine.Engine.RegisterStaticReset(static () => _instance = null);
    }

    public static PopupsManagerIAP? Instance => LiveInstance.Get(ref _instance);

    public GameObject? crossAdOverlay;
    public GameObject? centerPanelOnCrossAd;
    public GameObject? sidedPanelOnCrossAd;
    /// <summary>The last cross press came from the large banner.</summary>
    public bool isBannerCrossClick;

    /// <summary>Seconds of real time between the press (or the close) and what follows it.</summary>
    public const float PanelDelaySeconds = 0.3f;

    private Action<bool>? runHook;

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(GameObject);
            return;
        }
        LiveInstance.Register(ref _instance, this);
        KeepAcrossLoads(GameObject.Transform.Root.GameObject);
        runHook = visible => SetCrossAdBtnState(visible ? CrossButtonState.Visible : CrossButtonState.Hidden);
        RunHooks.SetCrossAdButtonVisible = runHook;
    }

    protected override void Start() => Invoke(nameof(OnCrossAdBtn), 1f);

    protected override void OnDestroy()
    {
        if (runHook is not null && RunHooks.SetCrossAdButtonVisible == runHook) RunHooks.SetCrossAdButtonVisible = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Shows the cross when the banners on screen allow it (the large banner decides when both show), else hides it.</summary>
    public void SetCrossAdBtnState(CrossButtonState state)
    {
        if (!this.IsAlive()) return;
        var holder = BannerHolder.Instance;
        if (state == CrossButtonState.Hidden)
        {
            holder?.SetCrossButtonState(CrossButtonState.Hidden, CrossButtonSide.LeftRight);
            return;
        }
        bool may = true;
        var ads = AdsManager_AdmobMediation.Instance;
        if (ads is not null && ads.IsBannerShowing(AdsManager_AdmobMediation.BannerType.SmallBannerType))
            may = RemoteBool("SmallBannerBGCrossBtn") && AdsManager_AdmobMediation.canSmallBannerShow;
        if (ads is not null && ads.IsBannerShowing(AdsManager_AdmobMediation.BannerType.LargeBannerType))
            may = RemoteBool("LargeBannerBGCrossBtn") && AdsManager_AdmobMediation.canLargeBannerShow;
        holder?.SetCrossButtonState(may ? CrossButtonState.Visible : CrossButtonState.Hidden, CrossButtonSide.LeftRight);
    }

    /// <summary>Puts the press handler on the background's cross (the only one).</summary>
    public void OnCrossAdBtn()
    {
        var holder = BannerHolder.Instance;
        if (holder is null) return;
        holder.OnClickedClose = null;
        holder.OnClickedClose += CrossPressed;
    }

    private void CrossPressed() => StartRoutine(CrossPressedRoutine());

    private IEnumerator CrossPressedRoutine()
    {
        var ads = AdsManager_AdmobMediation.Instance;
        if (ads is not null && ads.IsBannerShowing(AdsManager_AdmobMediation.BannerType.LargeBannerType))
        {
            isBannerCrossClick = true;
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.LargeBannerBGCrossBtnClick, AdsAnalytics.Rewarded_Parameter_Value.CrossButtonClick);
        }
        if (ads is not null && ads.IsBannerShowing(AdsManager_AdmobMediation.BannerType.SmallBannerType))
        {
            isBannerCrossClick = false;
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.SmallBannerBGCrossBtnClick, AdsAnalytics.Rewarded_Parameter_Value.CrossButtonClick);
        }
        bool middle = true;
        if (Scenes.ActiveIndex >= 2)
        {
            var run = HR_GamePlayHandler.Instance;
            if (HintShowing() || (run?.pauseAnim is { } anim && anim.ActiveInHierarchy)) yield break;
            RunClock.Pause();
            // The pause menu comes up with the run held, so the offer sits at its side.
            Modes.Navigation.HR_OptionsHandler.instance?.ActivePausePanel();
            yield return Wait.Realtime(PanelDelaySeconds);
            middle = !RunOver() && !(HR_GamePlayHandler.Instance?._paused ?? false);
        }
        if (GameState.IsRewardRemoveAdCounting) middle = true;
        crossAdOverlay?.SetActive(true);
        centerPanelOnCrossAd?.SetActive(middle);
        sidedPanelOnCrossAd?.SetActive(!middle);
    }

    /// <summary>The offer's close button: a run that is not paused, not over and shows no hint resumes with its 3-2-1.</summary>
    public void ClosePanelForCrossAdBtn() => StartRoutine(ClosePanelRoutine());

    private static IEnumerator ClosePanelRoutine()
    {
        yield return Wait.Realtime(PanelDelaySeconds);
        var run = HR_GamePlayHandler.Instance;
        if (Scenes.ActiveIndex >= 2 && run is not null && !run._paused && !HintShowing() && !RunOver())
            run.Anim321();
    }

    /// <summary>Whether the run is paused, over or held by a hint (the small-banner reward leaves such a run frozen).</summary>
    public static bool RunHeld()
        => Scenes.ActiveIndex >= 2 && ((HR_GamePlayHandler.Instance?._paused ?? false) || HintShowing() || RunOver());

    private static bool HintShowing() => OnBoardGamePlay.Instance is { } hints && hints.isOnBoardShowing();

    /// <summary>The run is over: the bike's game over (what the pause menu shows as game over); no bike counts as not over.</summary>
    private static bool RunOver() => HR_PlayerHandler.instance is { } bike && bike._gameOver;

    private static bool RemoteBool(string key)
    {
        bool on = false;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out on);
        return on;
    }
}
