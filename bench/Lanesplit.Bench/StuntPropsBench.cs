namespace Lanesplit.Bench;

/// <summary>
/// Stunt level 5 driven by the stunt bot: every kind of prop on one track (target boards breaking,
/// crate stacks knocked away, the sliding block, the mega ramp's slow-motion take-off, the lap sign)
/// besides the track's coins, boost pads, ramps and opponent. Goal: the game logic under 0.25 ms per
/// racing frame; the bytes per steady frame are shown beside it.
/// </summary>
public static class StuntPropsBench
{
    public const int Level = 5;
    public const double GoalMs = 0.25;

    public static int Run()
    {
        StuntBench.Race(Level);
        var f = StuntBench.Race(Level);
        bool met = f.RacingMs < GoalMs && f.Outcome == "won";
        Console.WriteLine(FormattableString.Invariant(
            $"stunt race with props (level {Level}, {f.Opponents} opponent(s)): {f.RacingMs:F4} ms/frame over {f.RacingFrames} racing frames (goal < {GoalMs} ms); {f.SteadyBytes:F1} bytes allocated/frame over {f.SteadyFrames} frames; outcome {f.Outcome}{(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }
}
