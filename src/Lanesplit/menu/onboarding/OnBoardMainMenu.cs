using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu.Effects;

namespace Lanesplit.Menu;

/// <summary>
/// The menu's one-time highlight tutorial. A step lifts its target control above a full-screen
/// touch blocker, with a pointer and a short text beside it; touching the target (or SKIP) ends it.
/// Steps 0 to 5 come on given main-menu visits, step 6 on the garage's paint option, steps 7 to 10
/// guide the garage flows of a challenge's bike gate. A step's "OnBoardMM" key is written when the
/// step shows; a step still waiting when the screen changes is dropped and comes back later.
/// </summary>
public sealed class OnBoardMainMenu : Component
{
    public sealed class OnBoardData
    {
        public Transform? target;
        public Button? targetBtn;
        public GameObject? targetOnBoardUI;
        public Transform? targetTempParent;
        public int tempChildIndex;
        /// <summary>The frame the target sits in while lifted (matches its parent's place on screen).</summary>
        public RectTransform? frame;
        /// <summary>The button that ends the step while it shows: <see cref="targetBtn"/>, else the
        /// first shown button inside the target (a group whose shown control changes by bike).</summary>
        public Button? liveBtn;
    }

    public const int StepCount = 11;

    public OnBoardData[] onBoardData = Array.Empty<OnBoardData>();
    public RectTransform? onBoardTop;
    public GameObject? blockRaycast;
    public static bool isOnBoardStopForGarage;
    public bool isGarageSeccionCalled;
    public Action? ActionHideOnBoard;
    public UiEvent btnDefEvent = new();
    public bool isFromBikeUpgradation;
    /// <summary>The garage's next button (the guided flows take it over).</summary>
    public Button? garageNextButton;

    /// <summary>Whether the garage offers paint for a bike (hooked by the garage; unhooked: offered).</summary>
    public static Func<int, bool>? IsColorAwailableForBike;

    static OnBoardMainMenu() => Engine.Engine.RegisterStaticReset(static () =>
    {
        isOnBoardStopForGarage = false;
        IsColorAwailableForBike = null;
    });

    public static string StepKey(int index) => GameState.MenuTutorialStepKey(index);

    /// <summary>The main-screen step of a main-menu visit, or -1.</summary>
    public static int MainMenuStep(int visit, int lastReward) => visit switch
    {
        3 => 0,
        4 => lastReward == 0 ? 1 : -1,
        6 => 4,
        7 => 5,
        9 => 2,
        11 => 3,
        _ => -1,
    };

    /// <summary>Bumped by every screen change: a step waiting under an older value is dropped.</summary>
    private int generation;
    private HR_MainMenuHandler? menu;
    private Action<MenuScreen>? screenListener;

    protected override void OnEnable()
    {
        blockRaycast?.SetActive(false);
        menu = HR_MainMenuHandler.Instance;
        if (menu is not null && screenListener is null)
        {
            screenListener = OnScreenChanged;
            menu.ScreenChanged += screenListener;
        }
    }

    protected override void OnDisable()
    {
        if (menu is not null && screenListener is not null) menu.ScreenChanged -= screenListener;
        screenListener = null;
    }

    /// <summary>The home screen's step comes through its entry popups (<see cref="HR_MainMenuHandler.PopUpsMM"/>);
    /// the garage's paint step when the garage opens.</summary>
    private void OnScreenChanged(MenuScreen shown)
    {
        if (shown == MenuScreen.Garage) Garage();
    }

    public bool IsOnBoardShoiwing() => blockRaycast is not null && blockRaycast.ActiveSelf;

    /// <summary>A step of the live menu's tutorial shows (read by the garage's interruption test).</summary>
    public static bool IsShowing => HR_MainMenuHandler.Instance?.onBoardMainMenu is { } t && t.IsAlive() && t.IsOnBoardShoiwing();

