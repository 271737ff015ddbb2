using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// One wheel of the player's car: spins about its own x axis by the car's speed in degrees each
/// physics step while the car lets its wheels turn, and lays a skid mark under the wheel while the
/// car brakes. A mark goes only where the wheel's ray meets the ground; over a gap the strip ends
/// and the next mark starts a new one.
/// </summary>
public sealed class WheellRotator : Component
{
    /// <summary>Length of the ray from the wheel to the ground (metres).</summary>
    public const float RayLength = 5f;
    /// <summary>Below this velocity (m/s) the wheel lays no mark.</summary>
    public const float MinMarkVelocity = 1f;

    public PlayerInput? input;
    public CarController_QJ? VehicleController;
    public SkidmarksManager? skidmarks;
    public float SkidmarkIntensity = 0.8f;
    /// <summary>The strip's last mark (−1: the next mark starts a new strip).</summary>
    public int lastSkidmark = -1;
    public Rigidbody? rigidbody;
    public RaycastHit hit;
    /// <summary>Set when the quality is above Low; the marks are laid at every quality.</summary>
    public bool AllowSkidMarks;

    protected override void Start()
    {
        VehicleController ??= GetComponentInParent<CarController_QJ>();
        input ??= VehicleController?.GetComponent<PlayerInput>();
        rigidbody = VehicleController?.GetComponent<Rigidbody>();
        skidmarks ??= StuntRaceLink.Skidmarks;
        AllowSkidMarks = !StuntRaceLink.IsLowQuality;
        if (VehicleController is not null) VehicleController.isWheeelRotating = true;
    }

    protected override void FixedUpdate()
    {
        var car = VehicleController;
        if (car is null) return;
        if (car.isWheeelRotating) Transform.LocalRotation *= Quat.AngleAxis(car.speed, Vector3.UnitX);

        if (input is not { isBraking: true } || rigidbody is null || skidmarks is null)
        {
            lastSkidmark = -1;
            return;
        }
        var velocity = rigidbody.Velocity;
        // Down for the car, so a wheel on a loop's wall marks the wall.
        if (velocity.LengthSquared() > MinMarkVelocity * MinMarkVelocity
            && Physics.Raycast(Transform.Position, -car.Transform.Up, out hit, RayLength, car.whatIsGround, QueryTriggerInteraction.Ignore))
            lastSkidmark = skidmarks.AddSkidMark(hit.Point + velocity * (2f * Time.FixedDelta), hit.Normal, SkidmarkIntensity, lastSkidmark);
        else lastSkidmark = -1;
    }
}
