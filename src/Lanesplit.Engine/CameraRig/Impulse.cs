namespace Lanesplit.Engine;

/// <summary>
/// Sends camera jolts through the rig: <see cref="GenerateImpulse()"/> starts a short decaying shake
/// along a velocity, felt by every <see cref="ImpulseListener"/> within
/// <see cref="DissipationDistance"/> of the source (weaker further away).
/// </summary>
public class ImpulseSource : Component
{
    /// <summary>Direction and strength of a plain <see cref="GenerateImpulse()"/>.</summary>
    public Vector3 DefaultVelocity { get; set; } = new(0f, -1f, 0f);
    /// <summary>Seconds the jolt lasts, rise included.</summary>
    public float Duration { get; set; } = 0.3f;
    /// <summary>Seconds of the rise to full strength.</summary>
    public float Attack { get; set; } = 0.02f;
    /// <summary>Swings per second.</summary>
    public float Frequency { get; set; } = 12f;
    public float AmplitudeGain { get; set; } = 1f;
    /// <summary>Distance at which the jolt has faded to nothing (0: felt everywhere).</summary>
    public float DissipationDistance { get; set; } = 100f;
    /// <summary>Listener channels that feel it.</summary>
    public int ChannelMask { get; set; } = 1;

    public void GenerateImpulse() => GenerateImpulseAt(Transform.Position, DefaultVelocity);

    /// <summary>The default direction scaled by <paramref name="force"/>.</summary>
    public void GenerateImpulse(float force) => GenerateImpulseAt(Transform.Position, DefaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(Transform.Position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity)
    {
        var rig = CameraRigSystem.Current;
        if (rig is null) return;
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z) || velocity == Vector3.Zero) return;
        rig.AddImpulse(new ImpulseEvent
        {
            Position = position,
            Velocity = velocity * AmplitudeGain,
            Duration = MathF.Max(0.01f, Duration),
            Attack = MathX.Clamp(Attack, 0f, MathF.Max(0.01f, Duration)),
            Frequency = MathF.Max(0f, Frequency),
            Radius = MathF.Max(0f, DissipationDistance),
            Phase = 0f,
            ChannelMask = ChannelMask,
        });
    }
}

/// <summary>
/// An impulse source that fires by itself when its object collides: the jolt follows the relative
/// velocity of the hit, scaled by <see cref="VelocityScale"/>, from the first contact point.
/// </summary>
public sealed class CollisionImpulseSource : ImpulseSource
{
    /// <summary>Layers of the other object that fire (bit i = layer i).</summary>
    public int LayerMask { get; set; } = Layers.Everything;
    /// <summary>Objects with this tag do not fire; null for none.</summary>
    public string? IgnoreTag { get; set; }
    public float VelocityScale { get; set; } = 0.1f;
    /// <summary>Hits slower than this (units per second) do not fire.</summary>
    public float MinimumImpactSpeed { get; set; }
    /// <summary>Off: the jolt takes <see cref="ImpulseSource.DefaultVelocity"/> scaled by the impact speed.</summary>
    public bool UseImpactDirection { get; set; } = true;
    /// <summary>Also fire (with the default velocity) when a trigger is entered.</summary>
    public bool FireOnTriggerEnter { get; set; }

    /// <summary>Hits that fired since the object woke (diagnostics and tests).</summary>
    public int ImpulsesFired { get; private set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (!Passes(other)) return;
        var rv = collision.RelativeVelocity;
        float speed = rv.Length();
        if (speed < MinimumImpactSpeed || speed <= 0f) return;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        var v = UseImpactDirection ? rv * VelocityScale : SafeNormal(DefaultVelocity) * (speed * VelocityScale);
        GenerateImpulseAt(at, v);
        ImpulsesFired++;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!FireOnTriggerEnter || !Passes(other.GameObject)) return;
        GenerateImpulse();
        ImpulsesFired++;
    }

    private bool Passes(GameObject other)
    {
        if ((LayerMask & (1 << other.Layer)) == 0) return false;
        return IgnoreTag is null || !other.CompareTag(IgnoreTag);
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -Vector3.UnitY;
}

/// <summary>On a virtual camera's object: the camera shakes with the impulses that reach it.</summary>
public sealed class ImpulseListener : Component
{
    public float Gain { get; set; } = 1f;
    /// <summary>Whether the jolt also turns the view (degrees per unit of jolt × <see cref="RotationGain"/>).</summary>
    public bool UseRotation { get; set; } = true;
    public float RotationGain { get; set; } = 1f;
    public int ChannelMask { get; set; } = ~0;

    protected internal override void OnEnable() => GetComponent<VirtualCameraBase>()?.ForgetListener();
    protected internal override void OnDisable() => GetComponent<VirtualCameraBase>()?.ForgetListener();
}
