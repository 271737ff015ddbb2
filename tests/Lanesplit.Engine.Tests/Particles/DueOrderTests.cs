using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Particles;

public sealed class DueOrderTests
{
    // The pass the heap stands in for: front to back, a due item's place taken by the last item,
    // which is looked at in its turn.
    private static int Pass(int[] items, double[] times, int count, double now)
    {
        int n = count, i = 0;
        while (i < n)
        {
            if (now < times[i]) { i++; continue; }
            n--;
            items[i] = items[n];
            times[i] = times[n];
        }
        return n;
    }

    [Theory]
    // seed, most items, births a step, times on a coarse grid (ties), clear now and then, not-a-number times
    [InlineData(1, 3000, 13, false, false, false)]
    [InlineData(2, 700, 40, true, false, false)]
    [InlineData(3, 64, 30, true, true, false)]
    [InlineData(4, 500, 25, false, true, true)]
    [InlineData(5, 8, 6, true, true, true)]
    public void Leaves_the_same_items_in_the_same_order_as_the_pass(int seed, int capacity, int births, bool ties, bool clears, bool notNumbers)
    {
        var rng = new Random(seed);
        var order = new DueOrder();
        order.Reserve(capacity);
        int[] a = new int[capacity], b = new int[capacity];
        double[] ta = new double[capacity], tb = new double[capacity];
        int na = 0, nb = 0, next = 0;
        double now = 0;
        for (int step = 0; step < 1500; step++)
        {
            now += rng.NextDouble() * 0.05;
            na = order.RemoveDue(a, ta, na, now);
            nb = Pass(b, tb, nb, now);
            Assert.Equal(nb, na);
            Assert.Equal(b.AsSpan(0, nb).ToArray(), a.AsSpan(0, na).ToArray());
            Assert.Equal(tb.AsSpan(0, nb).ToArray(), ta.AsSpan(0, na).ToArray());

            if (clears && rng.Next(40) == 0)
            {
                // Cleared and filled again past where the heap stood before the next look.
                na = nb = 0;
                order.Reset();
            }
            int born = rng.Next(births * 2 + 1);
            if (step % 97 == 0) born = capacity;   // a burst up to full
            for (int k = 0; k < born && nb < capacity; k++)
            {
                double life = ties ? Math.Round(rng.NextDouble() * 3, 1) : rng.NextDouble() * 3;
                if (step % 200 == 0 && k == 0) life = 0;   // due at once
                double t = notNumbers && rng.Next(50) == 0 ? double.NaN : now + life;
                a[na] = b[nb] = next++;
                ta[na++] = tb[nb++] = t;
            }
        }
    }
}
