namespace Lanesplit.Engine;

/// <summary>Buttons of a gamepad (the common twin-stick layout: A bottom, B right, X left, Y top).</summary>
public enum PadButton
{
    A = 0, B, X, Y,
    LeftShoulder, RightShoulder,
    Back, Start,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Analog controls of a gamepad: sticks in -1..1 (y positive up), triggers in 0..1.</summary>
public enum PadAxis
{
    LeftStickX = 0, LeftStickY, RightStickX, RightStickY,
    LeftTrigger, RightTrigger,
}

/// <summary>One gamepad's state in a sample: polled, so a press shorter than a frame may be missed.</summary>
public sealed class PadState
{
    public const int AxisCount = (int)PadAxis.RightTrigger + 1;

    internal readonly float[] axes = new float[AxisCount];
    internal int buttons;

    /// <summary>A gamepad is plugged in.</summary>
    public bool Connected { get; set; }

    public void SetAxis(PadAxis axis, float value)
    {
        int i = (int)axis;
        if ((uint)i >= AxisCount) return;
        if (!float.IsFinite(value)) value = 0f;
        axes[i] = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? MathX.Clamp01(value) : MathX.Clamp(value, -1f, 1f);
    }

    public float GetAxis(PadAxis axis) => (uint)axis < AxisCount ? axes[(int)axis] : 0f;

    public void SetButton(PadButton button, bool down = true)
    {
        int i = (int)button;
        if ((uint)i > (uint)PadButton.DPadRight) return;
        if (down) buttons |= 1 << i;
        else buttons &= ~(1 << i);
    }

    public bool IsButtonDown(PadButton button) => (uint)button <= (uint)PadButton.DPadRight && (buttons & (1 << (int)button)) != 0;

    internal void Clear()
    {
        Array.Clear(axes);
        buttons = 0;
        Connected = false;
    }

    internal void CopyFrom(PadState other)
    {
        Array.Copy(other.axes, axes, AxisCount);
        buttons = other.buttons;
        Connected = other.Connected;
    }
}

public static partial class Input
{
    private static readonly PadState padNow = new(), padBefore = new();

    /// <summary>A gamepad is plugged in this frame (one plugged in mid-run counts from its first frame).</summary>
    public static bool GamePadConnected => padNow.Connected;

    /// <summary>A gamepad stick (-1..1) or trigger (0..1); 0 without a gamepad.</summary>
    public static float GetPadAxis(PadAxis axis) => padNow.GetAxis(axis);

    public static bool GetPadButton(PadButton button) => padNow.IsButtonDown(button);
    public static bool GetPadButtonDown(PadButton button) => padNow.IsButtonDown(button) && !padBefore.IsButtonDown(button);
    public static bool GetPadButtonUp(PadButton button) => !padNow.IsButtonDown(button) && padBefore.IsButtonDown(button);

    /// <summary>The tilt is a real accelerometer's reading (not the keyboard stand-in).</summary>
    public static bool TiltFromDevice => current.Tilt is not null;

    private static void LatchPad(PadState sampledPad)
    {
        padBefore.CopyFrom(padNow);
        padNow.CopyFrom(sampledPad);
    }

    private static void ResetPad()
    {
        padNow.Clear();
        padBefore.Clear();
    }
}
