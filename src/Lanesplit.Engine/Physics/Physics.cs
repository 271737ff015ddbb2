/*
 * Gives game code one static door to whichever PhysicsSystem is attached, so callers need no
 * reference to the engine. Attach fills a single static field, which the members then read at the
 * moment of each call; Detach empties it. Calls go straight to that system or through a fuller
 * overload first, and only Linecast does arithmetic of its own. With no system attached, reads
 * give a fixed fallback and writes are dropped, not stored for a later system, so settings have to
 * be made after Attach. Casts and the yes or no checks leave out layer 2 by default, while the
 * overlap lists take in all layers.
 */
namespace Lanesplit.Engine;

/// <summary>
/// Static access to the running engine's <see cref="PhysicsSystem"/>: settings, the layer
/// collision matrix and scene queries. Layer masks are bit masks (1 &lt;&lt; layer); queries see
/// colliders moved earlier in the same frame. Without a running engine queries find nothing.
/// </summary>
public static class Physics
{
    /// <summary>
    /// The only state held here. Gravity, the layer matrix and ignored pairs are reached through
    /// this reference, so attaching another system changes what all of them read at once.
    /// </summary>
    private static PhysicsSystem? current;

    /// <summary>Every layer but "Ignore Raycast" (layer 2): the default mask of queries.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>
    /// The complement of the default mask: 1 &lt;&lt; 2 is 4, a mask holding layer 2 alone. It is a
    /// mask, not a layer number, so it must not be passed where a layer index is expected.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// All 32 bits set, which is -1 as an int. It differs from the default query mask (-5) only in
    /// bit 2.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>The physics of the running engine, or null.</summary>
    public static PhysicsSystem? System => current;

    /// <summary>
    /// Replaces whatever was attached before without detaching it; the last system attached wins.
    /// </summary>
    internal static void Attach(PhysicsSystem system) => current = system;

    /// <summary>
    /// Takes the system that is going away, not just a request to clear, so that the order in which
    /// two engines start and stop does not matter.
    /// </summary>
    internal static void Detach(PhysicsSystem system)
    {
        // If system B was attached while A was still running, a late Detach(A) finds B here and
        // leaves it in place. Clearing without this test would cut the running B off from all
        // callers.
        if (ReferenceEquals(current, system)) current = null;
    }

    // ---- settings ----

    public static Vector3 Gravity
    {
        // The fallback, 9.81 downwards along Y, serves only reads made while nothing is attached;
        // it is not written into a system that attaches later.
        get => current?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        // Without a system the value is lost silently, and the next read gives the fallback again.
        set { if (current is not null) current.Gravity = value; }
    }

