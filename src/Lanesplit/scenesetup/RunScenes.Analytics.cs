using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Modes.Island;
using Lanesplit.Modes.Navigation;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>The buttons of the pause menu and the results that report their clicks.</summary>
    internal sealed record RunButtons(Button? PauseRestart, Button? PauseMenu, Button? ResultsRestart, Button? ResultsMenu);

    /// <summary>
    /// The mode's analytics component, handed to the pause controller (whose booster actions report
    /// the restart and next-level clicks), and its clicks bound to the buttons themselves: the pause
    /// menu's restart and menu, the results' menu and, in a race, the results' restart (the race's
    /// booster restart reports nothing of its own).
    /// </summary>
    private static void BuildModeAnalytics(GameMode mode, HR_OptionsHandler handler, RunButtons buttons)
    {
        var go = new GameObject("Mode Analytics");
        ModeAnalytics analytics = mode switch
        {
            GameMode.WorldTourMode => handler.WorldTourAnalytics = go.AddComponent<WorldTourModeAnalytics>(),
            GameMode.TimeTrialMode => handler.TimeTrialAnalytics = go.AddComponent<TimeTrialModeAnalyticsController>(),
            GameMode.ChallengeMode => handler.ChallengeAnalytics = go.AddComponent<ChallengeModeAnalyticsController>(),
            GameMode.RacingMode => handler.RacingAnalytics = go.AddComponent<RacingModeAnalyticsController>(),
            GameMode.IslandMode when IslandRuns.AngleJumpRequested => go.AddComponent<AngleDangleModeAnalyticsController>(),
            GameMode.IslandMode => go.AddComponent<IslandModeAnalyticsController>(),
            _ => handler.EndlessAnalytics = go.AddComponent<EndlessModeAnalyticsController>(),
        };
        buttons.PauseRestart?.OnClick.AddListener(analytics.RestartClick);
        buttons.PauseMenu?.OnClick.AddListener(analytics.HomeClick);
        buttons.ResultsMenu?.OnClick.AddListener(analytics.HomeClick);
        if (mode == GameMode.RacingMode) buttons.ResultsRestart?.OnClick.AddListener(analytics.RestartClick);
    }
}
