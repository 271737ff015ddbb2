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
