using System.Collections;
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Garage;

/// <summary>
/// The garage screen: the carousel of bikes, the lock panel of the shown bike with its unlock
/// controls (coins, keys, rewarded ads, levels, tokens, distance), the token and distance scans
/// that unlock bikes the player has earned, and the next button to mode selection.
/// </summary>
public partial class GarageManager
{
    public const float SelectedEntryScale = 1.1f;
    public static readonly Color EntryNameColour = new(66f / 255f, 0f, 149f / 255f);

    private static GarageManager? instance;

    public static GarageManager? Instance => instance.IsAlive() ? instance : null;

    public GameObject? nextBtn;
    /// <summary>The two unlock groups; each has six controls, by position (see <see cref="BikeLock"/>).</summary>
    public Transform?[] unlockGroups = new Transform?[2];
    public List<Label> bikeCoinsTxts = new(), bikeKeysTxts = new(), bikeDistTxts = new(), bikeTokenTxts = new(), bikeRewardTxts = new();
    public List<Label> xpTexts = new();
    /// <summary>The carousel's entries, by bike index.</summary>
    public List<Button> carouselEntries = new();
    /// <summary>The carousel's scroll view: it glides to the highlighted entry.</summary>
    public ScrollRect? scrollView;
    public Sprite? normalBikeSprite, selectedBikeSprite;
    public float selectedScrollViewScale = SelectedEntryScale;
    public int lastBikeSelected;
    public CanvasGroup? screenGroup;
    public Action? isBikeChangedAction;

    private bool scanning;
    private bool rescanAsked;
    private bool flowComplete;

