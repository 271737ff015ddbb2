namespace Lanesplit.Engine;

/// <summary>
/// Keyboard, pointer, axes and tilt for game code. The engine samples <see cref="Source"/> once at
/// the start of each frame (<see cref="BeginFrame"/>), so every callback of a frame sees the same
/// state; "down" and "up" are true only in the frame the key or button changed.
/// Pointer positions are window pixels with the origin at the top-left.
/// <para>Presses and releases the source reports between two frames are latched: each key or button
/// changes at most once per frame, and the changes that did not fit wait for the next frames in the
/// order they happened. A press and release between two frames thus gives one frame with the key down
/// and the next with it up, and three quick taps give three presses. Once nothing waits, a key
/// follows the source's held state.</para>
/// </summary>
public static partial class Input
{
    /// <summary>Units per second at which the keyboard axes move towards their target (and back to 0).</summary>
    public const float AxisSensitivity = 3f;
    /// <summary>Pointer pixels to "Mouse X"/"Mouse Y" units.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>Presses and releases that may wait for later frames (a burst of taps).</summary>
    public const int MaxPendingEvents = 256;

    private static InputSample current = new();
    private static InputSample previous = new();
    private static readonly InputSample sampled = new();
    private static readonly InputEdge[] pending = new InputEdge[MaxPendingEvents];
    private static int pendingCount;
    private static readonly byte[] slotMark = new byte[InputSample.SlotCount];
    private static bool warnedOverflow;
    private static IInputSource? source;
    private static bool havePointer;
    private static Vector2 pointerDelta;
    private static float horizontal, vertical;
    private static HashSet<string>? warnedAxes;
    private static bool warnedSource;

    static Input()
    {
        Engine.RegisterStaticReset(ResetState);
    }

    /// <summary>The device read each frame (the window backend's, or a <see cref="TestInputSource"/>);
    /// null reads nothing. Cleared when the engine is disposed.</summary>
    public static IInputSource? Source
    {
        get => source;
        set => source = value;
    }

    // ---- keys ----

    public static bool GetKey(Key key) => current.IsKeyDown(key);
    public static bool GetKeyDown(Key key) => current.IsKeyDown(key) && !previous.IsKeyDown(key);
    public static bool GetKeyUp(Key key) => !current.IsKeyDown(key) && previous.IsKeyDown(key);

    /// <summary>Some key or pointer button is held.</summary>
    public static bool AnyKey
    {
        get
        {
            if (current.buttons != 0) return true;
            var k = current.keys;
            for (int i = 1; i < k.Length; i++) if (k[i]) return true;
            return false;
        }
    }

