using Lanesplit.Engine;
using Lanesplit.Ride.Controls;

namespace Lanesplit.Ride.Gauges;

/// <summary>
/// Wires the wheelie button to its gauge and its challenge pulse. The finger (or a bound key) on the
/// button counts, not the button's own pressed state: the gauge locks the button while it is not full,
/// and a locked button reads as released, so going by that state would unlock and relock it every
/// other frame. The gauge hears <see cref="NosImageFill.OnButtonTriggDown"/> when the button is
/// pressed and, while a press waits for the gauge to fill, every frame (so the button stays locked and
/// the wheelie starts once the gauge is full); when let go it hears
/// <see cref="NosImageFill.OnButtonTriggUp"/> once and refills. A new press also stops the pulse
/// (<see cref="WheelieController.OnTrigDown"/>). NOS wins over the wheelie, as the inputs' interlock
/// does: while the NOS button is held the wheelie button counts as let go.
/// </summary>
public sealed class WheelieButtonLink : Component, IPointerDownHandler, IPointerUpHandler
{
    public BikeTouchButton? button;
    public NosImageFill? gauge;
    public WheelieController? controller;
    /// <summary>The NOS button, whose press wins over the wheelie.</summary>
    public BikeTouchButton? nosButton;
    /// <summary>Switched with each press the bike takes, and released with it.</summary>
    public WheelieScript? wheelie;

    private bool pointerDown;
    private bool held;
    private bool serving;

    /// <summary>The wheelie button is held for the gauge this frame.</summary>
    public bool Held => held;

    protected override void Start()
    {
        // The wheelie serves only from a full gauge, or while it drains: the button stays released
        // from the first frame of a press that comes too early, not only once the gauge has locked it.
        if (button.IsAlive()) button!.canServe = Serves;
    }

    private bool Serves() => gauge is null || gauge.MainFill >= 1f || gauge.startFillempty;

    public void OnPointerDown(PointerEventData eventData) => pointerDown = true;

    public void OnPointerUp(PointerEventData eventData) => pointerDown = false;

    protected override void OnDisable()
    {
        pointerDown = false;
        if (held) gauge?.OnButtonTriggUp();
        held = false;
        if (serving && wheelie.IsAlive()) wheelie!.SetWheelieValue(false);
        serving = false;
    }

    protected override void Update()
    {
        bool now = FingerOn() && !(nosButton.IsAlive() && nosButton!.pressing);
        if (now)
        {
            if (!held) controller?.OnTrigDown();
            // Once draining the gauge is below full, where a press would be refused: only the press
            // itself, and a press still waiting for a full gauge, reach it.
            if (!held || gauge is { startFillempty: false }) gauge?.OnButtonTriggDown();
        }
        else if (held)
        {
            gauge?.OnButtonTriggUp();
        }
        held = now;
        bool serves = now && button.IsAlive() && button!.pressing;
        if (serves != serving && wheelie.IsAlive()) wheelie!.SetWheelieValue(serves);
        serving = serves;
    }

    private bool FingerOn()
    {
        if (pointerDown) return true;
        if (!button.IsAlive()) return false;
        var keys = button!.keys;
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKey(keys[i])) return true;
        return false;
    }
}
