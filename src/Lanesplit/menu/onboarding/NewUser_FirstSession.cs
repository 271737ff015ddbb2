using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;
using AdType = Lanesplit.Analytics.AdRevenueAnalytics.AdType;
using RevScreen = Lanesplit.Analytics.AdRevenueAnalytics.ScreenName;

namespace Lanesplit.Menu;

/// <summary>
/// The chain of full-screen panels of the first main-menu visit of each launch: a first session
/// sees the welcome and leaderboard panels, a returning one the daily reward, daily goals, daily
/// challenge and leaderboard panels. Each panel is switched by a remote bool, shows a half-screen
/// placement under it, and the chain ends with a full-screen ad once at least two panels were seen.
/// While the chain runs no other canvas takes touches or keys. Any failure in a step ends the chain
/// (logged) and gives the menu back.
/// </summary>
public sealed class NewUser_FirstSession : Component
{
    public enum enumSession { None = 0, FirstSession = 1, ReSession = 2 }

    public sealed class _Panel
    {
        public GameObject? panel;
        public Button? continueBtn;
    }

    /// <summary>The closing full-screen ad the decision picked.</summary>
    public enum ClosingAd { None, InterStaticAd, InterAd, AppOpen }

    public GameObject? newUserFirstSession;
    public _Panel firstPanel = new();
    public GameObject? newUserReSession;
    public _Panel dailyReward = new();
    public Label? dailyRewardDay;
    public _Panel dailyGoal = new();
    public RectTransform? dailyGoalObj;
    public _Panel dailyChallenge = new();
    public Button? gotoChallengeBtn;
    public _Panel leaderBoard = new();
    public GameObject? nativeAd;
    public GameObject? moreGame;
    public enumSession sessionType;
    public int continueBtnCounter;

    public static bool isFullAdShowed;
    private static bool isThisScriptOnceCalled;

    public readonly List<GraphicRaycaster> canvasRaycaster = new();
    private readonly List<KeyboardNavigator> navigators = new();
    public readonly List<Transform> dailygoalClaimParent = new();
    private List<RectTransform> movedGoalRows = new();

    // ---- what the chain asks of the daily features (hooked by them; unhooked means nothing to show) ----

    /// <summary>A daily login reward is ready to claim; its day text for the panel.</summary>
    public static Func<(bool ready, string day)>? DailyRewardState;
    /// <summary>Grants the ready daily login reward.</summary>
    public static Action? GiveDailyReward;
    /// <summary>The goal rows that can be claimed now.</summary>
    public static Func<Task<List<RectTransform>>>? ClaimableGoalRows;
    /// <summary>Hides the daily goals' reward popup after the goals panel.</summary>
    public static Action? HideGoalRewardPopup;
    /// <summary>Whether today's daily challenge can be played.</summary>
    public static Func<Task<bool>>? IsDailyChallengeAvailable;

    /// <summary>Remote values (tests swap them); a missing key reads false or 0.</summary>
    public static Func<string, bool> RemoteBool = static key => Remote<bool>(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean);
    public static Func<string, long> RemoteLong = static key => Remote<long>(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Long);

    /// <summary>Milliseconds the leaderboard step waits for the leaderboard's query.</summary>
    public const int LeaderboardBudgetMs = 5000;

    /// <summary>The panels shown in this chain, in order (for the log and the tests).</summary>
    public readonly List<string> shownPanels = new();

    /// <summary>Raised when the chain ends, with the closing ad it showed.</summary>
    public static event Action<ClosingAd>? Ended;

    static NewUser_FirstSession() => Engine.Engine.RegisterStaticReset(static () =>
    {
        isFullAdShowed = isThisScriptOnceCalled = false;
        running = null;
        pending = false;
        DailyRewardState = null;
        GiveDailyReward = null;
        ClaimableGoalRows = null;
        HideGoalRewardPopup = null;
        IsDailyChallengeAvailable = null;
        RemoteBool = static key => Remote<bool>(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean);
        RemoteLong = static key => Remote<long>(key, RemoteConfigManager_Firebase.RemoteConfig_Type.Long);
        Ended = null;
    });

