namespace Lanesplit.Engine;

/// <summary>
/// A device the engine reads once per frame (the window's keyboard and mouse, a test script).
/// <see cref="Sample"/> writes the state of this frame into <paramref name="sample"/>, which the
/// engine hands over cleared (no keys, no buttons, no scroll, no tilt, no gamepad, no presses) but with the
/// pointer where it was last frame, so a source that has no pointer can leave it alone.
/// <para>A source that sees presses and releases as they happen also reports them, in order, with
/// <see cref="InputSample.AddKeyEvent"/> and <see cref="InputSample.AddButtonEvent"/>: the engine
/// then gives every press at least one frame, so a tap shorter than a frame is never lost. A source
/// that only polls leaves them out and is read by its held state alone.</para>
/// </summary>
public interface IInputSource
{
    void Sample(InputSample sample);
}

/// <summary>A press (down) or release of one key or pointer button, as a source saw it happen.</summary>
internal readonly record struct InputEdge(int Slot, bool Down);

/// <summary>The device state of one frame. Reused from frame to frame (no allocation).</summary>
public sealed class InputSample
{
    internal const int KeyCount = (int)Key.CapsLock + 1;
    public const int MaxButtons = 8;
    /// <summary>Key slots first, then the pointer buttons.</summary>
    internal const int SlotCount = KeyCount + MaxButtons;
    /// <summary>Presses and releases one sample can carry; later ones are dropped (the held state still counts).</summary>
    public const int MaxEvents = 128;

    internal readonly bool[] keys = new bool[KeyCount];
    internal int buttons;
    internal readonly InputEdge[] events = new InputEdge[MaxEvents];
    internal int eventCount;
    internal bool eventsDropped;

    /// <summary>Pointer in window pixels, origin at the top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement since the last sample, in notches (positive away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>An accelerometer reading (x in -1..1 for steering) or null when the device has none.</summary>
    public Vector3? Tilt { get; set; }

    /// <summary>The first gamepad (not connected unless the source says so).</summary>
    public PadState Pad { get; } = new();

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

    /// <summary>A key went down or up since the last sample (in the order it happened). Also set the
    /// key's held state as it is now with <see cref="SetKey"/>.</summary>
    public void AddKeyEvent(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i < KeyCount && key != Key.None) AddEvent(i, down);
    }

    /// <summary>A pointer button went down or up since the last sample (in the order it happened).</summary>
    public void AddButtonEvent(int button, bool down)
    {
        if ((uint)button < MaxButtons) AddEvent(KeyCount + button, down);
    }

    private void AddEvent(int slot, bool down)
    {
        if (eventCount == MaxEvents) { eventsDropped = true; return; }
        events[eventCount++] = new InputEdge(slot, down);
    }

    internal bool IsSlotDown(int slot) => slot < KeyCount ? keys[slot] : (buttons & (1 << (slot - KeyCount))) != 0;

    internal void SetSlot(int slot, bool down)
    {
        if (slot < KeyCount) keys[slot] = down;
        else if (down) buttons |= 1 << (slot - KeyCount);
        else buttons &= ~(1 << (slot - KeyCount));
    }

    internal void ClearForNextFrame()
    {
        Array.Clear(keys);
        buttons = 0;
        ScrollDelta = 0f;
        Tilt = null;
        Pad.Clear();
        eventCount = 0;
        eventsDropped = false;
    }

    internal void CopyFrom(InputSample other)
    {
        Array.Copy(other.keys, keys, KeyCount);
        buttons = other.buttons;
        PointerPosition = other.PointerPosition;
        ScrollDelta = other.ScrollDelta;
        Tilt = other.Tilt;
        Pad.CopyFrom(other.Pad);
    }

    internal void Reset()
    {
        ClearForNextFrame();
        PointerPosition = Vector2.Zero;
    }
}

/// <summary>
/// An input device driven by test code. Changes become visible at the next frame's sample, and each
/// press and release is reported as it happened: <see cref="Press"/> then <see cref="Release"/> before
/// a frame still gives a frame with the key down and then one with it up, as a quick tap on a real
/// keyboard does. <see cref="Tap"/> and <see cref="Click"/> are exactly that press and release.
/// </summary>
public sealed class TestInputSource : IInputSource
{
    private readonly bool[] held = new bool[InputSample.KeyCount];
    private readonly List<InputEdge> events = new();
    private int buttonsHeld;
    private float scroll;

