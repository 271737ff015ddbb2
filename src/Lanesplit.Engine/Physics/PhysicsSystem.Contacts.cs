using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lanesplit.Engine;

// Contact pairs and their callbacks. A pair is two colliders touching (or a trigger and a collider
// overlapping); it is tracked across steps so that enter and exit come once per pair. Callbacks go
// to every enabled component of both colliders' objects, and also to the object of the body a
// collider belongs to when that is another object. Solid contacts need a dynamic body on one side;
// trigger overlaps need a body (dynamic or kinematic) on one side.
public sealed partial class PhysicsSystem
{
    private enum PairEvent : byte { Enter, Stay, Exit }

    /// <summary>Contact points a pooled pair and its collisions hold before they grow.</summary>
    internal const int PairContacts = 8;

    internal sealed class ContactPair
    {
        public Collider A = null!, B = null!;     // A has the smaller uid
        public int SerialA, SerialB;
        public bool Trigger;
        public int Stamp;
        public bool Fresh;                         // found this step for the first time
        public bool Awake;                         // at least one side moved this step
        public bool Continuous;                    // a side has continuous detection
        public bool Resting;                       // kept for a resting collider, off the pair list
        public int Count;
        // Room for a car against a road piece's triangles (up to 8 points) before they grow.
        public Vector3[] Points = new Vector3[PairContacts];
        public Vector3[] Normals = new Vector3[PairContacts]; // from B towards A
        public float[] Separations = new float[PairContacts];
        public float NormalImpulse;
        public readonly Collision ForA = new(), ForB = new();

        public void AddContact(Vector3 p, Vector3 nForA, float separation)
        {
            if (Count == Points.Length)
            {
                if (Count >= MaxPairContacts) return;
                Take(new PairBuffers(Count * 2));
            }
            Points[Count] = p;
            Normals[Count] = nForA;
            Separations[Count] = separation;
            Count++;
        }

        /// <summary>Moves the points held so far into larger buffers, the collisions' too.</summary>
        public void Take(PairBuffers larger)
        {
            Array.Copy(Points, larger.Points, Count);
            Array.Copy(Normals, larger.Normals, Count);
            Array.Copy(Separations, larger.Separations, Count);
            Points = larger.Points;
            Normals = larger.Normals;
            Separations = larger.Separations;
            ForA.Take(larger.ForA);
            ForB.Take(larger.ForB);
        }
    }

    /// <summary>Most contact points a pair keeps (the rest of a step's points are dropped).</summary>
    internal const int MaxPairContacts = 32;

    /// <summary>A pair's point buffers and its two collisions' of one larger size.</summary>
    internal sealed class PairBuffers(int size)
    {
        public readonly Vector3[] Points = new Vector3[size], Normals = new Vector3[size];
        public readonly float[] Separations = new float[size];
        public readonly ContactPoint[] ForA = new ContactPoint[size], ForB = new ContactPoint[size];
    }

    // Larger buffers made with the world for the pairs that pass their room: a car across a road
    // piece's triangles meets more than 8 points now and then (once a world tour). A pair keeps
    // what it took when it goes back to the pool.
    private readonly Stack<PairBuffers> spareBuffers16 = SpareBuffers(PairContacts * 2, 4);
    private readonly Stack<PairBuffers> spareBuffers32 = SpareBuffers(PairContacts * 4, 2);

    private static Stack<PairBuffers> SpareBuffers(int size, int count)
    {
        var spares = new Stack<PairBuffers>(count);
        for (int i = 0; i < count; i++) spares.Push(new PairBuffers(size));
        return spares;
    }

    /// <summary>Gives a full pair the next size of buffers from the spares while they last.</summary>
    private void MakeRoom(ContactPair p)
    {
        if (p.Count >= MaxPairContacts) return;
        var spares = p.Count * 2 == PairContacts * 2 ? spareBuffers16 : p.Count * 2 == PairContacts * 4 ? spareBuffers32 : null;
        if (spares is { Count: > 0 }) p.Take(spares.Pop());
    }

    private readonly record struct QueuedEvent(ContactPair Pair, PairEvent Kind);

    // Pairs made up front for a race's crowd (riders, traffic, ragdolls and their triggers), so the
    // first crashes of a ride reuse them rather than making new ones.
    private static Stack<ContactPair> NewPairPool()
    {
        var pool = new Stack<ContactPair>(256);
        for (int i = 0; i < 256; i++) pool.Push(new ContactPair());
        return pool;
    }

    // Sized for a busy scene, so that a new high of simultaneous pairs does not grow them mid-ride.
    // (a race's four riders in traffic reach some 100 pairs at once).
    private readonly Dictionary<long, ContactPair> pairs = new(256);
    private readonly Dictionary<long, ContactPair> triggerPairs = new(128);
    private readonly List<ContactPair> activePairs = new(256);
    private readonly Stack<ContactPair> pairPool = NewPairPool();
    private readonly List<QueuedEvent> events = new(256);
    private readonly List<ContactPair> released = new(64);
    private readonly List<(ulong, ulong)> arbitersToRemove = new(64);
    // Room for the densest query of a scene (a trigger among a road piece's triangles): a query that
    // finds more grows the list once.
    private readonly List<IDynamicTreeProxy> candidates = new(256);
    private int stamp;
    // Bumped whenever what a resting body's collider could overlap among the static triggers may
    // have changed: colliders built, gone or switched to or from a trigger, a static trigger or a
    // collider on its body moved, layers, the layer matrix or ignored pairs changed.
    private int staticTriggerVersion;
    // Bumped whenever a collider on no body moves.
    private int staticMoves;

