/*
 * Maps the short name of a benchmark to the method that runs it. Nothing runs when the table is
 * built: an entry holds only a delegate, and the caller that invokes it gets the benchmark's
 * verdict as an int.
 */
namespace Lanesplit.Bench;

/// <summary>Every benchmark of the project by name; each prints its figures and returns 0 when its goals are met.</summary>
public static class BenchRegistry
{
    /// <summary>
    /// The list keeps the order written here and accepts a repeated name without complaint, so a
    /// new entry needs a name of its own.
    /// </summary>
    public static readonly List<(string name, Func<int> run)> All = new()
    {
        ("runtime", RuntimeBench.Run),
        ("physics", PhysicsBench.Run),
        ("ui", UiBench.Run),
        ("ride", RideBench.Run),
        ("race", RideBench.RunRace),
        ("racing", RaceBench.Run),
        ("world", WorldBench.Run),
        ("restart", RestartBench.Run),
        ("process", ProcessBench.Run),
        ("bot", BotBench.Run),
        ("particles", ParticleBench.Run),
        ("results", ResultsBench.Run),
        ("weather", WeatherBench.Run),
        ("menu", MenuStartBench.Run),
        ("pickers", PickerBench.Run),
        ("ads", AdsBench.Run),
        ("quality", QualityBench.Run),
        ("banner", BannerBench.Run),
        ("daily", DailyGoalsBench.Run),
        ("garage", GarageBench.Run),
        ("looks", LooksBench.Run),
        ("stunt", StuntBench.Run),
        ("leaderboard", LeaderboardBench.Run),
        ("lblimits", LeaderboardLimitsBench.Run),
        ("storekill", StoreKillBench.Run),
        ("promo", PromoBench.Run),
        ("stuntmenu", StuntMenuBench.Run),
        ("stuntprops", StuntPropsBench.Run),
    };
}