    /// <summary>Some key or pointer button went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            if ((current.buttons & ~previous.buttons) != 0) return true;
            var k = current.keys;
            var p = previous.keys;
            for (int i = 1; i < k.Length; i++) if (k[i] && !p[i]) return true;
            return false;
        }
    }

    // ---- pointer ----

    public static Vector2 PointerPosition => current.PointerPosition;
    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 PointerDelta => pointerDelta;
    public static bool GetPointerButton(int button) => current.IsButtonDown(button);
    public static bool GetPointerButtonDown(int button) => current.IsButtonDown(button) && !previous.IsButtonDown(button);
    public static bool GetPointerButtonUp(int button) => !current.IsButtonDown(button) && previous.IsButtonDown(button);
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public static float ScrollDelta => current.ScrollDelta;

    // ---- touch (the left button stands in for one finger) ----

    /// <summary>1 while the left button is held and in the frame it is released (that touch has
    /// phase <see cref="TouchPhase.Ended"/>); 0 otherwise.</summary>
    public static int TouchCount => current.IsButtonDown(0) || previous.IsButtonDown(0) ? 1 : 0;

    /// <summary>The touch of index 0; any other index, or no touch, gives a default touch with phase Canceled.</summary>
    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
            return new Touch(0, current.PointerPosition, Vector2.Zero, TouchPhase.Canceled, 0);
        bool now = current.IsButtonDown(0), before = previous.IsButtonDown(0);
        var phase = now && !before ? TouchPhase.Began
            : !now ? TouchPhase.Ended
            : pointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, current.PointerPosition, now && !before ? Vector2.Zero : pointerDelta, phase);
    }

    // ---- axes ----

    /// <summary>"Horizontal" (A/D, Left/Right) and "Vertical" (S/W, Down/Up) in -1..1, moving towards
    /// the keys' target at <see cref="AxisSensitivity"/> per second of real time (snapping to 0 first
    /// when reversed); "Mouse X"/"Mouse Y" are the pointer movement × 0.1 (Y positive upwards);
    /// "Mouse ScrollWheel" is the wheel. An unknown name gives 0 and one warning.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        _ => GetAxisRaw(name),
    };

    /// <summary>The axis without smoothing: -1, 0 or 1 for the keyboard axes.</summary>
    public static float GetAxisRaw(string name)
    {
        switch (name)
        {
            case "Horizontal": return RawHorizontal();
            case "Vertical": return RawVertical();
            case "Mouse X": return pointerDelta.X * MouseAxisScale;
            case "Mouse Y": return -pointerDelta.Y * MouseAxisScale;
            case "Mouse ScrollWheel": return current.ScrollDelta;
            default:
                warnedAxes ??= new HashSet<string>(StringComparer.Ordinal);
                if (warnedAxes.Add(name ?? "")) Log.Warn($"Input: unknown axis '{name}' reads 0");
                return 0f;
        }
    }

    /// <summary>Sets the smoothed axes back to 0 (for example after a pause screen).</summary>
    public static void ResetInputAxes()
    {
        horizontal = vertical = 0f;
    }

    /// <summary>Accelerometer stand-in: the source's reading when it has one; otherwise x follows
    /// the Horizontal axis and y, z are 0.</summary>
    public static Vector3 Tilt => current.Tilt ?? new Vector3(horizontal, 0f, 0f);

    // ---- the frame ----

    internal static void BeginFrame()
    {
        (previous, current) = (current, previous);
        current.ClearForNextFrame();
        sampled.ClearForNextFrame();
        sampled.PointerPosition = previous.PointerPosition;
        if (source is { } s)
        {
            try { s.Sample(sampled); }
            catch (Exception e)
            {
                if (!warnedSource) Log.Error($"Input: the source {s.GetType().Name} failed: {e.Message}");
                warnedSource = true;
            }
        }
        current.PointerPosition = sampled.PointerPosition;
        current.ScrollDelta = sampled.ScrollDelta;
        current.Tilt = sampled.Tilt;
        LatchPad(sampled.Pad);
        Latch();
        pointerDelta = havePointer ? current.PointerPosition - previous.PointerPosition : Vector2.Zero;
        havePointer = true;

        float dt = Engine.Current?.Clock.UnscaledDelta ?? 0f;
        horizontal = Smooth(horizontal, RawHorizontal(), dt);
        vertical = Smooth(vertical, RawVertical(), dt);
    }

    private const byte Changed = 1, Waiting = 2;

    /// <summary>This frame's keys and buttons: last frame's, moved by the reported presses and
    /// releases (one change per key and frame, the rest kept in order for the next frames), then
    /// the source's held state for every key with nothing waiting.</summary>
    private static void Latch()
    {
        Array.Copy(previous.keys, current.keys, InputSample.KeyCount);
        current.buttons = previous.buttons;

        int incoming = sampled.eventCount;
        if (incoming > MaxPendingEvents - pendingCount || sampled.eventsDropped)
        {
            if (!warnedOverflow) Log.Warn("Input: too many presses between frames; the extra ones are dropped");
            warnedOverflow = true;
            incoming = Math.Min(incoming, MaxPendingEvents - pendingCount);
        }
        if (pendingCount == 0 && incoming == 0)
        {
            // Nothing reported or waiting: every key and button follows the source's held state
            // (the slots walked below, from 1).
            Array.Copy(sampled.keys, 1, current.keys, 1, InputSample.KeyCount - 1);
            current.buttons = sampled.buttons;
            return;
        }
        Array.Copy(sampled.events, 0, pending, pendingCount, incoming);
        pendingCount += incoming;

        Array.Clear(slotMark);
        int kept = 0;
        for (int i = 0; i < pendingCount; i++)
        {
            var e = pending[i];
            int slot = e.Slot;
            if (slotMark[slot] == Waiting) { pending[kept++] = e; continue; }
            if (current.IsSlotDown(slot) == e.Down) continue; // no change (a key repeat, a stale release)
            if (slotMark[slot] == Changed)
            {
                slotMark[slot] = Waiting;
                pending[kept++] = e;
                continue;
            }
            current.SetSlot(slot, e.Down);
            slotMark[slot] = Changed;
        }
        pendingCount = kept;

        for (int slot = 1; slot < InputSample.SlotCount; slot++)
        {
            if (slotMark[slot] != 0) continue;
            bool held = sampled.IsSlotDown(slot);
            if (current.IsSlotDown(slot) != held) current.SetSlot(slot, held);
        }
    }

    private static float RawHorizontal()
    {
        float v = 0f;
        if (current.IsKeyDown(Key.D) || current.IsKeyDown(Key.Right)) v += 1f;
        if (current.IsKeyDown(Key.A) || current.IsKeyDown(Key.Left)) v -= 1f;
        return v;
    }

    private static float RawVertical()
    {
        float v = 0f;
        if (current.IsKeyDown(Key.W) || current.IsKeyDown(Key.Up)) v += 1f;
        if (current.IsKeyDown(Key.S) || current.IsKeyDown(Key.Down)) v -= 1f;
        return v;
    }

    private static float Smooth(float value, float target, float dt)
    {
        if (target != 0f && value != 0f && MathF.Sign(target) != MathF.Sign(value)) value = 0f;
        return MathX.MoveTowards(value, target, AxisSensitivity * dt);
    }

    internal static void ResetState()
    {
        source = null;
        current.Reset();
        previous.Reset();
        sampled.Reset();
        pendingCount = 0;
        warnedOverflow = false;
        havePointer = false;
        pointerDelta = Vector2.Zero;
        horizontal = vertical = 0f;
        warnedSource = false;
        ResetPad();
    }
}
