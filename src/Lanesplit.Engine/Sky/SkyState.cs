namespace Lanesplit.Engine;

/// <summary>
/// The sky as it is drawn this frame, read from <see cref="RenderSettings"/> and its sky material.
/// <para>A sky material holds up to two looks. Look A: "_TopColor", "_HorizonColor", "_BottomColor"
/// and the panorama "_Tex" (or the main texture). Look B: "_TopColor2", "_HorizonColor2",
/// "_BottomColor2" and "_Tex2". "_Blend" (0..1) turns A into B; a material without a second look
/// blends the scene's gradient (the <c>RenderSettings.Sky*</c> colours) into look A instead, and a
/// missing "_Blend" reads 1. Colours a look leaves out come from the scene's gradient.</para>
/// <para>"_Tint" (grey 0.5 is neutral, as in the usual sky shaders: the colour is multiplied by twice
/// the tint) and "_Exposure" (default 1) scale the result; "_Rotation" turns the sky about the
/// vertical axis in degrees (panoramas show it; a gradient looks the same from every heading).</para>
/// </summary>
public readonly record struct SkyState(SkyLook A, SkyLook B, float Blend, float Rotation, Color Multiplier, float Band)
{
    public const string Blend1 = "_Blend";
    public const string TintProperty = "_Tint";
    public const string ExposureProperty = "_Exposure";
    public const string RotationProperty = "_Rotation";
    public const string TopColor = "_TopColor";
    public const string HorizonColor = "_HorizonColor";
    public const string BottomColor = "_BottomColor";
    public const string Panorama = "_Tex";
    public const string SecondSuffix = "2";

    /// <summary>The sky of the current scene settings.</summary>
    public static SkyState Current => From(RenderSettings.SkyMaterial);

    /// <summary>The sky a material makes over the scene's gradient (null: the gradient alone).</summary>
    public static SkyState From(Material? m)
    {
        var scene = new SkyLook(RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.SkyBottom);
        float band = RenderSettings.SkyBlend;
        if (m is null) return new SkyState(scene, scene, 0f, 0f, Color.White, band);

        var a = ReadLook(m, "", scene, m.GetTexture(Panorama) ?? m.Texture);
        float blend = m.HasProperty(Blend1) ? MathX.Clamp01(Finite(m.GetFloat(Blend1), 0f)) : 1f;
        SkyLook from, to;
        if (HasSecondLook(m)) { from = a; to = ReadLook(m, SecondSuffix, scene, m.GetTexture(Panorama + SecondSuffix)); }
        else { from = scene; to = a; }

        var mul = Color.White;
        if (m.HasProperty(TintProperty)) { var t = m.GetColor(TintProperty); mul = new Color(t.R * 2f, t.G * 2f, t.B * 2f, 1f); }
        float exposure = MathF.Max(0f, Finite(m.GetFloat(ExposureProperty, 1f), 1f));
        mul = new Color(mul.R * exposure, mul.G * exposure, mul.B * exposure, 1f);
        float rotation = Finite(m.GetFloat(RotationProperty), 0f) % 360f;
        if (rotation < 0f) rotation += 360f;
        return new SkyState(from, to, blend, rotation, mul, band);
    }

    public static bool HasSecondLook(Material m)
        => m.HasProperty(TopColor + SecondSuffix) || m.HasProperty(HorizonColor + SecondSuffix)
           || m.HasProperty(BottomColor + SecondSuffix) || m.GetTexture(Panorama + SecondSuffix) is not null;

    private static SkyLook ReadLook(Material m, string suffix, SkyLook fallback, Texture2D? panorama) => new(
        m.HasProperty(TopColor + suffix) ? m.GetColor(TopColor + suffix) : fallback.Top,
        m.HasProperty(HorizonColor + suffix) ? m.GetColor(HorizonColor + suffix) : fallback.Horizon,
        m.HasProperty(BottomColor + suffix) ? m.GetColor(BottomColor + suffix) : fallback.Bottom,
        panorama);

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>Whether look A shows at all (hidden once the blend is complete).</summary>
    public bool DrawsA => Blend < 0.999f;
    /// <summary>Whether look B shows at all (hidden while the blend is 0).</summary>
    public bool DrawsB => Blend > 0.001f;

    /// <summary>A world direction turned into the sky's own frame (the sky turns by +Rotation).</summary>
    public Vector3 ToSkyFrame(Vector3 direction)
    {
        float len = direction.Length();
        var d = len > 1e-9f ? direction / len : Vector3.UnitZ;
        if (Rotation == 0f) return d;
        return Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Rotation * MathX.Deg2Rad));
    }

    /// <summary>The sky's colour along a world direction (what the backend draws there).</summary>
    public Color ColorAt(Vector3 direction)
    {
        var d = ToSkyFrame(direction);
        var c = Blend <= 0f ? A.Sample(d, Band)
            : Blend >= 1f ? B.Sample(d, Band)
            : Color.LerpUnclamped(A.Sample(d, Band), B.Sample(d, Band), Blend);
        return new Color(c.R * Multiplier.R, c.G * Multiplier.G, c.B * Multiplier.B, 1f);
    }

    /// <summary>Panorama coordinates of a unit direction in the sky's frame: u is the heading from +Z
    /// turning towards +X (0..1), v the elevation from straight down (0) to straight up (1).</summary>
    public static void PanoramaUv(Vector3 d, out float u, out float v)
    {
        float heading = MathF.Atan2(d.X, d.Z);                       // -pi..pi, 0 ahead
        u = heading / (2f * MathF.PI) + 0.5f;
        v = 0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
    }
}
