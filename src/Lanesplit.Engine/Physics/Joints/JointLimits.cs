namespace Lanesplit.Engine;

/// <summary>The angle range of a hinge in degrees, measured from its rest pose.</summary>
public record struct JointLimits(float Min, float Max);
