namespace Lanesplit.Engine;

/// <summary>Adds a velocity to each particle by its age, in the simulation space or the world
/// (wind drifting snow sideways). Curves are read over the particle's age.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public MinMaxCurve X { get; set; } = 0f;
    public MinMaxCurve Y { get; set; } = 0f;
    public MinMaxCurve Z { get; set; } = 0f;
    /// <summary>The velocity is given in world axes (otherwise in the emitter's).</summary>
    public bool WorldSpace { get; set; }
}
