namespace Lanesplit.Engine;

/// <summary>Spring of a wheel's suspension: stiffness (N/m), damper (N·s/m) and the rest point
/// (0 fully extended … 1 fully compressed) the spring pushes towards.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}
