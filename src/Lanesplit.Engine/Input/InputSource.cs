namespace Lanesplit.Engine;

/// <summary>
/// A device the engine reads once per frame (the window's keyboard and mouse, a test script).
/// <see cref="Sample"/> writes the state of this frame into <paramref name="sample"/>, which the
/// engine hands over cleared (no keys, no buttons, no scroll, no tilt) but with the pointer where it
/// was last frame, so a source that has no pointer can leave it alone.
/// </summary>
public interface IInputSource
{
    void Sample(InputSample sample);
}

/// <summary>The device state of one frame. Reused from frame to frame (no allocation).</summary>
public sealed class InputSample
{
    internal const int KeyCount = (int)Key.CapsLock + 1;
    public const int MaxButtons = 8;

    internal readonly bool[] keys = new bool[KeyCount];
    internal int buttons;

    /// <summary>Pointer in window pixels, origin at the top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement since the last sample, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>An accelerometer reading (x in -1..1 for steering) or null when the device has none.</summary>
    public Vector3? Tilt { get; set; }

    public void SetKey(Key key, bool down = true)
    {
        int i = (int)key;
        if ((uint)i < KeyCount && key != Key.None) keys[i] = down;
    }

    public bool IsKeyDown(Key key)
    {
        int i = (int)key;
        return (uint)i < KeyCount && keys[i];
    }

    /// <summary>Pointer button 0 (left / touch), 1 (right), 2 (middle), up to <see cref="MaxButtons"/>.</summary>
    public void SetButton(int button, bool down = true)
    {
        if ((uint)button >= MaxButtons) return;
        if (down) buttons |= 1 << button;
        else buttons &= ~(1 << button);
    }

    public bool IsButtonDown(int button) => (uint)button < MaxButtons && (buttons & (1 << button)) != 0;

    internal void ClearForNextFrame()
    {
        Array.Clear(keys);
        buttons = 0;
        ScrollDelta = 0f;
        Tilt = null;
    }

    internal void CopyFrom(InputSample other)
    {
        Array.Copy(other.keys, keys, KeyCount);
        buttons = other.buttons;
        PointerPosition = other.PointerPosition;
        ScrollDelta = other.ScrollDelta;
        Tilt = other.Tilt;
    }

    internal void Reset()
    {
        ClearForNextFrame();
        PointerPosition = Vector2.Zero;
    }
}

/// <summary>
/// An input device driven by test code. Changes become visible at the next frame's sample.
/// <see cref="Tap"/> and <see cref="Click"/> hold a key or button for exactly one frame, so a press
/// and release between two frames is never lost.
/// </summary>
public sealed class TestInputSource : IInputSource
{
    private readonly bool[] held = new bool[InputSample.KeyCount];
    private readonly bool[] tapped = new bool[InputSample.KeyCount];
    private int buttonsHeld;
    private int buttonsClicked;
    private float scroll;

    public Vector2 Pointer { get; private set; }
    public Vector3? TiltValue { get; private set; }

    public TestInputSource Press(Key key) { Set(held, key, true); return this; }
    public TestInputSource Release(Key key) { Set(held, key, false); return this; }
    /// <summary>Down for the next frame only, up again the frame after.</summary>
    public TestInputSource Tap(Key key) { Set(tapped, key, true); return this; }

    public TestInputSource MovePointer(Vector2 position) { Pointer = position; return this; }
    public TestInputSource MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    public TestInputSource PointerDown(int button = 0)
    {
        if ((uint)button < InputSample.MaxButtons) buttonsHeld |= 1 << button;
        return this;
    }

    public TestInputSource PointerUp(int button = 0)
    {
        if ((uint)button < InputSample.MaxButtons) buttonsHeld &= ~(1 << button);
        return this;
    }

    /// <summary>Button down for the next frame only.</summary>
    public TestInputSource Click(int button = 0)
    {
        if ((uint)button < InputSample.MaxButtons) buttonsClicked |= 1 << button;
        return this;
    }

    /// <summary>Adds wheel notches to the next frame.</summary>
    public TestInputSource Scroll(float notches) { scroll += notches; return this; }

    /// <summary>An accelerometer reading; null makes tilt follow the Horizontal axis again.</summary>
    public TestInputSource SetTilt(Vector3? tilt) { TiltValue = tilt; return this; }

    /// <summary>Releases every key and button.</summary>
    public TestInputSource ReleaseAll()
    {
        Array.Clear(held);
        Array.Clear(tapped);
        buttonsHeld = buttonsClicked = 0;
        return this;
    }

    public void Sample(InputSample sample)
    {
        for (int i = 1; i < held.Length; i++)
            if (held[i] || tapped[i]) sample.keys[i] = true;
        Array.Clear(tapped);
        sample.buttons = buttonsHeld | buttonsClicked;
        buttonsClicked = 0;
        sample.PointerPosition = Pointer;
        sample.ScrollDelta = scroll;
        scroll = 0f;
        sample.Tilt = TiltValue;
    }

    private static void Set(bool[] set, Key key, bool value)
    {
        int i = (int)key;
        if ((uint)i < set.Length && key != Key.None) set[i] = value;
    }
}