    public Vector2 Pointer { get; private set; }
    public Vector3? TiltValue { get; private set; }
    /// <summary>The gamepad this source plays (plug it in with <see cref="PlugPad"/>).</summary>
    public PadState Pad { get; } = new();

    public TestInputSource Press(Key key) { SetKey(key, true); return this; }
    public TestInputSource Release(Key key) { SetKey(key, false); return this; }
    /// <summary>A press and a release before the next frame: down for the next frame, up the frame
    /// after. A key that is held is left held.</summary>
    public TestInputSource Tap(Key key)
    {
        if (!IsKey(key) || held[(int)key]) return this;
        return Press(key).Release(key);
    }

    public TestInputSource MovePointer(Vector2 position) { Pointer = position; return this; }
    public TestInputSource MovePointer(float x, float y) => MovePointer(new Vector2(x, y));

    public TestInputSource PointerDown(int button = 0) { SetButton(button, true); return this; }

    public TestInputSource PointerUp(int button = 0) { SetButton(button, false); return this; }

    /// <summary>A press and a release before the next frame (a click shorter than a frame): down for
    /// the next frame, up the frame after. A button that is held is left held.</summary>
    public TestInputSource Click(int button = 0)
    {
        if ((uint)button >= InputSample.MaxButtons || (buttonsHeld & (1 << button)) != 0) return this;
        return PointerDown(button).PointerUp(button);
    }

    /// <summary>Adds wheel notches to the next frame.</summary>
    public TestInputSource Scroll(float notches) { scroll += notches; return this; }

    /// <summary>An accelerometer reading; null makes tilt follow the Horizontal axis again.</summary>
    public TestInputSource SetTilt(Vector3? tilt) { TiltValue = tilt; return this; }

    /// <summary>Plugs a gamepad in (or pulls it out, which also centres it).</summary>
    public TestInputSource PlugPad(bool connected = true)
    {
        if (!connected) Pad.Clear();
        Pad.Connected = connected;
        return this;
    }

    public TestInputSource SetPadAxis(PadAxis axis, float value) { Pad.SetAxis(axis, value); return this; }

    public TestInputSource PressPad(PadButton button) { Pad.SetButton(button, true); return this; }

    public TestInputSource ReleasePad(PadButton button) { Pad.SetButton(button, false); return this; }

    /// <summary>Releases every key and button at once, forgetting presses not yet sampled.</summary>
    public TestInputSource ReleaseAll()
    {
        Array.Clear(held);
        buttonsHeld = 0;
        events.Clear();
        return this;
    }

    public void Sample(InputSample sample)
    {
        for (int i = 1; i < held.Length; i++)
            if (held[i]) sample.keys[i] = true;
        sample.buttons = buttonsHeld;
        foreach (var e in events)
        {
            if (e.Slot < InputSample.KeyCount) sample.AddKeyEvent((Key)e.Slot, e.Down);
            else sample.AddButtonEvent(e.Slot - InputSample.KeyCount, e.Down);
        }
        events.Clear();
        sample.PointerPosition = Pointer;
        sample.ScrollDelta = scroll;
        scroll = 0f;
        sample.Tilt = TiltValue;
        if (Pad.Connected) sample.Pad.CopyFrom(Pad);
    }

    private static bool IsKey(Key key) => (uint)key < InputSample.KeyCount && key != Key.None;

    private void SetKey(Key key, bool down)
    {
        if (!IsKey(key) || held[(int)key] == down) return;
        held[(int)key] = down;
        events.Add(new InputEdge((int)key, down));
    }

    private void SetButton(int button, bool down)
    {
        if ((uint)button >= InputSample.MaxButtons || ((buttonsHeld & (1 << button)) != 0) == down) return;
        if (down) buttonsHeld |= 1 << button;
        else buttonsHeld &= ~(1 << button);
        events.Add(new InputEdge(InputSample.KeyCount + button, down));
    }
}
