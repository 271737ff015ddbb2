using Lanesplit.Engine;

namespace Lanesplit.Ride.Controls;

/// <summary>
/// The on-screen control layer of the ride: its buttons, steering wheel and joystick, the layout of
/// the chosen control mode and the input record it hands to the player's vehicle controller.
/// One per run scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class BikeTouchControls : Component
{
    public static BikeTouchControls? Instance { get; private set; }

    static BikeTouchControls()
    {
        Engine.Engine.RegisterStaticReset(static () => Instance = null);
    }

    public BikeTouchButton? gasButton, gradualGasButton, brakeButton, leftButton, rightButton, handbrakeButton;
    public BikeTouchButton? NOSButton, NOSButtonSteeringWheel, wheelieButton;
    /// <summary>The group holding every control; hints wait for it to show.</summary>
    public CanvasGroup? controlsGroup;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