    /// <summary>
    /// The setting belongs to the attached system, so it does not carry over when another one takes
    /// its place.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        // Reads as true while nothing is attached, whatever was set on an earlier system.
        get => current?.QueriesHitTriggers ?? true;
        set { if (current is not null) current.QueriesHitTriggers = value; }
    }

    /// <summary>
    /// Takes two layer indexes, not masks. The matrix also filters trigger overlaps, so ignoring
    /// two layers silences their trigger callbacks as well as their solid contacts. Passing false
    /// for ignore lets the layers meet again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => current?.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// False means the layers are not ignored, and it is also the answer when there is no matrix to
    /// ask.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => current?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>
    /// Works on one pair of colliders whatever their layers. The trigger search skips ignored pairs
    /// too, so a trigger in such a pair reports no overlap with the other collider.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => current?.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// Tells only about the pair itself: two colliders kept apart by their layers can still give
    /// false here.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => current?.GetIgnoreCollision(a, b) ?? false;

    /// <summary>Reads transforms moved by game code into the physics world now.</summary>
    public static void SyncTransforms() => current?.SyncTransforms();

    /// <summary>Runs one physics step by hand (tools and tests; the engine steps on its own).</summary>
    public static void Simulate(float step) => current?.Step(step);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The && below skips the call when nothing is attached, and an out parameter must be
        // assigned on every path, so a miss for that reason leaves a default hit.
        hit = default;
        return current is not null && current.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// The third argument is a distance. A mask passed there converts silently from int to float:
    /// Raycast(o, d, 1 &lt;&lt; 3) casts 8 units on the default layers, so give the mask by name or
    /// after the distance.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Origin and direction are handed on as the ray holds them; nothing is normalised here.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// As with the vector form, a lone number after the ray is the distance, not the mask.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The difference gives both the direction and the reach, so the line needs no separate
        // maximum distance.
        var d = end - start;
        float len = d.Length();
        // Assigned before the length test, since a line of no length returns without casting.
        hit = default;
        // Dividing by the length makes a unit direction, and the length then becomes the limit
        // that stops the ray at the end point. From (0,0,0) to (3,0,4) the length is 5 and the
        // direction (0.6,0,0.8). When both points coincide the division would give NaN, so the
        // length test comes first and the answer is no hit.
        return len > 0f && Raycast(start, d / len, out hit, len, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// Here the third argument is the mask, unlike the Raycast overloads, where a number in that
    /// place is a distance.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along a ray, nearest first (one per collider). Allocates the array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction) ?? [];

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along a ray, nearest first, into a buffer; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>
    /// Only the entries below the returned count belong to this query. With no system attached the
    /// count is 0 and the buffer is left as it was, old hits included.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- shape casts ----

    /// <summary>Sweeps a sphere; the hit's distance is how far the sphere travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Needed for the path where the sweep is skipped, as in Raycast.
        hit = default;
        return current is not null && current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Gives an empty array rather than null when nothing is attached, so the result can be looped
    /// over without a check.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>
    /// The caller owns the buffer and can reuse it between calls; read it only up to the returned
    /// count.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>Sweeps a box of half size <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return current is not null && current.BoxCast(center, halfExtents, direction, out hit, orientation, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// Exists because an identity rotation cannot be a default parameter value: default(Quaternion)
    /// is all zeros, which is no rotation. The distance is unlimited and the mask is the default
    /// one.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit)
        => BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => BoxCast(center, halfExtents, direction, out _, orientation, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The rotation has to be given; pass Quaternion.Identity for a box along the world axes.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>
    /// The buffer comes before the orientation here, while BoxCastAll has the orientation straight
    /// after the direction.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.BoxCastNonAlloc(center, halfExtents, direction, results, orientation, maxDistance, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The two points are cap centres, so the capsule reaches one radius beyond each: centres 1
        // apart with radius 0.5 make a shape 2 long.
        hit = default;
        return current is not null && current.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    // ---- overlaps ----

    /// <summary>Colliders touching or inside a sphere (one entry per collider). Allocates the array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.OverlapSphere(position, radius, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>
    /// Starts from all layers, as the allocating form does, so colliders on layer 2 are included
    /// unless the mask leaves them out.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>Whether a cast from <paramref name="start"/> to <paramref name="end"/> of a shape
    /// reaching at most <paramref name="radius"/> from its centre (0 for a ray) could meet anything on
    /// the layers. Coarse (broadphase boxes only) but never wrong when it says no: then every such
    /// cast, and an overlap of that shape anywhere along the way, finds nothing.</summary>
    public static bool CouldHit(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.CouldHit(start, end, radius, layerMask, queryTriggerInteraction) ?? false;

    /// <summary>
    /// The default mask is narrower than that of OverlapSphere. With a lone collider on layer 2
    /// inside the sphere, this gives false while OverlapSphere with its defaults can still list it;
    /// pass the same mask to both when their answers must agree.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.CheckSphere(position, radius, layerMask, queryTriggerInteraction) ?? false;

    /// <summary>
    /// Sizes are halves: (0.5, 1, 2) describes a box of 1 by 2 by 4 around the centre.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction) ?? [];

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>
    /// Leaves layer 2 out by default, unlike OverlapBox.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction) ?? false;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.Identity);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.OverlapCapsule(point0, point1, radius, layerMask, queryTriggerInteraction) ?? [];

    /// <summary>
    /// With no system attached it returns 0 and does not touch the buffer, so stale colliders may
    /// remain in it.
    /// </summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.OverlapCapsuleNonAlloc(point0, point1, radius, results, layerMask, queryTriggerInteraction) ?? 0;

    /// <summary>
    /// Uses the default cast mask, so layer 2 counts here only when asked for, while OverlapCapsule
    /// includes it from the start.
    /// </summary>
    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => current?.CheckCapsule(point0, point1, radius, layerMask, queryTriggerInteraction) ?? false;
}
