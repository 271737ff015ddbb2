using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Controls;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// The player bike's input feed. In a run scene the controllers are mobile and the on-screen control
/// layer (<see cref="BikeTouchControls"/>) reads every device (buttons, joystick, keys, gamepad,
/// tilt), so this only copies its record. Without that layer (a scene of its own, a keyboard
/// controller) it reads the keys itself: arrows or A/D steer, W/Up throttle (the automatic throttle
/// of the road modes does the rest), S/Down brake, Shift NOS, Space wheelie, H horn and high beam. The steering eases in and out so a tap is a gentle lane change. The NOS and wheelie
/// interlocks apply, and the shared steering and wheelie values are written for the camera.
/// </summary>
public sealed class BikeKeyboardInput : Component, IBikeInputFeed
{
    /// <summary>How fast the steering follows the keys, per second.</summary>
    public float steerRate = 5f;
    public float steerReturnRate = 7f;

    private float steer;
    private BikeController? bike;

    protected override void Awake()
    {
        bike = GetComponent<BikeController>();
        if (bike is not null && bike.InputFeed is null) bike.InputFeed = this;
    }

    public void Read(BikeController bike, BikeInputs into)
    {
        if (BikeTouchControls.Drives && BikeTouchControls.Instance is { } layer && layer.IsAlive())
        {
            layer.Read(bike, into);
            return;
        }
        float dt = Time.Delta;
        float want = 0f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) want -= 1f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) want += 1f;
        float rate = want == 0f || MathF.Sign(want) != MathF.Sign(steer) ? steerReturnRate : steerRate;
        steer = MathX.MoveTowards(steer, want, rate * dt);

        into.steerInput = steer;
        into.throttleInput = Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1f : 0f;
        into.brakeInput = Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1f : 0f;
        // Shift and Space hold the on-screen NOS and wheelie buttons, whose gauges lock them when spent.
        var touch = BikeTouchControls.Instance;
        into.boostInput = bike.useNOS ? ButtonOrKeys(touch?.NOSButton, Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) : 0f;
        into.wheelieInput = ButtonOrKeys(touch?.wheelieButton, Input.GetKey(Key.Space));
        into.steeringPressed = MathF.Abs(want) >= 0.15f;
        into.steeringReleased = MathF.Abs(want) < 0.8f;
        into.ApplyInterlocks();
        bike.highBeamHeadlightsOn = Input.GetKey(Key.H);
        GameConstants.SteerInput = into.steerInput;
        GameConstants.IsPlayerWheeling = into.wheelieInput > 0f;
    }

    /// <summary>The button's input where the scene has the button (hidden: 0), else the keys.</summary>
    private static float ButtonOrKeys(BikeTouchButton? button, bool keys)
        => button is not null ? (button.IsAlive() ? button.input : 0f) : keys ? 1f : 0f;
}
