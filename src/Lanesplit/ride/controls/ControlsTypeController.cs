using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride.Controls;

/// <summary>
/// The control-type choice of a settings screen: tilt (left- or right-hand layout), touch buttons
/// (left- or right-hand) or the joystick. The choice is stored under "ControllerType" (0 tilt, 1 touch
/// buttons, 2 joystick) and handed to the vehicle controller's mobile control mode; the right-hand
/// layouts are process-wide flags the touch controls read every frame (they are not stored, so each
/// start begins with the left-hand layouts). Each option shows its selected marker when it is the
/// current one and its unselected marker otherwise.
/// </summary>
public sealed class ControlsTypeController : Component
{
    public const string ControllerTypeKey = "ControllerType";
    public const int Tilt = 0, TouchButtons = 1, JoystickType = 2;

    /// <summary>One option: its button and the two markers that show whether it is the current one.</summary>
    public sealed record Control
    {
        public Button? btn;
        public GameObject? selectedObj;
        public GameObject? UnSelectedObj;
    }

    public Control tilt = new(), button = new(), tiltRigth = new(), touchRight = new(), Joystick = new();

    /// <summary>The right-hand tilt layout is chosen (brake button on the right).</summary>
    public static bool tiltBol;
    /// <summary>The right-hand touch-button layout is chosen (brake button on the right).</summary>
    public static bool touchBol;

    static ControlsTypeController()
    {
        Engine.Engine.RegisterStaticReset(static () => tiltBol = touchBol = false);
    }

    /// <summary>The mobile control mode a stored "ControllerType" gives: 2 joystick, 0 tilt, anything else touch buttons.</summary>
    public static MobileController ModeFor(int stored) => stored switch
    {
        JoystickType => MobileController.Joystick,
        Tilt => MobileController.Gyro,
        _ => MobileController.TouchScreen,
    };

    /// <summary>Sets the vehicle controller's mobile control mode from the stored type, leaving the layout flags alone.</summary>
    public static void ApplyStoredType() => BikeController.Settings.mobileController = ModeFor(Prefs.GetInt(ControllerTypeKey, Tilt));

    protected override void Awake()
    {
        tilt.btn?.OnClick.AddListener(SetGyroControls);
        button.btn?.OnClick.AddListener(SetTouchButtonControls);
        Joystick.btn?.OnClick.AddListener(SetJoyStick);
        if (!Prefs.HasKey(ControllerTypeKey)) Prefs.SetInt(ControllerTypeKey, Tilt);
    }

    protected override void OnEnable() => Check();

    public void SetGyroControls() => Choose(() => tiltBol = false, Tilt);

    public void SetGyroControls2() => Choose(() => tiltBol = true, Tilt);

    public void SetTouchButtonControls() => Choose(() => touchBol = false, TouchButtons);

    public void SetTouchButtonControls2() => Choose(() => touchBol = true, TouchButtons);

    public void SetJoyStick() => Choose(null, JoystickType);

    private void Choose(Action? setFlag, int type)
    {
        setFlag?.Invoke();
        Prefs.SetInt(ControllerTypeKey, type);
        BikeController.Settings.mobileController = ModeFor(type);
        Check();
        HR_CreateAudioSource.AudioSource(GameProperties.Instance?.buttonClickAudioClip);
    }

    /// <summary>Re-applies the stored type and shows exactly one option as selected.</summary>
    public void Check()
    {
        int stored = Prefs.GetInt(ControllerTypeKey, Tilt);
        BikeController.Settings.mobileController = ModeFor(stored);
        var selected = stored switch
        {
            Tilt => tiltBol ? tiltRigth : tilt,
            JoystickType => Joystick,
            _ => touchBol ? touchRight : button,
        };
        foreach (var c in (ReadOnlySpan<Control>)[tilt, button, tiltRigth, touchRight, Joystick])
            c.selectedObj?.SetActive(ReferenceEquals(c, selected));
        // The joystick's unselected marker stays as the screen has it.
        foreach (var c in (ReadOnlySpan<Control>)[tilt, button, tiltRigth, touchRight])
            c.UnSelectedObj?.SetActive(!ReferenceEquals(c, selected));
    }
}
