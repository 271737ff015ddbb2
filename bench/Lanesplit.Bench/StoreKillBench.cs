using Lanesplit.Engine;
using Lanesplit.StoreKill;

namespace Lanesplit.Bench;

/// <summary>
/// 100 kills at random moments (up to 5 s into each start) of a child writing like a riding run
/// through the store at the game's own commit interval. Goals: at most 2 s of changes lost by any
/// kill, and the store never damaged nor set back.
/// </summary>
public static class StoreKillBench
{
    public const double GoalLostSeconds = 2.0;

    public static int Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lanesplit-killbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var f = KillRun.Run(dir, 100, SqlitePrefsStore.DefaultCommitInterval, TimeSpan.FromSeconds(5), seed: 7);
            bool met = f.Kills == 100 && f.Damaged == 0 && f.CounterWentBack == 0 && f.WorstLostSeconds <= GoalLostSeconds;
            Console.WriteLine(FormattableString.Invariant(
                $"storekill: {f.Kills} kills, worst loss {f.WorstLostSeconds:0.000} s, mean {f.MeanLostSeconds:0.000} s (goal <= {GoalLostSeconds} s), damaged {f.Damaged}, set back {f.CounterWentBack}{(f.Problems.Length > 0 ? "; " + f.Problems : "")}{(met ? "" : "  <-- goal missed")}"));
            return met ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
