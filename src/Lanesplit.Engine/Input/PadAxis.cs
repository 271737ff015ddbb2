namespace Lanesplit.Engine;

/// <summary>Analog controls of a gamepad: sticks in -1..1 (y positive up), triggers in 0..1.</summary>
public enum PadAxis
{
    LeftStickX = 0, LeftStickY, RightStickX, RightStickY,
    LeftTrigger, RightTrigger,
}
