using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu.Levels;

/// <summary>
/// A numbered button of a level list: its level is its sibling index + 1; it shows completed,
/// current or locked by the mode's progress, and its play button starts the level (a punch of the
/// button, then the menu's run launch).
/// </summary>
public abstract class LevelListButton : Component
{
    public int _levelNumber;
    public Label? levelTxt;
    public Button? playBtn;
    public GameObject? lockedPanel, selectedPanel, completedPanel;

    protected abstract LevelMode Mode { get; }

    public LevelButtonState State { get; private set; }

    /// <summary>Number, panels and interactivity from the mode's progress.</summary>
    public void Refresh()
    {
        _levelNumber = Transform.GetSiblingIndex() + 1;
        if (levelTxt is not null) levelTxt.Text = _levelNumber.ToString(CultureInfo.InvariantCulture);
        State = LevelGate.StateOf(_levelNumber, LevelProgress.Last(Mode), LevelProgress.Rows(Mode));
        if (State == LevelButtonState.OutOfTable) return;
        Modes.ModeSelectionPanelController.SetActive(selectedPanel, State == LevelButtonState.Current);
        Modes.ModeSelectionPanelController.SetActive(completedPanel, State == LevelButtonState.Completed);
        Modes.ModeSelectionPanelController.SetActive(lockedPanel, State == LevelButtonState.Locked);
        if (playBtn is not null) playBtn.Interactable = State != LevelButtonState.Locked;
    }

    /// <summary>The press tween, then <paramref name="then"/> and the run launch of <paramref name="scene"/>.</summary>
    protected void PunchThenLaunch(Action then, int scene)
    {
        var target = playBtn is not null ? playBtn.Transform : Transform;
        target.TweenPunchScale(new Vector3(0.12f, 0.12f, 0.12f), 0.3f, 10, 1f).OnComplete(() =>
        {
            then();
            HR_MainMenuHandler.Instance?.SelectModeScene(scene);
        });
    }

    protected static void StartSound() => HR_CreateAudioSource.PlayGameplaySound(1);
}

/// <summary>A challenge level: refreshed whenever its list shows; the bike gates stand before its play button.</summary>
public sealed class LevelSelectionButton : LevelListButton
{
    public Label? lvlObjTxt;
    public GameObject? upgradePanel;

    protected override LevelMode Mode => LevelMode.Challenge;

    protected override void OnEnable()
    {
        Refresh();
        var rows = ChallengeModeLevels.Instance?.levels;
        if (rows is null || _levelNumber > rows.Length) return;
        if (lvlObjTxt is not null) lvlObjTxt.Text = rows[_levelNumber - 1].levelObjective;
        if (playBtn is null) return;
        playBtn.OnClick.RemoveAllListeners();
        var gate = LevelGate.Decide(_levelNumber);
        Modes.ModeSelectionPanelController.SetActive(upgradePanel, gate != LevelGateDecision.Play);
        playBtn.OnClick.AddListener(gate == LevelGateDecision.Play ? SelecLevel : OpenGate);
    }

    /// <summary>The level's bike gate: the unlock or upgrade popup explains what the level needs and
    /// leads through the guided garage flow (without the popup, the garage opens with a hint).</summary>
    public void OpenGate()
    {
        var rows = ChallengeModeLevels.Instance?.levels;
        if (rows is null || _levelNumber < 1 || _levelNumber > rows.Length) return;
        var row = rows[_levelNumber - 1];
        var gate = LevelGate.Decide(_levelNumber);
        var menu = HR_MainMenuHandler.Instance;
        var popup = Garage.Popups.PopUpBikeUpgrade.Instance;
        if (gate == LevelGateDecision.Play) { SelecLevel(); return; }
        if (popup.IsAlive())
        {
            if (gate == LevelGateDecision.UnlockBike) popup!.BikeUnlockPopUp(_levelNumber, row.bikeUnlock - 1);
            else popup!.BikeUpgradePopUp(_levelNumber);
            return;
        }
        if (gate == LevelGateDecision.UnlockBike)
        {
            Modes.PickerPopups.Tell(string.Format(CultureInfo.InvariantCulture, "Level {0} needs bike {1}: unlock it in the garage", _levelNumber, row.bikeUnlock));
            menu?.SelectCarIndex(row.bikeUnlock - 1);
        }
        else
            Modes.PickerPopups.Tell(string.Format(CultureInfo.InvariantCulture, "Level {0} needs a top speed of {1} km/h: upgrade your bike", _levelNumber, row.bikeUpgradeSpeed));
        HR_MainMenuHandler.bikeUpgradeCheck = true;
        menu?.EnableMenu(menu.garageMenu);
    }

