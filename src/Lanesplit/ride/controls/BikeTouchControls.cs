using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Vehicle;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Ride.Controls;

/// <summary>
/// The on-screen control layer of the ride: its buttons, steering wheel and joystick, the layout of
/// the chosen control mode and the input record it hands to the player's vehicle controller.
/// One per run scene, reached through <see cref="Instance"/>.
/// <para>Every frame while the controllers are mobile it lays the controls out for the mode (tilt:
/// no steering controls, brake where the left button would be or at its right-hand place; touch:
/// left and right buttons, brake at its rest or right-hand place; joystick and steering wheel: brake
/// at its own place), reads the controls, applies the NOS and wheelie interlocks and the tilt steering,
/// and fills <see cref="inputs"/>, which the player's bike copies as its raw input.</para>
/// <para>On a desktop every control works at once whatever the mode: the steering keys and a
/// gamepad's left stick stand in for the phone's tilt (eased as a tilted phone would be), the other
/// keys hold their buttons, the pointer presses buttons and drags the joystick, and a gamepad's
/// triggers and buttons add throttle, brake, NOS and wheelie.</para>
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
    public BikeJoystick? steeringWheel, joystick;
    /// <summary>The brake button's right-hand place (chosen with the right-hand tilt or touch layout).</summary>
    public RectTransform? breakBtnPosition;
    /// <summary>The brake button's place beside the steering buttons in the touch layout.</summary>
    public RectTransform? restBreakBtnPosition;
    /// <summary>The brake button's place when the layer starts (joystick and steering-wheel layouts).</summary>
    public Vector2 orgBrakeButtonPos;
    /// <summary>The group holding every control; hints wait for it to show.</summary>
    public CanvasGroup? controlsGroup;

    public float throttleInput, brakeInput, leftInput, rightInput, steeringWheelInput, handbrakeInput;
    public float boostInput, wheelieInput, gyroInput, joystickInput;
    /// <summary>The active bike has NOS: the NOS buttons show.</summary>
    public bool canUseNos;
    /// <summary>This frame's input record.</summary>
    public readonly BikeInputs inputs = new();

    /// <summary>The desktop's stand-in for the phone's sideways acceleration.</summary>
    public float desktopTilt;
    /// <summary>The stand-in tilt of a held key or a stick at its stop, in steering units (past full
    /// lock, as a rider tilts a phone a little further than needed).</summary>
    public float desktopFullTilt = 1.6f;
    /// <summary>How fast the stand-in tilt follows the keys and stick, in steering units per second.</summary>
    public float desktopTiltRate = 16f;

    private Vector2 orgBrakeAnchorMin, orgBrakeAnchorMax;
    private bool placed;
    private int readFrame = -1;
    private (MobileController Mode, bool Right) layout = ((MobileController)(-1), false);

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (brakeButton?.GameObject.GetComponent<RectTransform>() is { } rt)
        {
            orgBrakeButtonPos = rt.AnchoredPosition;
            orgBrakeAnchorMin = rt.AnchorMin;
            orgBrakeAnchorMax = rt.AnchorMax;
            placed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => Refresh();

    /// <summary>The layer reads the controls this frame (when the controllers are mobile).</summary>
    public static bool Drives => BikeController.Settings.controllerType == BikeControllerType.Mobile;

    /// <summary>Fills <paramref name="into"/> with this frame's record (read once per frame).</summary>
    public void Read(BikeController bike, BikeInputs into)
    {
        Refresh();
        into.CopyFrom(inputs);
    }

    /// <summary>Reads the controls, at most once per frame.</summary>
    public void Refresh()
    {
        if (!Drives || readFrame == Time.FrameCount) return;
        readFrame = Time.FrameCount;
        var mode = BikeController.Settings.mobileController;
        var gameMode = GameState.GameMode;
        Layout(mode);
        ReadControls();
        Tilt(mode, gameMode, Time.Delta);
        Feed();
        bool shown = controlsGroup is null || controlsGroup.GameObject.ActiveInHierarchy;
        if (shown)
        {
            NOSButton?.GameObject.SetActive(canUseNos);
            NOSButtonSteeringWheel?.GameObject.SetActive(canUseNos);
            if (gameMode == GameMode.IslandMode) wheelieButton?.GameObject.SetActive(false);
        }
    }

    private void Layout(MobileController mode)
    {
        bool right = mode switch
        {
            MobileController.Gyro => ControlsTypeController.tiltBol,
            MobileController.TouchScreen => ControlsTypeController.touchBol,
            _ => false,
        };
        if (layout == (mode, right)) return;
        layout = (mode, right);
        steeringWheel?.GameObject.SetActive(mode == MobileController.SteeringWheel);
        joystick?.GameObject.SetActive(mode == MobileController.Joystick);
        leftButton?.GameObject.SetActive(mode == MobileController.TouchScreen);
        rightButton?.GameObject.SetActive(mode == MobileController.TouchScreen);
        switch (mode)
        {
            case MobileController.Gyro:
                PlaceBrake(right ? breakBtnPosition : leftButton?.GameObject.GetComponent<RectTransform>());
                break;
            case MobileController.TouchScreen:
                PlaceBrake(right ? breakBtnPosition : restBreakBtnPosition);
                break;
            default:
                PlaceBrakeAtOrigin();
                break;
        }
    }

    private void PlaceBrake(RectTransform? at)
    {
        var rt = brakeButton?.GameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        if (at is null)
        {
            PlaceBrakeAtOrigin();
            return;
        }
        rt.AnchorMin = at.AnchorMin;
        rt.AnchorMax = at.AnchorMax;
        rt.AnchoredPosition = at.AnchoredPosition;
    }

    private void PlaceBrakeAtOrigin()
    {
        var rt = brakeButton?.GameObject.GetComponent<RectTransform>();
        if (rt is null || !placed) return;
        rt.AnchorMin = orgBrakeAnchorMin;
        rt.AnchorMax = orgBrakeAnchorMax;
        rt.AnchoredPosition = orgBrakeButtonPos;
    }

    private static float In(BikeTouchButton? b)
    {
        if (b is null || !b.GameObject.ActiveInHierarchy) return 0f;
        b.Refresh();
        return b.input;
    }

    private void ReadControls()
    {
        bool pad = Input.GamePadConnected;
        throttleInput = In(gasButton) + In(gradualGasButton) + (pad ? Input.GetPadAxis(PadAxis.RightTrigger) : 0f);
        brakeInput = In(brakeButton) + (pad ? Input.GetPadAxis(PadAxis.LeftTrigger) : 0f);
        leftInput = In(leftButton);
        rightInput = In(rightButton);
        handbrakeInput = In(handbrakeButton);
        wheelieInput = In(wheelieButton);
        boostInput = In(NOSButton) + In(NOSButtonSteeringWheel);
        if (pad)
        {
            if (Input.GetPadButton(PadButton.X) && (wheelieButton is null || wheelieButton.GameObject.ActiveInHierarchy)) wheelieInput = 1f;
            if (Input.GetPadButton(PadButton.A) && canUseNos) boostInput = 1f;
        }
        boostInput = MathX.Clamp01(boostInput);
        wheelieInput = MathX.Clamp01(wheelieInput);
        steeringWheelInput = steeringWheel is not null && steeringWheel.GameObject.ActiveInHierarchy ? steeringWheel.Horizontal : 0f;
        joystickInput = joystick is not null && joystick.GameObject.ActiveInHierarchy ? joystick.Horizontal : 0f;
    }

    /// <summary>
    /// The tilt steering. A phone's sideways acceleration drives it in the tilt layout only; on a
    /// desktop (no accelerometer) the steering keys and the gamepad's stick tilt an imagined phone in
    /// every layout, moving it at <see cref="desktopTiltRate"/> as a hand would, so the steering eases
    /// in and out like the real tilt.
    /// </summary>
    private void Tilt(MobileController mode, GameMode gameMode, float dt)
    {
        float sensitivity = gameMode == GameMode.IslandMode ? 4f : BikeController.Settings.gyroSensitivity;
        float rate = gameMode == GameMode.IslandMode ? dt * 3f : dt * 4f;
        float a;
        if (Input.TiltFromDevice)
        {
            desktopTilt = 0f;
            if (mode != MobileController.Gyro)
            {
                gyroInput = 0f;
                return;
            }
            a = Input.Tilt.X;
        }
        else
        {
            float keys = 0f;
            if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) keys -= 1f;
            if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) keys += 1f;
            float want = MathX.Clamp(keys + Input.GetPadAxis(PadAxis.LeftStickX), -1f, 1f);
            if (want < 0f && leftButton is not null) leftButton.pressedOnce = true;
            if (want > 0f && rightButton is not null) rightButton.pressedOnce = true;
            float perUnit = 1f / MathF.Max(0.01f, sensitivity);
            desktopTilt = MathX.MoveTowards(desktopTilt, want * desktopFullTilt * perUnit, desktopTiltRate * perUnit * dt);
            a = desktopTilt;
        }
        gyroInput = MathX.Lerp(gyroInput, a * sensitivity, rate);
        // The stand-in never steers past full lock (a real phone's reading is taken as it comes).
        if (!Input.TiltFromDevice) gyroInput = MathX.Clamp(gyroInput, -1f, 1f);
        if (a == 0f && MathF.Abs(gyroInput) < 1e-3f) gyroInput = 0f;
    }

    private void Feed()
    {
        var bike = BikeController.activePlayerVehicle;
        if (bike is null) return;
        canUseNos = bike.useNOS;
        inputs.throttleInput = throttleInput;
        inputs.brakeInput = brakeInput;
        inputs.steerInput = rightInput - leftInput + steeringWheelInput + gyroInput + joystickInput;
        inputs.handbrakeInput = handbrakeInput;
        inputs.boostInput = boostInput;
        inputs.wheelieInput = wheelieInput;
        inputs.ApplyInterlocks();
        throttleInput = inputs.throttleInput;
        boostInput = inputs.boostInput;
        wheelieInput = inputs.wheelieInput;
        bool wheelHeld = steeringWheel is not null && steeringWheel.pressing;
        inputs.steeringPressed = MathF.Abs(leftInput) >= 0.15f || MathF.Abs(rightInput) >= 0.15f || MathF.Abs(gyroInput) >= 0.15f
            || (wheelHeld && MathF.Abs(steeringWheelInput) >= 0.15f);
        inputs.steeringReleased = MathF.Abs(leftInput) < 0.8f && MathF.Abs(rightInput) < 0.8f && MathF.Abs(gyroInput) < 0.8f
            && MathF.Abs(steeringWheelInput) < 0.8f;
        GameConstants.SteerInput = inputs.steerInput;
        GameConstants.IsPlayerWheeling = inputs.wheelieInput > 0f;
    }
}
