namespace Lanesplit.Engine;

/// <summary>A renderer that casts a ground shadow this frame and the height of the ground under it.</summary>
public readonly record struct ShadowCaster(MeshRenderer Renderer, float GroundY);

/// <summary>
/// Picks the shadow casters a camera draws: enabled mesh renderers with <see cref="Renderer.CastShadows"/>
/// on a layer the camera sees, within <see cref="ShadowSettings.Distance"/>, neither flat nor
/// wider than <see cref="ShadowSettings.MaxCasterWidth"/>. Parts of one moving body (a bike and its
/// rider, a car and its wheels) share one ground: the lowest point of the body's casting parts, so
/// a rider's shadow lies on the road, not under his seat. Other casters stand on their own lowest point.
/// </summary>
public static class ShadowCasters
{
    private static readonly Dictionary<Rigidbody, float> groundByBody = new(ReferenceEqualityComparer.Instance);
    private static readonly List<(MeshRenderer Renderer, Rigidbody? Body, float Bottom)> found = new(64);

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
                groundByBody[body] = groundByBody.TryGetValue(body, out var g) ? MathF.Min(g, bottom) : bottom;
        }
        for (int i = 0; i < found.Count; i++)
        {
            var (r, body, bottom) = found[i];
            into.Add(new ShadowCaster(r, body is not null ? groundByBody[body] : bottom));
        }
        found.Clear();
        groundByBody.Clear();
    }

    private static Rigidbody? BodyOf(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            if (x.GameObject.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }
}
