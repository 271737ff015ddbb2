using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// The engine's physics: a rigid-body world stepped once per fixed step, single-threaded so that
/// the same inputs give the same results. Each step: transforms moved by game code are read into
/// the world, wheels and collected forces are applied, the world advances, poses are written back
/// to the transforms, then trigger and collision callbacks are delivered. Reach it through the
/// static <see cref="Physics"/> facade.
/// </summary>
public sealed partial class PhysicsSystem : IEngineSystem, IDisposable
{
    internal World world;
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Rigidbody> writeOrder = new(64);
    // The bodies and the write order without the resting ones, which the step's walks leave out.
    private readonly List<Rigidbody> stepBodies = new(64);
    private readonly List<Rigidbody> stepWriteOrder = new(64);
    private bool stepListsDirty = true;
    private readonly List<Collider> colliders = new(256);
    private readonly List<Collider> triggerColliders = new(32);
    private readonly List<WheelCollider> wheels = new(8);
    private readonly List<Collider> pendingBuild = new(64);
    private readonly List<RigidBodyShape> shapeScratch = new(16);
    private readonly int[] layerMasks = new int[Layers.Count];
    // Room for the limb pairs of a race's ragdolls, so that a rival's crash does not grow it.
    private readonly HashSet<long> ignoredPairs = new(1024);
    private bool structureDirty;
    private SolverCapacity.Marks sizedFor;
    private bool filtersChanged;
    private bool layerMatrixChanged;
    private bool stepping;
    private bool disposed;
    private int substeps;

    public PhysicsSystem()
    {
        SolverCapacity.WarmProcess();
        SolverCapacity.SizeTreeStack();
        world = NewWorld(new JVector(0f, -9.81f, 0f), null);
        Array.Fill(layerMasks, ~0);
        InitQueries();
        // The solver's own warnings and errors go to the engine log; its chatter does not.
        Jitter2.Logger.Listener ??= static (level, text) =>
        {
            if (level == Jitter2.Logger.LogLevel.Error) Log.Error("physics: " + text);
            else if (level == Jitter2.Logger.LogLevel.Warning) Log.Warn("physics: " + text);
        };
        Physics.Attach(this);
    }

    private World NewWorld(JVector gravity, World? like)
    {
        // The regular solver orders contacts differently from one process to the next (three bodies
        // stacked at one point part another way each run); a seeded engine solves them in creation
        // order, so the same seed gives the same run.
        var w = new World { Gravity = gravity, AllowDeactivation = true, SolveMode = Rng.Seed is null ? SolveMode.Regular : SolveMode.Deterministic };
        if (like is not null)
        {
            w.SolverIterations = like.SolverIterations;
            w.SubstepCount = like.SubstepCount;
        }
        w.BroadPhaseFilter = new PairFilter(this);
        w.NarrowPhaseFilter = new ContactFilter(this);
        w.DynamicTree.Filter = TreePairs;
        SolverCapacity.PrepareWorld(w);
        if (like is not null) SolverCapacity.FitPairTable(w, SolverCapacity.PairTableSlots(like));
        sizedFor = default;
        lastStepDt = 0f;
        return w;
    }

