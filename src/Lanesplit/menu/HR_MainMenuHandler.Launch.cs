using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu;

public sealed partial class HR_MainMenuHandler
{
    public const int EndlessScene = 2, ChallengeScene = 3, TimeTrialScene = 4, RacingScene = 5, WorldTourScene = 6;

    private bool launching;

    /// <summary>The run scene of a mode: endless 2, challenge 3, time trial 4, racing and island 5, world tour 6.</summary>
    public static int SceneFor(GameMode mode) => mode switch
    {
        GameMode.ChallengeMode => ChallengeScene,
        GameMode.TimeTrialMode => TimeTrialScene,
        GameMode.RacingMode or GameMode.IslandMode => RacingScene,
        GameMode.WorldTourMode => WorldTourScene,
        _ => EndlessScene,
    };

    /// <summary>
    /// Sets the run statics of a launch from the menu (mode, environment, traffic, the mode's level)
    /// and returns its scene. A level outside 1.. is taken as 1 with a log line.
    /// </summary>
    public static int PrepareRun(GameMode mode, GameState.Environment environment, Ride.HR_GamePlayHandler.TrafficMode traffic, int level)
    {
        if (level < 1)
        {
            Log.Warn("HR_MainMenuHandler: level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a level; starting level 1");
            level = 1;
        }
        GameState.GameMode = mode;
        switch (mode)
        {
            case GameMode.EndlessMode:
            case GameMode.TimeTrialMode:
                GameState.CurrentEnvironment = environment;
                GameState.TrafficMode = traffic;
                break;
            case GameMode.ChallengeMode: GameState.CurrentChallengeLevel = level; break;
            case GameMode.RacingMode: GameState.CurrentRacingLevel = level; break;
            case GameMode.IslandMode: GameState.CurrentIslandLevel = level; break;
        }
        return SceneFor(mode);
    }

    /// <summary>Starts a run: shows the loading screen and hands it the scene's build index.</summary>
    public void SelectModeScene(int index)
    {
        if (launching) return;
        if (index < EndlessScene || Engine.Engine.Current?.SceneSystem.IsRegistered(index) != true)
        {
            Log.Error("HR_MainMenuHandler.SelectModeScene: " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a run scene");
            return;
        }
        launching = true;
        if (index == TimeTrialScene) OwnAnalytics.SendEvent("TimeTrialModeSelected");
        else if (index == EndlessScene) OwnAnalytics.SendEvent("EndlessModeSelected");
        EnableMenu(loadingScreen);
        LoadingScreenManager.Instance.buildIndex = index;
    }

    /// <summary>Starts a run of <paramref name="mode"/> with the current environment, traffic and level.</summary>
    public void StartRun(GameMode mode)
    {
        int level = mode switch
        {
            GameMode.ChallengeMode => Math.Max(1, GameState.CurrentChallengeLevel),
            GameMode.RacingMode => GameState.CurrentRacingLevel,
            GameMode.IslandMode => GameState.CurrentIslandLevel,
            _ => 1,
        };
        SelectModeScene(PrepareRun(mode, GameState.CurrentEnvironment, GameState.TrafficMode, level));
    }

    /// <summary>Bound to mode buttons: stores the choice (nothing reads it back).</summary>
    public void SelectMode(int modeIndex) => Prefs.SetInt("SelectedModeIndex", modeIndex);

    /// <summary>The bike the challenge upgrade flow shows for the level the player was on, or -1.</summary>
    public static int UpgradeBikeFor(int lastPlayedLevel) => lastPlayedLevel switch
    {
        8 or 9 => 1,
        17 or 18 => 2,
        22 or 23 => 4,
        27 or 28 => 7,
        _ => -1,
    };

    public void UpgradeBikeForChallengingMode()
    {
        bikeUpgradeCheck = true;
        int bike = UpgradeBikeFor(GameState.LastPlayedLevel);
        if (bike < 0) return;
        _bikeIndex = bike;
        SpawnBike(0, false);
    }

    public void UpgradeBikeSequenceComingFromGameplay()
    {
        UpgradeBikeForChallengingMode();
        EnableMenu(garageMenu);
    }
}
