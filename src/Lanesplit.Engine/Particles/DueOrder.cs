namespace Lanesplit.Engine;

/// <summary>
/// Takes the due items out of a list as a front-to-back pass does (each due item's place taken by
/// the last item, which is then looked at in its turn), without reading every item's time: the
/// list is cut into blocks, each with a time no later than any of its items' times, and a block
/// whose time is still ahead is passed over whole. The list grows at its end.
/// </summary>
internal sealed class DueOrder
{
    private const int Shift = 6;
    private const int BlockSize = 1 << Shift;

    private double[] soonest = [];   // per block: no later than any of its items' times
    private int covered;             // items whose times the blocks hold
    private bool valid;

    /// <summary>Forget the blocks: the list was cleared, reordered or given new times.</summary>
    public void Reset() => valid = false;

    /// <summary>Room for a list of <paramref name="capacity"/> items, made now rather than on a later frame.</summary>
    public void Reserve(int capacity)
    {
        int blocks = (capacity + BlockSize - 1) >> Shift;
        if (soonest.Length >= blocks) return;
        soonest = new double[blocks];
        valid = false;
    }

    /// <summary>
    /// Takes the items whose time is not after <paramref name="now"/> (a time that is not a number
    /// too) out of the first <paramref name="count"/> of <paramref name="items"/>, each item's time
    /// in <paramref name="times"/> at the same place, and returns how many stay. Items from the
    /// count of the last call on are new.
    /// </summary>
    public int RemoveDue<T>(T[] items, double[] times, int count, double now)
    {
        if (!valid || count < covered || soonest.Length << Shift < count) Rebuild(times, count);
        else
            for (int s = covered; s < count; s++) Lower(s >> Shift, times[s]);
        var blocks = soonest;
        int n = count, i = 0;
        while (i < n)
        {
            int b = i >> Shift;
            if (now < blocks[b])
            {
                // Nothing in the block is due: on to the next one.
                i = (b + 1) << Shift;
                continue;
            }
            // The pass through the block, its time made exact on the way (moved-in items included).
            int end = Math.Min((b + 1) << Shift, n);
            double least = double.PositiveInfinity;
            while (i < end)
            {
                double t = times[i];
                if (now < t)
                {
                    if (t < least) least = t;
                    i++;
                    continue;
                }
                n--;
                items[i] = items[n];
                times[i] = times[n];
                if (end > n) end = n;
            }
            blocks[b] = least;
        }
        covered = n;
        return n;
    }

    private void Rebuild(double[] times, int count)
    {
        Reserve(Math.Max(count, times.Length));
        int blocks = (count + BlockSize - 1) >> Shift;
        for (int b = 0; b < blocks; b++) soonest[b] = double.PositiveInfinity;
        for (int s = 0; s < count; s++) Lower(s >> Shift, times[s]);
        covered = count;
        valid = true;
    }

    // A time that is not a number is due at once: its block is looked into.
    private void Lower(int block, double t)
    {
        if (!(t >= soonest[block])) soonest[block] = double.IsNaN(t) ? double.NegativeInfinity : t;
    }
}
