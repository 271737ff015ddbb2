using Lanesplit.Analytics;
using Lanesplit.Engine;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

public static partial class RunScenes
{
    /// <summary>
    /// The mode's analytics component, and its clicks bound to the panels' buttons: every restart,
    /// menu and next button under <paramref name="overlay"/> also reports its click (the component
    /// tells the pause panel's from the results' by whether the run is paused).
    /// </summary>
    private static void BuildModeAnalytics(GameMode mode, Transform overlay)
    {
        var go = new GameObject("Mode Analytics");
        ModeAnalytics analytics = mode switch
        {
            GameMode.WorldTourMode => go.AddComponent<WorldTourModeAnalytics>(),
            GameMode.TimeTrialMode => go.AddComponent<TimeTrialModeAnalyticsController>(),
            GameMode.ChallengeMode => go.AddComponent<ChallengeModeAnalyticsController>(),
            GameMode.RacingMode => go.AddComponent<RacingModeAnalyticsController>(),
            GameMode.IslandMode => go.AddComponent<IslandModeAnalyticsController>(),
            _ => go.AddComponent<EndlessModeAnalyticsController>(),
        };
        foreach (var button in overlay.GameObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            switch (button.GameObject.Name)
            {
                case "Restart Button": button.OnClick.AddListener(analytics.RestartClick); break;
                case "Menu Button": button.OnClick.AddListener(analytics.HomeClick); break;
                case "Next Button": button.OnClick.AddListener(analytics.NextClick); break;
            }
        }
    }
}
