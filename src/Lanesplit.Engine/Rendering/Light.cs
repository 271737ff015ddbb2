namespace Lanesplit.Engine;

public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. Directional lights shine along the object's forward axis; point and spot lights sit at
/// the object's position and fade out to nothing at <see cref="Range"/>. The desktop backend has
/// three directional slots per draw: directional lights first, then the point and spot lights
/// that light the drawn object most, each as a directional light from its position.
/// </summary>
public sealed class Light : Component
{
    internal int worldSlot = -1;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Layers this light lights (bit mask of 1 &lt;&lt; layer).</summary>
    public int CullingMask { get; set; } = Layers.Everything;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float BounceIntensity { get; set; } = 1f;

    /// <summary>The direction the light travels (directional and spot lights).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>How strongly this light reaches a world point, 0..Intensity (1 for directional
    /// lights times intensity; point and spot lights fade with distance and the cone).</summary>
    public float StrengthAt(Vector3 point)
    {
        if (Type == LightType.Directional) return Intensity;
        var d = point - Transform.Position;
        float dist = d.Length();
        if (dist >= Range || Range <= 0f) return 0f;
        float k = 1f - dist / Range;
        float s = Intensity * k * k;
        if (Type == LightType.Spot && dist > 1e-5f)
        {
            float cosHalf = MathF.Cos(MathX.Clamp(SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            float cos = Vector3.Dot(d / dist, Direction);
            if (cos < cosHalf) return 0f;
            s *= MathX.Clamp01((cos - cosHalf) / MathF.Max(1e-4f, 1f - cosHalf) * 4f);
        }
        return s;
    }

    protected internal override void OnEnable() => RenderWorld.Current?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}