    /// <summary>A popup of the menu is up: a step never lies over a popup it does not point at.</summary>
    private static bool PopupShowing => MainMenuInnerPopUp.Instance?.IsAnyPopupShowing ?? false;

    /// <summary>How long a step waits for its control to show before it stays for another time.</summary>
    public const int HiddenControlWaitMs = 3000;

    private static bool Busy => PopupShowing || (GarageCamera.Instance?.isStyleCam ?? false);

    private static bool Shown(GameObject? screen) => screen is not null && screen.ActiveInHierarchy;

    public void MainMenu()
    {
        if (isOnBoardStopForGarage || !Shown(menu?.mainMenu) || PopupShowing) return;
        if (NewUser_FirstSession.IsRunning)
        {
            // The session chain holds the screen: offer the step once it ends.
            int gen = generation;
            void AfterChain(NewUser_FirstSession.ClosingAd _)
            {
                NewUser_FirstSession.Ended -= AfterChain;
                if (gen == generation && GameObject.IsAlive()) MainMenu();
            }
            NewUser_FirstSession.Ended += AfterChain;
            return;
        }
        int step = MainMenuStep(GameState.Session_MainMenu, Prefs.GetInt("LastReward", 0));
        if (step >= 0) ShowOnBoard(step, 1f, true);
    }

    public void Garage()
    {
        if (isOnBoardStopForGarage || !Shown(menu?.garageMenu)) return;
        if (!isGarageSeccionCalled)
        {
            GameState.Session_Garage += 1;
            isGarageSeccionCalled = true;
        }
        int bike = HR_MainMenuHandler._bikeIndex;
        bool paint = IsColorAwailableForBike?.Invoke(bike) ?? true;
        if (GameState.IsBikeDownloaded(bike) && GameState.IsBikeUnlocked(bike) && GameState.Session_Garage > 3 && paint)
            ShowOnBoard(6, 1f, true);
    }

    /// <summary>Shows step <paramref name="index"/> after the delay's whole seconds, unless its key is
    /// set or the screen changed meanwhile; the key is written as the step shows.</summary>
    public async void ShowOnBoard(int index, float delay, bool isHideOnBoard)
    {
        if (isHideOnBoard) HideAllOnBoard();
        if (index < 0 || index >= onBoardData.Length) return;
        if (Prefs.GetInt(StepKey(index), 0) == 1) return;
        var d = onBoardData[index];
        if (d.target is null || !d.target.GameObject.IsAlive())
        {
            Log.Info("OnBoard: step " + index.ToString(CultureInfo.InvariantCulture) + " has no control to point at");
            return;
        }
        int gen = generation;
        int ms = (int)delay * 1000;
        if (ms > 0)
        {
            try { await EngineTask.Delay(ms); }
            catch (OperationCanceledException) { return; }
        }
        // A popup or the bike-unlock shot holds the screen: the step waits until it is gone, so the
        // popup's buttons work and the step never dims a screen it does not point at.
        // A control not shown yet (the garage still drawing a bike that is loading) is waited for a
        // little while.
        int hiddenMs = 0;
        while (gen == generation && GameObject.IsAlive() && d.target.GameObject.IsAlive()
               && (Busy || (!d.target.GameObject.ActiveInHierarchy && hiddenMs < HiddenControlWaitMs)))
        {
            try { await EngineTask.Delay(100); }
            catch (OperationCanceledException) { return; }
            if (!Busy) hiddenMs += 100;
        }
        if (gen != generation || !GameObject.IsAlive() || !d.target.GameObject.IsAlive()) return;
        if (!d.target.GameObject.ActiveInHierarchy)
        {
            var hidden = d.target;
            while (hidden.Parent is { } up && !up.GameObject.ActiveInHierarchy) hidden = up;
            Log.Info("OnBoard: step " + index.ToString(CultureInfo.InvariantCulture) + "'s control '" + d.target.GameObject.Name + "' is not shown ('"
                + hidden.GameObject.Name + "' is off); the step stays for another time");
            return;
        }
        if (Prefs.GetInt(StepKey(index), 0) == 1) return;
        Prefs.SetInt(StepKey(index), 1);
        Lift(d);
        blockRaycast?.SetActive(true);
        AnimateChilds.isStop = false;
        Log.Info("OnBoard: step " + index.ToString(CultureInfo.InvariantCulture) + " shows");
    }

