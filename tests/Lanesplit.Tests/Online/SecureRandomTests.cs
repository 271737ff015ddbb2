/*
 * Checks that SecureRandom.Next includes its lower bound, leaves out its upper bound and refuses
 * an empty range.
 */
using Lanesplit.Online;

namespace Lanesplit.Tests.Online;

public sealed class SecureRandomTests
{
    [Fact]
    public void Draws_stay_in_their_range_and_reach_every_value()
    {
        var seen = new bool[62];
        // With 5000 draws, the chance of missing a given value is (61/62)^5000, below 1e-35.
        for (int i = 0; i < 5000; i++) seen[SecureRandom.Next(62)] = true;
        Assert.All(seen, Assert.True);
        for (int i = 0; i < 1000; i++) Assert.InRange(SecureRandom.Next(1000, 100000), 1000, 99999);
        Assert.Equal(5, SecureRandom.Next(5, 6));
        Assert.InRange(SecureRandom.Next(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => SecureRandom.Next(3, 3));
    }
}
