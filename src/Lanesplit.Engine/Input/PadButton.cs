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
