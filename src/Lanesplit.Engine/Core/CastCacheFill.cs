namespace Lanesplit.Engine;

/// <summary>
/// Fills the runtime's cast cache while a scene loads. The runtime remembers each pair of types a
/// cast has compared in one table, which doubles each time it fills up (to about 100 KB): left to
/// the game's own casts (a component looked up by its type, a handler by its interface), the last
/// doublings came at random moments of a ride, whenever a new pair happened to land in a full part
/// of the table. Comparing enough distinct pairs of the scene's component types at a load grows it
/// to its full size there.
/// </summary>
/// <remarks>The runtime's table lives as long as the process, so what was compared stays compared:
/// this state is the process's too and is not reset with the engine.</remarks>
internal static class CastCacheFill
{
    /// <summary>Distinct pairs compared in all. The runtime's table holds 4096; it reached its full
    /// size after some 1700-2500 distinct pairs when this was measured.</summary>
    public const int PairsWanted = 8192;

    private static int pairsDone;
    private static readonly HashSet<Type> seen = new();
    private static readonly List<Type> types = new();

    /// <summary>Compares each new component type of <paramref name="objects"/> with every type seen
    /// before, both ways, until <see cref="PairsWanted"/> pairs are done.</summary>
    public static void AfterLoad(List<GameObject?> objects)
    {
        if (pairsDone >= PairsWanted) return;
        foreach (var go in objects)
        {
            if (go is null) continue;
            foreach (var c in go.components)
            {
                if (c is null) continue;
                var a = c.GetType();
                if (!seen.Add(a)) continue;
                foreach (var b in types)
                {
                    _ = b.IsAssignableFrom(a);
                    _ = a.IsAssignableFrom(b);
                }
                pairsDone += 2 * types.Count;
                types.Add(a);
                if (pairsDone >= PairsWanted) return;
            }
        }
    }
}