    public void SelecLevel()
    {
        if (!Modes.PickerPopups.CanUserPlayGameplay()) return;
        StartSound();
        GameState.GameMode = GameMode.ChallengeMode;
        AdRevenueAnalytics.Instance?.SetData(_levelNumber);
        int n = _levelNumber;
        PunchThenLaunch(() => GameState.CurrentChallengeLevel = n, HR_MainMenuHandler.ChallengeScene);
    }
}

/// <summary>A racing level: takes its state when the menu loads.</summary>
public sealed class RacingLevelSelection : LevelListButton
{
    public Modes.ModeSelectionPanelController? modeSelectionPanelController;

    protected override LevelMode Mode => LevelMode.Racing;

    protected override void Awake()
    {
        playBtn?.OnClick.AddListener(SelecLevel);
        modeSelectionPanelController ??= HR_MainMenuHandler.Instance?.modsSelectionMenu?.GetComponent<Modes.ModeSelectionPanelController>();
        Refresh();
    }

    public void SelecLevel()
    {
        if (!Modes.PickerPopups.CanUserPlayGameplay()) return;
        StartSound();
        if (modeSelectionPanelController is not null) modeSelectionPanelController.SelectRacingMode();
        else GameState.GameMode = GameMode.RacingMode;
        IslandRuns.AngleJumpRequested = false;
        int n = _levelNumber;
        PunchThenLaunch(() =>
        {
            GameState.CurrentRacingLevel = n;
            AdRevenueAnalytics.Instance?.SetData(n);
        }, HR_MainMenuHandler.RacingScene);
    }
}

/// <summary>An island level: takes its state when the menu loads.</summary>
public sealed class IslandLevelSelectionButton : LevelListButton
{
    protected override LevelMode Mode => LevelMode.Island;

    protected override void Awake()
    {
        playBtn?.OnClick.AddListener(SelecLevel);
        Refresh();
    }

    /// <summary>With the island list's manager in the menu the level is chosen there (objective,
    /// highlighter, start button); without it the level starts at once.</summary>
    public void SelecLevel()
    {
        if (IslandModeLevelsManager.Live is { } list)
        {
            list.SelectLevel(_levelNumber);
            return;
        }
        GameState.GameMode = GameMode.IslandMode;
        IslandRuns.AngleJumpRequested = false;
        int n = _levelNumber;
        PunchThenLaunch(() => GameState.CurrentIslandLevel = n, HR_MainMenuHandler.RacingScene);
    }
}

/// <summary>An angle-jump level: a badge coloured by progress; pressing it chooses the level for the list's start button.</summary>
public sealed class AngleDangleLevelSelectionButton : Component
{
    public static readonly Color CompletedColor = Rgb(42, 115, 197), CurrentColor = Rgb(14, 194, 76), LaterColor = Rgb(130, 130, 130);

    public int _levelNumber;
    public GameObject? lockImage;
    public Image? levelBadge;

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        button.OnClick.AddListener(SelectLevel);
        _levelNumber = Transform.GetSiblingIndex() + 1;
        int rows = LevelProgress.Rows(LevelMode.AngleDangle);
        button.Interactable = _levelNumber <= rows;
        if (_levelNumber > rows) return;
        int last = LevelProgress.Last(LevelMode.AngleDangle);
        Modes.ModeSelectionPanelController.SetActive(lockImage, LevelProgress.IsLocked(_levelNumber, last));
        if (levelBadge is null) return;
        if (LevelProgress.IsCompleted(_levelNumber, last))
        {
            foreach (var img in levelBadge.GameObject.GetComponentsInChildren<Image>(true)) img.Color = new Color(1f, 0.92f, 0.016f, 1f);
            levelBadge.Color = CompletedColor;
        }
        else if (LevelProgress.IsCurrent(_levelNumber, last)) levelBadge.Color = CurrentColor;
    }

    public void SelectLevel()
    {
        var parent = Transform.Parent;
        if (parent is not null)
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var b = parent.GetChild(i).GameObject.GetComponent<AngleDangleLevelSelectionButton>();
                if (b?.levelBadge is null) continue;
                int k = i + 1;
                b.levelBadge.Color = k < _levelNumber ? CompletedColor : k == _levelNumber ? CurrentColor : LaterColor;
            }
        AngleDangleModeLevelsManager.Instance.SelectLevel(_levelNumber);
    }
}
