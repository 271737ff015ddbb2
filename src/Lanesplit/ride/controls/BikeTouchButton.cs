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
    private Button? button;

    /// <summary>The button this control sits on, if any.</summary>
    public Button? Button => button ??= GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData) => pointerDown = true;

    public void OnPointerUp(PointerEventData eventData) => pointerDown = false;

    protected override void OnDisable()
    {
        pointerDown = false;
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
        if (Button is { } b && !b.IsInteractable()) held = false;
        if (held && canServe is { } serves && !serves()) held = false;
        if (held != pressing) Transform.LocalScale = held ? new Vector3(0.92f, 0.92f, 1f) : Vector3.One; // pressed look
        pressing = held;
        if (held) pressedOnce = true;
        float dt = Time.UnscaledDelta;
        input = held ? MathX.MoveTowards(input, 1f, sensitivity * dt) : MathX.MoveTowards(input, 0f, gravity * dt);
    }
}
