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
