using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Island;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu.Levels;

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
