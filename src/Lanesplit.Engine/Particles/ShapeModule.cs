namespace Lanesplit.Engine;

/// <summary>The emitter's volume.</summary>
public enum ParticleSystemShapeType { Cone, Box, Sphere, Hemisphere }

/// <summary>Where in the emitter's space particles are born and which way they set off. The shape
/// points along its +Z: a cone opens around +Z from a disc of <see cref="Radius"/>, a box emits
/// from its volume along +Z, a sphere (hemisphere: its +Z half) outwards from its centre.</summary>
public sealed class ShapeModule
{
    private float angle = 25f;
    private float radius = 1f;
    private float radiusThickness = 1f;
    private float randomDirection;
    private Vector3 rotation;

    /// <summary>Off: every particle is born at the emitter's origin heading along +Z.</summary>
    public bool Enabled { get; set; } = true;

    public ParticleSystemShapeType ShapeType { get; set; } = ParticleSystemShapeType.Cone;

    /// <summary>Cone half-angle in degrees (0..90).</summary>
    public float Angle { get => angle; set => angle = Math.Clamp(ParticleSettings.Finite(value, 25f, nameof(Angle)), 0f, 90f); }

    public float Radius { get => radius; set => radius = ParticleSettings.NonNegative(value, 1f, nameof(Radius)); }

    /// <summary>Share of the radius that emits, from the rim inwards: 1 the whole volume, 0 the surface.</summary>
    public float RadiusThickness { get => radiusThickness; set => radiusThickness = MathX.Clamp01(ParticleSettings.Finite(value, 1f, nameof(RadiusThickness))); }

    /// <summary>Size of the box in metres.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Offset of the shape from the emitter.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Turn of the shape in degrees (Euler, as a transform's).</summary>
    public Vector3 Rotation
    {
        get => rotation;
        set { rotation = value; RotationQuaternion = Quat.Euler(value); }
    }

    internal Quaternion RotationQuaternion { get; private set; } = Quaternion.Identity;

    /// <summary>Blends each start direction towards a random one (0..1).</summary>
    public float RandomDirectionAmount { get => randomDirection; set => randomDirection = MathX.Clamp01(ParticleSettings.Finite(value, 0f, nameof(RandomDirectionAmount))); }
}
