using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>Toggles the zoomed garage view: the garage's panels hide while zoomed.</summary>
public sealed class MainMenuCameraControl : Component
{
    public GameObject? Garageparent;
    public bool isZoom;

    public void ZoomInOut()
    {
        isZoom = !isZoom;
        if (Garageparent is not null) Garageparent.SetActive(!isZoom);
    }
}
