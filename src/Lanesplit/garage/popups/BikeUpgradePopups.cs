/*
 * Shows, fills and closes the popups that stand between a challenge level and a bike too weak for
 * it, and carries out what their buttons ask. The shared base builds the windows in code, writes
 * the level's texts and runs the scale tweens, while two subclasses decide what playing and going
 * to the garage mean. Opening a popup stores the level, and for an unlock the bike, which the
 * buttons read later. In the menu the garage button closes the popup, waits and starts the guided
 * flow directly. In the run it queues that flow in static menu state before leaving, so the flow
 * outlives the change to the menu.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.Menu.Effects;
using Lanesplit.Modes;
using Lanesplit.Modes.Navigation;
using Lanesplit.Ride;

namespace Lanesplit.Garage.Popups;

/// <summary>
/// The two popups of a challenge level whose bike falls short: the upgrade popup names the top speed
/// the level needs, the unlock popup asks for a bike. Each offers to play anyway or to go to the
/// garage, where a guided upgrade or unlock runs and the level starts when it is done. The menu and
/// the run have one each (<see cref="PopUpBikeUpgrade"/>, <see cref="PopUpBikeUpgradeGameplay"/>).
/// </summary>
public abstract class BikeUpgradePopupBase : Component
{
    public Button? unlockBikePlayBtn, upgradeBikePlayBtn;
    public GameObject? bikeUpgradePopup, bikeUnlockPopup;
    public Transform? coinsNotAwailablePopUp;
    public Label? bikeReqSpeedTxt;
    public Label[] objTxt = Array.Empty<Label>(), levelNumTxt = Array.Empty<Label>();
    public Ease easeClose = Ease.InBack, easeOpen = Ease.OutBack;
    /// <summary>
    /// One-based level of the last opened popup. The menu's popup starts this level, while the
    /// run's popup only displays it and works out its target from the stored current level.
    /// </summary>
    public int levelNumber;
    /// <summary>
    /// Written only when the unlock popup opens, so it means nothing for the upgrade popup. The
    /// unlock button reads it for the price check and the selection.
    /// </summary>
    public int bikeIndex;

    /// <summary>Wait between closing a popup and what follows it.</summary>
    public const int CloseDelayMs = 350;

    /// <summary>The run's popups tween on unscaled time (the run may be paused).</summary>
    protected virtual bool Unscaled => false;

    /// <summary>
    /// The level is stored before Open runs, because Open prints the field and not a parameter. A
    /// level without a row still opens the popup, with "0KM/h" and an empty objective.
    /// </summary>
    public void BikeUpgradePopUp(int level)
    {
        levelNumber = level;
        var row = Row(level);
        if (bikeReqSpeedTxt is not null) bikeReqSpeedTxt.Text = (row?.bikeUpgradeSpeed ?? 0).ToString(CultureInfo.InvariantCulture) + "KM/h";
        Open(bikeUpgradePopup, upgradeBikePlayBtn, row);
    }

    /// <summary>
    /// Keeps the bike as well as the level, since the button handler takes no arguments and needs
    /// the index when it is pressed.
    /// </summary>
    public void BikeUnlockPopUp(int level, int bikeIndex)
    {
        levelNumber = level;
        this.bikeIndex = bikeIndex;
        Open(bikeUnlockPopup, unlockBikePlayBtn, Row(level));
    }

    /// <summary>
    /// Levels count from 1 and the array from 0, so level 1 reads rows[0] and, with 40 rows, level
    /// 40 reads rows[39]. Level 0, level 41 or a missing catalogue logs a warning and gives null,
    /// which callers turn into blank or zero text.
    /// </summary>
    private static ChallengeModeLevels.Level? Row(int level)
    {
        var rows = ChallengeModeLevels.Instance?.levels;
        if (rows is not null && level >= 1 && level <= rows.Length) return rows[level - 1];
        Log.Warn("BikeUpgradePopup: no challenge level " + level.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>
    /// Fills the labels, shows the popup, then starts the tween and lets the subclass bind the play
    /// button. The label arrays hold one label from each popup, so both popups get the text
    /// although only one is shown.
    /// </summary>
    private void Open(GameObject? popup, Button? play, ChallengeModeLevels.Level? row)
    {
        foreach (var l in objTxt) l.Text = row?.levelObjective ?? "";
        foreach (var l in levelNumTxt) l.Text = levelNumber.ToString(CultureInfo.InvariantCulture);
        if (popup is null) return;
        popup.SetActive(true);
        var window = Window(popup);
        if (window is not null)
        {
            // Starting from zero makes the window grow from nothing, whatever scale it had before.
            window.LocalScale = Vector3.Zero;
            window.TweenScale(1f, 0.3f).SetEase(easeOpen).SetUpdate(Unscaled);
        }
        play?.GameObject.SetActive(true);
        OnOpened(popup, play);
    }

    /// <summary>The menu rebinds the shown play button here.</summary>
    protected virtual void OnOpened(GameObject popup, Button? play) { }

    /// <summary>
    /// The animated window is the popup's first child, so that child order must be kept; the
    /// dimming blocker around it is not scaled. Without a child the callers show or hide the popup
    /// with no tween.
    /// </summary>
    private static Transform? Window(GameObject popup) => popup.Transform.ChildCount > 0 ? popup.Transform.GetChild(0) : null;

    public void CloseBikeUpgradePopUp() => Close(bikeUpgradePopup);
    public void CloseBikeUnlockPopUp() => Close(bikeUnlockPopup);

    /// <summary>
    /// The popup is deactivated only when its 0.3 second tween completes. CloseDelayMs, at 350, is
    /// slightly longer, so code that waits for it continues after the window has shrunk;
    /// lengthening the tween means raising that delay too.
    /// </summary>
    private void Close(GameObject? popup)
    {
        if (popup is null) return;
        var window = Window(popup);
        try
        {
            if (window is null) { popup.SetActive(false); return; }
            // The popup can be destroyed while the tween is still running, hence the check before
            // it is touched.
            window.TweenScale(0f, 0.3f).SetEase(easeClose).SetUpdate(Unscaled).OnComplete(() => { if (popup.IsAlive()) popup.SetActive(false); });
        }
        catch (Exception e)
        {
            Log.Warn("BikeUpgradePopup: closing tween failed (" + e.Message + ")");
            // Without a tween no completion callback would come, so the popup is hidden at once.
            popup.SetActive(false);
        }
    }

    /// <summary>
    /// Appears on top of the popup whose button was pressed, which stays open because the handlers
    /// return before closing it. Open is not used here, as this window has no level texts to fill
    /// and must not get its play button back.
    /// </summary>
    public void CoinsNotAwailablePopUp()
    {
        if (coinsNotAwailablePopUp is null) { Log.Warn("BikeUpgradePopup: not enough coins"); return; }
        coinsNotAwailablePopUp.GameObject.SetActive(true);
        if (coinsNotAwailablePopUp.ChildCount == 0) return;
        var window = coinsNotAwailablePopUp.GetChild(0);
        window.LocalScale = Vector3.Zero;
        window.TweenScale(1f, 0.5f).SetEase(easeOpen).SetUpdate(Unscaled);
    }

    public void CloseCoinsNotAwailablePopUp() => Close(coinsNotAwailablePopUp?.GameObject);

    /// <summary>The coins the guided upgrade needs.</summary>
    public static bool CanPayUpgrade() => GameState.GoldCoins >= GameState.BikeUpgrade_AmountInCoins;

    /// <summary>The coins bike <paramref name="bike"/> costs (an unknown bike cannot be paid).</summary>
    public static bool CanPayBike(int bike)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is null || bike < 0 || bike >= bikes.Length)
        {
            Log.Warn("BikeUpgradePopup: no bike " + bike.ToString(CultureInfo.InvariantCulture) + " to unlock");
            return false;
        }
        // Having exactly the price is enough.
        return GameState.GoldCoins >= bikes[bike].coins;
    }

    public abstract void PlayLevel();
    public abstract void UpgradeBtn();
    public abstract void UpgradeBtn_ForUnlockBike();
    /// <summary>
    /// What follows a finished guided flow: clear the animation stop, then start the challenge
    /// level.
    /// </summary>
    public abstract void aftrUnlockAndUpgrade();

    /// <summary>Builds both popups and the not-enough-coins popup under <paramref name="root"/>.</summary>
    protected static T BuildInto<T>(Transform root) where T : BikeUpgradePopupBase, new()
    {
        // The method groups passed below are bound to the new component, so the abstract handlers
        // resolve to the overrides of T. The upgrade popup must exist before its speed label,
        // which is placed inside that popup's window.
        var holder = UiFactory.Rect(root, typeof(T).Name, Vector2.Zero);
        holder.Stretch();
        var p = holder.GameObject.AddComponent<T>();
        p.bikeUpgradePopup = Popup(holder.Transform, "Bike Upgrade Popup", "A FASTER BIKE IS NEEDED", out var upLevel, out var upObj, out p.upgradeBikePlayBtn, p.UpgradeBtn, p.CloseBikeUpgradePopUp, "UPGRADE");
        p.bikeReqSpeedTxt = UiFactory.Label(p.bikeUpgradePopup.Transform.GetChild(0), "Required Speed", "", 40f);
        p.bikeReqSpeedTxt.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(600f, 60f));
        p.bikeUnlockPopup = Popup(holder.Transform, "Bike Unlock Popup", "ANOTHER BIKE IS NEEDED", out var unLevel, out var unObj, out p.unlockBikePlayBtn, p.UpgradeBtn_ForUnlockBike, p.CloseBikeUnlockPopUp, "UNLOCK");
        p.levelNumTxt = [upLevel, unLevel];
        p.objTxt = [upObj, unObj];
        // Its OK and its X both close it; it has no play button.
        var coins = Popup(holder.Transform, "Coins Not Available Popup", "NOT ENOUGH COINS", out _, out _, out var play,
            p.CloseCoinsNotAwailablePopUp, p.CloseCoinsNotAwailablePopUp, "OK");
        // This button has no listener, and Open, which would show it again, is never called for
        // this popup.
        play!.GameObject.SetActive(false);
        // With the play button hidden, the remaining button moves from 150 left of the middle to
        // the middle.
        coins.Transform.GetChild(0).FindDeep("Garage Button")?.GameObject.GetComponent<RectTransform>()?.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(260f, 90f));
        p.coinsNotAwailablePopUp = coins.Transform;
        return p;
    }

    /// <summary>
    /// Builds one popup and hands back its blocker, with the parts that callers fill or bind as out
    /// values. "Window" is added to the blocker first because Window() looks it up by position.
    /// </summary>
    private static GameObject Popup(Transform parent, string name, string title, out Label level, out Label objective, out Button? play,
        Action garage, Action close, string garageText)
    {
        var blocker = UiFactory.Blocker(parent, name, new Color(0f, 0f, 0f, 0.6f));
        var window = UiFactory.Panel(blocker.Transform, "Window", new Color(0.1f, 0.12f, 0.18f, 0.96f));
        window.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 520f));
        var t = UiFactory.Label(window.Transform, "Title", title, 44f);
        t.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(700f, 60f));
        level = UiFactory.Label(window.Transform, "Level Number", "", 34f);
        level.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(700f, 50f));
        objective = UiFactory.Label(window.Transform, "Objective", "", 28f);
        objective.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(700f, 80f));
        var g = UiFactory.Button(window.Transform, "Garage Button", garageText, new Vector2(260f, 90f), garage, 34f);
        g.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-150f, 80f), new Vector2(260f, 90f));
        // The action is null because each subclass adds its own play listener: the menu at each
        // opening, the run once when built.
        play = UiFactory.Button(window.Transform, "Play Button", "PLAY ANYWAY", new Vector2(260f, 90f), null, 30f);
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(150f, 80f), new Vector2(260f, 90f));
        var x = UiFactory.Button(window.Transform, "Close Button", "X", new Vector2(70f, 70f), close, 34f);
        x.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-45f, -45f), new Vector2(70f, 70f));
        blocker.GameObject.SetActive(false);
        return blocker.GameObject;
    }
}

/// <summary>The main menu's popups, opened by the challenge level buttons.</summary>
public sealed class PopUpBikeUpgrade : BikeUpgradePopupBase
{
    public static PopUpBikeUpgrade? Instance;

    protected override void Awake() => Instance = this;

    public static PopUpBikeUpgrade Build(Transform root) => BuildInto<PopUpBikeUpgrade>(root);

    /// <summary>
    /// Runs at each opening, so the old listener has to go first. Otherwise a popup opened twice
    /// would hold two listeners, and one press would start the level twice.
    /// </summary>
    protected override void OnOpened(GameObject popup, Button? play)
    {
        if (play is null) return;
        play.OnClick.RemoveAllListeners();
        play.OnClick.AddListener(async () =>
        {
            Close(popup == bikeUpgradePopup);
            await EngineTask.Delay(CloseDelayMs);
            PlayLevel();
        });
    }

    private void Close(bool upgrade)
    {
        if (upgrade) CloseBikeUpgradePopUp();
        else CloseBikeUnlockPopUp();
    }

    /// <summary>Starts the popup's level behind the internet gate.</summary>
    public override void PlayLevel()
    {
        // The gate comes before any write, so a refusal leaves the stored mode and level as they
        // were.
        if (!Menu.Modes.PickerPopups.CanUserPlayGameplay()) return;
        GameState.GameMode = HR_GamePlayHandler.GameMode.ChallengeMode;
        GameState.CurrentChallengeLevel = levelNumber;
        HR_MainMenuHandler.Instance?.SelectModeScene(3);
    }

    /// <summary>
    /// The coin check comes first, so with too few coins the popup stays open and no static flag
    /// changes. The flags are set before the wait, and the guided flow gets the method that later
    /// starts the level.
    /// </summary>
    public override async void UpgradeBtn()
    {
        if (!CanPayUpgrade()) { CoinsNotAwailablePopUp(); return; }
        OnBoardMainMenu.isOnBoardStopForGarage = true;
        CloseBikeUpgradePopUp();
        AnimateChilds.isStop = true;
        await EngineTask.Delay(CloseDelayMs);
        Guided()?.BikeUpgrade(aftrUnlockAndUpgrade);
    }

    public override async void UpgradeBtn_ForUnlockBike()
    {
        if (!CanPayBike(bikeIndex)) { CoinsNotAwailablePopUp(); return; }
        OnBoardMainMenu.isOnBoardStopForGarage = true;
        // UnLockNewBike is given no index, so the wanted bike is selected beforehand. A bike that
        // is not downloaded is not selected.
        if (GameState.IsBikeDownloaded(bikeIndex)) HR_MainMenuHandler.Instance?.SelectCarIndex(bikeIndex);
        AnimateChilds.isStop = true;
        CloseBikeUnlockPopUp();
        await EngineTask.Delay(CloseDelayMs);
        Guided()?.UnLockNewBike(aftrUnlockAndUpgrade);
    }

    /// <summary>
    /// Ends in PlayLevel, so the internet gate applies here too and the level is the one stored
    /// when the popup opened.
    /// </summary>
    public override void aftrUnlockAndUpgrade()
    {
        AnimateChilds.isStop = false;
        GameState.GameMode = HR_GamePlayHandler.GameMode.ChallengeMode;
        // The level is ridden on the bike the garage shows (the one just unlocked), as RIDE's own way does.
        if (GameState.IsBikeUnlocked(HR_MainMenuHandler._bikeIndex)) HR_MainMenuHandler.SelectBike();
        PlayLevel();
    }

    /// <summary>
    /// Gives null, with a warning, when the menu or its flow is missing; the callers then start
    /// nothing.
    /// </summary>
    private static OnBoardMainMenu? Guided()
    {
        var g = HR_MainMenuHandler.Instance?.onBoardMainMenu;
        if (g is null) Log.Warn("PopUpBikeUpgrade: the menu has no guided garage flow");
        return g;
    }
}

/// <summary>The run's popups, opened by the next-level button; they always concern the next level.
/// The garage buttons go back to the menu with a request it runs when it starts.</summary>
public sealed class PopUpBikeUpgradeGameplay : BikeUpgradePopupBase
{
    public static PopUpBikeUpgradeGameplay? Instance;

    protected override void Awake() => Instance = this;
    protected override bool Unscaled => true;

    /// <summary>
    /// The listeners are added once, here, because this class does not rebind them on opening. The
    /// target level is worked out at the press.
    /// </summary>
    public static PopUpBikeUpgradeGameplay Build(Transform root)
    {
        var p = BuildInto<PopUpBikeUpgradeGameplay>(root);
        p.upgradeBikePlayBtn?.OnClick.AddListener(p.PlayLevel);
        p.unlockBikePlayBtn?.OnClick.AddListener(p.PlayLevel);
        return p;
    }

    private static int NextLevel()
    {
        int n = ChallengeModeLevels.Instance?.levels.Length ?? 1;
        // The clamp comes before the addition: a stored 7 gives 8, and a stored 0 counts as 1 and
        // gives 2. The inner Max keeps the upper bound at 1 or more for an empty catalogue, as
        // Math.Clamp throws when the maximum is below the minimum.
        return Math.Clamp(GameState.CurrentChallengeLevel, 1, Math.Max(1, n)) + 1;
    }

    public override void PlayLevel()
    {
        // Outside challenge mode the stored level is left alone and the run simply restarts. The
        // level must be stored before NewRestart.
        if (GameState.GameMode == HR_GamePlayHandler.GameMode.ChallengeMode) GameState.CurrentChallengeLevel = NextLevel();
        var options = HR_OptionsHandler.instance;
        if (options is null) { Log.Warn("PopUpBikeUpgradeGameplay: no run to restart"); return; }
        options.NewRestart();
    }

    public override void UpgradeBtn()
    {
        if (!CanPayUpgrade()) { CoinsNotAwailablePopUp(); return; }
        ToGarage(menu => menu.onBoardMainMenu?.BikeUpgrade(AfterGuidedFlow));
    }

    public override void UpgradeBtn_ForUnlockBike()
    {
        if (!CanPayBike(bikeIndex)) { CoinsNotAwailablePopUp(); return; }
        // Copied to a local so that the queued action captures a number and not this popup, which
        // belongs to the run being left.
        int bike = bikeIndex;
        ToGarage(menu =>
        {
            menu.SelectCarIndex(bike);
            menu.onBoardMainMenu?.UnLockNewBike(AfterGuidedFlow);
        });
    }

    /// <summary>Asks the menu to open the garage and run <paramref name="guided"/> there, then leaves the run.</summary>
    private static void ToGarage(Action<HR_MainMenuHandler> guided)
    {
        OnBoardMainMenu.isOnBoardStopForGarage = true;
        HR_MainMenuHandler.isGarageMenuOnStart = true;
        AnimateChilds.isStop = true;
        // Queued before MainMenu() is called, so the request is already there when the menu
        // starts. The menu instance is looked up when the action runs, not now.
        HR_MainMenuHandler.actionOnStartGarage += () =>
        {
            var menu = HR_MainMenuHandler.Instance;
            if (menu is not null) guided(menu);
            else Log.Warn("PopUpBikeUpgradeGameplay: no menu for the guided garage flow");
            // Clears the whole list, so the request runs once and not again at a later garage
            // start.
            HR_MainMenuHandler.actionOnStartGarage = null;
        };
        var options = HR_OptionsHandler.instance;
        if (options is null) { Log.Warn("PopUpBikeUpgradeGameplay: no run to leave"); return; }
        options.MainMenu();
    }

    public override void aftrUnlockAndUpgrade() => AfterGuidedFlow();

    /// <summary>Runs in the menu after the guided flow: the next challenge level through scene 3 (no internet gate).</summary>
    public static void AfterGuidedFlow()
    {
        AnimateChilds.isStop = false;
        GameState.GameMode = HR_GamePlayHandler.GameMode.ChallengeMode;
        // The garage buttons did not advance the stored level, so it moves on by one here. Each
        // call counts from the stored value, so running this twice would go two levels ahead.
        GameState.CurrentChallengeLevel = NextLevel();
        HR_MainMenuHandler.Instance?.SelectModeScene(3);
    }
}
