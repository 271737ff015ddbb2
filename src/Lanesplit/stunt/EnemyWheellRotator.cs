using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>Spins an opponent's wheel about its own right axis with the car's speed.</summary>
public sealed class EnemyWheellRotator : Component
{
    /// <summary>Degrees per second per unit of speed.</summary>
    public const float DegreesPerSpeed = 4f * 60f;

    public EnemyInput? input;
    public EnemyController? VehicleController;

    protected override void LateUpdate()
    {
        if (VehicleController is null) return;
        Transform.LocalRotation *= Quat.AngleAxis(DegreesPerSpeed * VehicleController.speed * Time.Delta, Vector3.UnitX);
    }
}
