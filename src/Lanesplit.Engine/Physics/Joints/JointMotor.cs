namespace Lanesplit.Engine;

/// <summary>A hinge motor: drives the hinge at <see cref="TargetVelocity"/> degrees per second with
/// at most <see cref="Force"/> newton-metres.</summary>
public record struct JointMotor(float TargetVelocity, float Force);
