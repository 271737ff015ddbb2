namespace Lanesplit.Engine;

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
