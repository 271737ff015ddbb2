using Lanesplit.Engine;
using Lanesplit.Hosting;

namespace Lanesplit.Stunt;

/// <summary>The command line's way into the stunt game (<c>--stunt</c>): the level a direct race
/// plays, autoplay, and the stunt figures of the run report.</summary>
public static class StuntLaunch
{
    /// <summary>An unattended race quits this long (real time) after its end, so the report is written.</summary>
    public const float QuitAfterEndSeconds = 1f;

    /// <summary>--level N plays stunt level N of the stunt mode (within the mode's levels); --autoplay drives it unattended.</summary>
    public static void Prepare(int? level, bool autoplay)
    {
        StuntAutoplay.IsEnabled = autoplay;
        var g = GlobalManager.Shared;
        g.mode = GameModeType.Stunt;
        g.SelectedModeIndex = g.StuntModeIndex;
        if (level is not { } n) return;
        if (n > g.TotalLevels)
        {
            Log.Warn($"--level {n}: the stunt mode has {g.TotalLevels} levels; playing level {g.TotalLevels}");
            n = g.TotalLevels;
        }
        g.LevelNo = n;
    }

    /// <summary>A stunt race is under way (after its first second), for the steady-frame figures.</summary>
    public static bool Racing => GameManager.Instance is { } gm && gm.IsAlive() && !gm.IsGamePlayHalted;

    /// <summary>The report's stunt figures: how the race ended (won, failed, running) and the reward paid.</summary>
    public static void Fill(RunReport report)
    {
        if (GameManager.Instance is not { } gm || !gm.IsAlive()) return;
        report.Outcome = gm.Outcome;
        report.StuntLevel = gm.globalManager.LevelNo;
        report.Reward = gm.UI?.PaidReward ?? 0;
    }
}
