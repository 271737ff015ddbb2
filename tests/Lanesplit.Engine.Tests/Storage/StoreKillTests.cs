using Lanesplit.StoreKill;

namespace Lanesplit.Engine.Tests.Storage;

public sealed class StoreKillTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-kill-" + Guid.NewGuid().ToString("N"));

    public StoreKillTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// 100 kills at random moments of a child writing every frame: the file is never damaged, its
    /// progress never goes back, and no kill loses more than the commit interval plus what a commit
    /// itself takes on a busy machine (its first one compiles the write path): 0.1 s, the room the
    /// game's 1.9 s interval leaves under 2 s. The interval is a tenth of the game's here so the test
    /// is quick; the bench "storekill" runs the same at the game's own interval.
    /// </summary>
    [Fact]
    public void A_hundred_kills_at_random_moments_lose_at_most_the_commit_interval_and_never_damage_the_store()
    {
        var interval = TimeSpan.FromMilliseconds(190);
        var f = KillRun.Run(dir, kills: 100, interval, longestWait: TimeSpan.FromMilliseconds(500), seed: 36);

        Assert.True(f.Problems.Length == 0, f.Problems);
        Assert.Equal(100, f.Kills);
        Assert.Equal(0, f.Damaged);
        Assert.Equal(0, f.CounterWentBack);
        Assert.True(f.WorstLostSeconds <= interval.TotalSeconds + 0.1, $"a kill lost {f.WorstLostSeconds:0.000} s of changes (mean {f.MeanLostSeconds:0.000} s)");
    }
}
