using System.Collections;
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The main menu's reusable popups (a one-button message, a generic action popup, the watch-ads
/// countdown, the keys-or-ad choice, the ad-free offer, the no-internet notice) and the internet
/// gate every run start asks. Each show replaces the buttons' listeners, so only the latest
/// caller's actions run; each close shrinks its own panel and then switches the popup off.
/// </summary>
public sealed class MainMenuInnerPopUp : Component
{
    public const float RewardAdCountdownSeconds = 3f;

    private static MainMenuInnerPopUp? instance;

    /// <summary>Interstitials counted toward the ad-free offer (process lifetime).</summary>
    public static int InterAdShowCounter;
    public static bool isFirstTimeShowedRewardRemoveAd;

    static MainMenuInnerPopUp()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            instance = null;
            InterAdShowCounter = 0;
            isFirstTimeShowedRewardRemoveAd = false;
        });
    }

    public static MainMenuInnerPopUp? Instance => instance.IsAlive() ? instance : null;

    public GameObject? bikePopUp;
    public Transform? bikePopUpPanel;
    public Label? bikePopUpTxt;
    public Button? bikePopUpBtn;

    public GameObject? rewRemoveAd;
    public Label? rewRemoveAdTxt;

    public GameObject? generic;
    public Label? objTxt, okBtnTxt;
    public Button? yesBtn, closeBtn;

    public GameObject? internetNotAvailPopup;

    public GameObject? popup2Panel;
    public Label? popup2RwardCounterTxt, popup2RewardTimerTxt;
    public Slider? popup2rewardTimeSlider;

    public GameObject? popup3Panel;
    public Label? popup3DiscriptionTxt;
    public Button? popup3KeyBtn, popup3RewardAdBtn, popup3CloseBtn;

    public Action? action;
    public bool ispopup2Closed;
    public bool isCalledOnce;
    public Ease easeClose = Ease.OutBack;

    /// <summary>The home screen object the ad-free offer waits for (the menu's home screen).</summary>
    public GameObject? homeScreen;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable() => CustomAd.interAdShowAction += OnInterAdShowWithDelay;

    protected override void OnDisable() => CustomAd.interAdShowAction -= OnInterAdShowWithDelay;

    // ---- show ----

    public void ShowPopUpAction(string text, Action? onDone)
    {
        Open(bikePopUp, bikePopUpPanel);
        if (bikePopUpTxt is not null) bikePopUpTxt.Text = text;
        Wire(bikePopUpBtn, async () =>
        {
            CloseBikePopUp();
            await EngineTask.Delay(1000);
            onDone?.Invoke();
        });
    }

    public void ShowPopUpGeneric(string text, string buttonLabel, Action? onYes, Action? onClose)
    {
        Open(generic, FirstChild(generic));
        if (objTxt is not null) objTxt.Text = text;
        if (okBtnTxt is not null) okBtnTxt.Text = buttonLabel;
        Wire(yesBtn, async () =>
        {
            CloseGenericPopUp();
            await EngineTask.Delay(500);
            onYes?.Invoke();
        });
        Wire(closeBtn, async () =>
        {
            CloseGenericPopUp();
            await EngineTask.Delay(700);
            onClose?.Invoke();
        });
    }

    /// <summary>The watch-ads popup: after a 3 s countdown the next rewarded ad is shown with <paramref name="reward"/>.</summary>
    public void ShowPopUp_RewardAd(int remaining, Action? reward)
    {
        Open(popup2Panel, FirstChild(popup2Panel));
        action = reward;
        if (popup2RwardCounterTxt is not null)
            popup2RwardCounterTxt.Text = string.Format(CultureInfo.InvariantCulture, "Watch <color=#FFCB31>{0} Ads</color> to Unlock", remaining);
        StartRoutine(Countdown(RewardAdCountdownSeconds));
    }

    private IEnumerator Countdown(float seconds)
    {
        if (!CustomAd.IsRewardAdLoaded()) CustomAd.LoadRewardedAd();
        ispopup2Closed = false;
        if (popup2rewardTimeSlider is not null)
        {
            popup2rewardTimeSlider.GameObject.SetActive(true);
            popup2rewardTimeSlider.MaxValue = seconds;
        }
        if (popup2RewardTimerTxt is not null) popup2RewardTimerTxt.GameObject.SetActive(true);
        float left = seconds;
        while (left > 0f)
        {
            if (popup2RewardTimerTxt is not null) popup2RewardTimerTxt.Text = MathF.Round(left).ToString(CultureInfo.InvariantCulture);
            popup2rewardTimeSlider?.SetValueWithoutNotify(left);
            left -= Time.Delta;
            if (ispopup2Closed) yield break;
            yield return null;
        }
        popup2rewardTimeSlider?.SetValueWithoutNotify(0f);
        var kept = action;
        CustomAd.ShowRewardAd(kept, () =>
        {
            if (popup2RwardCounterTxt is not null) popup2RwardCounterTxt.Text = "<color=#FF0000>Try Again!</color>";
        });
        CloseRewardAdPopUp();
    }

    public void ShowPopUp_RewardAd_Key(string description, Action? reward, Action? withKeys)
    {
        if (popup3KeyBtn is not null) popup3KeyBtn.GameObject.SetActive(withKeys is not null);
        Open(popup3Panel, FirstChild(popup3Panel));
        if (popup3DiscriptionTxt is not null) popup3DiscriptionTxt.Text = description;
        Wire(popup3KeyBtn, () => withKeys?.Invoke());
        Wire(popup3RewardAdBtn, () =>
        {
            reward?.Invoke();
            popup3CloseBtn?.OnClick.Invoke();
        });
        Wire(popup3CloseBtn, () => Close(FirstChild(popup3Panel), popup3Panel, 0.3f, easeClose));
    }

    // ---- internet gate ----

    /// <summary>False when the run must not start: from the second game session on, offline with the
    /// remote switch "InternetPopup" on, the no-internet popup shows. Any failure lets the run start.</summary>
    public bool CanUserPlayGameplay()
    {
        try
        {
            bool popupOn = false;
            RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("InternetPopup", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out popupOn);
            if (GameState.Session_GAME < 2) return true;
            var reach = App.Reachability;
            if (reach == NetworkReachability.NotReachable && popupOn)
            {
                Open(internetNotAvailPopup, FirstChild(internetNotAvailPopup));
                AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.InternetConnectivity, "NoInternet");
                return false;
            }
            if (reach == NetworkReachability.ReachableViaLocalAreaNetwork)
                AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.InternetConnectivity, "Wifi");
            else if (reach == NetworkReachability.ReachableViaCarrierDataNetwork)
                AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.InternetConnectivity, "MobileData");
            return true;
        }
        catch (Exception e)
        {
            Log.Warn("MainMenuInnerPopUp.CanUserPlayGameplay: " + e.Message + "; the run may start");
            return true;
        }
    }

    // ---- ad-free offer ----

    public void OnInterAdShowWithDelay()
    {
        if (homeScreen is not null && homeScreen.ActiveInHierarchy) Invoke(nameof(ShowRewardRemoveAdPopUp), 0.2f);
    }

    /// <summary>The minutes an offer of <paramref name="seconds"/> seconds shows (the remainder dropped).</summary>
    public static int OfferMinutes(int seconds) => Math.Max(0, seconds) / 60;

    /// <summary>The menu's tutorial: the offer waits while one of its steps shows, and its step runs
    /// when the offer is not made or has closed.</summary>
    public OnBoardMainMenu? tutorial;

    /// <summary>One of the holder's popups is on screen.</summary>
    public bool IsAnyPopupShowing
    {
        get
        {
            foreach (var p in new[] { bikePopUp, rewRemoveAd, generic, internetNotAvailPopup, popup2Panel, popup3Panel })
                if (p is not null && p.ActiveSelf) return true;
            return false;
        }
    }

    private void TutorialStep()
    {
        if (tutorial.IsAlive()) tutorial!.MainMenu();
    }

    /// <summary>Considers the ad-free offer: made after the interstitials counted for it, on the home
    /// screen, with a rewarded ad loaded, outside the ad-free period and while no tutorial step
    /// shows. When it is not made the home screen's tutorial step runs instead.</summary>
    public void ShowRewardRemoveAdPopUp()
    {
        bool loaded = CustomAd.IsRewardAdLoaded();
        if (!loaded) CustomAd.LoadRewardedAd();
        bool tutorialShowing = tutorial.IsAlive() && tutorial!.IsOnBoardShoiwing();
        bool eligible = !GameState.IsRewardRemoveAdCounting && loaded && !tutorialShowing && homeScreen is not null && homeScreen.ActiveInHierarchy;
        if (eligible)
        {
            long seconds = 0;
            RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("RemoveAdsbyRew_Time", RemoteConfigManager_Firebase.RemoteConfig_Type.Long, out seconds);
            int secs = (int)Math.Clamp(seconds, 0, int.MaxValue);
            int minutes = OfferMinutes(secs);
            // An offer of less than a minute would read "0 minutes" and end at once: none is made.
            if (minutes > 0)
            {
                GameState.rewardRemoveAdCounterInSec = secs;
                if (rewRemoveAdTxt is not null)
                    rewRemoveAdTxt.Text = "Play " + minutes.ToString(CultureInfo.InvariantCulture) + " minutes without ads <color=#C8C8C8>by watching 1 Video ad</color>";
                if ((!isFirstTimeShowedRewardRemoveAd && InterAdShowCounter >= 2) || InterAdShowCounter >= 3)
                {
                    isFirstTimeShowedRewardRemoveAd = true;
                    InterAdShowCounter = 0;
                    TagRemoveAd();
                    Open(rewRemoveAd, FirstChild(rewRemoveAd));
                    return;
                }
            }
            else
            {
                Log.Info("MainMenuInnerPopUp: \"RemoveAdsbyRew_Time\" gives less than a minute; no ad-free offer");
            }
        }
        isCalledOnce = true;
        TutorialStep();
    }

    private static void TagRemoveAd()
        => AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.MainMenu, AdRevenueAnalytics.ButtonName.RemoveAd);

    public void WatchRewardRemoveAd()
    {
        CustomAd.ClickAndSetRewardAdEvent(nameof(AdsAnalytics.Rewarded_Parameter_Value.Remove_Ads_MainMenu));
        TagRemoveAd();
        CustomAd.ShowRewardAd(async () =>
        {
            GameState.IsRewardRemoveAdCounting = true;
            await EngineTask.Delay(200);
            CloseRewardRemoveAd();
        }, CustomAd.LoadRewardedAd);
    }

    // ---- close ----

    /// <summary>Closes the ad-free offer; the home screen's tutorial step follows once it is gone.</summary>
    public void CloseRewardRemoveAd()
    {
        PanelCloseSound();
        Close(FirstChild(rewRemoveAd), rewRemoveAd, 0.4f, Ease.OutQuad, TutorialStep);
    }

    public void CloseInternetPopup() => Close(FirstChild(internetNotAvailPopup), internetNotAvailPopup, 0.5f, Ease.InExpo);

    private static void PanelCloseSound() => HR_CreateAudioSource.AudioSource(GameProperties.Instance?.audioClips.panelClose);

    /// <summary>Closes the watch-ads popup: stops its countdown and shrinks the popup's own panel.</summary>
    public void CloseRewardAdPopUp()
    {
        ispopup2Closed = true;
        Close(FirstChild(popup2Panel), popup2Panel, 0.3f, easeClose);
    }

    public void CloseBikePopUp()
    {
        PanelCloseSound();
        Close(bikePopUpPanel, bikePopUp, 0.5f, Ease.InCubic);
    }

    public void CloseGenericPopUp()
    {
        PanelCloseSound();
        Close(FirstChild(generic), generic, 0.5f, Ease.InCubic);
    }

    private static Transform? FirstChild(GameObject? root)
        => root is not null && root.Transform.ChildCount > 0 ? root.Transform.GetChild(0) : null;

    private static void Open(GameObject? root, Transform? panel)
    {
        if (root is null) return;
        root.SetActive(true);
        if (panel is null) return;
        // A close left the panel at scale 0: it pops back in.
        Tween.Kill(panel);
        panel.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        panel.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    private static void Close(Transform? panel, GameObject? root, float seconds, Ease ease, Action? closed = null)
    {
        if (root is null) return;
        if (panel is null)
        {
            root.SetActive(false);
            closed?.Invoke();
            return;
        }
        Tween.Kill(panel);
        panel.TweenScale(0f, seconds).SetEase(ease).SetUpdate(true).OnComplete(() =>
        {
            if (!root.IsAlive()) return;
            root.SetActive(false);
            closed?.Invoke();
        });
    }

    private static void Wire(Button? button, Action onClick)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }
}