    /// <summary>Keeps only the collider shapes on layers a trigger's layer meets (a trigger on a car
    /// passes the road's triangles by without listing each).</summary>
    private struct LayerSink(List<IDynamicTreeProxy> list, int mask) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is IColliderShape s && item is RigidBodyShape && (mask & (1 << s.Owner.GameObject.Layer)) != 0) list.Add(item);
        }
    }

    /// <summary>Keeps only the shapes of built static triggers whose layer meets the searching
    /// collider's: a body's search for them passes the road's triangles and solid colliders by.</summary>
    private struct StaticTriggerSink(List<IDynamicTreeProxy> list, int[] layerMasks, int layer) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is IColliderShape { Owner: { IsTrigger: true, attached: null, built: true } trig } && item is RigidBodyShape
                && (layerMasks[trig.GameObject.Layer] & (1 << layer)) != 0)
                list.Add(item);
        }
    }

    /// <summary>Finds the pairs of this step, queues their callbacks and delivers them.</summary>
    private void UpdateContacts()
    {
        stamp++;
        var raw = world.RawData;
        ScanSolidContacts(raw.ActiveContacts, true);
        ScanSolidContacts(raw.InactiveContacts, false);
        if (arbitersToRemove.Count > 0) RemoveQueuedArbiters();
        DetectTriggers();

        // Enter for new pairs, stay for kept ones, exit for those that ended.
        events.Clear();
        int w = 0;
        for (int i = 0; i < activePairs.Count; i++)
        {
            var p = activePairs[i];
            bool valid = p.A.system == this && p.B.system == this && p.A.serial == p.SerialA && p.B.serial == p.SerialB;
            if (!valid)
            {
                // A side left the world (disabled or destroyed): the pair ends without callbacks.
                ForgetPair(p);
                released.Add(p);
                continue;
            }
            if (p.Stamp == stamp)
            {
                if (p.Fresh) events.Add(new QueuedEvent(p, PairEvent.Enter));
                else if (p.Awake) events.Add(new QueuedEvent(p, PairEvent.Stay));
                p.Fresh = false;
                // A resting collider's pairs are kept by its own list from now on.
                if (!p.Resting) activePairs[w++] = p;
            }
            else if (p.Continuous && !p.Trigger && stamp - p.Stamp <= ContinuousGraceSteps)
            {
                // A continuous body hovers a hair off what it touches and its predicted contact
                // comes and goes; a short gap does not end the pair (no stay while it lasts).
                activePairs[w++] = p;
            }
            else
            {
                p.Count = 0;
                p.NormalImpulse = 0f;
                events.Add(new QueuedEvent(p, PairEvent.Exit));
                ForgetPair(p);
                released.Add(p);
            }
        }
        activePairs.RemoveRange(w, activePairs.Count - w);

        for (int i = 0; i < events.Count; i++) Deliver(events[i]);
        events.Clear();
        DeliverRestingStays();
        for (int i = 0; i < released.Count; i++)
        {
            var p = released[i];
            p.A = p.B = null!;
            p.Count = 0;
            p.ForA.Release();
            p.ForB.Release();
            pairPool.Push(p);
        }
        released.Clear();
    }

    /// <summary>Steps a pair with a continuous body may go untouched before it ends.</summary>
    private const int ContinuousGraceSteps = 2;

    private static bool IsContinuous(Rigidbody? rb) => rb is not null && rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;

    private void ForgetPair(ContactPair p)
    {
        var dict = p.Trigger ? triggerPairs : pairs;
        dict.Remove(PairKey(p.A.uid, p.B.uid));
    }

    /// <summary>Marks a pair as touching in this step; returns it with its contacts cleared when it
    /// was first touched in this step.</summary>
    private ContactPair Touch(Collider x, Collider y, bool trigger, bool awake, out bool first)
    {
        var dict = trigger ? triggerPairs : pairs;
        long key = PairKey(x.uid, y.uid);
        if (!dict.TryGetValue(key, out var p))
        {
            if (pairPool.Count == 0)
            {
                // Pairs come in batches, so that a scene reaching a new high of simultaneous
                // contacts allocates rarely rather than on each new pair.
                for (int i = 0; i < 32; i++) pairPool.Push(new ContactPair());
            }
            p = pairPool.Pop();
            bool xFirst = x.uid < y.uid;
            p.A = xFirst ? x : y;
            p.B = xFirst ? y : x;
            p.SerialA = p.A.serial;
            p.SerialB = p.B.serial;
            p.Trigger = trigger;
            p.Continuous = !trigger && (IsContinuous(x.attached) || IsContinuous(y.attached));
            p.Resting = false;
            p.Fresh = true;
            p.Stamp = 0;
            dict[key] = p;
            activePairs.Add(p);
        }
        else if (p.A.serial != p.SerialA || p.B.serial != p.SerialB)
        {
            // A side left the world and came back since: the old contact ended silently, this is a new one.
            p.SerialA = p.A.serial;
            p.SerialB = p.B.serial;
            p.Fresh = true;
            p.Stamp = 0;
        }
        first = p.Stamp != stamp;
        if (first)
        {
            p.Stamp = stamp;
            p.Count = 0;
            p.NormalImpulse = 0f;
            p.Awake = awake;
        }
        else p.Awake |= awake;
        return p;
    }

    private void ScanSolidContacts(Span<ContactData> span, bool awake)
    {
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            uint mask = TouchingSlots(in cd);
            uint kept = (cd.UsageMask | cd.UsageMask >> 4) & 0xFu;
            if (kept == 0) continue;
            if (!shapeOwners.TryGetValue(cd.Key.Key1, out var s1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Owner;
            var c2 = s2.Owner;
            if (ReferenceEquals(c1, c2)) continue;
            if (mask == 0)
            {
                // A predicted contact the solver left alone this step keeps a touching pair touching
                // (a continuous body resting a hair apart), but does not start one.
                if (!pairs.TryGetValue(PairKey(c1.uid, c2.uid), out var last) || stamp - last.Stamp > ContinuousGraceSteps + 1) continue;
                mask = kept;
            }
            if (!MayCollide(c1, c2))
            {
                arbitersToRemove.Add((cd.Key.Key1, cd.Key.Key2));
                continue;
            }
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            // Solid contacts count only with a dynamic body on one side.
            if (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic) continue;
            var p = Touch(c1, c2, false, awake, out _);
            bool c1IsA = ReferenceEquals(p.A, c1);
            var pos1 = b1.Position;
            var pos2 = b2.Position;
            if ((mask & 1u) != 0) AddContact(p, in cd.Contact0, pos1, pos2, c1IsA);
            if ((mask & 2u) != 0) AddContact(p, in cd.Contact1, pos1, pos2, c1IsA);
            if ((mask & 4u) != 0) AddContact(p, in cd.Contact2, pos1, pos2, c1IsA);
            if ((mask & 8u) != 0) AddContact(p, in cd.Contact3, pos1, pos2, c1IsA);
        }
    }

    /// <summary>
    /// The contact slots that count as touching: those still valid after the step, and those the
    /// solver pushed on in it. A continuous (CCD) body stops just short of what it hits, so its
    /// predicted contacts never become valid; they are the hit all the same.
    /// </summary>
    private static uint TouchingSlots(in ContactData cd)
    {
        uint valid = cd.UsageMask & 0xFu;
        uint solved = (cd.UsageMask >> 4) & 0xFu & ~valid;
        if (solved == 0) return valid;
        if ((solved & 1u) != 0 && !(cd.Contact0.Impulse > 0f)) solved &= ~1u;
        if ((solved & 2u) != 0 && !(cd.Contact1.Impulse > 0f)) solved &= ~2u;
        if ((solved & 4u) != 0 && !(cd.Contact2.Impulse > 0f)) solved &= ~4u;
        if ((solved & 8u) != 0 && !(cd.Contact3.Impulse > 0f)) solved &= ~8u;
        return valid | solved;
    }

    private void AddContact(ContactPair p, in ContactData.Contact k, JVector pos1, JVector pos2, bool firstIsA)
    {
        if (p.Count == p.Points.Length) MakeRoom(p);
        // The solver's normal points from body 1 into body 2.
        var p1 = (pos1 + k.RelativePosition1).V();
        var p2 = (pos2 + k.RelativePosition2).V();
        var n = k.Normal.V();
        float separation = Vector3.Dot(p2 - p1, n);
        p.AddContact((p1 + p2) * 0.5f, firstIsA ? -n : n, separation);
        p.NormalImpulse += k.Impulse;
    }

    private void RemoveQueuedArbiters()
    {
        for (int i = 0; i < arbitersToRemove.Count; i++)
        {
            var (k1, k2) = arbitersToRemove[i];
            if (world.GetArbiter(k1, k2, out var arbiter)) world.Remove(arbiter);
        }
        arbitersToRemove.Clear();
    }

    /// <summary>Drops the solver's contacts that the layer matrix, a layer change or an ignored pair no longer allow.</summary>
    private void RemoveFilteredContacts()
    {
        var span = world.RawData.Contacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (shapeOwners.TryGetValue(cd.Key.Key1, out var s1) && shapeOwners.TryGetValue(cd.Key.Key2, out var s2) && !MayCollide(s1.Owner, s2.Owner))
                arbitersToRemove.Add((cd.Key.Key1, cd.Key.Key2));
        }
        if (arbitersToRemove.Count > 0) RemoveQueuedArbiters();
    }

    /// <summary>Drops the solver's contacts of a collider (after it turned into a trigger or back).</summary>
    private void RemoveContactsOf(Collider c)
    {
        if (c.shapes.Count == 0) return;
        var span = world.RawData.Contacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (shapeOwners.TryGetValue(cd.Key.Key1, out var s1) && ReferenceEquals(s1.Owner, c)
                || shapeOwners.TryGetValue(cd.Key.Key2, out var s2) && ReferenceEquals(s2.Owner, c))
                arbitersToRemove.Add((cd.Key.Key1, cd.Key.Key2));
        }
        RemoveQueuedArbiters();
    }

    /// <summary>
    /// Overlaps of trigger colliders, tested exactly. A trigger on a body searches around itself; a
    /// static trigger can only be entered by something that moves, so it is found from the bodies'
    /// colliders instead (roads hold hundreds of static triggers and only a few dozen bodies move).
    /// A collider on a body the solver keeps moving takes its candidates from the broadphase's own
    /// pairs (one walk of the pair table for all of them: the traffic's look-ahead volumes and the
    /// moving bodies' search for static triggers); the others search the tree.
    /// </summary>
    private void DetectTriggers()
    {
        var tree = world.DynamicTree;
        KeepResting();
        SplitTriggers();
        int staticTriggers = builtStaticTriggers;
        bool byPairs = false;
        bool movedNoted = false;
        for (int t = 0; t < bodyTriggers.Count; t++)
        {
            var trig = bodyTriggers[t];
            if (!trig.built || trig.attached is null) continue;
            if (PairsComplete(tree, trig))
            {
                trig.pairsStamp = stamp;
                byPairs = true;
                continue;
            }
            var trigBody = trig.attached.body;
            bool asleep = trigBody is { IsActive: false } && trig.shapes.Count == 1;
            if (asleep)
            {
                if (KeepSleepingOverlaps(trig, trigBody!, ref movedNoted)) continue;
                trig.staticHitCount = 0;
                trig.staticPairA = trig.staticPairB = null;
            }
            for (int s = 0; s < trig.shapes.Count; s++)
            {
                var shapeT = trig.shapes[s];
                if (shapeT.RigidBody is null) continue;
                var box = shapeT.WorldBoundingBox;
                candidates.Clear();
                var sink = new LayerSink(candidates, layerMasks[trig.GameObject.Layer]);
                tree.Query(ref sink, in box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    var shapeC = (RigidBodyShape)candidates[k];
                    var other = ((IColliderShape)shapeC).Owner;
                    if (ReferenceEquals(other, trig) || ReferenceEquals(trig.attached, other.attached)) continue;
                    if (TestTrigger(trig, shapeT, other, shapeC) is { } hit && asleep) NoteStaticHit(trig, hit);
                }
            }
            if (asleep)
            {
                NoteStaticSearch(trig, trigBody!);
                trig.sleepMoves = staticMoves;
            }
        }
        if (staticTriggers > 0)
        {
            FitStepLists();
            var bodies = stepBodies;
            for (int b = 0; b < bodies.Count; b++)
            {
                var rb = bodies[b];
                var body = rb.body;
                if (body is not null && MayRest(rb, body)) RestBody(rb);
                for (int c = 0; c < rb.colliders.Count; c++)
                {
                    var other = rb.colliders[c];
                    // A trigger on a body found its static triggers above.
                    if (!other.built || other.IsTrigger || other.resting) continue;
                    if (body is not null && KeepStaticOverlaps(other, body))
                    {
                        if (!body.IsActive) Rest(other);
                        continue;
                    }
                    other.staticHitCount = 0;
                    other.staticPairA = other.staticPairB = null;
                    if (body is not null && PairsComplete(tree, other))
                    {
                        // Noted now: the walk of the pairs below reads none of what the note sets.
                        other.pairsStamp = stamp;
                        NoteStaticSearch(other, body);
                        byPairs = true;
                        continue;
                    }
                    for (int s = 0; s < other.shapes.Count; s++)
                    {
                        var shapeC = other.shapes[s];
                        if (shapeC.RigidBody is null) continue;
                        if (!QueryStaticTriggers(tree, shapeC, other.GameObject.Layer)) continue;
                        for (int k = 0; k < candidates.Count; k++)
                        {
                            var shapeT = (RigidBodyShape)candidates[k];
                            var trig = ((IColliderShape)shapeT).Owner;
                            if (TestTrigger(trig, shapeT, other, shapeC) is { } hit) NoteStaticHit(other, hit);
                        }
                    }
                    if (body is not null) NoteStaticSearch(other, body);
                }
            }
        }
        if (byPairs) WalkPairs(visitPair);
        candidates.Clear();
    }

    // The built triggers on bodies, in the order of the trigger list, and how many built static
    // triggers there are: a road holds hundreds of static triggers (waypoints, work zones, patch
    // edges), which the step's search would otherwise walk past one by one. Worked out again
    // whenever the static trigger version moves, which every build, removal and trigger flag
    // change bumps (the only ways a trigger becomes built, gets a body or leaves the list).
    private readonly List<Collider> bodyTriggers = new(128);
    private int builtStaticTriggers;
    private int bodyTriggersVersion = -1;

    private void SplitTriggers()
    {
        if (bodyTriggersVersion == staticTriggerVersion) return;
        bodyTriggersVersion = staticTriggerVersion;
        bodyTriggers.Clear();
        builtStaticTriggers = 0;
        for (int t = 0; t < triggerColliders.Count; t++)
        {
            var trig = triggerColliders[t];
            if (!trig.built) continue;
            if (trig.attached is null) builtStaticTriggers++;
            else bodyTriggers.Add(trig);
        }
    }

    /// <summary>
    /// Marks the bodies that moved or were awake since the last step's trigger search (their pose
    /// then differs, or they were not looked at then), for <see cref="KeepSleepingOverlaps"/>, and
    /// notes their shapes' boxes and the box around them all.
    /// </summary>
    private void NoteMovedBodies()
    {
        FitStepLists();
        var list = CollectionsMarshal.AsSpan(stepBodies);
        // The moved bodies' shapes' boxes, which no body's move changes until the search is done.
        var boxes = movedBoxes;
        var owners = movedOwners;
        int n = 0;
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < list.Length; i++)
        {
            var rb = list[i];
            var body = rb.body;
            if (body is null) continue;
            var pos = body.Position;
            var rot = body.Orientation;
            bool moved = body.IsActive || rb.seenStamp != stamp - 1 || pos != rb.seenPosition || rot != rb.seenOrientation;
            rb.seenStamp = stamp;
            rb.seenPosition = pos;
            rb.seenOrientation = rot;
            if (!moved) continue;
            rb.movedStamp = stamp;
            var colliders = rb.colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var shapes = colliders[c].shapes;
                for (int s = 0; s < shapes.Count; s++)
                {
                    if (n == boxes.Length)
                    {
                        Array.Resize(ref movedBoxes, n * 2);
                        Array.Resize(ref movedOwners, n * 2);
                        boxes = movedBoxes;
                        owners = movedOwners;
                    }
                    ref var box = ref boxes[n];
                    box = shapes[s].WorldBoundingBox;
                    owners[n++] = rb.listIndex;
                    // Compared, so that a box gone non-finite leaves the others' bounds as they are.
                    if (box.Min.X < minX) minX = box.Min.X;
                    if (box.Min.Y < minY) minY = box.Min.Y;
                    if (box.Min.Z < minZ) minZ = box.Min.Z;
                    if (box.Max.X > maxX) maxX = box.Max.X;
                    if (box.Max.Y > maxY) maxY = box.Max.Y;
                    if (box.Max.Z > maxZ) maxZ = box.Max.Z;
                }
            }
        }
        movedShapes = n;
        movedAll = new JBoundingBox(new JVector(minX, minY, minZ), new JVector(maxX, maxY, maxZ));
    }

    private void ForgetMovedBodies() => movedShapes = 0;

    // The shapes of the bodies that moved or were awake since the last step's search (see
    // NoteMovedBodies), their boxes, their bodies' places in the body list (which no body leaves
    // while the search lasts), and the box around them all; sized for a race's crowd.
    private JBoundingBox[] movedBoxes = new JBoundingBox[128];
    private int[] movedOwners = new int[128];
    private int movedShapes;
    private JBoundingBox movedAll;

    /// <summary>
    /// A trigger on a sleeping body overlaps what it overlapped at the last step's search when its
    /// body has not moved, no collider came, went or moved on its body or on none, no filter or
    /// layer changed, nothing it overlapped moved, and no body that moved or is awake reaches its
    /// box: those pairs are kept without searching the tree (a parked car's look-ahead volume).
    /// </summary>
    private bool KeepSleepingOverlaps(Collider trig, RigidBody body, ref bool movedNoted)
    {
        int n = trig.staticHitCount;
        if (n < 0 || trig.staticHitsStamp != stamp - 1 || trig.staticHitsVersion != staticTriggerVersion || trig.sleepMoves != staticMoves) return false;
        if (body.Position != trig.staticHitsPosition || body.Orientation != trig.staticHitsOrientation) return false;
        // The bodies are looked over only on steps where some trigger got this far (where the world
        // keeps changing, as on the tour's road, none does). A step that did not look counts every
        // body as moved at the next, which only makes the keep rarer.
        if (!movedNoted)
        {
            NoteMovedBodies();
            movedNoted = true;
        }
        if (n > 0 && !KeptSleepingPair(trig.staticPairA!, trig)) return false;
        if (n > 1 && !KeptSleepingPair(trig.staticPairB!, trig)) return false;
        var box = trig.shapes[0].WorldBoundingBox;
        // A trigger away from everything that moved (a pooled car parked under the road) meets
        // none of the boxes.
        if (Meet(in movedAll, in box))
        {
            var boxes = movedBoxes;
            var owners = movedOwners;
            int own = trig.attached!.listIndex;
            for (int i = 0; i < movedShapes; i++)
                if (owners[i] != own && Meet(in boxes[i], in box)) return false;
        }
        if (n > 0) Retouch(trig.staticPairA!);
        if (n > 1) Retouch(trig.staticPairB!);
        trig.staticHitsStamp = stamp;
        return true;
    }

    private static bool Meet(in JBoundingBox o, in JBoundingBox box)
        => o.Min.X <= box.Max.X && o.Max.X >= box.Min.X && o.Min.Y <= box.Max.Y && o.Max.Y >= box.Min.Y
            && o.Min.Z <= box.Max.Z && o.Max.Z >= box.Min.Z;

    private bool KeptSleepingPair(ContactPair p, Collider trig)
    {
        if (!p.Trigger || p.Stamp != stamp - 1 || p.A.serial != p.SerialA || p.B.serial != p.SerialB) return false;
        var other = ReferenceEquals(p.A, trig) ? p.B : ReferenceEquals(p.B, trig) ? p.A : null;
        return other is not null && other.system == this && other.built
            && (other.attached is null || other.attached.movedStamp != stamp && !other.attached.resting);
    }

    private void NoteStaticSearch(Collider c, RigidBody body)
    {
        c.staticHitsStamp = stamp;
        c.staticHitsVersion = staticTriggerVersion;
        c.staticHitsPosition = body.Position;
        c.staticHitsOrientation = body.Orientation;
    }

    private Action<IDynamicTreeProxy, IDynamicTreeProxy> visitPair = null!;

    /// <summary>
    /// Whether the broadphase's pairs hold everything a collider's shape may overlap. The tree
    /// keeps a pair while one side is active and their grown boxes meet, and drops pairs whose
    /// sides both sleep; a proxy that wakes is searched again only when it leaves its grown box.
    /// So a collider's pairs count while its body is active and its proxy has been put back in the
    /// tree (a new grown box) since the body was last seen asleep; a shape that is new to the
    /// tree counts at once.
    /// </summary>
    private static bool PairsComplete(DynamicTree tree, Collider c)
    {
        if (c.shapes.Count != 1) return false;
        var shape = c.shapes[0];
        if (!ReferenceEquals(shape, c.pairsShape))
        {
            c.pairsShape = shape;
            c.pairsTrusted = false;
            c.pairsBox = default;
        }
        if (shape.RigidBody is not { IsActive: true } || !tree.IsActive(shape))
        {
            c.pairsTrusted = false;
            c.pairsBox = GrownBox(tree, shape);
            return false;
        }
        if (c.pairsTrusted) return true;
        var box = GrownBox(tree, shape);
        if (box.Min == c.pairsBox.Min && box.Max == c.pairsBox.Max) return false;
        c.pairsTrusted = true;
        return true;
    }

    private static TreeBox GrownBox(DynamicTree tree, RigidBodyShape shape)
    {
        int node = ((IDynamicTreeProxy)shape).NodePtr;
        var nodes = tree.Nodes;
        return (uint)node < (uint)nodes.Length ? nodes[node].ExpandedBox : default;
    }

    /// <summary>
    /// Hands <paramref name="visit"/> the broadphase's pairs whose shapes' own boxes meet and that
    /// its filter still passes, as the tree's enumeration does: read straight from its table, slot
    /// by slot, in the same order (the enumeration's set-up cost more than the walk of a few dozen
    /// pairs). Through the enumeration when the table cannot be read; false then.
    /// </summary>
    internal bool WalkPairs(Action<IDynamicTreeProxy, IDynamicTreeProxy> visit)
    {
        var tree = world.DynamicTree;
        var table = SolverCapacity.PairTable(tree, out bool readable);
        if (!readable)
        {
            tree.EnumerateOverlaps(visit, false);
            return false;
        }
        var nodes = tree.Nodes;
        // Most slots are empty (a few dozen pairs in 1024 slots): the search for the next full one
        // looks at several slots at once.
        for (int i = 0; i < table.Length; i++)
        {
            int skip = table[i..].IndexOfAnyExcept(0L);
            if (skip < 0) break;
            i += skip;
            long id = table[i];
            var x = nodes[(int)id].Proxy;
            var y = nodes[(int)(id >> 32)].Proxy;
            if (x is null || y is null || JBoundingBox.Disjoint(x.WorldBoundingBox, y.WorldBoundingBox) || !TreePairs(x, y)) continue;
            visit(x, y);
        }
        return true;
    }

    /// <summary>A pair of the broadphase: a trigger searching by pairs meets the other side as its
    /// tree search would take it; a body's collider searching by pairs meets a static trigger.</summary>
    private void VisitPair(IDynamicTreeProxy x, IDynamicTreeProxy y)
    {
        if (x is not IColliderShape ix || y is not IColliderShape iy || x is not RigidBodyShape sx || y is not RigidBodyShape sy) return;
        var cx = ix.Owner;
        var cy = iy.Owner;
        if (ReferenceEquals(cx, cy)) return;
        if (cx.pairsStamp == stamp) VisitSide(cx, sx, cy, sy);
        if (cy.pairsStamp == stamp) VisitSide(cy, sy, cx, sx);
    }

    private void VisitSide(Collider self, RigidBodyShape selfShape, Collider other, RigidBodyShape otherShape)
    {
        if (self.IsTrigger)
        {
            if ((layerMasks[self.GameObject.Layer] & (1 << other.GameObject.Layer)) == 0 || ReferenceEquals(self.attached, other.attached)) return;
            TestTrigger(self, selfShape, other, otherShape);
        }
        else if (other is { IsTrigger: true, attached: null, built: true } && (layerMasks[other.GameObject.Layer] & (1 << self.GameObject.Layer)) != 0
            && TestTrigger(other, otherShape, self, selfShape) is { } hit)
            NoteStaticHit(self, hit);
    }

    /// <summary>
    /// A body's collider that has not moved since the last step, while no static trigger came, went
    /// or moved and no filter changed, overlaps the same static triggers as then: those pairs are
    /// kept without searching the tree and testing the shapes again (a road's resting cones and
    /// barrels sit in their work zones' triggers for as long as they are in sight).
    /// </summary>
    private bool KeepStaticOverlaps(Collider c, RigidBody body)
    {
        int n = c.staticHitCount;
        if (n < 0 || c.staticHitsStamp != stamp - 1 || c.staticHitsVersion != staticTriggerVersion) return false;
        if (body.Position != c.staticHitsPosition || body.Orientation != c.staticHitsOrientation) return false;
        if (n > 0 && !StillOverlapping(c.staticPairA!, c)) return false;
        if (n > 1 && !StillOverlapping(c.staticPairB!, c)) return false;
        if (n > 0) Retouch(c.staticPairA!);
        if (n > 1) Retouch(c.staticPairB!);
        c.staticHitsStamp = stamp;
        return true;
    }

    // Colliders of bodies the solver keeps asleep (a road's kinematic cones and barrels until the
    // rider reaches their work zone), whose static trigger overlaps were kept from the step before.
    // Their pairs leave the pair list and nothing about them is looked at while the static trigger
    // version stays where it was when they came to rest and their bodies sleep: anything that could
    // change what such a collider overlaps (its body moved or woken, a collider or static trigger
    // built, gone or moved, a layer or filter change) either wakes the body or moves the version.
    // Only the pairs whose objects hear a stay are walked to deliver it.
    private readonly List<Collider> restingColliders = new(128);
    private readonly List<ContactPair> restingHeard = new(128);
    private int restingVersion;
    private bool restingChanged;
    private int restingListeners = -1;

    /// <summary>Takes a collider whose static trigger overlaps were just kept, and whose body sleeps,
    /// into the resting list; its pairs stay in the pair list for this step's events.</summary>
    private void Rest(Collider c)
    {
        if (restingColliders.Count == 0) restingVersion = staticTriggerVersion;
        else if (restingVersion != staticTriggerVersion) return;
        c.resting = true;
        restingColliders.Add(c);
        restingChanged = true;
        if (c.staticHitCount > 0) c.staticPairA!.Resting = true;
        if (c.staticHitCount > 1) c.staticPairB!.Resting = true;
    }

    /// <summary>
    /// Hands the resting colliders whose bodies the step woke (or all of them, once the static
    /// trigger version moved) back to the step's search, their pairs and overlaps as if kept in the
    /// step before; the search then keeps or ends them as it would have.
    /// </summary>
    private void KeepResting()
    {
        if (restingColliders.Count == 0) return;
        if (restingVersion != staticTriggerVersion)
        {
            for (int i = 0; i < restingColliders.Count; i++) WakeResting(restingColliders[i]);
            restingColliders.Clear();
            restingChanged = true;
            return;
        }
        bool woke = false;
        foreach (var body in world.RigidBodies.Active)
        {
            if (body.Tag is not Rigidbody rb) continue;
            var list = rb.colliders;
            for (int k = 0; k < list.Count; k++)
            {
                if (!list[k].resting) continue;
                WakeResting(list[k]);
                woke = true;
            }
        }
        if (!woke) return;
        int w = 0;
        for (int i = 0; i < restingColliders.Count; i++)
            if (restingColliders[i].resting) restingColliders[w++] = restingColliders[i];
        restingColliders.RemoveRange(w, restingColliders.Count - w);
        restingChanged = true;
    }

    private void WakeResting(Collider c)
    {
        c.resting = false;
        if (c.attached is { resting: true } rb) StirBody(rb);
        c.staticHitsStamp = stamp - 1;
        if (c.staticHitCount > 0) WakePair(c.staticPairA!);
        if (c.staticHitCount > 1) WakePair(c.staticPairB!);
    }

    private void WakePair(ContactPair p)
    {
        p.Resting = false;
        p.Stamp = stamp - 1;
        activePairs.Add(p);
    }

    /// <summary>The stays of the resting colliders' pairs that either object hears, after the step's
    /// other events (asked again as each is delivered, as the others are).</summary>
    private void DeliverRestingStays()
    {
        if (restingColliders.Count == 0) return;
        if (restingChanged || restingListeners != GameObject.ComponentChanges)
        {
            restingChanged = false;
            restingListeners = GameObject.ComponentChanges;
            restingHeard.Clear();
            for (int i = 0; i < restingColliders.Count; i++)
            {
                var c = restingColliders[i];
                if (c.staticHitCount > 0) NoteHeard(c.staticPairA!);
                if (c.staticHitCount > 1) NoteHeard(c.staticPairB!);
            }
        }
        for (int i = 0; i < restingHeard.Count; i++) Deliver(new QueuedEvent(restingHeard[i], PairEvent.Stay));
    }

    private void NoteHeard(ContactPair p)
    {
        if (HearsStay(p.A) || HearsStay(p.B)) restingHeard.Add(p);
    }

    /// <summary>Whether a pair noted for a resting collider still joins it and a built static
    /// trigger, both as registered then, and was touched in the last step. Pairs are pooled, so a
    /// pair that ended since holds no colliders or others.</summary>
    private bool StillOverlapping(ContactPair p, Collider c)
    {
        if (!p.Trigger || p.Stamp < stamp - 1) return false;
        var trig = ReferenceEquals(p.A, c) ? p.B : ReferenceEquals(p.B, c) ? p.A : null;
        return trig is not null && p.A.serial == p.SerialA && p.B.serial == p.SerialB
            && trig.system == this && trig.built && trig.IsTrigger && trig.attached is null;
    }

    /// <summary>Marks a kept trigger pair as touching in this step (what <see cref="Touch"/> does
    /// for a pair it finds with both sides as registered).</summary>
    private void Retouch(ContactPair p)
    {
        if (p.Stamp != stamp)
        {
            p.Stamp = stamp;
            p.Count = 0;
            p.NormalImpulse = 0f;
        }
        p.Awake = true;
    }

    /// <summary>Notes a static trigger's pair a body's collider is in; past two the collider is searched every step.</summary>
    private static void NoteStaticHit(Collider c, ContactPair pair)
    {
        int n = c.staticHitCount;
        if (n < 0 || ReferenceEquals(c.staticPairA, pair) || ReferenceEquals(c.staticPairB, pair)) return;
        if (n == 0) c.staticPairA = pair;
        else if (n == 1) c.staticPairB = pair;
        c.staticHitCount = n < 2 ? n + 1 : -1;
    }

    private bool QueryStaticTriggers(DynamicTree tree, RigidBodyShape shape, int layer)
    {
        var box = shape.WorldBoundingBox;
        candidates.Clear();
        var sink = new StaticTriggerSink(candidates, layerMasks, layer);
        tree.Query(ref sink, in box);
        return candidates.Count > 0;
    }

    /// <summary>Tests a trigger's shape against another collider's; their pair when they overlap
    /// (now or through another shape earlier in this step), else null.</summary>
    private ContactPair? TestTrigger(Collider trig, RigidBodyShape shapeT, Collider other, RigidBodyShape shapeC)
    {
        if (!LayersCollide(trig.GameObject.Layer, other.GameObject.Layer)) return null;
        long key = PairKey(trig.uid, other.uid);
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key)) return null;
        if (triggerPairs.TryGetValue(key, out var known) && known.Stamp == stamp) return known;
        var ownerT = shapeT.RigidBody!;
        var ownerC = shapeC.RigidBody;
        if (ownerC is null) return null;
        // The candidates come from grown boxes (the tree's, its pairs'): shapes whose own boxes are
        // apart cannot overlap, and most such pairs are a car's look ahead of its waypoints.
        if (JBoundingBox.Disjoint(shapeT.WorldBoundingBox, shapeC.WorldBoundingBox)) return null;
        // A car's box meets its waypoint, the work zone and the other cars' volumes in one search,
        // and a static trigger's box meets every car that passes: each is posed once a search.
        if (StepBox(trig, shapeT, ownerT) && StepBox(other, shapeC, ownerC))
        {
            var answer = BoxOverlap.Test(in trig.stepBox, in other.stepBox);
            if (answer == BoxOverlap.Answer.Apart) return null;
            if (answer == BoxOverlap.Answer.Unsure && !NarrowPhase.Overlap(shapeT, shapeC, ownerT.Orientation, ownerC.Orientation, ownerT.Position, ownerC.Position)) return null;
        }
        else if (!ShapesOverlap(shapeT, ownerT, shapeC, ownerC)) return null;
        // Trigger overlaps report a stay every step, asleep or not.
        return Touch(trig, other, true, true, out _);
    }

    /// <summary>Whether a collider's shape is a box, its world pose then in the collider's
    /// <see cref="Collider.stepBox"/>, worked out at its first test in this step's search (no body
    /// moves while the search lasts).</summary>
    private bool StepBox(Collider c, RigidBodyShape shape, RigidBody body)
    {
        if (c.stepBoxStamp != stamp || !ReferenceEquals(c.stepBoxShape, shape))
        {
            c.stepBoxStamp = stamp;
            c.stepBoxShape = shape;
            c.stepBoxIsBox = BoxOverlap.TryGet(shape, body, out c.stepBox);
        }
        return c.stepBoxIsBox;
    }

    /// <summary>The solver's overlap test of two shapes, answered first by the cheaper test of two
    /// boxes where both are boxes (a car's look-ahead volume and the cars around it), which leaves
    /// boxes touching or nearly so to the solver's test.</summary>
    internal static bool ShapesOverlap(RigidBodyShape a, RigidBody bodyA, RigidBodyShape b, RigidBody bodyB)
    {
        if (BoxOverlap.TryGet(a, bodyA, out var boxA) && BoxOverlap.TryGet(b, bodyB, out var boxB))
        {
            var answer = BoxOverlap.Test(in boxA, in boxB);
            if (answer != BoxOverlap.Answer.Unsure) return answer == BoxOverlap.Answer.Overlap;
        }
        return NarrowPhase.Overlap(a, b, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position);
    }

    // ---- delivery ----

    private void Deliver(in QueuedEvent e)
    {
        var p = e.Pair;
        var a = p.A;
        var b = p.B;
        // A side that left the world during earlier callbacks of this step gets nothing more.
        if (p.A.system != this || p.B.system != this || p.A.serial != p.SerialA || p.B.serial != p.SerialB) return;
        if (p.Trigger)
        {
            // A resting prop in its work zone's volume stays every step, mostly with nothing on
            // either object that hears it (asked as it is delivered, so a listener added by an
            // earlier callback of this step hears it too); each side gets it only if it hears.
            if (e.Kind == PairEvent.Stay)
            {
                if (HearsStay(a)) DeliverTrigger(a, b, e.Kind);
                if (HearsStay(b)) DeliverTrigger(b, a, e.Kind);
                return;
            }
            DeliverTrigger(a, b, e.Kind);
            DeliverTrigger(b, a, e.Kind);
            return;
        }
        // A stay is filled in and delivered only for a side that hears it (the bike's contact with
        // the road stays every step, and no component of either listens); enter and exit always.
        bool toA = e.Kind != PairEvent.Stay || HearsCollisionStay(a);
        bool toB = e.Kind != PairEvent.Stay || HearsCollisionStay(b);
        if (!toA && !toB) return;
        var relForA = (b.attached?.preStepVelocity ?? Vector3.Zero) - (a.attached?.preStepVelocity ?? Vector3.Zero);
        var forA = p.ForA;
        var forB = p.ForB;
        Vector3 normalSum = Vector3.Zero;
        for (int i = 0; i < p.Count; i++) normalSum += p.Normals[i];
        var impulseDir = normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(normalSum) : Vector3.Zero;
        if (toA)
        {
            forA.Reset(b, relForA, impulseDir * p.NormalImpulse);
            for (int i = 0; i < p.Count; i++) forA.Add(new ContactPoint(p.Points[i], p.Normals[i], p.Separations[i], a, b));
        }
        if (toB)
        {
            forB.Reset(a, -relForA, -impulseDir * p.NormalImpulse);
            for (int i = 0; i < p.Count; i++) forB.Add(new ContactPoint(p.Points[i], -p.Normals[i], p.Separations[i], b, a));
        }
        if (toA) DeliverCollision(a, forA, e.Kind);
        if (toB) DeliverCollision(b, forB, e.Kind);
    }

    private static void DeliverTrigger(Collider self, Collider other, PairEvent kind)
    {
        if (!Alive(self) || !Alive(other)) return;
        var go = self.GameObject;
        DeliverTrigger(go, other, kind);
        var rb = self.attached;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go) && Alive(other)) DeliverTrigger(rb.GameObject, other, kind);
    }

    private static void DeliverCollision(Collider self, Collision collision, PairEvent kind)
    {
        if (!Alive(self)) return;
        var go = self.GameObject;
        DeliverCollision(go, collision, kind);
        var rb = self.attached;
        if (rb is not null && !ReferenceEquals(rb.GameObject, go)) DeliverCollision(rb.GameObject, collision, kind);
    }

    /// <summary>Whether a trigger stay of this collider could reach a component: one on its object
    /// or its body's whose type overrides the callback.</summary>
    private static bool HearsStay(Collider c)
    {
        if (c.gameObject is not { } go) return false;
        if (go.HearsTriggerStay) return true;
        return c.attached?.gameObject is { } body && !ReferenceEquals(body, go) && body.HearsTriggerStay;
    }

    /// <summary>Whether a collision stay of this collider could reach a component (see <see cref="HearsStay"/>).</summary>
    private static bool HearsCollisionStay(Collider c)
    {
        if (c.gameObject is not { } go) return false;
        if (go.HearsCollisionStay) return true;
        return c.attached?.gameObject is { } body && !ReferenceEquals(body, go) && body.HearsCollisionStay;
    }

    private static bool Alive(Collider c) => !c.destroyed && !c.pendingDestroy && c.gameObject is { destroyed: false, pendingDestroy: false };

    private static void DeliverTrigger(GameObject go, Collider other, PairEvent kind)
    {
        if (go.destroyed || go.pendingDestroy || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.running || c.destroyed || c.pendingDestroy || !Listens(c.callbacks, kind, trigger: true)) continue;
            try
            {
                switch (kind)
                {
                    case PairEvent.Enter: c.OnTriggerEnter(other); break;
                    case PairEvent.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Report(ex, c, kind == PairEvent.Enter ? "OnTriggerEnter" : kind == PairEvent.Stay ? "OnTriggerStay" : "OnTriggerExit"); }
            if (go.destroyed || go.pendingDestroy) return;
        }
    }

    private static void DeliverCollision(GameObject go, Collision collision, PairEvent kind)
    {
        if (go.destroyed || go.pendingDestroy || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.running || c.destroyed || c.pendingDestroy || !Listens(c.callbacks, kind, trigger: false)) continue;
            try
            {
                switch (kind)
                {
                    case PairEvent.Enter: c.OnCollisionEnter(collision); break;
                    case PairEvent.Stay: c.OnCollisionStay(collision); break;
                    default: c.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex) { Report(ex, c, kind == PairEvent.Enter ? "OnCollisionEnter" : kind == PairEvent.Stay ? "OnCollisionStay" : "OnCollisionExit"); }
            if (go.destroyed || go.pendingDestroy) return;
        }
    }

    /// <summary>Whether a component's type overrides the callback (the others are not called: a
    /// resting road prop in its work zone's volume has a stay every step and nothing that hears it).</summary>
    private static bool Listens(TypeCallbacks? cb, PairEvent kind, bool trigger)
    {
        if (cb is null) return true;
        return kind switch
        {
            PairEvent.Enter => trigger ? cb.TriggerEnter : cb.CollisionEnter,
            PairEvent.Stay => trigger ? cb.TriggerStay : cb.CollisionStay,
            _ => trigger ? cb.TriggerExit : cb.CollisionExit,
        };
    }

    private static void Report(Exception e, Component c, string phase)
    {
        if (Engine.Current is { } engine) engine.ReportException(e, c, phase);
        else Log.Exception(e);
    }
}
