using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Gauges;

/// <summary>
/// A direct wheelie switch: pressed, it lifts the front suspension, holds the body's rotation about the
/// vertical and forward axes and locks the NOS button; released, it lowers the suspension, frees the
/// rotation and unlocks NOS. It takes the bike's parts a second after it starts.
/// </summary>
/// <remarks>
/// The run scenes do not use it: the bike's own wheelie (<see cref="HR_PlayerHandler"/>) counts the
/// wheelies, moves the camera and poses the rider, and the arcade controller keeps the body's rotation
/// frozen at all times, which a release here would clear.
/// </remarks>
public sealed class WheelieScript : Component
{
    public const float LiftedSuspension = 1f, RestSuspension = 0.15f;

    /// <summary>The NOS button.</summary>
    public Button? nosButton;
    public BikeWheel? _frontRightWheel, _frontLeftWheel;
    public Rigidbody? rb;
    public HR_PlayerHandler? _playerHandler;

    protected override void Start() => Invoke(nameof(TakeBike), 1f);

    private void TakeBike()
    {
        var bike = BikeController.activePlayerVehicle;
        if (bike is null)
        {
            Log.Warn("WheelieScript: no player bike a second after the start; the switch does nothing");
            return;
        }
        rb = bike.Rigid;
        if (bike.FrontWheels.Length > 0)
        {
            _frontRightWheel = bike.FrontWheels[0];
            _frontLeftWheel = bike.FrontWheels[^1];
        }
        _playerHandler = bike.GetComponent<HR_PlayerHandler>();
    }

    public void SetWheelieValue(bool isPressed)
    {
        float suspension = isPressed ? LiftedSuspension : RestSuspension;
        if (_frontRightWheel is not null) _frontRightWheel.suspensionDistance = suspension;
        if (_frontLeftWheel is not null) _frontLeftWheel.suspensionDistance = suspension;
        if (rb is not null) rb.Constraints = isPressed ? RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ : RigidbodyConstraints.None;
        if (nosButton is not null) nosButton.Interactable = !isPressed;
        if (_playerHandler is not null) _playerHandler.IsWheeling = isPressed;
    }
}