    private static T Remote<T>(string key, RemoteConfigManager_Firebase.RemoteConfig_Type type)
    {
        T value = default!;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig(key, type, out value);
        return value;
    }

    private bool ended;
    private bool started;
    private static NewUser_FirstSession? running;

    /// <summary>A chain is up and holds the screen.</summary>
    public static bool IsRunning => pending || (running.IsAlive() && !running!.ended);

    /// <summary>The chain of this process is about to start (its canvas waits for the opening overlay).</summary>
    private static bool pending;

    /// <summary>Called by the chain's starter: the screen is held for the chain from now on.</summary>
    public static void MarkPending()
    {
        if (!isThisScriptOnceCalled) pending = true;
    }

    protected override void Awake()
    {
        if (isThisScriptOnceCalled)
        {
            ended = true;
            pending = false;
            GameObject.SetActive(false);
            return;
        }
        isThisScriptOnceCalled = true;
    }

    protected override void OnEnable()
    {
        if (ended || started) return;
        started = true;
        SessionHandler.CountGameSession();
        newUserFirstSession?.SetActive(false);
        newUserReSession?.SetActive(false);
        dailyReward.panel?.SetActive(false);
        dailyGoal.panel?.SetActive(false);
        dailyChallenge.panel?.SetActive(false);
        firstPanel.panel?.SetActive(false);
        leaderBoard.panel?.SetActive(false);
        running = this;
        int session = GameState.Session_GAME;
        if (session == 1)
        {
            sessionType = enumSession.FirstSession;
            newUserFirstSession?.SetActive(true);
            BlockInput();
            Run(WelcomeStep);
        }
        else if (session >= 2)
        {
            sessionType = enumSession.ReSession;
            newUserReSession?.SetActive(true);
            BlockInput();
            Run(DailyRewardStep);
        }
        else End();
    }

    protected override void OnDisable()
    {
        if (nativeAd is not null && nativeAd.ActiveSelf)
        {
            nativeAd.SetActive(false);
            AdsManager_AdmobMediation.Instance?.HideNative(false);
        }
        foreach (var r in canvasRaycaster) if (r.IsAlive()) r.Enabled = true;
        foreach (var n in navigators) if (n.IsAlive()) n.Enabled = true;
        CustomAd.Show_SmallBanner();
        PopupsCross(true);
    }

    /// <summary>The banner background's cross button (when the popups' manager exists).</summary>
    private static void PopupsCross(bool visible)
        => PopupsManagerIAP.Instance?.SetCrossAdBtnState(visible ? CrossButtonState.Visible : CrossButtonState.Hidden);

    private string SessionKey => sessionType == enumSession.FirstSession ? "NewUser" : "ReSession";
    private string SessionEvent => sessionType == enumSession.FirstSession ? "NewUser" : "Resession";

    // ---- input ----

    /// <summary>Turns off the touches of every canvas under the chain. The chain's own canvas, the
    /// debug console and every canvas drawn above the chain (a full-screen ad, the consent form) keep
    /// theirs: what covers the chain always takes the input over it.</summary>
    private void BlockInput()
    {
        var own = GetComponentInParent<GraphicRaycaster>(true) ?? GetComponent<GraphicRaycaster>();
        int ownOrder = own?.GetComponent<Canvas>()?.SortOrder ?? 0;
        foreach (var r in FindAllOfType<GraphicRaycaster>(true))
        {
            if (!ReferenceEquals(r, own) && (r.GetComponent<Canvas>()?.SortOrder ?? 0) > ownOrder) continue;
            canvasRaycaster.Add(r);
            bool keep = ReferenceEquals(r, own) || r.GameObject.Name.Contains("Console", StringComparison.OrdinalIgnoreCase);
            r.Enabled = keep;
        }
        var ownNav = GetComponentInParent<KeyboardNavigator>(true);
        foreach (var n in FindAllOfType<KeyboardNavigator>(true))
        {
            if (ReferenceEquals(n, ownNav) || !n.Enabled) continue;
            navigators.Add(n);
            n.Enabled = false;
        }
    }

