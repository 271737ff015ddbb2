using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>An on-screen control held down: true when pressed, false when let go (or the finger slides off).</summary>
public sealed class StuntHoldButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action<bool>? onHold;
    private bool held;

    public void OnPointerDown(PointerEventData eventData) => Set(true);
    public void OnPointerUp(PointerEventData eventData) => Set(false);
    public void OnPointerExit(PointerEventData eventData) => Set(false);

    private void Set(bool on)
    {
        if (held == on) return;
        held = on;
        onHold?.Invoke(on);
    }
}
