/*
 * Update works in a fixed order each frame: it merges the input sources into throttle and brake,
 * lets AutoScheme or ManualScheme work out the drive, then Steering eases _turn towards the wanted
 * side and writes Turn. Steering runs last, so its Centre step ends a drift that braking started
 * in the same frame. The touch methods only store held flags for Update to read. The car is
 * reached through Controller and its sound, smoke and brake light through effects; either may be
 * null.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Turns the race screen's touch buttons, the keyboard (arrow keys or WASD, N for nitro) and a
/// gamepad (left stick or d-pad to steer, right trigger or A to drive, left trigger or B to
/// brake, X or the right shoulder for nitro) into the car's throttle <see cref="Acceleration"/> and
/// steering <see cref="Turn"/>. The stunt bot drives through <see cref="SetBotControls"/>.
/// </summary>
public sealed partial class PlayerInput : Component
{
    /// <summary>Stick travel below which the pad does not steer.</summary>
    public const float StickDeadZone = 0.25f;
    /// <summary>Trigger travel that counts as held.</summary>
    public const float TriggerHeld = 0.3f;

    public ControllerType _controllerType = ControllerType.Manual;
    public float Turn;
    public float Acceleration;
    public float _turn;
    public float _acceleration;
    public float _accelerationMultiplier = 1f;
    /// <summary>
    /// Both rates are in hundredths per frame: 8 moves _turn by 0.08 when steering further out, 10
    /// moves it by 0.1 on the way back to the centre.
    /// </summary>
    public float Turn_Sensitivity_Stable = 8f;
    public float Turn_Gravity_Stable = 10f;
    public float TurnAngleMultiplier = 1f;
    public float AccelerationMultiplier = 1f;
    public float MaxReverseTime = 0.5f;
    public bool Left, Right, Up, Down;
    public bool isBraking, isAccelerating, IsSteering, IsReverse, IsForward;
    public bool isDriftEnabled;
    public float Rev_timer, For_timer;
    public bool firstAccelerate;
    /// <summary>
    /// Builds up from 0 to 1 while the throttle is held in the Manual scheme, and is passed on as
    /// PlusSpeedforCam.
    /// </summary>
    public float plusSpeed;
    public bool AllowNos;
    public Renderer? BrakeLight;
    public Color brakeColor = new(1f, 0.1f, 0.1f);
    public Color NoBrakeColor = new(0.35f, 0.05f, 0.05f);

    public CarController_QJ? Controller;
    public VehicleAVFX? effects;

    /// <summary>The brake is held this frame (touch button, keys, pad or the bot).</summary>
    public bool BrakeHeld { get; private set; }

    private bool botDriving;
    private float botSteer;
    private bool botThrottle, botBrake;

    /// <summary>
    /// The controller is looked up again on each enable, and the multiplier goes back to 1 so the
    /// Auto scheme sets off driving forward.
    /// </summary>
    protected override void OnEnable()
    {
        Controller = GetComponent<CarController_QJ>();
        _accelerationMultiplier = 1f;
    }

    protected override void Start()
    {
        firstAccelerate = IsReverse = Up = Down = Left = Right = false;
        plusSpeed = 0f;
        effects ??= GetComponent<VehicleAVFX>();
        StuntRaceLink.RegisterInput(this);
    }

    /// <summary>Hands the controls to a driver program: analog steering in -1..1, throttle and brake.
    /// Keys, pad and touch buttons are ignored while it drives.</summary>
    public void SetBotControls(float steer, bool throttle, bool brake)
    {
        // The flag stays set between calls, so the last steering and pedals hold until the next
        // call replaces them.
        botDriving = true;
        // A NaN can pass through a clamp and would make MathF.Sign throw in Steering, so a value
        // that is not finite steers straight; infinity too gives 0, not 1.
        botSteer = MathX.Clamp(float.IsFinite(steer) ? steer : 0f, -1f, 1f);
        botThrottle = throttle;
        botBrake = brake;
    }

    protected override void Update()
    {
        if (!botDriving)
        {
            if (Input.GetKeyDown(Key.S) && !isDriftEnabled && _controllerType == ControllerType.Auto)
                _accelerationMultiplier = _accelerationMultiplier == 1f ? 0f : 1f;
            if (Input.GetKeyDown(Key.N)) Controller?.StartNos();
            if (Input.GetPadButtonDown(PadButton.X) || Input.GetPadButtonDown(PadButton.RightShoulder)) Start_NOS();
        }
        // W here, and S for the brake below, count as pedals only in the Manual scheme; the Auto
        // scheme drives by itself and takes no throttle.
        bool throttle = botDriving ? botThrottle : Up || Input.GetKey(Key.Up) || PadThrottle()
            || (_controllerType == ControllerType.Manual && Input.GetKey(Key.W));
        bool brake = botDriving ? botBrake : Down || Input.GetKey(Key.Down) || PadBrake()
            || (_controllerType == ControllerType.Manual && Input.GetKey(Key.S));
        BrakeHeld = brake;
        // The multiplier is copied before AutoScheme updates it, so in the Auto scheme a change
        // reaches Acceleration one frame later; ManualScheme overwrites the value in this same
        // frame.
        Acceleration = _accelerationMultiplier;
        if (_controllerType == ControllerType.Auto) AutoScheme(brake);
        else ManualScheme(throttle, brake);
        Steering();
    }

    private static bool PadThrottle()
        => Input.GetPadAxis(PadAxis.RightTrigger) > TriggerHeld || Input.GetPadButton(PadButton.A);

    private static bool PadBrake()
        => Input.GetPadAxis(PadAxis.LeftTrigger) > TriggerHeld || Input.GetPadButton(PadButton.B);

    /// <summary>
    /// Without a controller the car counts as standing still and off the ground, so no drift can
    /// start.
    /// </summary>
    private float CarSpeed => Controller?.speed ?? 0f;
    private bool CarOnGround => Controller?.isOnGround ?? false;

    private void AutoScheme(bool brake)
    {
        float speed = CarSpeed;
        if (brake)
        {
            // Braking while rolling forward drives at -2. Once speed is 1 or less the car is held
            // at 0.01 until the brake has been down for MaxReverseTime (0.5 s by default), then
            // reverses at -1. Releasing the brake clears the timer, so a short tap does not engage
            // reverse.
            if (speed > 1f) _accelerationMultiplier = -2f;
            else
            {
                Rev_timer += Time.Delta;
                if (Rev_timer > MaxReverseTime) { IsReverse = true; _accelerationMultiplier = -1f; }
                else _accelerationMultiplier = IsReverse ? -1f : 0.01f;
            }
            BrakingEffects(speed > 15f);
        }
        else
        {
            Rev_timer = 0f;
            // A car still rolling backwards faster than 1 gets double forward drive, the mirror of
            // the -2 used for braking.
            if (speed < -1f) _accelerationMultiplier = 2f;
            else
            {
                For_timer += Time.Delta;
                if (For_timer > MaxReverseTime) { IsReverse = false; _accelerationMultiplier = 1f; }
                else _accelerationMultiplier = IsReverse ? -0.01f : 1f;
            }
            BrakingEffects(speed < -15f);
        }
    }

    private void ManualScheme(bool throttle, bool brake)
    {
        float speed = CarSpeed;
        float direction;
        // The throttle wins when both pedals are held. With neither, running nitro counts as full
        // throttle and leaves plusSpeed alone.
        if (throttle)
        {
            // The race link is told of the first throttle press only; Start arms this again.
            if (!firstAccelerate)
            {
                firstAccelerate = true;
                StuntRaceLink.StartAccelerating();
            }
            isAccelerating = true;
            Rev_timer = 0f;
            direction = 1f;
            // From 0 this takes 100 frames to fill; letting go drains it at half that rate, and
            // the brake empties it at once.
            if (plusSpeed < 1f) plusSpeed = MathF.Min(1f, plusSpeed + 0.01f);
            BrakingEffects(speed < -15f);
        }
        else if (brake)
        {
            For_timer = 0f;
            direction = -1f;
            if (plusSpeed > 0f) plusSpeed = 0f;
            BrakingEffects(speed > 15f);
        }
        else if (Controller is { isNosEnabled: true }) direction = 1f;
        else
        {
            isBraking = isAccelerating = false;
            // With no pedal held the drive opposes the motion, so a coasting car slows: speed 20
            // gives -1, speed -20 gives 1. Within 1 of standstill it is 0, which keeps the car
            // from being pushed back and forth.
            direction = speed > 1f ? -1f : speed < -1f ? 1f : 0f;
            if (plusSpeed > 0f) plusSpeed = MathF.Max(0f, plusSpeed - 0.005f);
        }
        StuntRaceLink.PlusSpeedforCam = plusSpeed;
        _acceleration = MathX.Clamp(direction, -1f, 1f);
        Acceleration = _acceleration * AccelerationMultiplier;
    }

    /// <summary>
    /// Called with false on frames without hard braking, so sound, flag and smoke switch off as
    /// soon as speed drops to 15 or the car leaves the ground.
    /// </summary>
    private void BrakingEffects(bool apply)
    {
        if (apply && CarOnGround)
        {
            effects?.ToggleDriftSound(true);
            isBraking = true;
            StartDrift();
        }
        else
        {
            effects?.ToggleDriftSound(false);
            isBraking = false;
            EndDrift();
        }
    }

    private void Steering()
    {
        bool left, right;
        float analog = 0f;
        if (botDriving)
        {
            left = right = false;
            analog = botSteer;
        }
        else
        {
            left = Left || Input.GetKey(Key.Left) || Input.GetKey(Key.A) || Input.GetPadButton(PadButton.DPadLeft);
            right = Right || Input.GetKey(Key.Right) || Input.GetKey(Key.D) || Input.GetPadButton(PadButton.DPadRight);
            float stick = Input.GetPadAxis(PadAxis.LeftStickX);
            if (MathF.Abs(stick) > StickDeadZone) analog = stick;
        }

        // Buttons and keys win over the stick. Left and right together cancel out, leaving the
        // stick, or Centre if it is at rest.
        if (left && !right) SteerLeft();
        else if (right && !left) SteerRight();
        else if (analog != 0f)
        {
            IsSteering = true;
            // The faster rate applies while _turn is on the other side or exactly 0, whose sign
            // matches neither direction. MoveTowards stops at the stick's position, so half a
            // stick holds half a turn.
            float step = (MathF.Sign(analog) != MathF.Sign(_turn) ? Turn_Gravity_Stable : Turn_Sensitivity_Stable) / 100f;
            _turn = MathX.MoveTowards(_turn, analog, step);
        }
        else Centre();
        Turn = _turn * TurnAngleMultiplier;
    }

    private void SteerLeft()
    {
        IsSteering = true;
        // The limit is tested before the step, so _turn can end slightly past it: from 0, twelve
        // steps of 0.08 give -0.96 and the thirteenth -1.04.
        if (_turn > -1f) _turn -= (_turn > 0f ? Turn_Gravity_Stable : Turn_Sensitivity_Stable) / 100f;
    }

    private void SteerRight()
    {
        IsSteering = true;
        if (_turn < 1f) _turn += (_turn < 0f ? Turn_Gravity_Stable : Turn_Sensitivity_Stable) / 100f;
    }

    private void Centre()
    {
        IsSteering = false;
        EndDrift();
        // Steps of 0.1 would swing around 0 without the snap: 0.24 becomes 0.14, which is under
        // 0.15 and goes straight to 0.
        if (MathF.Abs(_turn) > 0.15f) _turn -= MathF.Sign(_turn) * Turn_Gravity_Stable / 100f;
        else _turn = 0f;
    }

    /// <summary>Steering from the device's tilt (left below -0.015, right above 0.015).</summary>
    public void Steer_By_Tilt()
    {
        // Inside the dead band the wheel goes to 0 in one call, without the gradual return that
        // Centre gives.
        float x = Input.Tilt.X;
        if (x < -0.015f) SteerLeft();
        else if (x > 0.015f) SteerRight();
        else _turn = 0f;
        Turn = _turn * TurnAngleMultiplier;
    }

    /// <summary>
    /// The flag counts as held on every frame until it is set to false or ResetInputs clears it.
    /// </summary>
    public void ToogleUp(bool value) => Up = value;
    public void Toogleft(bool value) => Left = value;
    public void ToogleRight(bool value) => Right = value;

    public void StartBrake(bool value)
    {
        Down = value;
        // The effects component takes over the brake light when there is one; the renderer is
        // coloured directly only without it.
        if (effects is not null) effects.SetBrakeLight(value);
        else if (BrakeLight is not null) BrakeLight.Material.Color = value ? brakeColor : NoBrakeColor;
    }

    /// <summary>The nitro button: fires only while the car is fast enough.</summary>
    public void Start_NOS()
    {
        if (AllowNos) Controller?.StartNos();
    }

    /// <summary>
    /// Any value other than 1 becomes 1, so a call during braking at -2 gives 1, not 0.
    /// </summary>
    public void StartAccelration() => _accelerationMultiplier = _accelerationMultiplier == 1f ? 0f : 1f;

    /// <summary>
    /// Clears only the touch flags; _turn still eases back through Centre, and held keys keep
    /// working.
    /// </summary>
    public void ResetInputs() => Left = Right = Up = Down = false;

    /// <summary>The car is sliding under the brake (burnout effects follow it).</summary>
    public bool IsDrifting { get; private set; }

    public void StartDrift()
    {
        // BrakingEffects has already tested the ground; this covers direct calls. EndDrift has no
        // such test, so a drift can end in the air.
        if (!CarOnGround) return;
        IsDrifting = true;
        effects?.ToggleTireBurnoutEffect(true);
    }

    public void EndDrift()
    {
        IsDrifting = false;
        effects?.ToggleTireBurnoutEffect(false);
    }
}
