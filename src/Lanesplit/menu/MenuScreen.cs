namespace Lanesplit.Menu;

/// <summary>The screens of the main menu; exactly one shows at a time.</summary>
public enum MenuScreen
{
    None,
    Home,
    Garage,
    ModeSelection,
    EnvSelection,
    ChallengeLevels,
    RacingLevels,
    WorldTour,
    DailyReward,
    DailyChallenges,
    Feedback,
    Profile,
    Store,
    Settings,
    Quit,
    Loading,
    Leaderboard,
}
