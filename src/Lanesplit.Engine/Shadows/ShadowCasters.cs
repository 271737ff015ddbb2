namespace Lanesplit.Engine;

/// <summary>A renderer that casts a ground shadow this frame and the height of the ground under it.</summary>
public readonly record struct ShadowCaster(MeshRenderer Renderer, float GroundY);

/// <summary>
/// Picks the shadow casters a camera draws: enabled mesh renderers with <see cref="Renderer.CastShadows"/>
/// on a layer the camera sees, within <see cref="ShadowSettings.Distance"/>, neither flat nor
/// wider than <see cref="ShadowSettings.MaxCasterWidth"/>. Parts of one moving body (a bike and its
/// rider, a car and its wheels) share one ground: the first surface of another collider found
/// straight down from the lowest point of the body's casting parts (wheels sink into the road a
/// little, so the search starts a metre above it), or that lowest point when nothing is found; so a
/// rider's shadow lies on the road, not under his seat. Other casters stand on their own lowest point.
/// </summary>
public static class ShadowCasters
{
    // Sized for a busy road up front (a riding frame's casters passed 128, on some 20 bodies): grown
    // mid-ride, the three cost 5-6 KB in the window's first minute.
    private static readonly Dictionary<Rigidbody, float> groundByBody = new(CasterBodies, ReferenceEqualityComparer.Instance);
    private static readonly List<(MeshRenderer Renderer, Rigidbody? Body, float Bottom)> found = new(CasterRoom);
    private static readonly List<Rigidbody> bodies = new(CasterBodies);
    private static readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>Casters and bodies a frame's lists hold before they grow.</summary>
    public const int CasterRoom = 512, CasterBodies = 64;

    /// <summary>How far above a body's lowest point the ground search starts, and how far below it it ends.</summary>
    public const float GroundSearchUp = 1f, GroundSearchDown = 3f;

    /// <summary>Fills <paramref name="into"/> with the casters (none when quality has shadows off).</summary>
    public static void Collect(RenderWorld world, Camera camera, List<ShadowCaster> into)
    {
        into.Clear();
        if (!Quality.Shadows) return;
        found.Clear();
        groundByBody.Clear();
        var camPos = camera.Transform.Position;
        float maxDistSq = ShadowSettings.Distance * ShadowSettings.Distance;
        int mask = camera.CullingMask;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.Mesh is null || !mr.CastShadows) continue;
            if ((mask & (1 << mr.GameObject.Layer)) == 0) continue;
            var b = mr.WorldBounds;
            if (b.Size.Y < ShadowSettings.MinCasterHeight) continue;
            if (MathF.Max(b.Size.X, b.Size.Z) > ShadowSettings.MaxCasterWidth) continue;
            if (Vector3.DistanceSquared(b.Center, camPos) > maxDistSq) continue;
            var body = BodyOf(mr.Transform);
            float bottom = b.Min.Y;
            found.Add((mr, body, bottom));
            if (body is not null)
            {
                if (groundByBody.TryGetValue(body, out var g)) groundByBody[body] = MathF.Min(g, bottom);
                else { groundByBody[body] = bottom; bodies.Add(body); }
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            float bottom = groundByBody[body];
            if (GroundUnder(body, new Vector3(body.Transform.Position.X, bottom, body.Transform.Position.Z)) is { } y) groundByBody[body] = y;
        }
        bodies.Clear();
        for (int i = 0; i < found.Count; i++)
        {
            var (r, body, bottom) = found[i];
            into.Add(new ShadowCaster(r, body is not null ? groundByBody[body] : bottom));
        }
        found.Clear();
        groundByBody.Clear();
    }

    /// <summary>The height of the first surface of another body or of the static world under a point.</summary>
    private static float? GroundUnder(Rigidbody body, Vector3 lowest)
    {
        var from = lowest + Vector3.UnitY * GroundSearchUp;
        int n = Physics.RaycastNonAlloc(from, -Vector3.UnitY, hits, GroundSearchUp + GroundSearchDown, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float best = float.PositiveInfinity;
        float? y = null;
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(hits[i].Rigidbody, body) || hits[i].Distance >= best) continue;
            best = hits[i].Distance;
            y = hits[i].Point.Y;
        }
        return y;
    }

    private static Rigidbody? BodyOf(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x.GameObject.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }
}