    /// <summary>
    /// The pairs the broadphase keeps track of. Besides shapes of one body, two colliders without a
    /// rigidbody never meet (giving one a rigidbody builds its shapes anew, which asks again); kept,
    /// a streamed road's overlapping pieces would fill the pair set and be walked every step. Nor do
    /// colliders on layers that do not collide: such a pair can neither touch nor overlap as a
    /// trigger, yet each step's contact search and trigger walk would visit it (a traffic car's
    /// look-ahead volume passing the rails' triangles and the waypoints). A collider whose layer
    /// changes, and every moving collider when the layer matrix changes, is put back in the tree,
    /// which asks again (<see cref="LayersChanged"/>).
    /// </summary>
    private bool TreePairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is IColliderShape ca && b is IColliderShape cb)
        {
            var oa = ca.Owner;
            var ob = cb.Owner;
            if (oa.attached is null && ob.attached is null) return false;
            if ((layerMasks[oa.GameObject.Layer] & (1 << ob.GameObject.Layer)) == 0) return false;
        }
        return a is not RigidBodyShape sa || b is not RigidBodyShape sb || !ReferenceEquals(sa.RigidBody, sb.RigidBody);
    }

    /// <summary>
    /// The broadphase asked the layers when it made its pairs: the collider's shapes (or, with
    /// none given, every collider's on a body) go back into the tree, which finds their pairs
    /// anew, and no collider trusts its pairs for its trigger search until its shapes were put back
    /// once more (see <see cref="PairsComplete"/>).
    /// </summary>
    private void LayersChanged(Collider? c)
    {
        if (c is not null)
        {
            if (c.built) RefreshTree(c);
        }
        else
        {
            for (int i = 0; i < bodies.Count; i++) RefreshTree(bodies[i]);
        }
        var tree = world.DynamicTree;
        for (int i = 0; i < colliders.Count; i++)
        {
            var x = colliders[i];
            if (x.pairsShape is null) continue;
            x.pairsTrusted = false;
            x.pairsBox = GrownBox(tree, x.pairsShape);
        }
    }

    /// <summary>Compiles the solver's code on a worker while the program starts (before any world
    /// exists); the first physics system waits for it.</summary>
    public static void PrepareSolverSoon() => SolverCapacity.CompileSoon();

    /// <summary>Makes the solver's scratch for the calling thread now (once per process; the first
    /// physics system does it otherwise), waiting for <see cref="PrepareSolverSoon"/>'s run.</summary>
    public static void WarmSolver() => SolverCapacity.WarmProcess();

    /// <summary>Physics steps before other systems' fixed work.</summary>
    public int Order => -100;

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.V();
        set => world.Gravity = value.J();
    }

    /// <summary>Whether queries see triggers when they ask for the global setting (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Sub-steps per step; 0 (default) picks enough to keep each at or under 1/60 s.</summary>
    public int Substeps { get => substeps; set => substeps = Math.Max(0, value); }

    /// <summary>Solver iterations per sub-step (default 6).</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.solver;
        set => world.SolverIterations = (Math.Max(1, value), world.SolverIterations.relaxation);
    }

    /// <summary>Steps taken since the engine started.</summary>
    public int StepCount { get; private set; }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count)
        {
            Log.Error($"Physics.IgnoreLayerCollision: layers must be 0..31 (got {a}, {b})");
            return;
        }
        int before = layerMasks[a];
        if (ignore)
        {
            layerMasks[a] &= ~(1 << b);
            layerMasks[b] &= ~(1 << a);
        }
        else
        {
            layerMasks[a] |= 1 << b;
            layerMasks[b] |= 1 << a;
        }
        filtersChanged = true;
        if (layerMasks[a] != before) layerMatrixChanged = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a < Layers.Count && (uint)b < Layers.Count && (layerMasks[a] & (1 << b)) == 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer < Layers.Count ? layerMasks[layer] : 0;

    internal bool LayersCollide(int a, int b) => (layerMasks[a] & (1 << b)) != 0;

    /// <summary>Makes two colliders pass through each other (queries still see both).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long key = PairKey(a.uid, b.uid);
        if (ignore)
        {
            if (ignoredPairs.Add(key)) { a.ignoredPairCount++; b.ignoredPairCount++; }
        }
        else if (ignoredPairs.Remove(key))
        {
            a.ignoredPairCount--;
            b.ignoredPairCount--;
        }
        filtersChanged = true;
    }

    internal int IgnoredPairCount => ignoredPairs.Count;

    private readonly List<long> pairScratch = new(64);

    /// <summary>A destroyed collider's ignored pairs go with it (its uid never comes back). Its
    /// partners keep counting the pair, which only costs them a look through the set when they go.</summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        if (c.ignoredPairCount <= 0) return;
        c.ignoredPairCount = 0;
        pairScratch.Clear();
        foreach (long key in ignoredPairs)
            if ((int)(key >> 32) == c.uid || (int)key == c.uid) pairScratch.Add(key);
        for (int i = 0; i < pairScratch.Count; i++) ignoredPairs.Remove(pairScratch[i]);
        pairScratch.Clear();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.uid, b.uid));

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether two colliders may touch: no trigger, layers collide, not ignored.</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a.uid, b.uid));
    }

    private sealed class PairFilter(PhysicsSystem sys) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
            => a is not IColliderShape sa || b is not IColliderShape sb || sys.MayCollide(sa.Owner, sb.Owner);
    }

    private sealed class ContactFilter(PhysicsSystem sys) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (a is IColliderShape sa && b is IColliderShape sb && !sys.MayCollide(sa.Owner, sb.Owner)) return false;
            if (a is TriangleShape || b is TriangleShape) return edges.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (disposed || c.system is not null) return;
        c.system = this;
        c.serial++;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        Watch(c.Transform, c);
        if (c.IsTrigger) AddTrigger(c);
        c.built = false;
        pendingBuild.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.system != this) return;
        DetachShapes(c);
        RemoveAt(colliders, c.listIndex, reindexCollider);
        c.listIndex = -1;
        if (c.triggerIndex >= 0) RemoveTrigger(c);
        pendingBuild.Remove(c);
        Unwatch(c.Transform, c);
        c.system = null;
        c.attached = null;
        c.serial++;
        staticTriggerVersion++;
    }

    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.system is not null) return;
        rb.system = this;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        Watch(rb.Transform, rb);
        rb.built = false;
        rb.massDirty = rb.materialDirty = true;
        structureDirty = true;
        stepListsDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.system != this) return;
        // Its colliders become static (or join a body further up) at the next sync.
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            DetachShapes(c);   // also takes it off rb.colliders
            c.attached = null;
            c.built = false;
            if (c.system == this && !pendingBuild.Contains(c)) pendingBuild.Add(c);
        }
        rb.colliders.Clear();
        staticTriggerVersion++;
        var body = rb.body;
        rb.Release();   // keeps its velocities; reads the body, so before it goes
        if (bulkUnload) bulkSkipped++;
        else if (body is not null && body.IsValid)
        {
            if (disposed) world.Remove(body);
            else Park(rb, body);
        }
        RemoveAt(bodies, rb.listIndex, reindexBody);
        rb.listIndex = -1;
        rb.resting = false;
        stepListsDirty = true;
        Unwatch(rb.Transform, rb);
        rb.system = null;
        structureDirty = true;
    }

    // ---- unloading a whole scene ----

    private bool bulkUnload;
    private int bulkSkipped;

    /// <summary>
    /// A scene is being torn down: its bodies and shapes leave our books one by one, but stay in the
    /// solver's world until <see cref="EndBulkUnload"/> empties it in one go and puts back what is
    /// left (the kept scene's bodies), which is far cheaper than removing a road's worth of
    /// bodies from the broadphase one at a time. Nothing may step or query in between.
    /// </summary>
    internal void BeginBulkUnload()
    {
        if (disposed || stepping) return;
        bulkUnload = true;
        bulkSkipped = 0;
    }

    internal void EndBulkUnload()
    {
        if (!bulkUnload) return;
        bulkUnload = false;
        if (bulkSkipped == 0) return;
        // What stays is rebuilt at the next sync, with its velocities.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            for (int k = rb.colliders.Count - 1; k >= 0; k--) ForgetShapes(rb.colliders[k]);
            rb.colliders.Clear();
            rb.Release();
            rb.massDirty = rb.materialDirty = true;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.staticBody is not null || c.shapes.Count > 0) ForgetShapes(c);
            c.staticBody = null;
            c.attached = null;
            if (!pendingBuild.Contains(c)) pendingBuild.Add(c);
        }
        arbitersToRemove.Clear();
        ForgetMovedBodies();
        ForgetJoints();
        ForgetParked();
        // A fresh world is far cheaper than clearing the old one, which takes every shape out of
        // the broadphase one at a time (about 10 ms for the world tour's road).
        var old = world;
        world = NewWorld(old.Gravity, old);
        old.Dispose();
        structureDirty = true;
    }

    private void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) shapeOwners.Remove(c.shapes[i].ShapeId);
        c.shapes.Clear();
        c.stepBoxShape = null;   // which would hold the old world through its body
        c.built = false;
    }

    internal void Register(WheelCollider w)
    {
        if (!disposed && !wheels.Contains(w)) wheels.Add(w);
    }

    internal void Unregister(WheelCollider w) => wheels.Remove(w);

    private void AddTrigger(Collider c)
    {
        c.triggerIndex = triggerColliders.Count;
        triggerColliders.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        RemoveAt(triggerColliders, c.triggerIndex, reindexTrigger);
        c.triggerIndex = -1;
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger && c.triggerIndex < 0) AddTrigger(c);
        else if (!c.IsTrigger && c.triggerIndex >= 0) RemoveTrigger(c);
        // Contacts it had as a solid (or overlaps as a trigger) end through the normal pair tracking.
        if (c.attached is not null) c.attached.massDirty = true;
        staticTriggerVersion++;
        RemoveContactsOf(c);
    }

    internal void MarkGeometryDirty(Collider c)
    {
        if (c.system != this) return;
        c.built = false;
        if (!pendingBuild.Contains(c)) pendingBuild.Add(c);
    }

    // Made with the world: a callback is made at its first use, which may be a prop put away mid-ride.
    private readonly Action<Collider, int> reindexCollider = static (x, i) => x.listIndex = i;
    private readonly Action<Rigidbody, int> reindexBody = static (x, i) => x.listIndex = i;
    private readonly Action<Collider, int> reindexTrigger = static (x, i) => x.triggerIndex = i;

    /// <summary>Swap-removes an item and tells the moved item its new index.</summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> reindex)
    {
        if ((uint)index >= (uint)list.Count) return;
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            reindex(moved, index);
        }
        list.RemoveAt(last);
    }

    /// <summary>The nearest enabled body on the object or up its parents.</summary>
    internal static Rigidbody? FindBodyFor(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.system is not null) return rb;
        }
        return null;
    }

    // ---- building shapes ----

    private void DetachShapes(Collider c)
    {
        var shapes = c.shapes;
        if (c.staticBody is not null)
        {
            if (bulkUnload) bulkSkipped++;
            else if (c.staticBody.IsValid)
            {
                if (disposed) world.Remove(c.staticBody);
                else Park(c, c.staticBody);
            }
            c.staticBody = null;
        }
        else if (bulkUnload && c.attached?.body is not null)
        {
            bulkSkipped++;
            c.attached.massDirty = true;
        }
        else if (c.attached?.body is { } body && body.IsValid)
        {
            for (int i = 0; i < shapes.Count; i++)
                if (shapes[i].RigidBody == body) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
            c.attached.massDirty = true;
        }
        for (int i = 0; i < shapes.Count; i++) shapeOwners.Remove(shapes[i].ShapeId);
        shapes.Clear();
        c.stepBoxShape = null;
        c.attached?.colliders.Remove(c);
        c.built = false;
    }

    private void BuildBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = Unpark(rb);
        bool reused = b is not null;
        if (b is null)
        {
            b = world.CreateRigidBody();
            SolverCapacity.PrepareBody(b, isStatic: false);
        }
        rb.Configure(b);
        if (rb.resting) StirBody(rb);
        if (reused) b.SetActivationState(true);   // awake, as a new body is
        rb.body = b;
        rb.built = true;
        rb.fresh = true;
        rb.com = rb.HasCustomCom ? rb.CustomCom : Vector3.Zero;
        var rot = t.Rotation;
        b.Orientation = rot.J();
        b.Position = (t.Position + Vector3.Transform(rb.com, rot)).J();
        rb.seenVersion = t.Version;
        rb.massDirty = rb.materialDirty = true;
    }

    /// <summary>Builds a collider's shapes into its body (or its own static body).</summary>
    private void BuildCollider(Collider c)
    {
        var owner = FindBodyFor(c.Transform);
        if (owner is not null && !owner.built) BuildBody(owner);
        DetachShapes(c);
        c.attached = owner;
        var t = c.Transform;
        var scale = t.LossyScale;
        c.builtScale = scale;
        shapeScratch.Clear();
        if (owner is null)
        {
            c.relPos = Vector3.Zero;
            c.relRot = Quaternion.Identity;
            BuildShapes(c, scale, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
            var sb = Unpark(c);
            if (sb is null)
            {
                sb = world.CreateRigidBody();
                SolverCapacity.PrepareBody(sb, isStatic: true, c.IsTrigger);
            }
            else sb.MotionType = MotionType.Dynamic;   // as a new body: shapes and pose first, static last
            sb.Tag = c;
            var mat = c.Material;
            sb.Friction = mat?.Friction ?? 0.6f;
            sb.Restitution = Math.Clamp(mat?.Bounciness ?? 0f, 0f, 1f);
            // Posed before its shapes go in: shapes added at the origin would all meet each other
            // in the broadphase on the way (a road piece has hundreds) before the move.
            sb.Orientation = t.Rotation.J();
            sb.Position = t.Position.J();
            for (int i = 0; i < shapeScratch.Count; i++)
            {
                PlaceShape(shapeScratch[i], Vector3.Zero);
                sb.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
            }
            // Made static last: a body made static before its shapes and pose stay in the active set.
            sb.MotionType = MotionType.Static;
            c.staticBody = sb;
            c.builtCom = Vector3.Zero;
        }
        else
        {
            RelativePose(owner.Transform, t, out c.relPos, out c.relRot);
            BuildShapes(c, scale, c.relPos, c.relRot, owner.com);
            var body = owner.body!;
            for (int i = 0; i < shapeScratch.Count; i++)
            {
                PlaceShape(shapeScratch[i], owner.com);
                body.AddShape(shapeScratch[i], MassInertiaUpdateMode.Preserve);
            }
            c.builtCom = owner.com;
            owner.colliders.Add(c);
            owner.massDirty = owner.materialDirty = true;
        }
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            c.shapes.Add(shapeScratch[i]);
            shapeOwners[shapeScratch[i].ShapeId] = (IColliderShape)shapeScratch[i];
        }
        shapeScratch.Clear();
        c.seenVersion = t.Version;
        c.seenLayer = c.GameObject.Layer;
        c.built = true;
        staticTriggerVersion++;
    }

    private static void PlaceShape(RigidBodyShape s, Vector3 com)
    {
        if (s is ColliderShape cs) cs.Translation = (cs.BodyOffset - com).J();
    }

    /// <summary>Pose of <paramref name="child"/> relative to <paramref name="parent"/>, unscaled.</summary>
    private static void RelativePose(Transform parent, Transform child, out Vector3 pos, out Quaternion rot)
    {
        if (ReferenceEquals(parent, child))
        {
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            return;
        }
        var inv = Quaternion.Inverse(parent.Rotation);
        pos = Vector3.Transform(child.Position - parent.Position, inv);
        rot = Quaternion.Normalize(inv * child.Rotation);
    }

    /// <summary>Mass, inertia, centre of mass and surface of a body from its colliders.</summary>
    private void UpdateMass(Rigidbody rb)
    {
        var body = rb.body!;
        // Centre of mass: volume-weighted centre of the solid shapes.
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTrigger || !c.HasVolume) continue;
            for (int s = 0; s < c.shapes.Count; s++)
                if (c.shapes[s] is ColliderShape cs)
                {
                    volume += cs.Volume;
                    weighted += cs.Centroid * cs.Volume;
                }
        }
        var centroid = volume > 0f ? weighted / volume : Vector3.Zero;
        var com = rb.HasCustomCom ? rb.CustomCom : centroid;
        if (Vector3.DistanceSquared(com, rb.com) > 1e-12f)
        {
            rb.com = com;
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                if (c.shapes.Count > 0 && c.shapes[0] is not ColliderShape)
                {
                    // Triangles carry the centre of mass in their vertices: rebuild them.
                    c.built = false;
                    if (!pendingBuild.Contains(c)) pendingBuild.Add(c);
                    continue;
                }
                for (int s = 0; s < c.shapes.Count; s++)
                {
                    PlaceShape(c.shapes[s], com);
                    c.shapes[s].UpdateWorldBoundingBox();
                }
                c.builtCom = com;
            }
            var rot = rb.Transform.Rotation;
            body.Position = (rb.Transform.Position + Vector3.Transform(com, rot)).J();
            RefreshTree(rb);
        }

        // Inertia about the centroid (moving the centre of mass does not change how the body turns).
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTrigger || !c.HasVolume) continue;
            for (int s = 0; s < c.shapes.Count; s++)
            {
                if (c.shapes[s] is not ColliderShape cs) continue;
                cs.CalculateMassInertia(out var si, out _, out float sm);
                inertia += si;
                unitMass += sm;
            }
        }
        float mass = rb.Mass;
        if (unitMass > 1e-9f)
        {
            // The sums are about the solver origin (the centre of mass); shift them to the centroid.
            var d = (centroid - com).J();
            float d2 = JVector.Dot(d, d);
            var shift = JSymmetricMatrix.Identity * d2 - JSymmetricMatrix.Outer(d);
            inertia -= shift * unitMass;
            inertia *= mass / unitMass;
            if (!(inertia.M11 > 0f && inertia.M22 > 0f && inertia.M33 > 0f)) inertia = JSymmetricMatrix.Identity * (mass / 6f);
        }
        else inertia = JSymmetricMatrix.Identity * (mass / 6f);
        try
        {
            body.SetMassInertia(inertia, mass);
        }
        catch (ArgumentException)
        {
            body.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        }
        rb.massDirty = false;
    }

    private static void UpdateMaterial(Rigidbody rb)
    {
        PhysicsMaterial? mat = null;
        for (int i = 0; i < rb.colliders.Count && mat is null; i++) mat = rb.colliders[i].Material;
        rb.body!.Friction = mat?.Friction ?? 0.6f;
        rb.body.Restitution = Math.Clamp(mat?.Bounciness ?? 0f, 0f, 1f);
        rb.materialDirty = false;
    }

    private void RefreshTree(Rigidbody rb)
    {
        for (int i = 0; i < rb.colliders.Count; i++) RefreshTree(rb.colliders[i]);
    }

    private void RefreshTree(Collider c)
    {
        var tree = world.DynamicTree;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            var shape = c.shapes[s];
            if (shape.RigidBody is null) continue;
            shape.UpdateWorldBoundingBox();
            tree.Update(shape);
        }
    }

    // ---- reading transforms into the world ----

    /// <summary>
    /// Brings the world up to date with the scene: new and changed colliders are built, and bodies
    /// and static colliders whose transforms were moved by game code are put where the transforms
    /// say. Steps and queries call it; it costs little when nothing moved.
    /// </summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        bool built = structureDirty || pendingBuild.Count > 0;
        if (structureDirty)
        {
            structureDirty = false;
            // Bodies came or went: every collider finds its owner again.
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.built && FindBodyFor(c.Transform) != c.attached) c.built = false;
                if (!c.built && !pendingBuild.Contains(c)) pendingBuild.Add(c);
            }
            for (int i = 0; i < bodies.Count; i++)
                if (!bodies[i].built) BuildBody(bodies[i]);
            RebuildWriteOrder();
        }
        if (pendingBuild.Count > 0)
        {
            // Building may queue more (a moved centre of mass rebuilds triangle shapes): loop until done.
            for (int guard = 0; pendingBuild.Count > 0 && guard < 4; guard++)
            {
                for (int i = 0; i < pendingBuild.Count; i++)
                {
                    var c = pendingBuild[i];
                    if (c.system == this && !c.built) BuildCollider(c);
                }
                pendingBuild.Clear();
                for (int i = 0; i < bodies.Count; i++)
                {
                    var rb = bodies[i];
                    if (rb.massDirty && rb.body is not null) UpdateMass(rb);
                }
            }
        }

        // After a build or a layer change anywhere every collider is looked at; otherwise only
        // those whose transforms changed since the last pass (queries made one after another in a
        // frame find little or nothing to read).
        int layerChanges = GameObject.LayerChanges;
        if (built || layerChanges != syncedLayers || readAll) ReadAllTransforms();
        else if (changedTransforms.Count > 0) ReadChangedTransforms();
        syncedLayers = layerChanges;
        if (filtersChanged)
        {
            filtersChanged = false;
            staticTriggerVersion++;
            RemoveFilteredContacts();
            if (layerMatrixChanged)
            {
                layerMatrixChanged = false;
                LayersChanged(null);
            }
        }
        if (pendingBuild.Count > 0)
        {
            SyncTransformsRebuild();
            built = true;
        }
        if (built)
        {
            SolverCapacity.PrepareCounts(world, MovingShapeCount(), ref sizedFor);
            SolverCapacity.FitPairTable(world);
            // Room to park every body and collider now in the world, so switching one off
            // mid-race (a knocked prop that has fallen away) does not grow the list.
            parkedOwners.EnsureCapacity(parkedOwners.Count + bodies.Count + colliders.Count);
        }
        int marks = bodyMarks;
        if (marks == seenBodyMarks) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body is null) continue;
            if (rb.massDirty) UpdateMass(rb);
            if (rb.materialDirty) UpdateMaterial(rb);
        }
        // A mark made while updating is looked at by the next sync.
        seenBodyMarks = marks;
    }

    // Bumped each time one of this world's bodies is marked for a mass or material update, so a sync
    // walks the bodies for them only after a mark.
    internal int bodyMarks;
    private int seenBodyMarks = -1;

    private int syncedLayers = -1;
    // Changed transforms are listed up to a fixed number; past it (a shift of the whole world) the
    // next read looks at every collider instead, and the lists never grow.
    private const int ChangedListed = 256;
    private readonly List<Transform> changedTransforms = new(ChangedListed);
    private readonly List<Rigidbody> changedBodies = new(ChangedListed);
    private readonly List<Collider> changedColliders = new(ChangedListed * 2);
    private bool readAll;

    /// <summary>A transform holding one of this world's colliders or bodies changed.</summary>
    internal void TransformChanged(Transform t)
    {
        if (readAll) return;
        if (changedTransforms.Count == ChangedListed)
        {
            readAll = true;
            return;
        }
        t.physicsQueued = true;
        changedTransforms.Add(t);
    }

    private void Watch(Transform t, Component user)
    {
        if (t.physicsUserA is null) t.physicsUserA = user;
        else if (t.physicsUserB is null) t.physicsUserB = user;
        else (t.physicsUsersMore ??= new List<Component>(2)).Add(user);
        t.physicsWatch = this;
        if (!t.physicsQueued) TransformChanged(t);
    }

    private static void Unwatch(Transform t, Component user)
    {
        if (ReferenceEquals(t.physicsUserA, user)) t.physicsUserA = null;
        else if (ReferenceEquals(t.physicsUserB, user)) t.physicsUserB = null;
        else t.physicsUsersMore?.Remove(user);
        if (t.physicsUserA is null && t.physicsUserB is null && (t.physicsUsersMore is null || t.physicsUsersMore.Count == 0)) t.physicsWatch = null;
    }

    // A user already read at the transform's version (the step wrote the pose itself) is left out:
    // its read would find nothing to do.
    private void NoteChanged(Component? user, int version)
    {
        if (user is Rigidbody rb)
        {
            if (rb.system == this && rb.body is not null && rb.seenVersion != version) changedBodies.Add(rb);
        }
        else if (user is Collider c && c.system == this && (c.seenVersion != version || c.seenLayer != c.GameObject.Layer))
            changedColliders.Add(c);
    }

    private void ClearChangedTransforms()
    {
        for (int i = 0; i < changedTransforms.Count; i++) changedTransforms[i].physicsQueued = false;
        changedTransforms.Clear();
        readAll = false;
    }

    private void ReadAllTransforms()
    {
        ClearChangedTransforms();
        for (int i = 0; i < bodies.Count; i++) SyncBody(bodies[i]);
        for (int i = 0; i < colliders.Count; i++) ReadCollider(colliders[i]);
    }

    /// <summary>Reads the bodies and colliders on the changed transforms, in the order of the full
    /// pass (bodies, then colliders, each in list order), so the world changes exactly as it would
    /// if every one were looked at.</summary>
    private void ReadChangedTransforms()
    {
        for (int i = 0; i < changedTransforms.Count; i++)
        {
            var t = changedTransforms[i];
            var more = t.physicsUsersMore;
            if (changedColliders.Count + 2 + (more?.Count ?? 0) > changedColliders.Capacity)
            {
                // More colliders than the list holds: read them all (keeps the list from growing).
                changedBodies.Clear();
                changedColliders.Clear();
                ReadAllTransforms();
                return;
            }
            int version = t.Version;
            NoteChanged(t.physicsUserA, version);
            NoteChanged(t.physicsUserB, version);
            if (more is not null)
                for (int k = 0; k < more.Count; k++) NoteChanged(more[k], version);
        }
        ClearChangedTransforms();
        SortByListIndex(changedBodies, static rb => rb.listIndex);
        SortByListIndex(changedColliders, static c => c.listIndex);
        for (int i = 0; i < changedBodies.Count; i++) SyncBody(changedBodies[i]);
        for (int i = 0; i < changedColliders.Count; i++) ReadCollider(changedColliders[i]);
        changedBodies.Clear();
        changedColliders.Clear();
    }

    private static void SortByListIndex<T>(List<T> list, Func<T, int> index)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int key = index(x);
            int j = i - 1;
            while (j >= 0 && index(list[j]) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private void ReadCollider(Collider c)
    {
        int layer = c.GameObject.Layer;
        if (layer != c.seenLayer)
        {
            // Contacts the new layer may not have end before the next step solves them.
            c.seenLayer = layer;
            filtersChanged = true;
            LayersChanged(c);
        }
        SyncCollider(c);
    }

    private int MovingShapeCount()
    {
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].colliders;
            for (int k = 0; k < list.Count; k++) n += list[k].shapes.Count;
        }
        return n;
    }

    private void SyncTransformsRebuild()
    {
        for (int i = 0; i < pendingBuild.Count; i++)
        {
            var c = pendingBuild[i];
            if (c.system == this && !c.built) BuildCollider(c);
        }
        pendingBuild.Clear();
    }

    private void RebuildWriteOrder()
    {
        stepListsDirty = true;
        writeOrder.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            int d = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent) d++;
            rb.depth = d;
            writeOrder.Add(rb);
        }
        // Parents before children, so a child's world pose is written last. Stable by list order.
        for (int i = 1; i < writeOrder.Count; i++)
        {
            var x = writeOrder[i];
            int j = i - 1;
            while (j >= 0 && writeOrder[j].depth > x.depth)
            {
                writeOrder[j + 1] = writeOrder[j];
                j--;
            }
            writeOrder[j + 1] = x;
        }
    }

    private static void SyncBody(Rigidbody rb)
    {
        var body = rb.body;
        if (body is null) return;
        var t = rb.Transform;
        int v = t.Version;
        if (v == rb.seenVersion) return;
        rb.seenVersion = v;
        var rot = t.Rotation;
        var target = t.Position + Vector3.Transform(rb.com, rot);
        if (!Finite(target) || !Finite(rot))
        {
            Log.Error($"Rigidbody on '{rb.Name}': its transform holds a non-finite pose; the body stays where it was");
            return;
        }
        var cur = body.Position.V();
        var curRot = body.Orientation.Q();
        if (Vector3.DistanceSquared(target, cur) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, curRot)) > 1f - 1e-7f) return;
        rb.fresh = false;
        if (!rb.IsKinematic && PoseMoving(body, target, rot)) return;
        SetPose(body, target, rot);
        if (rb.IsKinematic)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
        }
    }

    private void SyncCollider(Collider c)
    {
        if (!c.built) return;
        var t = c.Transform;
        int v = t.Version;
        if (v == c.seenVersion) return;
        c.seenVersion = v;
        if (c is MeshCollider mc && mc.MeshChanged) { Rebuild(c); return; }
        var scale = t.LossyScale;
        if (Vector3.DistanceSquared(scale, c.builtScale) > 1e-10f) { Rebuild(c); return; }
        var owner = c.attached;
        if (owner is null)
        {
            if (FindBodyFor(t) is not null) { Rebuild(c); return; }
            var sb = c.staticBody;
            if (sb is null) return;
            var pos = t.Position;
            var rot = t.Rotation;
            if (!Finite(pos) || !Finite(rot))
            {
                Log.Error($"Collider on '{c.Name}': its transform holds a non-finite pose; the collider stays where it was");
                return;
            }
            if (Vector3.DistanceSquared(pos, sb.Position.V()) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, sb.Orientation.Q())) > 1f - 1e-7f) return;
            sb.Position = pos.J();
            sb.Orientation = rot.J();
            if (c.IsTrigger) staticTriggerVersion++;
            staticMoves++;
            return;
        }
        if (ReferenceEquals(owner.Transform, t)) return;
        if (FindBodyFor(t) != owner) { Rebuild(c); return; }
        RelativePose(owner.Transform, t, out var relPos, out var relRot);
        if (Vector3.DistanceSquared(relPos, c.relPos) < 1e-10f && MathF.Abs(Quaternion.Dot(relRot, c.relRot)) > 1f - 1e-7f) return;
        // A child collider moved on its body: move its shape in place (contacts survive).
        if (c.shapes.Count == 1 && c.shapes[0] is ColliderShape cs && c.ShapePose(scale, relPos, relRot, out var shapePos, out var shapeRot))
        {
            c.relPos = relPos;
            c.relRot = relRot;
            cs.BodyOffset = shapePos;
            cs.Centroid = shapePos;
            cs.Transformation = JMatrix.CreateFromQuaternion(shapeRot.J());
            PlaceShape(cs, owner.com);
            RefreshTree(c);
            owner.massDirty = true;
            staticTriggerVersion++;
            return;
        }
        Rebuild(c);
    }

    /// <summary>
    /// Poses a solver body. Each of the solver's pose setters moves the body's shapes in the
    /// broadphase (a tree search of its own), so a part that is already so is not set again; one
    /// setter always runs, as it also wakes the body and drops its cached contacts.
    /// </summary>
    private static void SetPose(JBody body, Vector3 position, Quaternion rotation)
    {
        var pos = position.J();
        var rot = rotation.J();
        bool turn = body.Orientation != rot;
        if (!turn || body.Position != pos) body.Position = pos;
        if (turn) body.Orientation = rot;
    }

    private const MotionAxes Turns = MotionAxes.AngularX | MotionAxes.AngularY | MotionAxes.AngularZ;

    /// <summary>
    /// Poses an awake dynamic body that is moving faster than it could fall asleep (a car steered by
    /// game code every step) as the pose setters would, without their broadphase work: each setter
    /// takes the body's shapes out of the tree and puts them back with a tight box, so the step
    /// then moved them again. Here a shape goes back into the tree only when it left the box the tree
    /// keeps for it (grown by its speed), as in the step's own upkeep. The setters also bring the
    /// world inertia up to date, which is done here the same way for a body free to turn about every
    /// axis (or about none). For a body turning about some axes only (a car kept upright) the
    /// solver works it out again when the allowed motion is assigned, which otherwise only clears
    /// the velocity along the locked axes and the saved impulses: a body with any such velocity is
    /// left to the setters, and the saved contacts go here as the setters drop them. Returns false
    /// when the setters are needed.
    /// </summary>
    private static bool PoseMoving(JBody body, Vector3 position, Quaternion rotation)
    {
        if (!body.IsActive || body.MotionType != MotionType.Dynamic) return false;
        var allowed = body.AllowedMotion;
        var turns = allowed & Turns;
        ref var data = ref body.Data;
        bool partial = turns != Turns && turns != 0;
        if (partial && !StillAlongLocks(allowed, data.Velocity, data.AngularVelocity)) return false;
        var (angular, linear) = body.DeactivationThreshold;
        // Well above the sleep threshold, so the step keeps the body awake as the setters' wake-up would.
        if (data.Velocity.LengthSquared() < 4f * linear * linear && data.AngularVelocity.LengthSquared() < 4f * angular * angular) return false;
        data.Position = position.J();
        var rot = rotation.J();
        if (data.Orientation != rot)
        {
            data.Orientation = rot;
            if (turns == Turns) JSymmetricMatrix.Transform(body.InverseInertia, JMatrix.CreateFromQuaternion(rot), out data.InverseInertiaWorld);
            else if (partial)
            {
                body.AllowedMotion = MotionAxes.All;
                body.AllowedMotion = allowed;
            }
        }
        body.ClearContactCache();
        var tree = body.World.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)tree.Nodes.Length) continue;   // not in the tree
            var box = shape.WorldBoundingBox;
            if (!tree.Nodes[node].ExpandedBox.Contains(box)) tree.Update(shape);
        }
        return true;
    }

    /// <summary>
    /// Sets an awake dynamic body's velocity (or angular velocity) as the solver's setter would,
    /// with less broadphase work for a continuous body. The setter fits such a body's shapes' swept
    /// boxes to the new speed (the step looks for the body's pairs with them) and puts each shape
    /// back in the tree at once; here the boxes are fitted the same way (by the last step's length),
    /// and a shape goes back into the tree only when it left the box the tree keeps for it, as in
    /// the step's own upkeep. The setter also clears the value along locked axes and schedules the
    /// body to wake: a value with any such part is left to it, and so is a body moving too slowly
    /// for the step to keep it awake by itself. False when the setter is needed.
    /// </summary>
    internal bool SetVelocityInPlace(JBody body, JVector value, bool angular)
    {
        if (!body.IsActive || body.MotionType != MotionType.Dynamic) return false;
        bool continuous = body.EnableCcd;
        if (continuous && !(lastStepDt > 0f)) return false;
        ref var data = ref body.Data;
        var linearValue = angular ? data.Velocity : value;
        var angularValue = angular ? value : data.AngularVelocity;
        if (!StillAlongLocks(body.AllowedMotion, linearValue, angularValue)) return false;
        var (angularSleep, linearSleep) = body.DeactivationThreshold;
        if (linearValue.LengthSquared() < 4f * linearSleep * linearSleep && angularValue.LengthSquared() < 4f * angularSleep * angularSleep) return false;
        if (angular) data.AngularVelocity = value;
        else data.Velocity = value;
        if (!continuous) return true;
        var tree = body.World.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox(lastStepDt);
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)tree.Nodes.Length) continue;   // not in the tree
            if (!tree.Nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape, lastStepDt);
        }
        return true;
    }

    // The length of the last step, which the solver's velocity setters fit a continuous body's
    // swept boxes by.
    private float lastStepDt;

    /// <summary>Whether a body has no velocity along the axes it may not move or turn about.</summary>
    private static bool StillAlongLocks(MotionAxes allowed, JVector v, JVector w)
        => ((allowed & MotionAxes.LinearX) != 0 || v.X == 0f) && ((allowed & MotionAxes.LinearY) != 0 || v.Y == 0f) && ((allowed & MotionAxes.LinearZ) != 0 || v.Z == 0f)
        && ((allowed & MotionAxes.AngularX) != 0 || w.X == 0f) && ((allowed & MotionAxes.AngularY) != 0 || w.Y == 0f) && ((allowed & MotionAxes.AngularZ) != 0 || w.Z == 0f);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void Rebuild(Collider c)
    {
        c.built = false;
        if (!pendingBuild.Contains(c)) pendingBuild.Add(c);
    }

    /// <summary>Puts a teleported body's solver body where its transform now is.</summary>
    internal static void TeleportNow(Rigidbody rb)
    {
        if (rb.body is null) return;
        rb.seenVersion = int.MinValue;
        SyncBody(rb);
        rb.body.Velocity = default;
        rb.body.AngularVelocity = default;
        for (int i = 0; i < rb.colliders.Count; i++) rb.colliders[i].seenVersion = rb.colliders[i].Transform.Version;
    }

    // ---- the step ----

    public void FixedStep(float dt) => Step(dt);

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the engine calls it once per fixed step).</summary>
    public void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        if (stepping)
        {
            Log.Warn("Physics.Simulate called from a physics callback; ignored");
            return;
        }
        stepping = true;
        try { StepInside(dt); }
        finally { stepping = false; }
    }

    private void StepInside(float dt)
    {
        SyncTransforms();
        SyncJoints(dt);
        for (int i = 0; i < wheels.Count; i++)
        {
            try { wheels[i].Simulate(this, dt); }
            catch (Exception e) { Engine.Current?.ReportException(e, wheels[i], "WheelCollider step"); }
        }
        PrepareBodies(dt);
        int n = substeps > 0 ? substeps : Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));
        if (world.SubstepCount != n) world.SubstepCount = n;
        SolverCapacity.FitPairTable(world);
        // The tree's own upkeep reinserts a leaf from its root at each update, about a fifth of the
        // tree's time in a ride's step: it runs in every few steps only.
        world.DynamicTree.EnableAutomaticOptimization = StepCount % TreeUpkeepSteps == 0;
        world.Step(dt, false);
        lastStepDt = dt;
        StepCount++;
        FinishBodies();
        CheckJoints(dt);
        UpdateContacts();
    }

    /// <summary>Steps between two reinsertions of a leaf from the root of the broadphase tree,
    /// which keep its grouping good as proxies move and the road's pieces come and go.</summary>
    private const int TreeUpkeepSteps = 8;

    private void PrepareBodies(float dt)
    {
        FitStepLists();
        var bodies = stepBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body is null) continue;
            if (rb.IsKinematic)
            {
                PrepareKinematic(rb, body, dt);
                rb.preStepVelocity = body.Velocity.V();
                continue;
            }
            rb.fresh = false;
            if (rb.hasMoveTarget || rb.hasRotateTarget)
            {
                // A dynamic body is put where it was asked to go, keeping its velocity.
                var rot = rb.hasRotateTarget ? rb.rotateTarget : rb.Transform.Rotation;
                var pos = rb.hasMoveTarget ? rb.moveTarget : rb.Transform.Position;
                rb.hasMoveTarget = rb.hasRotateTarget = false;
                if (!PoseAsked(rb, body, pos, rot))
                {
                    rb.Transform.SetPositionAndRotation(pos, rot);
                    SyncBody(rb);
                    for (int c = 0; c < rb.colliders.Count; c++) rb.colliders[c].seenVersion = rb.colliders[c].Transform.Version;
                }
            }
            // A sleep request is repeated until the world shows the body asleep (moving a body
            // schedules it to wake, which would undo a request made before that).
            if (rb.sleepRequested && !rb.hasForces) body.SetActivationState(false);
            bool active = (body.IsActive && !rb.sleepRequested) || rb.hasForces;
            rb.wasActive = active;
            if (active)
            {
                // Velocities are written back only when they changed: writing one wakes a body
                // that the world has just put to sleep.
                var v0 = body.Velocity.V();
                var w0 = body.AngularVelocity.V();
                var v = v0;
                var w = w0;
                if (rb.hasForces)
                {
                    float invMass = 1f / rb.Mass;
                    v += (rb.forceSum * invMass + rb.accelSum) * dt + rb.impulseSum * invMass + rb.velocityChange;
                    var angImpulse = (rb.torqueSum * dt + rb.angImpulseSum).J();
                    ref var data = ref body.Data;
                    var dw = JVector.Transform(angImpulse, data.InverseInertiaWorld).V();
                    w += dw + rb.angAccelSum * dt + rb.angVelocityChange;
                    rb.ClearForces();
                }
                if (rb.Drag > 0f) v *= MathF.Max(0f, 1f - rb.Drag * dt);
                if (rb.AngularDrag > 0f) w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
                float maxW = rb.MaxAngularVelocity;
                float w2 = w.LengthSquared();
                if (w2 > maxW * maxW) w *= maxW / MathF.Sqrt(w2);
                if (v != v0 && !SetVelocityInPlace(body, v.J(), angular: false)) body.Velocity = v.J();
                if (w != w0 && !SetVelocityInPlace(body, w.J(), angular: true)) body.AngularVelocity = w.J();
            }
            rb.preStepVelocity = body.Velocity.V();
        }
    }

    /// <summary>
    /// The solver pose of a body asked to go to <paramref name="pos"/> and <paramref name="rot"/>,
    /// as its transform would hold them once written and read back: a root's (or a child's of a
    /// root left at the origin, as the traffic's pool is) position as given, its rotation
    /// normalised (a child's twice: its local rotation, then its parent's turn by none). False for
    /// a transform under any other parent.
    /// </summary>
    private static bool HeldPose(Rigidbody rb, Vector3 pos, Quaternion rot, out Vector3 target, out Quaternion held)
    {
        var parent = rb.Transform.Parent;
        held = Quaternion.Normalize(rot);
        target = default;
        if (parent is not null)
        {
            if (parent.Parent is not null || parent.LocalToWorldMatrix != Matrix4x4.Identity || parent.Rotation != Quaternion.Identity) return false;
            held = Quaternion.Normalize(held);
        }
        target = pos + Vector3.Transform(rb.com, held);
        return true;
    }

    /// <summary>
    /// Poses an awake dynamic body steered by game code (a car's turn every step) without writing
    /// its transform first: the step writes every awake body's pose to its transform after it, and
    /// nothing reads the transform in between, so writing it before the step (its children marked,
    /// its pose read back) changes nothing. A body asked to go where its solver body already is (as
    /// near as <see cref="SyncBody"/> tells poses apart: a car holding its line) is not posed at
    /// all; one elsewhere is posed in place from the pose asked for (see <see cref="PoseMoving"/>).
    /// False when the transform has to be written and read as usual.
    /// </summary>
    private static bool PoseAsked(Rigidbody rb, JBody body, Vector3 pos, Quaternion rot)
    {
        if (!body.IsActive || rb.sleepRequested || rb.IsKinematic) return false;
        if (!HeldPose(rb, pos, rot, out var target, out var held)) return false;
        if (Vector3.DistanceSquared(target, body.Position.V()) < 1e-10f && MathF.Abs(Quaternion.Dot(held, body.Orientation.Q())) > 1f - 1e-7f) return true;
        if (!Finite(target) || !Finite(held)) return false;
        return PoseMoving(body, target, held);
    }

    private static void PrepareKinematic(Rigidbody rb, JBody body, float dt)
    {
        rb.ClearForces();
        if (!rb.hasMoveTarget && !rb.hasRotateTarget)
        {
            if (body.Velocity.LengthSquared() > 0f) body.Velocity = default;
            if (body.AngularVelocity.LengthSquared() > 0f) body.AngularVelocity = default;
            // A kinematic body built where it stays (a road's cones and barrels, laid by the
            // hundred with each stretch of road) is put to sleep at once rather than after the
            // world's wait for a still body, which stepped each of them for a second or two (their
            // pairs, boxes and islands). Only until the world shows it asleep, and only while it
            // has been neither moved nor asked to move since it was built.
            if (rb.fresh)
            {
                if (body.IsActive) body.SetActivationState(false);
                else rb.fresh = false;
            }
            return;
        }
        rb.fresh = false;
        var curRot = body.Orientation.Q();
        var targetRot = rb.hasRotateTarget ? rb.rotateTarget : curRot;
        var targetPos = (rb.hasMoveTarget ? rb.moveTarget : rb.Transform.Position) + Vector3.Transform(rb.com, targetRot);
        body.Velocity = ((targetPos - body.Position.V()) / dt).J();
        var delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(curRot));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
        body.AngularVelocity = (axis * (angle / dt)).J();
        rb.moveTarget = targetPos;
        rb.rotateTarget = targetRot;
    }

    private void FinishBodies()
    {
        FitStepLists();
        var writeOrder = stepWriteOrder;
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var rb = writeOrder[i];
            var body = rb.body;
            if (body is null) continue;
            rb.wakeRequested = false;   // the world shows a wake asked before the step now
            if (rb.sleepRequested && !body.IsActive) rb.sleepRequested = false;   // the world shows it now
            if (rb.IsKinematic)
            {
                if (!rb.hasMoveTarget && !rb.hasRotateTarget) continue;
                // Land exactly on the target and stop.
                SetPose(body, rb.moveTarget, rb.rotateTarget);
                body.Velocity = default;
                body.AngularVelocity = default;
                rb.hasMoveTarget = rb.hasRotateTarget = false;
            }
            else
            {
                if (!body.IsActive && !rb.wasActive) continue;
                float maxW = rb.MaxAngularVelocity;
                var w = body.AngularVelocity.V();
                if (w.LengthSquared() > maxW * maxW * 1.0001f) body.AngularVelocity = (w * (maxW / w.Length())).J();
            }
            var rot = body.Orientation.Q();
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position.V() - Vector3.Transform(rb.com, rot), rot);
            rb.seenVersion = t.Version;
            for (int c = 0; c < rb.colliders.Count; c++) rb.colliders[c].seenVersion = rb.colliders[c].Transform.Version;
        }
    }

    // ---- resting bodies ----

    /// <summary>
    /// Leaves a kinematic body out of the step's walks over bodies: it has no move asked for, no
    /// speed, no sleep request, and every solid collider on it rests, so preparing it, writing its
    /// pose back and searching its static triggers would do nothing. Moving, turning, switching or
    /// putting it to sleep through its component (<see cref="StirBody"/>), or one of its colliders
    /// waking, brings it back before the walk that would have seen the change.
    /// </summary>
    private void RestBody(Rigidbody rb)
    {
        rb.resting = true;
        stepListsDirty = true;
    }

    internal void StirBody(Rigidbody rb)
    {
        rb.resting = false;
        stepListsDirty = true;
    }

    /// <summary>Whether a kinematic body's walks would find nothing to do (see <see cref="RestBody"/>).</summary>
    private static bool MayRest(Rigidbody rb, JBody body)
    {
        if (!rb.IsKinematic || body.IsActive || rb.hasMoveTarget || rb.hasRotateTarget || rb.sleepRequested || rb.preStepVelocity != Vector3.Zero) return false;
        bool any = false;
        var list = rb.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.resting) any = true;
            else if (c.built && !c.IsTrigger) return false;
        }
        return any;
    }

    private void FitStepLists()
    {
        if (!stepListsDirty) return;
        stepListsDirty = false;
        stepBodies.Clear();
        stepWriteOrder.Clear();
        // As long as the body list, so they grow when it does rather than at a later step.
        stepBodies.EnsureCapacity(bodies.Capacity);
        stepWriteOrder.EnsureCapacity(bodies.Capacity);
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].resting) stepBodies.Add(bodies[i]);
        for (int i = 0; i < writeOrder.Count; i++)
            if (!writeOrder[i].resting) stepWriteOrder.Add(writeOrder[i]);
    }

    // ---- shutdown ----

    /// <summary>The same as <see cref="Shutdown"/>: frees the solver's world once.</summary>
    public void Dispose() => Shutdown();

    public void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in colliders.ToArray()) Unregister(c);
        foreach (var rb in bodies.ToArray()) Unregister(rb);
        wheels.Clear();
        joints.Clear();
        pairs.Clear();
        activePairs.Clear();
        restingColliders.Clear();
        restingHeard.Clear();
        stepBodies.Clear();
        stepWriteOrder.Clear();
        world.Dispose();
        Physics.Detach(this);
    }
}
