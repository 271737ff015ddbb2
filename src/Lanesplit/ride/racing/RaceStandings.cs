using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// Every bike of a race in order of how far along the road it is (largest z first). A bike level
/// with another ranks ahead of it when it joined the race later. A racing rider counts from where it
/// crashed while it lies on the road. Ranking sorts in place and allocates nothing.
/// </summary>
public sealed class RaceStandings
{
    private struct Entry
    {
        public Transform Bike;
        public BikeAIEndless? Rider;
        public int Joined;
        public float Z;
    }

    private readonly List<Entry> entries = new(8);
    private int joined;

    public int Count => entries.Count;

    /// <summary>The bike at rank <paramref name="i"/> (0 = leading) as of the last <see cref="Rank"/>.</summary>
    public Transform this[int i] => entries[i].Bike;

    /// <summary>The racing rider at rank <paramref name="i"/>; null for the player's bike.</summary>
    public BikeAIEndless? RiderAt(int i) => entries[i].Rider;

    /// <summary>The z the bike was ranked by at rank <paramref name="i"/>.</summary>
    public float ZAt(int i) => entries[i].Z;

    public void Clear()
    {
        entries.Clear();
        joined = 0;
    }

    /// <summary>Adds a bike (once); the later it joins, the further ahead it ranks among equals.</summary>
    public void Add(Transform bike)
    {
        for (int i = 0; i < entries.Count; i++) if (ReferenceEquals(entries[i].Bike, bike)) return;
        entries.Add(new Entry { Bike = bike, Rider = bike.GameObject.GetComponent<BikeAIEndless>(), Joined = joined++ });
    }

    /// <summary>Orders the bikes by their present z; gone bikes keep their last z.</summary>
    public void Rank()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Bike.GameObject.IsAlive()) e.Z = e.Rider is { } r && r.IsAlive() ? r.RaceZ : e.Bike.Position.Z;
            entries[i] = e;
        }
        // Insertion sort: a handful of bikes, mostly in order from the frame before.
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && Ahead(e, entries[j]))
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    private static bool Ahead(in Entry a, in Entry b) => a.Z > b.Z || (a.Z == b.Z && a.Joined > b.Joined);

    /// <summary>The place (1-based) of <paramref name="bike"/> as of the last ranking; 0 when it is not in the race.</summary>
    public int PlaceOf(Transform? bike)
    {
        if (bike is null) return 0;
        for (int i = 0; i < entries.Count; i++) if (ReferenceEquals(entries[i].Bike, bike)) return i + 1;
        return 0;
    }
}