    /// <summary>The step's target sits in its frame on the tutorial layer.</summary>
    private static bool IsLifted(OnBoardData d)
        => d.target is not null && d.targetTempParent is not null && d.target.GameObject.IsAlive() && d.frame is not null && d.target.Parent == d.frame.Transform;

    private void Lift(OnBoardData d)
    {
        var target = d.target!;
        // Lifted already (its hint art hidden on its own): its place in the menu stays the one recorded.
        if (IsLifted(d)) PutBack(d);
        d.targetTempParent = target.Parent;
        d.tempChildIndex = target.GetSiblingIndex();
        if (d.frame is not null && target.Parent?.GameObject.GetComponent<RectTransform>() is { } parentRect && onBoardTop is not null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            parentRect.GetWorldCorners(corners);
            var bl = onBoardTop.Transform.InverseTransformPoint(corners[0]);
            var tr = onBoardTop.Transform.InverseTransformPoint(corners[2]);
            d.frame.AnchorMin = d.frame.AnchorMax = new Vector2(0.5f, 0.5f);
            d.frame.Pivot = Vector2.Zero;
            d.frame.AnchoredPosition = new Vector2(bl.X, bl.Y);
            d.frame.SizeDelta = new Vector2(tr.X - bl.X, tr.Y - bl.Y);
            d.frame.GameObject.SetActive(true);
            target.SetParent(d.frame.Transform, false);
            target.SetSiblingIndex(0);
            // The hint art sits on the control itself, whatever the size of the control's parent.
            if (target.GameObject.GetComponent<RectTransform>() is { } t && d.targetOnBoardUI?.GetComponent<RectTransform>() is { } hint)
            {
                hint.AnchorMin = t.AnchorMin;
                hint.AnchorMax = t.AnchorMax;
                hint.Pivot = t.Pivot;
                hint.AnchoredPosition = t.AnchoredPosition;
                hint.SizeDelta = t.SizeDelta;
            }
        }
        d.liveBtn = d.targetBtn ?? target.GameObject.GetComponentInChildren<Button>();
        d.liveBtn?.OnClick.AddListener(HideAllOnBoard);
        d.targetOnBoardUI?.SetActive(true);
    }

    private void PutBack(OnBoardData d)
    {
        d.liveBtn?.OnClick.RemoveListener(HideAllOnBoard);
        d.liveBtn = null;
        if (d.target is not null && d.targetTempParent is not null && d.target.GameObject.IsAlive() && d.target.Parent != d.targetTempParent)
        {
            d.target.SetParent(d.targetTempParent, false);
            d.target.SetSiblingIndex(d.tempChildIndex);
        }
        d.targetOnBoardUI?.SetActive(false);
        d.frame?.GameObject.SetActive(false);
    }

    public void HideAllOnBoard()
    {
        bool any = false;
        foreach (var d in onBoardData)
        {
            // A target whose hint art went on its own is still put back, or it would stay in a hidden frame.
            bool shown = d.targetOnBoardUI is not null && d.targetOnBoardUI.ActiveSelf;
            if (!shown && !IsLifted(d)) continue;
            any |= shown;
            PutBack(d);
        }
        if (any) Log.Info("All Hide OnBoard");
        blockRaycast?.SetActive(false);
        var after = ActionHideOnBoard;
        ActionHideOnBoard = null;
        after?.Invoke();
    }

    public void HideAllOnBoard_OnBoardBtn() => HideAllOnBoard();

