using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// Sizes the solver's bookkeeping ahead of need, so that steady riding allocates nothing. The world
/// grows its structures lazily and keeps them: a body's contact set gets its first arrays at its
/// first contact, each shard of the contact table at its first contact, the pools of contacts and of
/// islands (bodies that meet share one) and the list of contacts that broke at each new high, an
/// island's set of bodies when islands merge (a car driving into a stack of props), the island
/// split's search at its largest split, the broadphase's stack of free nodes when shapes go (a body
/// switched off), the list of moved proxies and the stack of islands to put to sleep when an origin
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
    /// <summary>Contacts a static body's set holds before it grows: a road piece or the ground under
    /// both wheels and a car or two of traffic (the runtime's smallest set, 3, grew mid-ride).</summary>
    public const int StaticContacts = 7;
    /// <summary>Contacts a solid static body holds before it grows: a road surface under a race's
    /// riders and the traffic passed 8 (its set grew to 17 mid-race). A trigger's body meets none
    /// (the solver never pairs a trigger), so it keeps <see cref="StaticContacts"/>.</summary>
    public const int SolidStaticContacts = 17;
    /// <summary>Bodies a moving body's list of connections holds before it grows: a ragdoll's pelvis
    /// and spine are joined to most of its limbs and touch the rest (9-13 of them in a crash).</summary>
    public const int BodyConnections = 16;
    /// <summary>Contacts each shard of the world's contact table holds, and contacts pooled at the start.</summary>
    public const int ShardContacts = 8;
    /// <summary>Contacts pooled at the start: a cluster of resting props met at once holds some 60.</summary>
    public const int PooledContacts = 128;
    /// <summary>Islands pooled at the start (bodies that meet and part take them and give them back).</summary>
    public const int PooledIslands = 32;
    /// <summary>
    /// Slots of the broadphase's table of overlapping pairs (powers of two). The solver walks every
    /// slot of it each step (and so does the trigger search); its own smallest table has 16384, some
    /// 28 µs a step for the few dozen pairs a ride holds. It grows by itself past half full, back to
    /// the solver's size, so a world's table starts at the least and is doubled, up to the most,
    /// once it is more than <see cref="PairsBeforeDoubling"/> full; it is never made smaller while
    /// the world lasts (each change makes a new table), and a new world takes the size of the one
    /// it replaces. The least holds every mode's most pairs (a race's start, over a hundred) without
    /// doubling, so riding makes no new table (a least of 256 was doubled mid-ride in the time trial
    /// and the race, about 1 byte a riding frame).
    /// </summary>
    public const int LeastPairSlots = 512, MostPairSlots = 1024;

    /// <summary>The share of a pair table's slots in use (3/8) past which it is doubled, well before
    /// the solver's own growth at half.</summary>
    private const int PairsBeforeDoubling = 3;

    /// <summary>Room in the step's per-step lists (contacts and constraints sorted by island, the
    /// islands' ranges, contacts handed to callbacks), which otherwise grow at each new high.</summary>
    public const int StepContacts = 512;
    public const int StepIslands = 128;
    public const int StepConstraints = 64;
    /// <summary>Bodies an island holds before it grows (a car pushing into a stack of props joins them all).</summary>
    public const int IslandBodies = 24;
    /// <summary>Shapes swept by the continuous detection at once (a racing bike's and its wheels'), and
    /// the hits each sweep holds before its list grows.</summary>
    public const int SweptShapes = 4;
    public const int SweepHits = 4;
    /// <summary>Bodies the island split's search holds before it grows.</summary>
    public const int SplitBodies = 64;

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
    private static readonly FieldInfo? BodyShapesField = typeof(JBody).GetField("InternalShapes", Inst);
    private static readonly FieldInfo? ArbitersField = typeof(World).GetField("arbiters", Inst);
    private static readonly FieldInfo? ArbiterPoolField = typeof(World).GetField("arbiterPool", Inst);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Inst);
    private static readonly FieldInfo? SleepStackField = typeof(World).GetField("inactivateIslands", Inst);
    private static readonly FieldInfo? BrokenContactsField = typeof(World).GetField("brokenArbiters", Inst);
    private static readonly FieldInfo? NewContactsField = typeof(World).GetField("deferredArbiters", Inst);
    // The bags' arrays, found once: the runtime keeps what a type's reflection found only while
    // something holds it, so a search made again after a collection (a body turned on mid-race)
    // would build it all again.
    private static readonly FieldInfo? BrokenArray = BagArray(BrokenContactsField);
    private static readonly FieldInfo? NewContactsArray = BagArray(NewContactsField);
    private static readonly FieldInfo? CcdPairsField = typeof(World).GetField("ccdPairs", Inst);
    private static readonly FieldInfo? IslandLookupField = typeof(World).GetField("handleToIsland", Inst);
    private static readonly MethodInfo? IslandLookupCapacity = IslandLookupField?.FieldType.GetMethod("EnsureCapacity", [typeof(int)]);
    private static readonly FieldInfo? CcdQueriesField = typeof(World).GetField("ccdQueries", Inst);
    private static readonly Type? CcdQueryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic | BindingFlags.Public);
    private static readonly FieldInfo? CcdHitsField = CcdQueryType?.GetField("Hits", Inst);
    private static readonly PropertyInfo? CcdHitsCapacity = CcdHitsField?.FieldType.GetProperty("Capacity");
    private static readonly FieldInfo? BodyIslandField = typeof(JBody).GetField("InternalIsland", Inst);
    private static readonly FieldInfo? IslandBodiesField = BodyIslandField?.FieldType.GetField("InternalBodies", Inst);
    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", Inst);
    private static readonly MethodInfo? PairsResize = PairsField?.FieldType.GetMethod("Resize", Inst, [typeof(int)]);
    private static readonly FieldInfo? PairSlotsField = PairsField?.FieldType.GetField("Slots", Inst);
    private static readonly bool PairSlotsReadable = PairSlotsLaidOut(PairSlotsField);
    private static readonly FieldInfo? FreeNodesField = typeof(DynamicTree).GetField("freeNodes", Inst);
    private static readonly FieldInfo? MovedProxiesField = typeof(DynamicTree).GetField("movedProxies", Inst);
    private static readonly FieldInfo? MovedArray = BagArray(MovedProxiesField);
    private static readonly FieldInfo? IdCounterField = typeof(World).GetField("_idCounter", BindingFlags.Static | BindingFlags.NonPublic);
    private static bool warned;
    private static bool processWarmed;
    [ThreadStatic] private static bool threadWarmed;
    private static Task? compiling;
    private static readonly object warmGate = new();

    private static void Missing(string what)
    {
        if (warned) return;
        warned = true;
        Log.Warn($"physics: the solver's {what} was not found; its structures grow on demand");
    }

    /// <summary>
    /// Once per thread that makes a world: the solver's shared scratch is made at the first contact
    /// of a convex pair (some 36 KB) and at the first contact that ends (the island split's
    /// queues), at whatever frame that happens. A throwaway world touches a box, a sphere and a capsule to each
    /// other and parts them. The ids it drew are handed back, so the game's bodies get the same ids
    /// (their order decides the solver's) as without it; without that field nothing is warmed.
    /// </summary>
    public static void WarmProcess()
    {
        // A thread that makes a world after another was warmed (a test host's) is warmed too, or
        // its first steps make its scratch; the game's worlds are all made and stepped on one.
        if (threadWarmed) return;
        threadWarmed = true;
        Task? compiled;
        lock (warmGate)
        {
            processWarmed = true;
            compiled = compiling;
        }
        // The scratch is the thread's own: the run on a worker compiled the code, this one (quick
        // now) makes the scratch of the thread that steps the game's worlds.
        compiled?.Wait();
        // The comparers the solver's list removals use (a prop's shapes taken out as it is put away).
        _ = EqualityComparer<RigidBodyShape>.Default;
        _ = EqualityComparer<JBody>.Default;
        _ = EqualityComparer<Arbiter>.Default;
        // And the one of the contact and trigger pair tables (keyed by a pair's two ids), and of the
        // table of shape owners (keyed by a shape's id): the shared code made it at its first hash
        // collision, mid-ride.
        _ = EqualityComparer<long>.Default;
        _ = EqualityComparer<ulong>.Default;
        Warm();
    }

    /// <summary>
    /// Runs the warm-up once on a worker, so that the solver's code is compiled while the program
    /// starts; <see cref="WarmProcess"/> waits for it and then warms the calling thread. Call it
    /// before anything else in the process uses the solver (the ids it draws are handed back when
    /// it ends, and the game's first world waits for that).
    /// </summary>
    public static void CompileSoon()
    {
        lock (warmGate)
        {
            if (processWarmed || compiling is not null) return;
            compiling = Task.Run(Warm);
            CompileFullyOptimised();
        }
    }

    /// <summary>
    /// The solver's methods marked for full optimisation are never precompiled: the warm-up's first
    /// run compiles them one after another (most of its time). Two more workers compile them
    /// meanwhile, each half of them, so the warm-up finds them compiled or being compiled.
    /// </summary>
    private static void CompileFullyOptimised()
    {
        List<MethodInfo> methods;
        try
        {
            methods = typeof(World).Assembly.GetTypes()
                .Where(static t => !t.ContainsGenericParameters)
                .SelectMany(static t => t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                .Where(static m => !m.IsAbstract && !m.ContainsGenericParameters && (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
                .ToList();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException)
        {
            return;
        }
        for (int part = 0; part < 2; part++)
        {
            int first = part;
            _ = Task.Run(() =>
            {
                for (int i = first; i < methods.Count; i += 2)
                {
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(methods[i].MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException) { }
                }
            });
        }
    }

    private static void Warm()
    {
        StartupTimeline.Mark("solver warm-up begins");
        try { WarmCore(); }
        finally { StartupTimeline.Mark("solver warm-up ends"); }
    }

    private static void WarmCore()
    {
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
            WarmJointsAndSweeps(w, bodies[0]);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn("physics: warming the solver failed: " + e.Message);
        }
        finally
        {
            IdCounterField.SetValue(null, ids);
        }
        SizeIslandSearch();
    }

    /// <summary>
    /// A chain of parts jointed as a ragdoll's are (ball and socket, swing cone and twist limits, a
    /// limited hinge) lying on a floor beside a sliding box, stepped in both solve modes, and the
    /// sweeps of a sphere and a box the queries make against a shape: a race first met these
    /// mid-ride, when a rival's probe first saw a car and when a rival was first thrown off (the
    /// island's solve order with joints in it, its sorts, a contact's kept points), and compiled
    /// their code there.
    /// </summary>
    internal static void WarmJointsAndSweeps(World w, JBody target)
    {
        w.Gravity = new JVector(0f, -9.81f, 0f);
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(4f, 0.2f, 4f));
        floor.Position = new JVector(0f, -100f, 0f);
        floor.MotionType = MotionType.Static;
        // A chain of parts long enough that the solve order sorts its joints and contacts.
        JBody? last = null;
        var axis = JVector.UnitY;
        for (int k = 0; k < 5; k++)
        {
            var part = w.CreateRigidBody();
            part.AddShape(k % 2 == 0 ? new BoxShape(0.3f, 0.2f, 0.3f) : new CapsuleShape(0.08f, 0.3f));
            part.Position = new JVector(0f, -99.8f, k * 0.4f);
            if (last is not null)
            {
                w.CreateConstraint<BallSocket>(last, part).Initialize(new JVector(0f, -99.8f, k * 0.4f - 0.2f));
                w.CreateConstraint<EllipticalConeLimit>(last, part).Initialize(axis, axis, JVector.UnitZ, AngularLimit.FromDegree(0f, 60f), AngularLimit.FromDegree(0f, 36f));
                w.CreateConstraint<TwistAngle>(last, part).Initialize(axis, axis, AngularLimit.FromDegree(-20f, 20f));
                w.CreateConstraint<HingeAngle>(last, part).Initialize(JVector.UnitX, AngularLimit.FromDegree(-140f, 0f));
            }
            last = part;
        }
        // And a box sliding and turning on the floor, whose contact keeps replacing its points.
        var slider = w.CreateRigidBody();
        slider.AddShape(new BoxShape(0.5f));
        slider.Position = new JVector(2f, -99.66f, 0f);
        slider.Velocity = new JVector(1f, 0f, 0f);
        slider.AngularVelocity = new JVector(0f, 3f, 0f);
        // Both ways of solving: a seeded engine's worlds solve island by island in creation order.
        var mode = w.SolveMode;
        w.SolveMode = SolveMode.Deterministic;
        for (int i = 0; i < 4; i++) w.Step(0.02f, false);
        w.SolveMode = SolveMode.Regular;
        for (int i = 0; i < 12; i++) w.Step(0.02f, false);
        // A part leaving the floor ends its contact.
        last!.Position += new JVector(0f, 5f, 0f);
        w.Step(0.02f, false);
        _ = EqualityComparer<Jitter2.Unmanaged.JHandle<ContactData>>.Default.Equals(default, default);
        w.SolveMode = mode;
        var from = target.Position + new JVector(0f, 0f, -5f);
        var dir = JVector.UnitZ;
        var half = new JVector(0.5f);
        var ori = JQuaternion.Identity;
        w.DynamicTree.SweepCastSphere(0.5f, in from, in dir, 10f, null, null, out _, out _, out _, out _, out _);
        w.DynamicTree.SweepCastBox(in half, in ori, in from, in dir, 10f, null, null, out _, out _, out _, out _, out _);
        w.Gravity = default;
    }

    /// <summary>
    /// The island split's search queues and visited lists (one set per thread, made by the warm-up
    /// above on this, the stepping thread) hold a cluster of bodies parting at once: they grow to the
    /// largest split seen, which is otherwise a car driving into a stack of props mid-race.
    /// </summary>
    private static void SizeIslandSearch()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in (ReadOnlySpan<string>)["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"])
        {
            switch (helper?.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(null))
            {
                case Queue<JBody> queue: queue.EnsureCapacity(SplitBodies); break;
                case List<JBody> list: list.EnsureCapacity(SplitBodies); break;
                default: Missing("island search"); return;
            }
        }
    }

    /// <summary>Room in the broadphase tree's search stack: deeper than any tree of the game's worlds.</summary>
    public const int TreeStack = 1024;

    private static readonly FieldInfo? TreeStackField = typeof(DynamicTree).GetField("_stack", BindingFlags.Static | BindingFlags.NonPublic);

    /// <summary>
    /// The tree's search stack is the thread's own, made at its first search and grown to the
    /// deepest tree searched: the process's warm-up makes the one of its own thread only, so a
    /// world made on another thread (the tests' hosts) grew it in the middle of its steps. Sized
    /// here for the thread that makes the world, which is the one that steps it.
    /// </summary>
    public static void SizeTreeStack()
    {
        if (TreeStackField is null || TreeStackField.FieldType != typeof(Stack<int>)) return;
        if (TreeStackField.GetValue(null) is Stack<int> stack) stack.EnsureCapacity(TreeStack);
        else TreeStackField.SetValue(null, new Stack<int>(TreeStack));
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
            foreach (var island in islands) SizeIsland(island);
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
        if (BrokenContactsField?.GetValue(world) is { } broken) SizeBag(broken, BrokenArray, PooledContacts);
        else Missing("list of broken contacts");
        // The contacts a step finds for the first time wait in a bag of their own until the step
        // takes them in; the continuous detection's table of pairs is made at its first hit.
        if (NewContactsField?.GetValue(world) is not { } fresh || !SizeBag(fresh, NewContactsArray, StepConstraints)) Missing("bag of new contacts");
        if (CcdPairsField?.GetValue(world) is Dictionary<ArbiterKey, Arbiter> ccdPairs) ccdPairs.EnsureCapacity(StepConstraints / 8);
        else Missing("continuous detection's pairs");
        // The seeded solve order's table from a body to its island, which grew at a ride's new high
        // of islands in a step (some 70 resting props and the riding bodies in the time trial).
        if (IslandLookupField is null || IslandLookupCapacity is null) Missing("solve order's island table");
        else if (IslandLookupField.GetValue(world) is { } lookup) IslandLookupCapacity.Invoke(lookup, [StepIslands]);
        PrepareSweeps(world);
        FitPairTable(world);
    }

    /// <summary>
    /// The continuous detection keeps one query per shape it sweeps (the bike's), the n-th made the
    /// first time n shapes are swept and kept; each query's list of hits grows at its first hits.
    /// They are made here as the world would make them, with room for a few hits each.
    /// </summary>
    private static void PrepareSweeps(World world)
    {
        if (CcdQueriesField?.GetValue(world) is not System.Collections.IList queries || CcdQueryType is null || CcdHitsCapacity is null)
        {
            Missing("continuous detection's queries");
            return;
        }
        try
        {
            while (queries.Count < SweptShapes)
            {
                var query = Activator.CreateInstance(CcdQueryType, Inst, null, [world], null);
                if (CcdHitsField!.GetValue(query) is { } hits) CcdHitsCapacity.SetValue(hits, SweepHits);
                queries.Add(query);
            }
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or ArgumentException)
        {
            Missing("continuous detection's queries");
        }
    }

    /// <summary>
    /// Fits the broadphase's pair table to the pairs it holds, with at least <paramref name="least"/>
    /// slots (see <see cref="LeastPairSlots"/>): doubled while more than 3/8 full, up to
    /// <see cref="MostPairSlots"/>; a table the solver grew to its own size goes back once its pairs
    /// fit again (a new world; a crowd of pairs that has gone). Cheap when nothing changes, so the
    /// step asks before each solver step.
    /// </summary>
    public static void FitPairTable(World world, int least = LeastPairSlots)
    {
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        int want = Math.Clamp(least, LeastPairSlots, MostPairSlots);
        if (slots <= MostPairSlots) want = Math.Max(want, slots);
        while (want < MostPairSlots && pairs * 8 > want * PairsBeforeDoubling) want *= 2;
        if (want == slots || pairs * 2 >= want) return;
        // The table's own resize rehashes the pairs it holds.
        if (PairsField?.GetValue(world.DynamicTree) is { } set && PairsResize is not null) PairsResize.Invoke(set, [want]);
        else Missing("pair table");
    }

    /// <summary>Slots of the broadphase's pair table.</summary>
    public static int PairTableSlots(World world) => world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Whether the pair table's slots are 8 bytes each: the smaller node index in the low
    /// half, the larger in the high half, 0 for an empty slot.</summary>
    private static bool PairSlotsLaidOut(FieldInfo? slots)
    {
        var pair = slots?.FieldType.GetElementType();
        if (pair is null || !slots!.FieldType.IsSZArray || !pair.IsValueType) return false;
        var id = pair.GetField("ID", Inst);
        var id1 = pair.GetField("ID1", Inst);
        var id2 = pair.GetField("ID2", Inst);
        if (id?.FieldType != typeof(long) || id1?.FieldType != typeof(int) || id2?.FieldType != typeof(int)) return false;
        try
        {
            return Marshal.SizeOf(pair) == 8 && Marshal.OffsetOf(pair, "ID") == 0 && Marshal.OffsetOf(pair, "ID1") == 0 && Marshal.OffsetOf(pair, "ID2") == 4
                && BitConverter.IsLittleEndian;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// The broadphase's pair table as it stands, one 64-bit id a slot (0: empty; else the node
    /// indices of its two proxies, the smaller in the low half), or an empty span when the table is
    /// not laid out so. Walked in slot order it holds the pairs the tree's own enumeration hands
    /// out, in the same order, without the enumeration's set-up. Valid until the tree changes.
    /// </summary>
    public static ReadOnlySpan<long> PairTable(DynamicTree tree, out bool readable)
    {
        readable = false;
        if (!PairSlotsReadable || PairsField!.GetValue(tree) is not { } set || PairSlotsField!.GetValue(set) is not Array slots) return default;
        readable = true;
        return MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);
    }

    private static void SizeIsland(object? island)
    {
        if (island is not null && IslandBodiesField?.GetValue(island) is HashSet<JBody> members) members.EnsureCapacity(IslandBodies);
    }

    private static FieldInfo? BagArray(FieldInfo? bag) => bag?.FieldType.GetField("array", Inst);

    /// <summary>Gives one of the solver's bags (an array and a count) room for <paramref name="size"/> items.</summary>
    private static bool SizeBag(object bag, FieldInfo? arrayField, int size)
    {
        if (arrayField is null || arrayField.GetValue(bag) is not Array array) return false;
        if (array.Length >= size) return true;
        int grown = Math.Max(array.Length, 1);
        while (grown < size) grown *= 2;
        var bigger = Array.CreateInstance(array.GetType().GetElementType()!, grown);
        Array.Copy(array, bigger, array.Length);
        arrayField.SetValue(bag, bigger);
        return true;
    }

    /// <summary>A new solver body: room in its contact set (and, moving, its list of connections).</summary>
    /// <param name="trigger">A static body built for a trigger.</param>
    public static void PrepareBody(JBody body, bool isStatic, bool trigger = false)
    {
        if (BodyContactsField?.GetValue(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(!isStatic ? BodyContacts : trigger ? StaticContacts : SolidStaticContacts);
        else
        {
            Missing("body contact set");
            return;
        }
        if (isStatic) return;
        if (BodyConnectionsField?.GetValue(body) is List<JBody> connections) connections.EnsureCapacity(BodyConnections);
        SizeIsland(BodyIslandField?.GetValue(body));
    }

    /// <summary>Room in a body's shape list for <paramref name="shapes"/> shapes, so adding them later allocates nothing.</summary>
    public static void ReserveShapes(JBody body, int shapes)
    {
        if (BodyShapesField?.GetValue(body) is List<RigidBodyShape> list) list.EnsureCapacity(shapes);
        else Missing("body shape list");
    }

    /// <summary>What <see cref="PrepareCounts"/> last sized a world for.</summary>
    public struct Marks
    {
        public int Bodies, MovingShapes, Nodes;
    }

    /// <summary>
    /// After bodies were built: the stack of islands to put to sleep holds every body of the world,
    /// the list of moved proxies every shape on a moving body (an origin shift moves them all at once),
    /// the broadphase's stack of free nodes every node (shapes taken out when a body is switched off).
    /// Only what grew past <paramref name="marks"/> is looked at again, so a build that adds nothing
    /// (a prop switched off) allocates nothing here.
    /// </summary>
    public static void PrepareCounts(World world, int movingShapes, ref Marks marks)
    {
        int bodies = world.RigidBodies.Count, nodes = world.DynamicTree.Nodes.Length;
        if (bodies <= marks.Bodies && movingShapes <= marks.MovingShapes && nodes <= marks.Nodes) return;
        marks = new Marks { Bodies = Math.Max(bodies, marks.Bodies), MovingShapes = Math.Max(movingShapes, marks.MovingShapes), Nodes = Math.Max(nodes, marks.Nodes) };
        if (SleepStackField?.GetValue(world) is Stack<(Island, bool)> sleep) sleep.EnsureCapacity(bodies);
        else Missing("sleep stack");
        if (FreeNodesField?.GetValue(world.DynamicTree) is Stack<int> free) free.EnsureCapacity(nodes);
        else Missing("stack of free nodes");
        if (MovedProxiesField?.GetValue(world.DynamicTree) is not { } moved || !SizeBag(moved, MovedArray, movingShapes)) Missing("list of moved proxies");
    }
}
