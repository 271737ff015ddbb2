namespace Lanesplit.Engine;

/// <summary>One live particle, in its system's simulation space (the emitter's for local systems,
/// the world's for world systems).</summary>
public struct Particle
{
    public Vector3 Position;
    /// <summary>The velocity it carries (start speed and gravity).</summary>
    public Vector3 Velocity;
    /// <summary>What it moved by in the last step, per second: <see cref="Velocity"/> plus the
    /// velocity over lifetime. Streaks stretch along this.</summary>
    public Vector3 TotalVelocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Its own random number: over-lifetime settings with two values pick with it.</summary>
    public uint RandomSeed;

    // Where a falling particle was, and how fast, at the system's time BaseAt, and the system's time
    // at its age 0: its system works out the rest from these when the particles are read.
    internal Vector3 BasePosition;
    internal Vector3 BaseVelocity;
    internal double BaseAt;
    internal double ZeroAt;
    // The velocity over lifetime it carries, the same at every age (added to its own velocity).
    internal Vector3 Drift;

    public readonly float RemainingLifetime => Lifetime - Age;

    /// <summary>Age as a share of the lifetime (0 at birth, 1 at death).</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathX.Clamp01(Age / Lifetime) : 1f;
}
