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
/// mode's rule. While the offer counts (or waits for its ad) it holds the run: the pause does
/// nothing. A rewarded ad that ends without its reward brings the offer back, counting on from the
/// second it showed, so the run always ends or goes on.
/// </summary>
public sealed class RevivePanelController : Component
{
    /// <summary>Where the offer stands.</summary>
    public enum OfferState
    {
        /// <summary>Not opened yet in this run, or closed after a revive's respawn.</summary>
        Hidden,
        /// <summary>The panel shows and counts down.</summary>
        Counting,
        /// <summary>A rewarded ad was asked for: the panel is hidden and the countdown stopped.</summary>
        WaitingForAd,
        /// <summary>Revived (keys or an ad's reward): the bike is being put back.</summary>
        Revived,
        /// <summary>The countdown ran out or the offer was declined: the run ended by the mode's rule.</summary>
        Expired,
    }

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
    /// <summary>Under the keys button: what it costs, or why it is greyed.</summary>
    public Label? KeyNote;
    /// <summary>Under the ad button: what it costs, or why it is greyed.</summary>
    public Label? AdNote;
    /// <summary>The colour of a note that says why its choice is greyed or did nothing.</summary>
    public Color ReasonColor = new(1f, 0.72f, 0.28f, 1f);
    private static readonly Color GreyedText = new(0.52f, 0.53f, 0.57f, 1f);

    public const string NoAdReady = "No ad ready right now";
    public const string AdClosedEarly = "The ad closed before its reward";
    public const string AdFree = "Free: watch one short ad";

    /// <summary>The note of the keys choice for a balance: its price, or why it cannot be paid.</summary>
    public static string KeysNoteFor(int keys) => keys >= KeysPrice
        ? string.Create(CultureInfo.InvariantCulture, $"Costs {KeysPrice} of your {keys} keys")
        : string.Create(CultureInfo.InvariantCulture, $"Too few keys: you have {Math.Max(0, keys)} of {KeysPrice}");

    public OfferState State { get; private set; }

    /// <summary>The offer is open and counting.</summary>
    public bool IsCounting => State == OfferState.Counting;

    /// <summary>The offer holds the run (counting, or waiting for its ad): pausing does nothing.</summary>
    public bool HoldsRun => State is OfferState.Counting or OfferState.WaitingForAd;

    /// <summary>The number the countdown label shows.</summary>
    public int CountdownShown { get; private set; }

    private Tweener? barTween;
    private Routine? countdownRoutine;

    protected override void Start()
    {
        registered = this;
        // The choices are decided once, here: a greyed one says why.
        int keys = GameState.Keys;
        if (KeyNote is not null) KeyNote.Text = KeysNoteFor(keys);
        if (keys < KeysPrice) Grey(KeyBtn, KeyNote);
        bool adOk = CustomAd.IsRewardAdLoaded();
        if (AdNote is not null) AdNote.Text = adOk ? AdFree : NoAdReady;
        if (!adOk) Grey(AdsBtn, AdNote);
        var mode = GameState.GameMode;
        if ((mode == HR_GamePlayHandler.GameMode.EndlessMode || mode == HR_GamePlayHandler.GameMode.WorldTourMode)
            && Prefs.GetInt(BoosterKeys.BonusLife, 0) == 1 && ExtraLife is not null)
            ExtraLife.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    /// <summary>A choice that did nothing says why on its note.</summary>
    private void Explain(Label? note, string why)
    {
        if (note is null) return;
        note.Text = why;
        note.Color = ReasonColor;
    }

    /// <summary>A greyed choice: not interactable, its label dimmed and its note in the reason colour.</summary>
    private void Grey(Button? button, Label? note)
    {
        if (button is not null)
        {
            button.Interactable = false;
            var label = button.GetComponentInChildren<Label>();
            if (label is not null) label.Color = GreyedText;
        }
        if (note is not null) note.Color = ReasonColor;
    }

    /// <summary>Opens the offer and starts its countdown.</summary>
    public void StartRevival()
    {
        if (HoldsRun)
        {
            Log.Warn("RevivePanelController: the offer is already open");
            return;
        }
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.ChallengeMode && ChallengeModeController._Instance is { } c) c.isGameRunning = false;
        Open(CountdownSeconds);
    }

    /// <summary>Shows the panel and counts down from <paramref name="seconds"/>.</summary>
    private void Open(int seconds)
    {
        reviveCheck = false;
        State = OfferState.Counting;
        revivePanel?.SetActive(true);
        if (countdownRoutine is not null) StopRoutine(countdownRoutine);
        countdownRoutine = StartRoutine(ShowRevivePanel(seconds));
    }

