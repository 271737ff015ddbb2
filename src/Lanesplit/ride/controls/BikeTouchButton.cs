using Lanesplit.Engine;

namespace Lanesplit.Ride.Controls;

/// <summary>
/// One on-screen control button of the ride (gas, brake, left, right, NOS, wheelie ...). It is held
/// while a pointer is down on it or one of its <see cref="keys"/> is held; <see cref="input"/> eases
/// towards 1 while held and back to 0 when released. A button that is not interactable counts as
/// released, so a gauge that locks its button ends the press on the next frame.
/// </summary>
public sealed class BikeTouchButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Held this frame.</summary>
    public bool pressing;
    /// <summary>A press the button refused stays ended until let go (the NOS: an emptied gauge ends
    /// the press); without it a held button serves as soon as it can (the wheelie, once its gauge is full).</summary>
    public bool endsRefusedPress;
    /// <summary>Pressed at least once since the scene started.</summary>
    public bool pressedOnce;
    /// <summary>0..1, eased.</summary>
    public float input;
    /// <summary>How fast <see cref="input"/> rises and falls, per second.</summary>
    public float sensitivity = 8f, gravity = 8f;
    /// <summary>Keys that hold the button as the pointer does.</summary>
    public Key[] keys = [];
    /// <summary>Asked every frame the button is held: false keeps it released (a gauge that cannot
    /// serve yet), from the first frame of the press on.</summary>
    public Func<bool>? canServe;

    private bool pointerDown;
    private bool refused;
    private Button? button;

    /// <summary>The button this control sits on, if any.</summary>
    public Button? Button => button ??= GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData) => pointerDown = true;

    public void OnPointerUp(PointerEventData eventData) => pointerDown = false;

    protected override void OnDisable()
    {
        pointerDown = false;
        refused = false;
        pressing = false;
        input = 0f;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update() => Refresh();

    private int readFrame = -1;

    /// <summary>Reads the button, once per frame: whoever asks first this frame (the control layer
    /// reading for the bike, or the button's own update) sees this frame's press.</summary>
    public void Refresh()
    {
        if (readFrame == Time.FrameCount) return;
        readFrame = Time.FrameCount;
        bool held = pointerDown;
        for (int i = 0; i < keys.Length && !held; i++) held = Input.GetKey(keys[i]);
        // A press the button refused (locked, or its gauge could not serve) may stay ended until the
        // pointer and keys let go, so a gauge that refills under a held key does not start it again.
        if (!held) refused = false;
        else if (refused) held = false;
        else if ((Button is { } b && !b.IsInteractable()) || (canServe is { } serves && !serves()))
        {
            refused = endsRefusedPress;
            held = false;
        }
        if (held != pressing) Transform.LocalScale = held ? new Vector3(0.92f, 0.92f, 1f) : Vector3.One; // pressed look
        pressing = held;
        if (held) pressedOnce = true;
        float dt = Time.UnscaledDelta;
        input = held ? MathX.MoveTowards(input, 1f, sensitivity * dt) : MathX.MoveTowards(input, 0f, gravity * dt);
    }
}
