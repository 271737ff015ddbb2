namespace Lanesplit.Engine;

/// <summary>How particles face the camera: flat quads turned to it, or quads stretched along
/// their motion as seen by the camera (streaks).</summary>
public enum ParticleSystemRenderMode { Billboard, Stretch }

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object: unlit, alpha-blended after
/// the opaque surfaces, fogged, tinted by the material's colour and textured by its texture (without
/// one, a soft round dot for billboards and a thin streak for stretched ones,
/// <see cref="ParticleTextures"/>). A stretched particle is
/// <c>size × LengthScale + |velocity × VelocityScale − camera velocity × CameraVelocityScale|</c>
/// long, so rain keeps reading as rain when the camera itself rides at speed.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private float lengthScale = 2f;
    private float velocityScale;
    private float cameraVelocityScale;
    private ParticleSystem? system;

    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    /// <summary>Streak length as a multiple of the particle's size.</summary>
    public float LengthScale { get => lengthScale; set => lengthScale = ParticleSettings.NonNegative(value, 2f, nameof(LengthScale)); }

    /// <summary>Seconds of the particle's own motion added to its streak.</summary>
    public float VelocityScale { get => velocityScale; set => velocityScale = ParticleSettings.NonNegative(value, 0f, nameof(VelocityScale)); }

    /// <summary>Seconds of the camera's motion (backwards) added to the streak.</summary>
    public float CameraVelocityScale { get => cameraVelocityScale; set => cameraVelocityScale = ParticleSettings.NonNegative(value, 0f, nameof(CameraVelocityScale)); }

    /// <summary>The system drawn (on the same object).</summary>
    public ParticleSystem? ParticleSystem
    {
        get
        {
            if (!EngineObjectExtensions.IsAlive(system)) system = GetComponent<ParticleSystem>();
            return system;
        }
    }

    /// <summary>The particles' box in this object's space.</summary>
    public override Bounds LocalBounds
    {
        get
        {
            if (ParticleSystem is not { } ps) return default;
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv);
            return Place(ps.Bounds, inv);
        }
    }

    /// <summary>The streak of a particle moving at <paramref name="velocity"/> (world) seen from a
    /// camera moving at <paramref name="cameraVelocity"/>: its direction (unit, zero when it has
    /// none) and its length.</summary>
    public void StretchOf(float size, Vector3 velocity, Vector3 cameraVelocity, out Vector3 direction, out float length)
    {
        var s = velocity * velocityScale - cameraVelocity * cameraVelocityScale;
        float len = s.Length();
        direction = len > 1e-5f ? s / len : Vector3.Zero;
        length = size * lengthScale + len;
    }
}
