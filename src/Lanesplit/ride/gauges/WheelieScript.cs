using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Gauges;

/// <summary>
/// The wheelie button's switch: pressed, it lifts the front suspension, holds the body's rotation
/// about the vertical and forward axes and locks the NOS button; released, it lowers the suspension,
/// gives the body back the rotation constraints it had before the press and unlocks NOS. It takes
/// the bike's parts a second after it starts; where the bike is not there yet (a race's grid loads
/// first), it looks again each second for a while.
/// </summary>
public sealed class WheelieScript : Component
{
    public const float LiftedSuspension = 1f, RestSuspension = 0.15f;

    /// <summary>The NOS button.</summary>
    public Button? nosButton;
    public BikeWheel? _frontRightWheel, _frontLeftWheel;
    public Rigidbody? rb;
    public HR_PlayerHandler? _playerHandler;

    /// <summary>How many times, a second apart, it looks for the player's bike.</summary>
    public const int BikeLooks = 15;

    private RigidbodyConstraints beforePress;
    private bool pressed;
    private int looks;

    protected override void Start() => Invoke(nameof(TakeBike), 1f);

    private void TakeBike()
    {
        var bike = BikeController.activePlayerVehicle;
        if (bike is null)
        {
            if (++looks < BikeLooks) Invoke(nameof(TakeBike), 1f);
            else Log.Warn("WheelieScript: no player bike " + BikeLooks + " s after the start; the switch does nothing");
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
        if (rb is not null)
        {
            // The press adds its two holds to what the body keeps anyway (the arcade bike never
            // turns by physics); the release restores that, never an unconstrained body.
            if (isPressed && !pressed)
            {
                beforePress = rb.Constraints;
                rb.Constraints = beforePress | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
            }
            else if (!isPressed && pressed) rb.Constraints = beforePress;
        }
        pressed = isPressed;
        // The NOS gauge sets its button every frame; the lock goes through it so it holds.
        if (nosButton?.GetComponent<NosImageFill>() is { } nosGauge) nosGauge.Locked = isPressed;
        else if (nosButton is not null) nosButton.Interactable = !isPressed;
        if (_playerHandler is not null) _playerHandler.IsWheeling = isPressed;
    }
}
