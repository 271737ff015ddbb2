/*
 * Stores analog values in an array and buttons as bits of one int, both indexed by enum value.
 * Setters ignore an undefined value, and getters answer 0 or false for it.
 */
namespace Lanesplit.Engine;

/// <summary>One gamepad's state in a sample: polled, so a press shorter than a frame may be missed.</summary>
public sealed class PadState
{
    /// <summary>
    /// RightTrigger must stay the last PadAxis, or axes added after it are rejected.
    /// </summary>
    public const int AxisCount = (int)PadAxis.RightTrigger + 1;

    internal readonly float[] axes = new float[AxisCount];
    internal int buttons;

    /// <summary>A gamepad is plugged in.</summary>
    public bool Connected { get; set; }

    public void SetAxis(PadAxis axis, float value)
    {
        int i = (int)axis;
        if ((uint)i >= AxisCount) return;
        // Infinity becomes 0 too, not full deflection.
        if (!float.IsFinite(value)) value = 0f;
        axes[i] = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? MathX.Clamp01(value) : MathX.Clamp(value, -1f, 1f);
    }

    public float GetAxis(PadAxis axis) => (uint)axis < AxisCount ? axes[(int)axis] : 0f;

    public void SetButton(PadButton button, bool down = true)
    {
        int i = (int)button;
        if ((uint)i > (uint)PadButton.DPadRight) return;
        // X is 2, so its mask is 1 << 2 = 4.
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
        // Copies the values, so the two states keep separate arrays.
        Array.Copy(other.axes, axes, AxisCount);
        buttons = other.buttons;
        Connected = other.Connected;
    }
}