    static GarageManager()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        GameState.Session_GAME = GameState.Session_GAME + 1;
        var bikes = PlayerBikes.Instance?.bikes;
        for (int i = 0; i < carouselEntries.Count; i++)
        {
            var name = carouselEntries[i].GetComponentInChildren<Label>(true);
            if (name is not null && bikes is not null && i < bikes.Length) name.Text = bikes[i].bikeName;
        }
    }

    protected override void OnEnable() => BikeChanged();

    protected override void OnDisable()
    {
        // The scan routines end with the screen; the next opening starts afresh.
        scanning = false;
        rescanAsked = false;
        if (screenGroup is not null) Interactable(screenGroup, true, 1f);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>True unless a main-menu tutorial step is showing.</summary>
    public static bool IsGarageMenuIntruptionFree => HR_MainMenuHandler.Instance?.onBoardMainMenu is not { } tutorial || !tutorial.IsOnBoardShoiwing();

    /// <summary>Refreshes the screen for the bike now shown by the menu.</summary>
    public void BikeChanged()
    {
        bikeIndex = HR_MainMenuHandler._bikeIndex;
        isBikeChangedAction?.Invoke();
        TakeGarageBike();
        DrawLockPanel();
        DrawUpgradeControls();
        HighlightEntry();
        LooksBikeChanged();
    }

    public static void SelectBikeFromSV(int index) => HR_MainMenuHandler.Instance?.SelectCarIndex(index);

    /// <summary>Draws the lock panel of the shown bike; a panel that cannot be drawn says why in the log.</summary>
    public void DrawLockPanel()
    {
        int b = bikeIndex;
        try
        {
            var row = BikeSteps.Row(b, "GarageManager lock panel");
            if (row is null) return;
            var view = BikeLock.Describe(b, row);
            if (view.UnlockByLevels)
            {
                var menu = HR_MainMenuHandler.Instance;
                if (menu is not null) menu.UnlockBike(b, null);
                else GameState.UnlockBike(b);
                Modes.Results.RewardOnComplete.SetAnotherBikeReward(b);
                AdsAnalytics.SendAnalytics(AdsAnalytics.OtherEvent.FreeReward, BikeText(b));
                // The unlock may already have redrawn the panel as owned; draw what holds now.
                view = BikeLock.Describe(b, row);
            }
            Apply(view);
        }
        catch (Exception e)
        {
            Log.Error("GarageManager: the lock panel of bike " + b.ToString(CultureInfo.InvariantCulture) + " could not be drawn: " + e.Message);
        }
    }

    private void Apply(BikeLockView view)
    {
        if (nextBtn is not null) nextBtn.SetActive(view.Owned);
        foreach (var g in unlockGroups)
            if (g is not null) g.GameObject.SetActive(!view.Owned);
        foreach (var t in xpTexts)
        {
            t.GameObject.SetActive(view.XpGateText is not null);
            if (view.XpGateText is not null) t.Text = view.XpGateText;
        }
        if (view.Owned) return;
        ShowControl(unlockGroups[0], view.FirstControl);
        ShowControl(unlockGroups[1], view.SecondControl);
        Write(bikeCoinsTxts, view.CoinsText);
        Write(bikeKeysTxts, view.KeysText);
        Write(bikeDistTxts, view.DistanceText);
        Write(bikeTokenTxts, view.TokenText);
        Write(bikeRewardTxts, view.RewardText);
    }

    private static void ShowControl(Transform? group, int control)
    {
        if (group is null) return;
        for (int c = 0; c < group.ChildCount; c++) group.GetChild(c).GameObject.SetActive(c == control);
    }

    private static void Write(List<Label> labels, string? text)
    {
        if (text is null) return;
        foreach (var l in labels) l.Text = text;
    }

    private void HighlightEntry()
    {
        try
        {
            if (lastBikeSelected >= 0 && lastBikeSelected < carouselEntries.Count) Mark(carouselEntries[lastBikeSelected], false);
            lastBikeSelected = bikeIndex;
            if (lastBikeSelected >= 0 && lastBikeSelected < carouselEntries.Count)
            {
                var entry = carouselEntries[lastBikeSelected];
                Mark(entry, true);
                if (scrollView.IsAlive() && scrollView!.GameObject.ActiveInHierarchy && entry.GetComponent<RectTransform>() is { } item)
                    Menu.Effects.ScrollViewFocusFunctions.StartFocusOnItem(scrollView, item, 2f);
            }
            for (int i = 0; i < carouselEntries.Count; i++)
            {
                var padlock = carouselEntries[i].Transform.Find("Lock");
                if (padlock is not null && GameState.IsBikeUnlocked(i)) padlock.GameObject.SetActive(false);
            }
        }
        catch (Exception e)
        {
            Log.Error("Exception:" + e.Message);
        }
    }

    private void Mark(Button entry, bool selected)
    {
        var t = entry.Transform;
        Tween.Kill(t);
        t.TweenScale(selected ? selectedScrollViewScale : 1f, 0.3f);
        var img = entry.GetComponent<Image>();
        var sprite = selected ? selectedBikeSprite : normalBikeSprite;
        if (img is not null)
        {
            if (sprite is not null) img.Sprite = sprite;
            img.Color = selected ? new Color(1f, 0.72f, 0.1f) : new Color(0.93f, 0.93f, 0.96f);
        }
        var name = entry.GetComponentInChildren<Label>(true);
        if (name is not null) name.Color = selected ? Color.White : EntryNameColour;
    }

    private static string BikeText(int b) => string.Format(CultureInfo.InvariantCulture, "Bike_{0}", b + 1);

    // ---- unlock controls ----

    /// <summary>The coin control: pays and unlocks the shown bike together.</summary>
    public void BuyWithCoins() => Buy(BikePurchase.WithCoins(bikeIndex), "coins");

    /// <summary>The key control: pays and unlocks the shown bike together.</summary>
    public void BuyWithKeys() => Buy(BikePurchase.WithKeys(bikeIndex), "keys");

    private void Buy(BikePurchaseResult result, string currency)
    {
        switch (result)
        {
            case BikePurchaseResult.Bought:
                HR_MainMenuHandler.Instance?.UnlockBike();
                break;
            case BikePurchaseResult.NotEnough:
                GeneralPopupMessage.Instance.ShowMessage("Not enough " + currency, 2f);
                break;
            case BikePurchaseResult.LevelTooLow:
                GeneralPopupMessage.Instance.ShowMessage("Reach the required level first", 2f);
                break;
            case BikePurchaseResult.Failed:
                GeneralPopupMessage.Instance.ShowMessage("Purchase failed, nothing was spent", 2f);
                break;
        }
        DrawLockPanel();
    }

    /// <summary>One rewarded ad towards the shown bike; the last one unlocks it.</summary>
    public void WatchAd_ForBikeUnlock()
    {
        int b = bikeIndex;
        if (b is 3 or 4)
            AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Rewarded, AdRevenueAnalytics.ScreenName.Garage, (AdRevenueAnalytics.ButtonName)(b == 4 ? 8 : 7));
        CustomAd.ClickAndSetRewardAdEvent(BikeText(b));
        CustomAd.ShowRewardAd(() => RewardedAdWatched(b), CustomAd.LoadRewardedAd);
    }

    /// <summary>Counts one watched ad towards bike <paramref name="b"/>; at none left the bike unlocks.</summary>
    public void RewardedAdWatched(int b)
    {
        bikeIndex = b;
        RewardAdCount_ForBikes--;
        if (RewardAdCount_ForBikes <= 0)
        {
            HR_MainMenuHandler.Instance?.UnlockBike();
            AdsAnalytics.SendAnalytics(AdsAnalytics.OtherEvent.Rewarded_Unlocked, BikeText(b));
        }
        DrawLockPanel();
    }

    // ---- scans ----

    /// <summary>Starts the token scan (then the distance scan) unless one is running; a request
    /// made meanwhile runs once the running one ends.</summary>
    public void StartScans()
    {
        if (scanning)
        {
            rescanAsked = true;
            return;
        }
        StartRoutine(OnTokenBikeUnlock_Coro());
    }

    private enum ScanKind { Token, Distance }

    public IEnumerator OnTokenBikeUnlock_Coro()
    {
        if (scanning)
        {
            rescanAsked = true;
            yield break;
        }
        // The guided upgrade or unlock holds the garage: no scan until the next opening.
        if (OnBoardMainMenu.isOnBoardStopForGarage) yield break;
        scanning = true;
        yield return Scan(ScanKind.Token);
        if (scanning)
        {
            yield return Wait.Seconds(0.5f);
            yield return Scan(ScanKind.Distance);
        }
        scanning = false;
        if (rescanAsked && GameObject.ActiveInHierarchy)
        {
            rescanAsked = false;
            StartRoutine(OnTokenBikeUnlock_Coro());
        }
    }

    private IEnumerator Scan(ScanKind kind)
    {
        if (!GameObject.ActiveInHierarchy) yield break;
        while (!IsGarageMenuIntruptionFree)
        {
            Log.Info(kind == ScanKind.Token ? "Unlock Bike Token Checking" : "Unlock Bike Distance Checking");
            yield return Wait.Seconds(0.3f);
        }
        var bikes = PlayerBikes.Instance?.bikes ?? Array.Empty<PlayerBikes.Bike>();
        // Every downloaded bike the rule holds for, in index order, up to the first one still to download.
        var earned = new List<int>();
        int toDownload = -1;
        for (int i = 0; i < bikes.Length; i++)
        {
            bool holds = kind == ScanKind.Token ? BikeLock.TokenRuleHolds(i, bikes[i]) : BikeLock.DistanceRuleHolds(i, bikes[i]);
            if (!holds) continue;
            if (!GameState.IsBikeDownloaded(i))
            {
                toDownload = i;
                break;
            }
            earned.Add(i);
        }
        if (earned.Count > 0)
        {
            // Tokens and distance only grow, so many bikes can be earned at once: they share one popup
            // (a line each) and one unlock shot, instead of a popup and a shot per bike in a row.
            if (screenGroup is not null) Interactable(screenGroup, false, 0.85f);
            yield return Wait.Seconds(0.7f);
            flowComplete = false;
            string text = string.Join("\n", earned.Select(i => EarnedText(kind, bikes[i])));
            var bikesEarned = earned.ToArray();
            Action unlock = () => UnlockFromScan(bikesEarned);
            var popups = MainMenuInnerPopUp.Instance;
            if (popups is not null) popups.ShowPopUpGeneric(text, "OK", unlock, unlock);
            else unlock();
            while (!flowComplete) yield return Wait.Seconds(0.2f);
        }
        if (toDownload >= 0)
        {
            HR_MainMenuHandler._bikeIndex = toDownload;
            HR_MainMenuHandler.bikeDownloadFinishAction ??= StartScans;
            HR_MainMenuHandler.Instance?.SpawnBike(toDownload, false);
        }
        if (screenGroup is not null) Interactable(screenGroup, true, 1f);
    }

    private static string EarnedText(ScanKind kind, PlayerBikes.Bike r) => kind == ScanKind.Token
        ? string.Format(CultureInfo.InvariantCulture, "{0} Tokens Achived For Bike {1}", r.tokens, r.bikeName)
        : r.distance.ToString(CultureInfo.InvariantCulture) + " KM Distance Achived For Bike " + r.bikeName;

    /// <summary>Unlocks the earned bikes in order; only the last one gets the unlock shot, whose end
    /// (and 1.5 s more) completes the flow.</summary>
    private async void UnlockFromScan(int[] earned)
    {
        await EngineTask.Delay(500);
        var menu = HR_MainMenuHandler.Instance;
        if (menu is null)
        {
            foreach (int bike in earned) GameState.UnlockBike(bike);
            flowComplete = true;
            return;
        }
        // The earlier bikes only change hands: the last one is shown, with its shot.
        for (int k = 0; k < earned.Length - 1; k++) GameState.UnlockBike(earned[k]);
        menu.UnlockBike(earned[^1], async () =>
        {
            await EngineTask.Delay(1500);
            flowComplete = true;
        });
    }

    private static void Interactable(CanvasGroup group, bool on, float alpha)
    {
        group.Interactable = on;
        group.Alpha = on ? 1f : alpha;
    }

    // ---- next ----

    /// <summary>Confirms the shown bike (or falls back to bike 0 when it cannot be ridden) and opens mode selection.</summary>
    public async void NextCustomizationBtn()
    {
        if (AskToApplyPreviewColour()) return;
        int b = HR_MainMenuHandler._bikeIndex;
        if (!GameState.IsBikeDownloaded(b) || !GameState.IsBikeUnlocked(b) || (GameState.IsThisIsSciFiBike(b) && !GameState.IsSciFiEnvDownloaded))
        {
            GameState.LastSelectedCar = 0;
            GameState.CurrentCar = 0;
            HR_MainMenuHandler._bikeIndex = 0;
        }
        var menu = HR_MainMenuHandler.Instance;
        menu?.SpawnBike(0, false);
        BikeChanged();
        await EngineTask.Delay(100);
        Go_ModeSelection();
    }

    // ---- settings ----

    /// <summary>The screen tag saved while the settings panel opened from the garage is up.</summary>
    public AdsAnalytics.Screen_State lastState;
    private bool settingsOpen;

    /// <summary>The garage's settings button: remembers the screen, reports the button, tags the
    /// small banner with the settings screen and opens the settings panel.</summary>
    public void SettingEvent()
    {
        lastState = GameState.CurrentScreen;
        Analytics.MainMenuAnalyticsController.OnButtonClickedEvent("Setting");
        GameState.CurrentScreen = AdsAnalytics.Screen_State.Setting;
        AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.SmallBanner, AdRevenueAnalytics.ScreenName.Setting);
        var menu = HR_MainMenuHandler.Instance;
        if (menu is null) return;
        settingsOpen = true;
        menu.ScreenChanged -= SettingsScreenChanged;
        menu.ScreenChanged += SettingsScreenChanged;
        menu.EnableMenu(menu.settingsPanel);
    }

    /// <summary>The settings panel closed: reports the button and restores the saved screen tag.</summary>
    public void SettingCloseEvent()
    {
        Analytics.MainMenuAnalyticsController.OnButtonClickedEvent("Close");
        GameState.CurrentScreen = lastState;
    }

    /// <summary>Leaving the settings panel opened from the garage comes back to the garage.</summary>
    private void SettingsScreenChanged(MenuScreen screen)
    {
        if (!settingsOpen || screen == MenuScreen.Settings) return;
        settingsOpen = false;
        if (HR_MainMenuHandler.Instance is { } menu)
        {
            menu.ScreenChanged -= SettingsScreenChanged;
            if (screen != MenuScreen.Garage) menu.EnableMenu(menu.garageMenu);
        }
        SettingCloseEvent();
    }

    public static void Go_ModeSelection()
    {
        var menu = HR_MainMenuHandler.Instance;
        menu?.EnableMenu(menu.modsSelectionMenu);
    }
}
