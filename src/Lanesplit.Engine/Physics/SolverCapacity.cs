using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// Sizes the solver's bookkeeping ahead of need, so that steady riding allocates nothing. The world
/// grows its structures lazily and keeps them: a body's contact set gets its first arrays at its
/// first contact, each shard of the contact table at its first contact, the pools of contacts and of
/// islands (bodies that meet share one) at each
/// new high, the list of moved proxies and the stack of islands to put to sleep when an origin
/// shift wakes every body at once. Each of those is a small allocation at an arbitrary frame; here
/// they happen once, when bodies are built. None of it changes what the world computes: only
/// capacities and pooled objects the world would have created itself. The solver offers no API
/// for this, so the fields are found by name once; if they are missing (another version of the
/// library) nothing is sized and the world grows them itself as before.
/// </summary>
internal static class SolverCapacity
{
    /// <summary>Contacts a moving body's set holds before it grows (a wheel on road pieces, a car in traffic).</summary>
    public const int BodyContacts = 8;
    /// <summary>Contacts a static body's set holds before it grows (the smallest set the runtime makes).</summary>
    public const int StaticContacts = 3;
    /// <summary>Contacts each shard of the world's contact table holds, and contacts pooled at the start.</summary>
    public const int ShardContacts = 8;
    public const int PooledContacts = 32;
    /// <summary>Islands pooled at the start (bodies that meet and part take them and give them back).</summary>
    public const int PooledIslands = 32;

    /// <summary>Room in the step's per-step lists (contacts and constraints sorted by island, the
    /// islands' ranges, contacts handed to callbacks), which otherwise grow at each new high.</summary>
    public const int StepContacts = 512;
    public const int StepIslands = 128;
    public const int StepConstraints = 64;