    public void HideOnlyUIOFAllOnBoard()
    {
        foreach (var d in onBoardData) d.targetOnBoardUI?.SetActive(false);
        blockRaycast?.SetActive(false);
        var after = ActionHideOnBoard;
        ActionHideOnBoard = null;
        after?.Invoke();
    }

    /// <summary>Every screen change: waiting steps are dropped, showing ones go back, and the garage
    /// next button gets its own click event back after a guided flow. A guided flow left by another
    /// way than its next button lets the screens' slide-ins run again (its popup held them).</summary>
    public void MenuChanged()
    {
        generation++;
        if (IsOnBoardShoiwing() || AnyHintShown() || AnyLifted()) HideAllOnBoard();
        if (isFromBikeUpgradation && garageNextButton is not null && !ReferenceEquals(garageNextButton.OnClick, btnDefEvent))
            garageNextButton.OnClick = btnDefEvent;
        if (guidedFlowOpen)
        {
            guidedFlowOpen = false;
            AnimateChilds.isStop = false;
        }
    }

    /// <summary>A guided flow has opened the garage and its screen has not changed since.</summary>
    private bool guidedFlowOpen;

    private bool AnyLifted()
    {
        foreach (var d in onBoardData) if (IsLifted(d)) return true;
        return false;
    }

    private bool AnyHintShown()
    {
        foreach (var d in onBoardData) if (d.targetOnBoardUI is not null && d.targetOnBoardUI.ActiveSelf) return true;
        return false;
    }

    // ---- guided garage flows ----

    public async void BikeUpgrade(Action action)
    {
        var m = HR_MainMenuHandler.Instance;
        m?.EnableMenu(m.garageMenu);
        TakeNextButton(action, hideFirst: false);
        ShowOnBoard(7, 0.3f, false);
        ActionHideOnBoard = async () =>
        {
            HideHint(7);
            await EngineTask.Delay(100);
            ShowOnBoard(9, 0.3f, false);
        };
        isFromBikeUpgradation = true;
        guidedFlowOpen = true;
        await EngineTask.Delay(5000);
        isOnBoardStopForGarage = false;
    }

    public async void UnLockNewBike(Action action)
    {
        var m = HR_MainMenuHandler.Instance;
        m?.EnableMenu(m.garageMenu);
        ShowOnBoard(8, 0.3f, false);
        TakeNextButton(action, hideFirst: true);
        // The end of the bike-unlock shot leads to step 10.
        GarageCamera._styleCamEndAction = UnlockShotEnded;
        isFromBikeUpgradation = true;
        guidedFlowOpen = true;
        await EngineTask.Delay(5000);
        isOnBoardStopForGarage = false;
    }

    /// <summary>The guided unlock's end-of-shot action: step 8's hint goes, step 10 comes.</summary>
    public async void UnlockShotEnded()
    {
        // Unlocked by a control the step did not wait for: the lifted controls go back too.
        if (8 < onBoardData.Length && onBoardData[8].targetOnBoardUI is { ActiveSelf: true }) PutBack(onBoardData[8]);
        HideHint(8);
        try { await EngineTask.Delay(100); }
        catch (OperationCanceledException) { return; }
        if (GameObject.IsAlive()) ShowOnBoard(10, 0.3f, false);
    }

    private UiEvent? guidedEvent;

    private void TakeNextButton(Action action, bool hideFirst)
    {
        if (garageNextButton is null) return;
        if (!ReferenceEquals(garageNextButton.OnClick, guidedEvent)) btnDefEvent = garageNextButton.OnClick;
        var guided = new UiEvent();
        if (hideFirst) guided.AddListener(HideAllOnBoard);
        guided.AddListener(action);
        guidedEvent = guided;
        garageNextButton.OnClick = guided;
    }

    private void HideHint(int index)
    {
        if (index < onBoardData.Length) onBoardData[index].targetOnBoardUI?.SetActive(false);
    }
}