    private IEnumerator ShowRevivePanel(int from)
    {
        barTween?.Kill();
        barTween = null;
        if (slider is not null)
        {
            slider.Value = from;
            barTween = slider.TweenValue(0f, from).SetEase(Ease.Linear);
        }
        int countdown = from;
        Show(countdown);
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
            Expire();
            break;
        }
        countdownRoutine = null;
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
            default: Close(OfferState.Expired); break;
        }
    }

    /// <summary>Hides the panel and stops the countdown and its bar.</summary>
    private void Close(OfferState to)
    {
        reviveCheck = true;
        State = to;
        barTween?.Kill();
        barTween = null;
        revivePanel?.SetActive(false);
    }

    // ---- expiry or decline ----

    /// <summary>The decline button: the mode's end of the run at once (only while the offer counts).</summary>
    public void Decline()
    {
        if (State != OfferState.Counting) return;
        Expire();
    }

    public void EndlessRevivPanelFun()
    {
        if (!Ending()) return;
        HR_PlayerHandler.RaiseBikeCrashed();
        HR_PlayerHandler.instance?.DisableBike();
    }

    public void WorldTourFun() => EndlessRevivPanelFun();

    public void ChallengingReveileFun()
    {
        if (!Ending()) return;
        ChallengeModeController._Instance?.LevelFail();
    }

    public void TimeTrialReveileFun()
    {
        if (!Ending()) return;
        TimeTrialModeController.insance?.TimeOver(false);
    }

    /// <summary>Closes the offer for the run's end; false when it has already ended the run (so a
    /// decline bound beside the countdown cannot end it twice).</summary>
    private bool Ending()
    {
        if (State == OfferState.Expired) return false;
        Close(OfferState.Expired);
        return true;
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
        if (State != OfferState.Counting) return false;
        if (GameState.Keys < KeysPrice)
        {
            // Nothing is paid and the countdown goes on; the note says why.
            Explain(KeyNote, KeysNoteFor(GameState.Keys));
            return false;
        }
        GameState.Keys -= KeysPrice;
        Close(OfferState.Revived);
        return true;
    }

    // ---- rewarded ads ----

    /// <summary>Real seconds the pause menu's focus auto-pause is held off around a rewarded ad.</summary>
    public const float FocusHoldSeconds = 3f;

    public void RevivedWithAdsFuc()
    {
        if (!AdReady(requestWhenMissing: false)) return;
        AskRewarded("Revive_Endless", () => { ReviveSpwanFun(false); ResetPolice(); }, CustomAd.LoadRewardedAd);
        CustomAd.LoadRewardedAd();
    }

    public void ReviveWithAdsWordTour()
    {
        if (!AdReady(requestWhenMissing: true)) return;
        AskRewarded("Revive_WorldTour", () => { ReviveWorldTour(); ResetPolice(); }, null);
    }

    public void ReviveWithAdsChallenging()
    {
        if (!AdReady(requestWhenMissing: true)) return;
        AskRewarded("Revive_Challenge", ReviveChallenging, null);
    }

    public void ReviveWithAdsTimeTrial()
    {
        if (!AdReady(requestWhenMissing: false)) return;
        AskRewarded("Revive_TimeTrial", ExtraTimeAddinTimeTrial, CustomAd.LoadRewardedAd);
    }

    /// <summary>Whether the ad choice can go ahead: the offer counts and a network has an ad; else the
    /// countdown goes on and the note says so.</summary>
    private bool AdReady(bool requestWhenMissing)
    {
        if (State != OfferState.Counting) return false;
        if (CustomAd.IsRewardAdLoaded()) return true;
        if (requestWhenMissing) CustomAd.LoadRewardedAd();
        Explain(AdNote, NoAdReady);
        return false;
    }

    private void AskRewarded(string placement, Action reward, Action? fallback)
    {
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.GamePlay, AdRevenueAnalytics.ButtonName.Revive_Game);
        CustomAd.ClickAndSetRewardAdEvent(placement);
        int secondsLeft = Math.Max(1, CountdownShown);
        Close(OfferState.WaitingForAd);
        // The ad takes the focus and gives it back: the pause menu must not pause the run behind it.
        Navigation.HR_OptionsHandler.instance?.OnFocusPausePanelStop(FocusHoldSeconds);
        CustomAd.ShowRewardAd(
            () => Rewarded(reward),
            () =>
            {
                fallback?.Invoke();
                ReturnOffer(secondsLeft, NoAdReady);
            },
            () => ReturnOffer(secondsLeft, AdClosedEarly));
    }

    private void Rewarded(Action revive)
    {
        // A reward that reaches an offer still open (waiting, or already back) revives; once the run
        // has ended, or the bike is back on the road, it comes too late.
        if (!this.IsAlive()) return;
        if (State is not (OfferState.WaitingForAd or OfferState.Counting))
        {
            Log.Warn("RevivePanelController: a rewarded ad's reward came after the offer closed (" + State + ")");
            return;
        }
        Close(OfferState.Revived);
        revive();
    }

    /// <summary>The rewarded ad ended without its reward: the offer comes back and counts on.</summary>
    private void ReturnOffer(int secondsLeft, string why)
    {
        if (!this.IsAlive() || State != OfferState.WaitingForAd) return;
        Log.Info("RevivePanelController: no reward (" + why + "); the offer counts on from " + secondsLeft.ToString(CultureInfo.InvariantCulture));
        Explain(AdNote, why);
        Open(secondsLeft);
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
        State = OfferState.Revived;
        var bike = HR_PlayerHandler.instance;
        bike?.BeforeRespawn();
        if (worldTour) bike?.RespawnPlayerWorlTour(); else bike?.RespawnPlayer();
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.ChallengeMode && ChallengeModeController._Instance is { } c) c.isGameRunning = true;
        RunClock.RunTime();
        PlayerControls?.SetActive(false);
        yield return Wait.Seconds(ControlsHiddenSeconds);
        PlayerControls?.SetActive(true);
        HR_GamePlayHandler.Instance?.pauseAnim?.SetActive(false);
        if (State == OfferState.Revived) State = OfferState.Hidden;
    }
}
