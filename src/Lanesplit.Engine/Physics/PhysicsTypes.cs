namespace Lanesplit.Engine;

/// <summary>How a force or torque added to a body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres for torque), spread over the next physics step; mass matters.</summary>
    Force,
    /// <summary>m/s² (rad/s² for torque), spread over the next physics step; mass is ignored.</summary>
    Acceleration,
    /// <summary>N·s (N·m·s), applied at once at the next physics step; mass matters.</summary>
    Impulse,
    /// <summary>m/s (rad/s), applied at once at the next physics step; mass is ignored.</summary>
    VelocityChange,
}

/// <summary>World-axis freezes of a body's motion.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Smoothing of a body's drawn pose between physics steps. Recorded for the game's
/// save-and-restore of the setting; poses are written once per step either way.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Collision detection of fast bodies; every mode but <see cref="Discrete"/> turns on
/// continuous detection for the body.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a query learned about the collider it hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (on the hit collider's surface).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing out of the hit collider.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the query's origin along its direction.</summary>
    public float Distance;
    public Collider Collider;
    /// <summary>Index of the hit triangle of a mesh collider, or -1.</summary>
    public int TriangleIndex;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The body's transform when the collider belongs to one, else the collider's own.</summary>
    public readonly Transform Transform => Rigidbody?.Transform ?? Collider.Transform;

    public readonly GameObject GameObject => Collider.GameObject;

    public override readonly string ToString()
        => FormattableString.Invariant($"hit {Collider?.Name} at {Point} n {Normal} d {Distance}");
}

/// <summary>Surface values of a collider. A body uses the material of its first collider that has one.</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Friction coefficient, 0 (ice) and up; default 0.6.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Bounciness 0..1; default 0.</summary>
    public float Bounciness { get; set; }
}
