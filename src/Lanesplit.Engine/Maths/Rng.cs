namespace Lanesplit.Engine;

/// <summary>
/// The shared random source of the game. Seeded from <c>--seed</c> (or per test), so runs repeat.
/// <see cref="Range(int,int)"/> excludes the maximum; <see cref="Range(float,float)"/> includes it.
/// </summary>
public static class Rng
{
    private static Random random = new(12345);

    public static int? Seed { get; private set; }

    /// <summary>Reseeds; null picks a time-based seed.</summary>
    public static void Reset(int? seed)
    {
        Seed = seed;
        random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>A random stream of its own for a generator that must repeat from its own seed (a patch's
    /// builder), apart from the shared one: the same seed gives the same numbers.</summary>
    public static Random Seeded(int seed) => new(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max] (both ends inclusive).</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0,1); scale by 1+ulp so the maximum is reachable, then clamp.
        double t = random.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A random point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A random point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A separate generator derived from the shared seed (for a subsystem that must not
    /// disturb the shared sequence).</summary>
    public static Random Fork(int salt) => new(unchecked((Seed ?? Environment.TickCount) * 31 + salt));

    /// <summary>Shuffles the list in place (Fisher–Yates) with the shared source.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