    private const BindingFlags Inst = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly (FieldInfo? field, int capacity)[] StepListFields =
    [
        (typeof(World).GetField("sortedContacts", Inst), StepContacts),
        (typeof(World).GetField("islandRanges", Inst), StepIslands),
        (typeof(World).GetField("sortedConstraints", Inst), StepConstraints),
        (typeof(World).GetField("sortedSmallConstraints", Inst), StepConstraints),
        (typeof(World).GetField("dispatchArbiters", Inst), StepConstraints),
        (typeof(World).GetField("retiredArbiters", Inst), StepConstraints),
        (typeof(World).GetField("ccdContacts", Inst), StepConstraints),
        (typeof(World).GetField("ccdQueries", Inst), StepConstraints),
        (typeof(World).GetField("ccdBodies", Inst), StepConstraints),
    ];
    private static readonly FieldInfo? BodyContactsField = typeof(JBody).GetField("InternalContacts", Inst);
    private static readonly FieldInfo? BodyConnectionsField = typeof(JBody).GetField("InternalConnections", Inst);
    private static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Inst);
    private static readonly FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Inst);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Inst);
    private static readonly FieldInfo? SleepStackField = typeof(World).GetField("inactivateIslands", Inst);
    private static readonly FieldInfo? MovedProxiesField = typeof(DynamicTree).GetField("movedProxies", Inst);
    private static readonly FieldInfo? BagArrayField = MovedProxiesField?.FieldType.GetField("array", Inst);
    private static readonly FieldInfo? IdCounterField = typeof(World).GetField("_idCounter", BindingFlags.Static | BindingFlags.NonPublic);
    private static bool warned;
    private static bool processWarmed;

    private static void Missing(string what)
    {
        if (warned) return;
        warned = true;
        Log.Warn($"physics: the solver's {what} was not found; its structures grow on demand");
    }

    /// <summary>
    /// Once per process: the solver's shared scratch is made at the first contact of a convex pair
    /// (some 36 KB) and at the first contact that ends (the island split's queues), at whatever
    /// frame that happens. A throwaway world touches a box, a sphere and a capsule to each
    /// other and parts them. The ids it drew are handed back, so the game's bodies get the same ids
    /// (their order decides the solver's) as without it; without that field nothing is warmed.
    /// </summary>
    public static void WarmProcess()
    {
        if (processWarmed) return;
        processWarmed = true;
        // The comparers the solver's list removals use (a prop's shapes taken out as it is put away).
        _ = EqualityComparer<RigidBodyShape>.Default;
        _ = EqualityComparer<JBody>.Default;
        _ = EqualityComparer<Arbiter>.Default;
        if (IdCounterField?.GetValue(null) is not ulong ids)
        {
            Missing("id counter");
            return;
        }
        try
        {
            using var w = new World { Gravity = default };
            const int kinds = 3;
            var bodies = new JBody[kinds];
            for (int i = 0; i < kinds; i++)
            {
                bodies[i] = w.CreateRigidBody();
                bodies[i].AddShape(WarmShape(i));
                bodies[i].Position = new JVector(i * 10f, 0f, 0f);
            }
            w.Step(0.02f, false);
            for (int a = 0; a < kinds; a++)
            {
                for (int b = a; b < kinds; b++)
                {
                    // Each pair (and each kind against a copy of itself) meets once, then parts.
                    var other = bodies[b];
                    JBody? copy = null;
                    if (a == b)
                    {
                        copy = w.CreateRigidBody();
                        copy.AddShape(WarmShape(a));
                        other = copy;
                    }
                    var home = other.Position;
                    other.Position = bodies[a].Position + new JVector(0.8f, 0.1f, 0f);
                    w.Step(0.02f, false);
                    other.Position = home + new JVector(0f, 50f, 0f);
                    w.Step(0.02f, false);
                    w.Step(0.02f, false);
                    if (copy is not null) w.Remove(copy);
                    else other.Position = home;
                    w.Step(0.02f, false);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn("physics: warming the solver failed: " + e.Message);
        }
        finally
        {
            IdCounterField.SetValue(null, ids);
        }
    }

    private static RigidBodyShape WarmShape(int kind) => kind switch
    {
        0 => new BoxShape(1f),
        1 => new SphereShape(0.5f),
        _ => new CapsuleShape(0.3f, 1f),
    };

    /// <summary>The world's contact table and pool, once per world (and after it is cleared).</summary>
    public static void PrepareWorld(World world)
    {
        if (ArbitersField?.GetValue(world) is { } sharded
            && sharded.GetType().GetField("dictionaries", Inst)?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            foreach (var d in shards) d.EnsureCapacity(ShardContacts);
        }
        else Missing("contact table");
        if (ArbiterPoolField?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(PooledContacts);
            while (pool.Count < PooledContacts) pool.Push(new Arbiter());
        }
        else Missing("contact pool");
        if (IslandPoolField?.GetValue(world) is Stack<Island> islands)
        {
            islands.EnsureCapacity(PooledIslands);
            while (islands.Count < PooledIslands && Activator.CreateInstance(typeof(Island), nonPublic: true) is Island island) islands.Push(island);
        }
        else Missing("island pool");
        foreach (var (field, capacity) in StepListFields)
        {
            // Each is a List<T> of one of the solver's own (internal) element types.
            var list = field?.GetValue(world);
            var cap = list?.GetType().GetProperty("Capacity");
            if (list is null || cap is null)
            {
                Missing("per-step lists");
                continue;
            }
            if ((int)cap.GetValue(list)! < capacity) cap.SetValue(list, capacity);
        }
    }

    /// <summary>A new solver body: room in its contact set (and, moving, its list of connections).</summary>
    public static void PrepareBody(JBody body, bool isStatic)
    {
        if (BodyContactsField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(isStatic ? StaticContacts : BodyContacts);
        else
        {
            Missing("body contact set");
            return;
        }
        if (!isStatic && BodyConnectionsField?.GetValue(body) is List<JBody> connections) connections.EnsureCapacity(BodyContacts);
    }

    /// <summary>
    /// After bodies were built: the stack of islands to put to sleep holds every body of the world,
    /// the list of moved proxies every shape on a moving body (an origin shift moves them all at once).
    /// </summary>
    public static void PrepareCounts(World world, int movingShapes)
    {
        if (SleepStackField?.GetValue(world) is Stack<(Island, bool)> sleep) sleep.EnsureCapacity(world.RigidBodies.Count);
        else Missing("sleep stack");
        if (MovedProxiesField?.GetValue(world.DynamicTree) is { } moved && BagArrayField?.GetValue(moved) is IDynamicTreeProxy[] array)
        {
            if (array.Length >= movingShapes) return;
            int size = Math.Max(array.Length, 1);
            while (size < movingShapes) size *= 2;
            Array.Resize(ref array, size);
            BagArrayField.SetValue(moved, array);
        }
        else Missing("list of moved proxies");
    }
}
