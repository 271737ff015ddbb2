using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Screen = Lanesplit.Analytics.AdRevenueAnalytics.ScreenName;
using AdType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;

namespace Lanesplit.Ads;

/// <summary>
/// The ad rule of a run scene: the in-run small banner at the start, an interstitial and a rewarded
/// ad asked for in advance, and when the mode's end event arrives, once the results animation has
/// finished, the mode's level-end rule (a large banner and, by the mode's pacing, an interstitial).
/// The ad-free state is copied at the start and governs the whole run. A mode whose end can be
/// raised twice keeps to one rule per run (<see cref="OncePerRun"/>).
/// </summary>
public abstract class ModeAdsController : Component
{
    public bool IsRewardRemoveAdCounting;

    /// <summary>The level-end sequence already started in this run.</summary>
    public bool EndRuleStarted { get; private set; }

    /// <summary>Level-end rules that ran to their ad step in this scene (tests read it).</summary>
    public int RulesRun { get; private set; }

    /// <summary>Whether a second end event in the same run is ignored.</summary>
    protected virtual bool OncePerRun => true;

    /// <summary>Extra wait after the results animation before the rule, in milliseconds.</summary>
    protected virtual int AfterResultsMs => 1000;

    protected abstract void Subscribe();
    protected abstract void Unsubscribe();
    /// <summary>The mode's rule; runs only outside the ad-free period.</summary>
    protected abstract void Rule(IScreenAds ads);

    /// <summary>Whether leaving the run scene removes every banner (all modes but endless).</summary>
    protected virtual bool HidesBannersWhenLeaving => true;

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        Unsubscribe();
        if (HidesBannersWhenLeaving) ScreenAds.Current.HideBanners();
    }

    protected override void Start() => StartRoutine(StartAds());

    private System.Collections.IEnumerator StartAds()
    {
        IsRewardRemoveAdCounting = GameState.IsRewardRemoveAdCounting;
        OnStartLog();
        TagAd(AdType.SmallBanner, Screen.GamePlay);
        ScreenAds.Current.ShowSmallBanner();
        yield return Wait.Seconds(1f);
        ScreenAds.Current.LoadInterstitial();
        yield return Wait.Seconds(3f);
        ScreenAds.Current.LoadRewarded();
    }

    protected virtual void OnStartLog() { }

    /// <summary>The in-run small banner while the pre-run boosters are offered.</summary>
    public void BannerHandling()
    {
        if (IsRewardRemoveAdCounting) return;
        if (Modes.Navigation.HR_OptionsHandler.instance is not { IsShowingBooster: true }) return;
        TagAd(AdType.SmallBanner, Screen.GamePlay);
        ScreenAds.Current.ShowSmallBanner();
    }

    /// <summary>Starts the level-end sequence for one end event.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(GameVoidBuilder))]
    protected async void LevelEnded()
    {
        if (OncePerRun)
        {
            if (EndRuleStarted) return;
            EndRuleStarted = true;
        }
        try
        {
            await Modes.Results.GameOverStats.IsStatAnimFinnished();
            if (AfterResultsMs > 0) await EngineTask.Delay(AfterResultsMs);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsRewardRemoveAdCounting) return;
        RulesRun++;
        try { Rule(ScreenAds.Current); }
        catch (Exception e) { Log.Error(GetType().Name + ": level-end ad rule failed: " + e.Message); }
    }

    /// <summary>"MainMenu" when the active scene is the menu, else the fail screen.</summary>
    protected static Screen FailScreen() => Engine.Scenes.ActiveName == "MainMenu" ? Screen.MainMenu : Screen.Fail;

    protected static void TagAd(AdType type, Screen screen) => AdRevenueAnalytics.Instance?.SetData(type, screen);

    /// <summary>Large banner and interstitial, as after a won or failed level.</summary>
    protected static void BannerAndInterstitial(IScreenAds ads, Screen screen)
    {
        TagAd(AdType.Interstitial, screen);
        TagAd(AdType.LargeBanner, screen);
        ads.ShowLargeBanner();
        ads.ShowInterstitial(1f);
    }
}
