/*
 * Answers rays, shape casts and overlaps against the physics world, as RaycastHit values or lists
 * of colliders. A typical query rejects bad input, calls Begin to sync transforms and set the
 * filter fields, then searches the broadphase tree with Accepts deciding what counts. Nearest-hit
 * casts hand the tree the delegates set by InitQueries, so that must run first. All-hits casts and
 * overlaps gather candidates through AcceptedSink, test them one by one, and leave results in
 * hitScratch or colliderScratch for a copying step. These fields and lists are shared by the
 * queries of one system, so one query must end before the next begins, on any thread.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Lanesplit.Engine;

// Queries. The nearest-hit ray and shape casts run on the physics world's broadphase tree with
// filters for layers and triggers; mesh triangles are ray-tested here (edges count as hits, so a
// ray down a shared edge is not lost), as are the all-hits variants and overlaps (candidates from
// the tree, then an exact convex test; a box query takes a shape wholly inside it without the test).
// A collider that already contains the origin (a ray) or overlaps the start (a shape cast) is not
// reported.
public sealed partial class PhysicsSystem
{
    /// <summary>Longest distance a cast with an infinite range looks.</summary>
    internal const float QueryRange = 1e5f;

    // Parameters of the query being run (queries do not nest).
    private int qMask;
    /// <summary>
    /// Begin sets this with the mask and the excluded body; Accepts reads all three for each proxy
    /// it is asked about.
    /// </summary>
    private bool qTriggers;
    private Rigidbody? qExclude;
    /// <summary>
    /// The ray in solver types, with a unit direction. RaycastInternal sets it before the tree
    /// runs, because RayPre receives just a proxy and has no other way to know the ray.
    /// </summary>
    private JVector qOrigin, qDir;
    private float qMax;
    /// <summary>
    /// The nearest triangle hit so far in the running ray cast, written by RayPre as a side effect
    /// of filtering. RaycastInternal resets the collider and distance first and compares them with
    /// the tree's own hit afterwards.
    /// </summary>
    private Collider? qTriCollider;
    private float qTriDistance;
    private Vector3 qTriNormal;
    private int qTriIndex;

    /// <summary>
    /// Kept as fields so that a cast passes a ready delegate instead of making one per call. They
    /// stay null until InitQueries has run.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;

    /// <summary>
    /// Holds the hits of an all-hits query between collecting and copying out. It is reused to
    /// spare an allocation per query, so callers get copies and not this list.
    /// </summary>
    private readonly List<RaycastHit> hitScratch = new(16);
    private readonly List<Collider> colliderScratch = new(16);
    private readonly Dictionary<ulong, IColliderShape> shapeOwners = new();

    private void InitQueries()
    {
        rayPre = RayPre;
        // A hit at distance zero with a zero normal is how a ray that starts inside a shape shows
        // up, so it is turned down and the search can go on to other shapes. A ray starting on a
        // surface with a real normal still counts.
        rayPost = static r => !(r.Lambda <= 0f && r.Normal.LengthSquared() == 0f);
        sweepPre = Accepts;
        // Zero means the cast shape already touches the target at its start. Dropping it here,
        // inside the tree's search, lets a farther shape still be found.
        sweepPost = static r => r.Lambda > 0f;
        visitPair = VisitPair;
    }

    /// <summary>
    /// Any value other than Ignore and Collide follows the system's own QueriesHitTriggers setting.
    /// </summary>
    private bool TriggersFor(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Must come before the tree is searched: moved transforms have to reach the world first, or
    /// the query would test old poses. Leaving out the exclude argument also clears an exclusion
    /// left from an earlier query.
    /// </summary>
    private void Begin(int mask, QueryTriggerInteraction q, Rigidbody? exclude = null)
    {
        SyncTransforms();
        qMask = mask;
        qTriggers = TriggersFor(q);
        qExclude = exclude;
    }

    /// <summary>Lists the tree's candidates the running query accepts (a box over the road passes
    /// its triangles by without listing each); the query loops over them in the tree's order.</summary>
    private readonly struct AcceptedSink(PhysicsSystem sys) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            // Filtering happens while the tree reports, so rejected proxies never enter the list.
            // The sink only appends, which is why a query clears candidates before it searches.
            if (sys.Accepts(item)) sys.candidates.Add(item);
        }
    }

    /// <summary>
    /// Shared by the sink, the sweep filter and RayPre, so the rules for layers, triggers and
    /// exclusion are the same for each kind of query.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        // A collider that left the world while a scene is torn down may still sit in the tree.
        if (c.system != this) return false;
        if (c.IsTrigger && !qTriggers) return false;
        // The mask has one bit per layer: a collider on layer 3 needs bit value 8, so a mask of 8
        // or 9 accepts it and a mask of 7 does not.
        if ((qMask & (1 << c.GameObject.Layer)) == 0) return false;
        // Compares the rigidbody the collider is attached to, so excluding a body leaves out all
        // of its colliders. A collider attached to none is never excluded this way.
        return qExclude is null || !ReferenceEquals(c.attached, qExclude);
    }

    /// <summary>
    /// A filter that also does work: triangles are tested on the spot and then refused, so the tree
    /// never reports one as its hit. Other accepted shapes pass on to the tree's own ray test.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (!Accepts(proxy)) return false;
        if (proxy is ColliderTriangle tri)
        {
            // Triangles are tested here; the tree keeps the nearest of everything else.
            tri.GetWorldVertices(out var a, out var b, out var c);
            // The test against qTriDistance keeps the nearest triangle whatever order the tree
            // visits them in; on equal distances the first one visited stays.
            if (RayTriangle(qOrigin.V(), qDir.V(), a.V(), b.V(), c.V(), out float t, out var n) && t < qMax && t < qTriDistance)
            {
                qTriDistance = t;
                qTriNormal = n;
                qTriCollider = tri.Owner;
                qTriIndex = tri.Index;
            }
            return false;
        }
        return true;
    }

    /// <summary>Ray against the front side of a triangle (front = the side its winding faces);
    /// points on edges count. <paramref name="dir"/> must be normalized.</summary>
    internal static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        // On false, the out values may be zero or half worked out, so callers read them only after
        // true.
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        // The cross product's length is twice the triangle's area. Near zero the corners lie on a
        // line or coincide, there is no usable normal, and the division below would blow up.
        float area2 = normal.Length();
        if (area2 < 1e-12f) return false;
        normal /= area2;
        float denom = Vector3.Dot(normal, dir);
        if (denom >= -1e-9f) return false;                 // parallel or from behind
        // Distance along the ray to the triangle's plane. With a at the origin, normal (0, 1, 0)
        // and a ray from (0, 5, 0) straight down, this is -5 / -1 = 5. It is a true distance only
        // because dir has length one.
        t = Vector3.Dot(normal, a - origin) / denom;
        // The plane lies behind the ray's start.
        if (t < 0f) return false;
        var p = origin + dir * t;
        // Slightly below zero, so a point that rounding pushes just over an edge is still inside.
        // Two triangles sharing that edge may then both accept it, which does no harm where the
        // nearest hit is kept.
        const float tol = -1e-5f;
        // Barycentric coordinates with a small tolerance, relative to the triangle's size.
        float wA = Vector3.Dot(Vector3.Cross(b - p, c - p), normal) / area2;
        // Each weight is the area of the triangle formed by p and the opposite edge, divided by
        // the whole; at the centroid all three are one third. They sum to one, so the third is
        // found by subtraction. A point outside gives at least one negative weight.
        float wB = Vector3.Dot(Vector3.Cross(c - p, a - p), normal) / area2;
        float wC = 1f - wA - wB;
        return wA >= tol && wB >= tol && wC >= tol;
    }

    /// <summary>
    /// Scales the caller's vector to unit length in place, so later distances come out in world
    /// units: (0, 0, -4) becomes (0, 0, -1). On false the vector is left as it was.
    /// </summary>
    private static bool ValidDirection(ref Vector3 direction)
    {
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length fails too; the second test turns
        // away infinite ones.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    /// <summary>
    /// Caps the range so that end points and boxes built from it stay finite: 50 stays 50, while
    /// 200000 and infinity both become 100000.
    /// </summary>
    private static float Range(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Min(maxDistance, QueryRange) : QueryRange;

    /// <summary>
    /// A triangle index of -1 marks a hit on a shape that is not a mesh triangle.
    /// </summary>
    private static void Fill(out RaycastHit hit, IColliderShape s, Vector3 point, Vector3 normal, float distance, int triangle = -1)
    {
        hit = new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = s.Owner, TriangleIndex = triangle };
    }

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
        => RaycastInternal(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// Finds the nearest hit in two halves during one tree search: RayPre tracks the best triangle
    /// in the fields, the tree returns the best other shape, and the nearer of the two wins.
    /// </summary>
    internal bool RaycastInternal(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, Rigidbody? exclude)
    {
        hit = default;
        // Here too the negated comparison makes a NaN range fail along with zero and negative
        // ones.
        if (disposed || !ValidDirection(ref direction) || !(maxDistance > 0f)) return false;
        Begin(layerMask, triggers, exclude);
        float max = Range(maxDistance);
        qOrigin = origin.J();
        qDir = direction.J();
        qMax = max;
        qTriCollider = null;
        // The largest float lets the first triangle hit within range win its comparison in RayPre.
        qTriDistance = float.MaxValue;
        bool found = world.DynamicTree.RayCast(qOrigin, qDir, max, rayPre, rayPost, out var proxy, out var normal, out float lambda);
        // With a triangle at 12 and another shape at 15 the triangle is reported. On a tie the
        // other shape is, and when the tree found nothing lambda is not looked at.
        bool tri = qTriCollider is not null && (!found || qTriDistance < lambda);
        if (tri)
        {
            hit = new RaycastHit { Point = origin + direction * qTriDistance, Normal = qTriNormal, Distance = qTriDistance, Collider = qTriCollider!, TriangleIndex = qTriIndex };
            // Both references are dropped on each way out after the search, so the system does not
            // keep a destroyed collider or body alive until the next query.
            qTriCollider = null;
            qExclude = null;
            return true;
        }
        qTriCollider = null;
        qExclude = null;
        if (!found || proxy is not IColliderShape s) return false;
        Fill(out hit, s, origin + direction * lambda, normal.V(), lambda);
        return true;
    }

    /// <summary>Every hit along a ray, nearest first, into <paramref name="results"/>; returns the count.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // The hits are sorted before copying, so an array that is too short receives the nearest
        // ones and loses the farthest.
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return CopyHits(results);
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        return hitScratch.Count == 0 ? [] : hitScratch.ToArray();
    }

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Cleared before the input checks, so a call with bad input yields no hits instead of
        // those of the last query.
        hitScratch.Clear();
        if (disposed || !ValidDirection(ref direction) || !(maxDistance > 0f)) return;
        Begin(layerMask, triggers);
        float max = Range(maxDistance);
        candidates.Clear();
        var sink = new AcceptedSink(this);
        var o = origin.J();
        var d = direction.J();
        // This search takes the ray without a length, so candidates beyond the range can turn up;
        // the range is checked on each hit below.
        world.DynamicTree.Query(ref sink, in o, in d);
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            var s = (IColliderShape)proxy;
            if (proxy is ColliderTriangle tri)
            {
                tri.GetWorldVertices(out var a, out var b, out var c);
                // Triangles get the same one-sided test as in the nearest-hit ray. A hit exactly
                // at the range counts.
                if (RayTriangle(origin, direction, a.V(), b.V(), c.V(), out float t, out var n) && t <= max)
                    AddHit(s, origin + direction * t, n, t, tri.Index);
                continue;
            }
            if (proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda <= 0f && normal.LengthSquared() == 0f) continue;   // origin inside
            if (lambda > max) continue;
            AddHit(s, origin + direction * lambda, normal.V(), lambda, -1);
        }
        candidates.Clear();
        SortHits();
    }

    /// <summary>Keeps the nearest hit per collider (a mesh gives one hit, on its nearest triangle).</summary>
    private void AddHit(IColliderShape s, Vector3 point, Vector3 normal, float distance, int triangle)
    {
        // Looks through the hits found so far for the same collider. The search is linear, which
        // suits short lists, and it keeps the list free of duplicates, so at most one entry can
        // match.
        var owner = s.Owner;
        for (int i = 0; i < hitScratch.Count; i++)
        {
            if (!ReferenceEquals(hitScratch[i].Collider, owner)) continue;
            // For a mesh hit at 8 and then at 6, the entry at 8 is replaced in its slot. A later
            // hit at 7 changes nothing.
            if (distance < hitScratch[i].Distance) hitScratch[i] = new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = owner, TriangleIndex = triangle };
            return;
        }
        hitScratch.Add(new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = owner, TriangleIndex = triangle });
    }

    /// <summary>
    /// Insertion sort in place: it allocates nothing, and hits at equal distance keep the order
    /// they were found in. Distances 5, 2, 9 become 2, 5, 9 by moving the 5 one slot up.
    /// </summary>
    private void SortHits()
    {
        for (int i = 1; i < hitScratch.Count; i++)
        {
            var x = hitScratch[i];
            int j = i - 1;
            while (j >= 0 && hitScratch[j].Distance > x.Distance)
            {
                hitScratch[j + 1] = hitScratch[j];
                j--;
            }
            hitScratch[j + 1] = x;
        }
    }

    /// <summary>
    /// Slots past the returned count keep whatever the caller had there, so the count must be used.
    /// Clearing the list afterwards lets go of the collider references.
    /// </summary>
    private int CopyHits(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    /// <summary>A ray against one collider.</summary>
    internal bool RaycastCollider(Collider c, Ray ray, out RaycastHit hit, float maxDistance)
    {
        // Does not go through Begin or Accepts, so layers and trigger settings play no part: a
        // trigger collider can be hit when asked for directly.
        hit = default;
        var dir = ray.Direction;
        if (!ValidDirection(ref dir) || !(maxDistance > 0f)) return false;
        // Has to precede the look at built and at the shapes, so that both reflect the transforms
        // as they are now.
        SyncTransforms();
        if (!c.built) return false;
        float max = Range(maxDistance);
        var o = ray.Origin.J();
        var d = dir.J();
        float best = float.MaxValue;
        for (int i = 0; i < c.shapes.Count; i++)
        {
            var shape = c.shapes[i];
            if (shape is ColliderTriangle tri)
            {
                tri.GetWorldVertices(out var a, out var b, out var cc);
                // Best shrinks with each nearer hit, so the loop ends with the nearest over
                // triangles and other shapes alike.
                if (RayTriangle(ray.Origin, dir, a.V(), b.V(), cc.V(), out float t, out var n) && t <= max && t < best)
                {
                    best = t;
                    hit = new RaycastHit { Point = ray.Origin + dir * t, Normal = n, Distance = t, Collider = c, TriangleIndex = tri.Index };
                }
                continue;
            }
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda <= 0f && normal.LengthSquared() == 0f) continue;
            if (lambda > max || lambda >= best) continue;
            best = lambda;
            hit = new RaycastHit { Point = ray.Origin + dir * lambda, Normal = normal.V(), Distance = lambda, Collider = c, TriangleIndex = -1 };
        }
        // Best doubles as the found flag: it is still the largest float when no shape was hit.
        return best < float.MaxValue;
    }

    /// <summary>Whether anything a cast from <paramref name="start"/> to <paramref name="end"/> of a
    /// shape reaching at most <paramref name="radius"/> from its centre (0 for a ray) could meet: a
    /// collider on the layers whose broadphase box touches the box around the cast, but for a mesh's
    /// triangle, which counts only when the segment passes within that reach of the triangle itself
    /// (a road's triangles have boxes as long as the road under a camera that looks along it). When
    /// this says no, such a cast, and an overlap of that shape anywhere along the way, finds nothing.</summary>
    public bool CouldHit(Vector3 start, Vector3 end, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (disposed) return false;
        Begin(layerMask, triggers);
        // A centimetre to spare, and more far from the origin where floats are coarser, for the
        // rounding of the cast's own end points.
        float far = MathF.Max(MathF.Max(MathF.Abs(start.X), MathF.Abs(start.Y)), MathF.Max(MathF.Abs(start.Z), MathF.Max(MathF.Abs(end.X), MathF.Max(MathF.Abs(end.Y), MathF.Abs(end.Z)))));
        // A radius of 0.3 at coordinates around 1000 gives 0.3 + 0.01 + 0.01 = 0.32. A negative
        // radius counts as zero. Erring on the large side matters, since a false answer lets the
        // caller skip the real cast.
        float reach = MathF.Max(0f, radius) + 0.01f + 1e-5f * far;
        var pad = new Vector3(reach);
        var box = new JBoundingBox((Vector3.Min(start, end) - pad).J(), (Vector3.Max(start, end) + pad).J());
        candidates.Clear();
        var sink = new AcceptedSink(this);
        world.DynamicTree.Query(ref sink, in box);
        bool any = false;
        // Squared so it can be compared with a squared distance, in double to add no further
        // rounding.
        double reachSq = (double)reach * reach;
        for (int i = 0; i < candidates.Count && !any; i++)
        {
            // For anything but a triangle the touching boxes are enough, so true means only that a
            // hit is possible.
            if (candidates[i] is not ColliderTriangle tri) any = true;
            else
            {
                tri.GetWorldVertices(out var a, out var b, out var c);
                any = SegmentTriangle.DistanceSquared(start, end, a.V(), b.V(), c.V()) <= reachSq;
            }
        }
        candidates.Clear();
        qExclude = null;
        return any;
    }

    // ---- shape casts ----

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (disposed || !ValidDirection(ref direction) || !(radius > 0f) || !(maxDistance > 0f)) return false;
        Begin(layerMask, triggers);
        var pos = origin.J();
        var dir = direction.J();
        // The tree applies sweepPre before testing a shape and sweepPost to each result. The kept
        // contact is pointB, the point on the shape that was hit; the one on the cast sphere is
        // discarded.
        bool found = world.DynamicTree.SweepCastSphere(radius, in pos, in dir, Range(maxDistance), sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        return FillSweep(found, proxy, pointB, normal, lambda, out hit);
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        // Signs do not matter for half extents, so they are removed first. A box flat on any axis
        // is then refused.
        halfExtents = Vector3.Abs(halfExtents);
        if (disposed || !ValidDirection(ref direction) || !(maxDistance > 0f) || !(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f)) return false;
        Begin(layerMask, triggers);
        var half = halfExtents.J();
        var ori = Quaternion.Normalize(orientation).J();
        var pos = center.J();
        var dir = direction.J();
        bool found = world.DynamicTree.SweepCastBox(in half, in ori, in pos, in dir, Range(maxDistance), sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        return FillSweep(found, proxy, pointB, normal, lambda, out hit);
    }

    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (disposed || !ValidDirection(ref direction) || !(radius > 0f) || !(maxDistance > 0f)) return false;
        Begin(layerMask, triggers);
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        // The solver's capsule stands along Y and is turned to the caller's axis. Points (0, 0, 0)
        // and (0, 2, 0) give half 1, centre (0, 1, 0) and no turn. When the points coincide there
        // is no axis to turn to, and the capsule is in effect a sphere.
        var ori = (half > 1e-6f ? Quat.FromToRotation(Vector3.UnitY, axis) : Quaternion.Identity).J();
        var pos = ((point1 + point2) * 0.5f).J();
        var dir = direction.J();
        bool found = world.DynamicTree.SweepCastCapsule(radius, half, in ori, in pos, in dir, Range(maxDistance), sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        return FillSweep(found, proxy, pointB, normal, lambda, out hit);
    }

    private bool FillSweep(bool found, IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        // Shared end of the three nearest-hit shape casts; the hit is set to its default first, so
        // a miss never hands back old data.
        hit = default;
        qExclude = null;
        if (!found || proxy is not IColliderShape s) return false;
        // The sweep's normal points from the cast shape into the hit one; the hit's faces out of it.
        Fill(out hit, s, pointB.V(), -normal.V(), lambda, proxy is ColliderTriangle t ? t.Index : -1);
        return true;
    }

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Checked before the sphere is made. The results array is left untouched when this returns
        // zero.
        if (!(radius > 0f)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        CollectSweepHits(in sphere, Quaternion.Identity, origin, new Vector3(radius), direction, maxDistance, layerMask, triggers);
        return CopyHits(results);
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius > 0f)) return [];
        var sphere = SupportPrimitives.CreateSphere(radius);
        CollectSweepHits(in sphere, Quaternion.Identity, origin, new Vector3(radius), direction, maxDistance, layerMask, triggers);
        return hitScratch.Count == 0 ? [] : hitScratch.ToArray();
    }

    public int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        halfExtents = Vector3.Abs(halfExtents);
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f)) return 0;
        var box = SupportPrimitives.CreateBox(halfExtents.J());
        CollectSweepHits(in box, orientation, center, BoxReach(halfExtents, orientation), direction, maxDistance, layerMask, triggers);
        return CopyHits(results);
    }

    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        halfExtents = Vector3.Abs(halfExtents);
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f)) return [];
        var box = SupportPrimitives.CreateBox(halfExtents.J());
        CollectSweepHits(in box, orientation, center, BoxReach(halfExtents, orientation), direction, maxDistance, layerMask, triggers);
        return hitScratch.Count == 0 ? [] : hitScratch.ToArray();
    }

    /// <summary>
    /// Gives the half size, along the world axes, of the box once turned, for padding an
    /// axis-aligned search box. Half extents (1, 2, 3) turned 90 degrees about Y need a reach of
    /// about (3, 2, 1).
    /// </summary>
    private static Vector3 BoxReach(Vector3 half, Quaternion orientation)
        => Collider.WorldExtents(Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(orientation)), half);

    /// <summary>
    /// The common core of the all-hits sphere and box casts. The tree supplies all accepted shapes
    /// near the path, and each is then swept exactly; reach must cover the turned shape, or hits at
    /// its rim would be missed.
    /// </summary>
    private void CollectSweepHits<T>(in T shape, Quaternion orientation, Vector3 origin, Vector3 reach, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
        where T : ISupportMappable
    {
        hitScratch.Clear();
        if (disposed || !ValidDirection(ref direction) || !(maxDistance > 0f)) return;
        Begin(layerMask, triggers);
        float max = Range(maxDistance);
        var end = origin + direction * max;
        // Bounds the whole path. From 0 to 10 along X with a reach of 0.5, it spans -0.5 to 10.5
        // on X. On a slanted path this box takes in much that the sweep misses.
        var box = new JBoundingBox((Vector3.Min(origin, end) - reach).J(), (Vector3.Max(origin, end) + reach).J());
        candidates.Clear();
        var sink = new AcceptedSink(this);
        world.DynamicTree.Query(ref sink, in box);
        var ori = Quaternion.Normalize(orientation).J();
        var pos = origin.J();
        // The full movement and not a unit direction, so lambda comes back as a fraction of the
        // range: 0.25 of a 40 unit cast is a hit at distance 10.
        var sweep = (direction * max).J();
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (proxy is not RigidBodyShape target) continue;
            if (!target.Sweep(in shape, in ori, in pos, in sweep, out _, out var pointB, out var normal, out float lambda)) continue;
            if (!(lambda > 0f) || lambda > 1f) continue;   // overlapping at the start, or beyond the range
            // Triangles are swept like other shapes here, and AddHit folds those of one mesh into
            // its nearest hit. The normal is flipped, as in FillSweep, to face out of the shape
            // that was hit.
            AddHit((IColliderShape)proxy, pointB.V(), -normal.V(), lambda * max, proxy is ColliderTriangle t ? t.Index : -1);
        }
        candidates.Clear();
        SortHits();
    }

    // ---- overlaps ----

    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius > 0f)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        // The array's length is the limit, so the search stops once it is full. Which colliders
        // make it in depends on the tree's order and not on distance.
        CollectOverlaps(in sphere, Quaternion.Identity, center, new Vector3(radius), layerMask, triggers, results.Length);
        return CopyColliders(results);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius > 0f)) return [];
        var sphere = SupportPrimitives.CreateSphere(radius);
        CollectOverlaps(in sphere, Quaternion.Identity, center, new Vector3(radius), layerMask, triggers, int.MaxValue);
        return ToColliderArray();
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius > 0f)) return false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        // A limit of one ends the search at the first overlap, as the question is only whether
        // there is any.
        CollectOverlaps(in sphere, Quaternion.Identity, center, new Vector3(radius), layerMask, triggers, 1);
        bool any = colliderScratch.Count > 0;
        colliderScratch.Clear();
        return any;
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!TryBox(halfExtents, out var box)) return 0;
        // Passing the half extents a second time turns on the shortcut for shapes wholly inside
        // the box. They are made positive again because TryBox works on its own copy.
        CollectOverlaps(in box, orientation, center, BoxReach(Vector3.Abs(halfExtents), orientation), layerMask, triggers, results.Length, Vector3.Abs(halfExtents));
        return CopyColliders(results);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!TryBox(halfExtents, out var box)) return [];
        CollectOverlaps(in box, orientation, center, BoxReach(Vector3.Abs(halfExtents), orientation), layerMask, triggers, int.MaxValue, Vector3.Abs(halfExtents));
        return ToColliderArray();
    }

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!TryBox(halfExtents, out var box)) return false;
        CollectOverlaps(in box, orientation, center, BoxReach(Vector3.Abs(halfExtents), orientation), layerMask, triggers, 1, Vector3.Abs(halfExtents));
        bool any = colliderScratch.Count > 0;
        colliderScratch.Clear();
        return any;
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!TryCapsule(point0, point1, radius, out var capsule, out var ori, out var centre, out var reach)) return 0;
        CollectOverlaps(in capsule, ori, centre, reach, layerMask, triggers, results.Length);
        return CopyColliders(results);
    }

    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!TryCapsule(point0, point1, radius, out var capsule, out var ori, out var centre, out var reach)) return [];
        CollectOverlaps(in capsule, ori, centre, reach, layerMask, triggers, int.MaxValue);
        return ToColliderArray();
    }

    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!TryCapsule(point0, point1, radius, out var capsule, out var ori, out var centre, out var reach)) return false;
        CollectOverlaps(in capsule, ori, centre, reach, layerMask, triggers, 1);
        bool any = colliderScratch.Count > 0;
        colliderScratch.Clear();
        return any;
    }

    /// <summary>
    /// False for a zero or NaN extent on any axis; the box is then just a default value and must
    /// not be used.
    /// </summary>
    private static bool TryBox(Vector3 halfExtents, out SupportPrimitives.Box box)
    {
        halfExtents = Vector3.Abs(halfExtents);
        box = default;
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f)) return false;
        box = SupportPrimitives.CreateBox(halfExtents.J());
        return true;
    }

    private static bool TryCapsule(Vector3 p0, Vector3 p1, float radius, out SupportPrimitives.Capsule capsule, out Quaternion ori, out Vector3 centre, out Vector3 reach)
    {
        capsule = default;
        ori = Quaternion.Identity;
        centre = (p0 + p1) * 0.5f;
        reach = Vector3.Zero;
        if (!(radius > 0f)) return false;
        var axis = p1 - p0;
        float half = axis.Length() * 0.5f;
        ori = half > 1e-6f ? Quat.FromToRotation(Vector3.UnitY, axis) : Quaternion.Identity;
        capsule = SupportPrimitives.CreateCapsule(radius, half);
        // Half the axis on each world axis, plus the round ends: points (0, 0, 0) and (0, 2, 0)
        // with radius 0.5 reach (0.5, 1.5, 0.5) from the centre. No rotation is needed, since a
        // sphere's reach is the same in all directions.
        reach = Vector3.Abs(p1 - p0) * 0.5f + new Vector3(radius);
        return true;
    }

    /// <param name="boxHalf">For a box query, its half extents: a candidate found inside the box with
    /// room to spare overlaps it without the exact test.</param>
    private void CollectOverlaps<T>(in T shape, Quaternion orientation, Vector3 centre, Vector3 reach, int layerMask, QueryTriggerInteraction triggers, int limit, Vector3 boxHalf = default)
        where T : ISupportMappable
    {
        // Cleared before the checks, so a disposed system or a zero limit gives an empty result
        // and not the last one.
        colliderScratch.Clear();
        if (disposed || limit <= 0) return;
        Begin(layerMask, triggers);
        var box = new JBoundingBox((centre - reach).J(), (centre + reach).J());
        candidates.Clear();
        var sink = new AcceptedSink(this);
        world.DynamicTree.Query(ref sink, in box);
        var ori = Quaternion.Normalize(orientation).J();
        var pos = centre.J();
        // A box query's face normals, the same for every candidate.
        var boxOri = ori.Q();
        // Sphere and capsule queries leave boxHalf at zero, which skips both this work and the
        // shortcut below.
        var axes = boxHalf.X > 0f ? new BoxAxes(Vector3.Transform(Vector3.UnitX, boxOri), Vector3.Transform(Vector3.UnitY, boxOri), Vector3.Transform(Vector3.UnitZ, boxOri)) : default;
        for (int i = 0; i < candidates.Count && colliderScratch.Count < limit; i++)
        {
            var proxy = candidates[i];
            // The overlap test needs a pose, which comes from the shape's body, so a shape without
            // one is passed over.
            if (proxy is not RigidBodyShape target || target.RigidBody is not { } body) continue;
            var owner = ((IColliderShape)proxy).Owner;
            // Puts each collider in the list once, and saves testing the remaining triangles of a
            // mesh that is already in.
            if (colliderScratch.Contains(owner)) continue;
            var bodyPos = body.Position;
            var bodyOri = body.Orientation;
            // The cheap test can only confirm. When it fails, the shape may still cross the box's
            // surface, so the exact test decides.
            if (boxHalf.X > 0f && InsideBox(target, bodyOri.Q(), bodyPos.V(), in axes, centre, boxHalf))
                colliderScratch.Add(owner);
            else if (NarrowPhase.Overlap(in shape, target, in ori, in bodyOri, in pos, in bodyPos)) colliderScratch.Add(owner);
        }
        candidates.Clear();
    }

    /// <summary>Whether a shape lies inside a box with room to spare on every face, so it overlaps the
    /// box: its farthest point toward each face (its support in the body's current pose) stays a
    /// millimetre short of the face, more far from the world's origin, where floats are coarser.</summary>
    private readonly record struct BoxAxes(Vector3 X, Vector3 Y, Vector3 Z);

    /// <summary>
    /// Checks both directions of each box axis and gives up at the first face the shape comes too
    /// near.
    /// </summary>
    private static bool InsideBox(RigidBodyShape target, Quaternion bodyOri, Vector3 bodyPos, in BoxAxes boxAxes, Vector3 centre, Vector3 half)
    {
        // The body's support toward a face is found along the face's normal turned into the body's
        // frame; its reach past the centre is the body's offset plus the support's reach along it.
        var toBody = Quaternion.Conjugate(bodyOri);
        var offset = bodyPos - centre;
        float far = MathF.Max(MathF.Max(MathF.Abs(centre.X), MathF.Abs(centre.Y)), MathF.Max(MathF.Abs(centre.Z), MathF.Max(MathF.Abs(bodyPos.X), MathF.Abs(bodyPos.Z))));
        // At coordinates around 200 this is 0.001 + 0.002 = 0.003, so a half extent of 1 leaves
        // 0.997 of room. If the slack exceeds the half extent, room is negative, no shape can pass
        // both sides, and the exact test takes over.
        float slack = 1e-3f + 1e-5f * far;
        for (int k = 0; k < 3; k++)
        {
            var axis = k == 0 ? boxAxes.X : k == 1 ? boxAxes.Y : boxAxes.Z;
            var local = Vector3.Transform(axis, toBody);
            float room = (k == 0 ? half.X : k == 1 ? half.Y : half.Z) - slack;
            float along = Vector3.Dot(offset, axis);
            var dir = local.J();
            target.SupportMap(in dir, out var s);
            // With the body 0.5 along the axis and the shape reaching 0.3 past it, the far point
            // is at 0.8 and fits in 0.997. Toward the opposite face the same shape gives -0.5 +
            // 0.3 = -0.2, which fits as well.
            if (along + Vector3.Dot(s.V(), local) > room) return false;
            dir = (-local).J();
            target.SupportMap(in dir, out s);
            if (-along - Vector3.Dot(s.V(), local) > room) return false;
        }
        return true;
    }

    /// <summary>
    /// Copies as many as fit, in the order found, then empties the list so that it holds no
    /// collider between queries.
    /// </summary>
    private int CopyColliders(Collider[] results)
    {
        int n = Math.Min(results.Length, colliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = colliderScratch[i];
        colliderScratch.Clear();
        return n;
    }

    private Collider[] ToColliderArray()
    {
        // The array is a copy, so emptying the shared list next does not touch what the caller
        // receives.
        var r = colliderScratch.Count == 0 ? [] : colliderScratch.ToArray();
        colliderScratch.Clear();
        return r;
    }
}
