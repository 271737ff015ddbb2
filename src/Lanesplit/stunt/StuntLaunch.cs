using Lanesplit.Engine;
using Lanesplit.Hosting;

namespace Lanesplit.Stunt;

/// <summary>The command line's way into the stunt game (<c>--stunt</c>): the level a direct race
/// plays, autoplay, and the stunt figures of the run report.</summary>
public static class StuntLaunch
{
    /// <summary>An unattended race quits this long (real time) after its end, so the report is written.</summary>
    public const float QuitAfterEndSeconds = 1f;

    /// <summary>The names --stunt-mode takes, with the mode and the menu's mode entry they stand for.</summary>
    public static readonly (string name, GameModeType mode, int entry)[] ModeNames =
    [
        ("stunt", GameModeType.Stunt, 0),
        ("angle", GameModeType.Angle, 1),
        ("megaramp", GameModeType.MegaRamp, 2),
        ("island", GameModeType.Island, 3),
        ("free", GameModeType.Stunt, 4),
    ];

    /// <summary>--stunt-mode M plays mode M (stunt when absent or unknown); --level N plays its level N
    /// (within the mode's levels, and those with a track in <paramref name="race"/>); --autoplay drives it unattended.</summary>
    public static void Prepare(int? level, bool autoplay, string? modeName = null, StuntSceneDescription? race = null)
    {
        StuntAutoplay.IsEnabled = autoplay;
        var g = GlobalManager.Shared;
        g.mode = GameModeType.Stunt;
        g.SelectedModeIndex = g.StuntModeIndex;
        if (modeName is not null)
        {
            int k = Array.FindIndex(ModeNames, m => string.Equals(m.name, modeName, StringComparison.OrdinalIgnoreCase));
            if (k < 0) Log.Warn($"--stunt-mode {modeName}: not one of {string.Join(", ", ModeNames.Select(m => m.name))}; playing stunt");
            else
            {
                g.mode = ModeNames[k].mode;
                g.SelectedModeIndex = ModeNames[k].entry;
            }
        }
        if (level is not { } n) return;
        int count = g.mode == GameModeType.Angle ? Math.Max(1, StuntAssets.Catalogue.AngleLevels.Length) : g.TotalLevels;
        if (race is not null) count = Math.Max(1, Math.Min(count, StuntTrackIndex.LevelCount(race, g.mode)));
        if (n > count)
        {
            Log.Warn($"--level {n}: the {g.mode} mode has {count} levels; playing level {count}");
            n = count;
        }
        g.LevelNo = n;
    }

    /// <summary>A stunt race is under way, for the steady-frame figures: not halted (intro, pause, fail
    /// and completion panels) and, in the angle mode, the jump not yet over (its results on show).</summary>
    public static bool Racing => GameManager.Instance is { } gm && gm.IsAlive() && !gm.IsGamePlayHalted
        && gm.angleDangleResults is not { GameObject.ActiveSelf: true };

    /// <summary>The report's stunt figures: how the race ended (won, failed, running) and the reward paid.</summary>
    public static void Fill(RunReport report)
    {
        if (GameManager.Instance is not { } gm || !gm.IsAlive()) return;
        report.Outcome = gm.Outcome;
        report.StuntLevel = gm.globalManager.LevelNo;
        report.Reward = gm.UI?.PaidReward ?? 0;
    }
}
