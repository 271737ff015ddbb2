namespace Lanesplit.Engine;

/// <summary>
/// How the ground shadows look and which renderers cast them. A shadow is the caster's mesh
/// flattened along the sun's direction onto the ground under it and drawn as a darkened, see-through
/// copy (overlapping parts darken once). Drawn only when <see cref="Quality.Shadows"/> is on.
/// Reset to the defaults when an engine is disposed.
/// </summary>
public static class ShadowSettings
{
    static ShadowSettings()
    {
        Reset();
        Engine.RegisterStaticReset(Reset);
    }

    /// <summary>The shadow's colour; its alpha is how dark it makes the ground.</summary>
    public static Color Color { get; set; }
    /// <summary>Casters farther than this from the camera cast nothing (metres).</summary>
    public static float Distance { get; set; }
    /// <summary>Flatter casters (the road, markings) cast nothing: their shadow would lie on themselves.</summary>
    public static float MinCasterHeight { get; set; }
    /// <summary>Wider casters (batched scenery pieces) cast nothing.</summary>
    public static float MaxCasterWidth { get; set; }
    /// <summary>How far above the ground the shadow is drawn, so it wins over the road's depth.</summary>
    public static float GroundOffset { get; set; }
    /// <summary>The steepest a shadow may lean: the sun's direction is kept at least this far below
    /// the horizon (as the sine of its angle), so a low sun gives long shadows, not endless ones.</summary>
    public static float MinSunDrop { get; set; }

    public static void Reset()
    {
        Color = new Color(0f, 0f, 0f, 0.45f);
        Distance = 60f;
        MinCasterHeight = 0.25f;
        MaxCasterWidth = 14f;
        GroundOffset = 0.03f;
        MinSunDrop = 0.35f;
    }

    /// <summary>The direction sunlight travels for shadows: <see cref="RenderSettings.Sun"/> when it is a
    /// live directional light, else the strongest directional light of the world, else straight down;
    /// kept at least <see cref="MinSunDrop"/> below the horizon.</summary>
    public static Vector3 SunDirection(RenderWorld? world)
    {
        Light? sun = RenderSettings.Sun is { } s && s.IsAlive() && s.Enabled && s.Type == LightType.Directional ? s : null;
        if (sun is null && world is not null)
        {
            var lights = world.Lights;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.Type == LightType.Directional && l.Intensity > 0f && (sun is null || l.Intensity > sun.Intensity)) sun = l;
            }
        }
        var d = sun?.Direction ?? -Vector3.UnitY;
        float len = d.Length();
        d = len > 1e-6f ? d / len : -Vector3.UnitY;
        float drop = MathX.Clamp(MinSunDrop, 0.05f, 1f);
        if (-d.Y < drop)
        {
            // Keep the heading, lower the sun.
            var flat = new Vector3(d.X, 0f, d.Z);
            float fl = flat.Length();
            flat = fl > 1e-6f ? flat / fl : Vector3.UnitZ;
            float horizontal = MathF.Sqrt(1f - drop * drop);
            d = flat * horizontal - Vector3.UnitY * drop;
        }
        return d;
    }

    /// <summary>The matrix (row-vector convention, applied after the object's own world matrix) that
    /// moves every point along <paramref name="sunDirection"/> onto the plane y = <paramref name="groundY"/>.</summary>
    public static Matrix4x4 Flatten(Vector3 sunDirection, float groundY)
    {
        float dy = MathF.Abs(sunDirection.Y) < 1e-4f ? -1e-4f : sunDirection.Y;
        float kx = sunDirection.X / dy, kz = sunDirection.Z / dy;
        return new Matrix4x4(
            1f, 0f, 0f, 0f,
            -kx, 0f, -kz, 0f,
            0f, 0f, 1f, 0f,
            kx * groundY, groundY, kz * groundY, 1f);
    }
}
