/*
 * Starts a racing level from its button, which is bound once in Awake rather than on each enable.
 * Awake finds the mode panel through the main menu if none is set, then refreshes the button.
 * SelecLevel sets racing mode, clears the angle-jump request and passes PunchThenLaunch the racing
 * scene with a callback that stores the level number.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu.Levels;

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
        // The flag is static, so a request left by an earlier angle-jump choice would still stand
        // when this level starts.
        IslandRuns.AngleJumpRequested = false;
        int n = _levelNumber;
        PunchThenLaunch(() =>
        {
            GameState.CurrentRacingLevel = n;
            AdRevenueAnalytics.Instance?.SetData(n);
        }, HR_MainMenuHandler.RacingScene);
    }
}
