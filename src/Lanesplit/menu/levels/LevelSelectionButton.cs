/*
 * Sets up a challenge level's button when its list opens and launches the level once the bike
 * meets its needs. OnEnable reads the level's row, writes the objective and binds the play button
 * to SelecLevel or OpenGate, as LevelGate.Decide says. OpenGate asks for the gate again and shows
 * the popup, or leaves a message and opens the garage. SelecLevel sets the game mode and hands the
 * level number and scene to PunchThenLaunch.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu.Levels;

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
        // The listeners are cleared because this runs on each enable; otherwise clicks would stack
        // up and an old gate's action would run beside the new one.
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
        // The gate is decided anew at the click, so a level that has opened since the list was
        // shown starts at once.
        if (gate == LevelGateDecision.Play) { SelecLevel(); return; }
        if (popup.IsAlive())
        {
            // The rows count bikes from 1 and the menu from 0, so a bikeUnlock of 3 selects index
            // 2.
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