    // ---- steps ----

    /// <summary>Runs a step; a failure ends the chain so the menu is never left blocked.</summary>
    private async void Run(Func<Task> step)
    {
        try { await step(); }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Log.Error("NewUser_FirstSession: a step failed, the chain ends: " + e.Message);
            End();
        }
    }

    private void Run(Action step) => Run(() => { step(); return Task.CompletedTask; });

    private void ShowPanel(_Panel p, string name, Action onContinue)
    {
        if (ended) return;
        p.panel?.SetActive(true);
        continueBtnCounter++;
        shownPanels.Add(name);
        Log.Info("Onboarding panel: " + name);
        HalfScreenPlacement();
        if (p.continueBtn is { } b)
        {
            b.Interactable = true;
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => Run(onContinue));
            Focus(b);
        }
    }

    private void Focus(Button b) => GetComponentInParent<KeyboardNavigator>(true)?.Focus(b);

    private static void Click() => HR_CreateAudioSource.AudioSource(GameProperties.Instance?.buttonClickAudioClip);

    private void WelcomeStep()
    {
        if (!RemoteBool("FreeRewBike_NewUser"))
        {
            Run(LeaderboardStep);
            return;
        }
        ShowPanel(firstPanel, "FirstPanel", () =>
        {
            firstPanel.panel?.SetActive(false);
            AdsAnalytics.SendAnalytics("NewUser", "FirstPanel");
            Click();
            Run(LeaderboardStep);
        });
    }

    private async Task DailyRewardStep()
    {
        if (!RemoteBool("DailyRewPanel_ReSession"))
        {
            await DailyGoalsStep();
            return;
        }
        await EngineTask.Delay(100);
        if (ended) return;
        var state = DailyRewardState?.Invoke() ?? (false, "");
        if (DailyRewardState is null) Log.Info("Onboarding: no daily login reward to offer");
        if (!state.ready)
        {
            await DailyGoalsStep();
            return;
        }
        if (dailyRewardDay is not null) dailyRewardDay.Text = state.day;
        ShowPanel(dailyReward, "DailyReward", () => Run(ClaimDailyReward));
    }

    private async Task ClaimDailyReward()
    {
        HR_CreateAudioSource.AudioSource(GameProperties.Instance?.audioClips.reward);
        GiveDailyReward?.Invoke();
        if (dailyRewardDay is not null) dailyRewardDay.Text += "  CLAIMED";
        if (dailyReward.continueBtn is { } b) b.Interactable = false;
        await EngineTask.Delay(1000);
        if (ended) return;
        dailyReward.panel?.SetActive(false);
        AdsAnalytics.SendAnalytics("Resession", "DailyReward");
        Click();
        await DailyGoalsStep();
    }

    private async Task DailyGoalsStep()
    {
        if (!RemoteBool("DailyGoalPanel_ReSession") || ClaimableGoalRows is null)
        {
            await DailyChallengeStep();
            return;
        }
        var rows = await ClaimableGoalRows();
        if (ended) return;
        if (rows.Count == 0)
        {
            await DailyChallengeStep();
            return;
        }
        movedGoalRows = rows;
        dailygoalClaimParent.Clear();
        foreach (var row in rows)
        {
            dailygoalClaimParent.Add(row.Transform.Parent!);
            if (dailyGoalObj is not null) row.Transform.SetParent(dailyGoalObj.Transform, false);
            row.Transform.LocalScale = Vector3.One;
        }
        ShowPanel(dailyGoal, "DailyGoal", () =>
        {
            dailyGoal.panel?.SetActive(false);
            AdsAnalytics.SendAnalytics("Resession", "DailyGoal");
            Click();
            for (int i = 0; i < movedGoalRows.Count && i < dailygoalClaimParent.Count; i++)
            {
                if (!movedGoalRows[i].IsAlive()) continue;
                movedGoalRows[i].Transform.SetParent(dailygoalClaimParent[i], false);
                movedGoalRows[i].Transform.LocalScale = Vector3.One;
            }
            HideGoalRewardPopup?.Invoke();
            ClosingFullAd();
        });
    }

    private async Task DailyChallengeStep()
    {
        if (!RemoteBool("DailyChallPanel_ReSession") || IsDailyChallengeAvailable is null)
        {
            await LeaderboardStep();
            return;
        }
        bool available = await IsDailyChallengeAvailable();
        if (ended) return;
        if (!available)
        {
            await LeaderboardStep();
            return;
        }
        if (gotoChallengeBtn is not null)
        {
            gotoChallengeBtn.OnClick.RemoveAllListeners();
            gotoChallengeBtn.OnClick.AddListener(() =>
            {
                var menu = HR_MainMenuHandler.Instance;
                menu?.EnableMenu(menu.dailyChallengesPanel);
                Click();
                AdsAnalytics.SendAnalytics("Resession", "DailyChallenge");
                End();
            });
        }
        ShowPanel(dailyChallenge, "DailyChallenge", () =>
        {
            dailyChallenge.panel?.SetActive(false);
            AdsAnalytics.SendAnalytics("Resession", "DailyChallengeSkip");
            Run(LeaderboardStep);
        });
    }

    private async Task LeaderboardStep()
    {
        if (!RemoteBool("LeaderboardPanel_" + SessionKey))
        {
            ClosingFullAd();
            return;
        }
        // The budget is real time: on a slow frame rate each 30 ms wait lasts a frame or more.
        double deadline = Time.RealtimeSinceStartup + LeaderboardBudgetMs / 1000.0;
        while (true)
        {
            if (ended) return;
            if (LeaderboardManager.Instance is { isQueryFinished: true })
            {
                ShowPanel(leaderBoard, "LeaderBoard", () =>
                {
                    leaderBoard.panel?.SetActive(false);
                    AdsAnalytics.SendAnalytics(SessionEvent, "LeaderBoard");
                    ClosingFullAd();
                });
                return;
            }
            if (Time.RealtimeSinceStartup >= deadline) break;
            await EngineTask.Delay(30);
        }
        ClosingFullAd();
    }

    // ---- placements and the closing ad ----

    /// <summary>The half-screen placement under a panel by "Banners_Onboarding": 1 the native ad, 2 the
    /// large banner, each only when loaded; otherwise the in-house "more games" tile.</summary>
    private void HalfScreenPlacement()
    {
        long kind = RemoteLong("Banners_Onboarding");
        var rev = AdRevenueAnalytics.Instance;
        var ads = AdsManager_AdmobMediation.Instance;
        List<MonetizationAnalytics.Networks> admob = [MonetizationAnalytics.Networks.Admob];
        if (kind == 1 && ads is not null && ads.IsNativeLoaded(false, false))
        {
            CustomAd.HideBanners();
            nativeAd?.SetActive(true);
            moreGame?.SetActive(false);
            rev?.SetData(AdType.Native, RevScreen.Onboard_S);
            ads.ShowNative(nativeAd?.GetComponent<RectTransform>());
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.NativeAd_Onboarding, AdsAnalytics.Rewarded_Parameter_Value.Onboarding);
            MonetizationAnalytics.SendAnalytics(MonetizationAnalytics.EventName.Monetize_NativeOverlay, MonetizationAnalytics.ParameterKey.myParameter, MonetizationAnalytics.ParameterValue.Showing, admob);
            return;
        }
        if (kind == 2 && ads is not null && ads.IsBannerLoaded(AdsManager_AdmobMediation.BannerType.LargeBannerType, false, false))
        {
            nativeAd?.SetActive(false);
            PopupsCross(false);
            rev?.SetData(AdType.LargeBanner, RevScreen.Onboard_S);
            CustomAd.Show_LagerBanner();
            moreGame?.SetActive(false);
            AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.LargeBanners_Onboarding, AdsAnalytics.Rewarded_Parameter_Value.Onboarding);
            MonetizationAnalytics.SendAnalytics(MonetizationAnalytics.EventName.Monetize_LargeBanner, MonetizationAnalytics.ParameterKey.myParameter, MonetizationAnalytics.ParameterValue.Showing, admob);
            return;
        }
        CustomAd.HideBanners();
        moreGame?.SetActive(true);
        nativeAd?.SetActive(false);
        AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.MoreGames_Onboarding, AdsAnalytics.Rewarded_Parameter_Value.Onboarding);
    }

    /// <summary>The closing ad by the panels seen and the session's switches (static interstitial,
    /// interstitial, app-open, backfill); the loaded tests are asked only where the decision needs them.</summary>
    public static ClosingAd Decide(int panelsSeen, bool s, bool i, bool a, bool backfill,
        Func<bool> staticLoaded, Func<bool> interLoaded, Func<bool> appOpenLoaded)
    {
        if (panelsSeen < 2) return ClosingAd.None;
        if (s) return staticLoaded() ? ClosingAd.InterStaticAd : ClosingAd.None;
        if (i) return interLoaded() ? ClosingAd.InterAd : backfill ? ClosingAd.AppOpen : ClosingAd.None;
        if (a) return appOpenLoaded() ? ClosingAd.AppOpen : backfill ? ClosingAd.InterAd : ClosingAd.None;
        return ClosingAd.None;
    }

    private void ClosingFullAd()
    {
        if (ended) return;
        if (continueBtnCounter < 2)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Ad Retrurn continueBtnCounter {0}", continueBtnCounter));
        var ads = AdsManager_AdmobMediation.Instance;
        string k = SessionKey;
        var kind = Decide(continueBtnCounter, RemoteBool("InterAdStatic_" + k), RemoteBool("InterAd_" + k), RemoteBool("AppOpen_" + k),
            RemoteBool("Onboarding_BackfillAd_" + k),
            () => ads?.IsInterstitialLoaded(AdsManager_AdmobMediation.InterstitialType.interstitialStatic, true, true) ?? false,
            () => CustomAd.IsInterAdLoaded(AdsManager_AdmobMediation.InterstitialType.interstitial),
            () => ads?.IsAppOpenAdLoaded(true) ?? false);
        var rev = AdRevenueAnalytics.Instance;
        switch (kind)
        {
            case ClosingAd.InterStaticAd:
                MonetizationAnalytics.SendAnalytics(MonetizationAnalytics.EventName.Monetize_Interstitial, MonetizationAnalytics.ParameterKey.myParameter, MonetizationAnalytics.ParameterValue.ShowCall, [MonetizationAnalytics.Networks.Admob]);
                rev?.SetData(AdType.Interstitial, RevScreen.MainMenu);
                ads?.ShowInterstitial(AdsManager_AdmobMediation.InterstitialType.interstitialStatic, 1f);
                break;
            case ClosingAd.InterAd:
                rev?.SetData(AdType.Interstitial, RevScreen.MainMenu);
                CustomAd.Show_InterAd(1f);
                break;
            case ClosingAd.AppOpen:
                MonetizationAnalytics.SendAnalytics(MonetizationAnalytics.EventName.Monetize_AppOpen, MonetizationAnalytics.ParameterKey.myParameter, MonetizationAnalytics.ParameterValue.ShowCall, [MonetizationAnalytics.Networks.Admob]);
                rev?.SetData(AdType.AppOpen, RevScreen.MainMenu);
                ads?.ShowAppOpenAd();
                break;
        }
        if (kind != ClosingAd.None)
        {
            isFullAdShowed = true;
            AdsAnalytics.SendAnalytic_str(SessionEvent, kind.ToString());
        }
        End(kind);
    }

    /// <summary>Ends the chain: the object goes inactive, which gives the input back.</summary>
    private void End(ClosingAd kind = ClosingAd.None)
    {
        if (ended) return;
        ended = true;
        pending = false;
        Log.Info("Onboarding chain ended after " + continueBtnCounter.ToString(CultureInfo.InvariantCulture) + " panel(s)");
        if (GameObject.IsAlive()) GameObject.SetActive(false);
        Ended?.Invoke(kind);
    }
}
