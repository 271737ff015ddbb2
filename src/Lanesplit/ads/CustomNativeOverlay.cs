using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// While enabled, the native overlay sits over this object's UI rectangle; the nearest canvas is
/// switched to screen-space overlay meanwhile (so the rectangle is in screen pixels) and restored after.
/// </summary>
public sealed class CustomNativeOverlay : Component
{
    public Canvas? canvas;
    public RenderMode lastMode = RenderMode.ScreenSpaceOverlay;

    protected override void OnEnable()
    {
        canvas = GetComponentInParent<Canvas>();
        if (canvas is not null && canvas.RenderMode != RenderMode.ScreenSpaceOverlay)
        {
            lastMode = canvas.RenderMode;
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        }
        AdsManager_AdmobMediation.Instance?.ShowNative(GetComponent<RectTransform>());
    }

    protected override void OnDisable()
    {
        AdsManager_AdmobMediation.Instance?.HideNative(false);
        if (canvas.IsAlive() && lastMode != RenderMode.ScreenSpaceOverlay) canvas!.RenderMode = lastMode;
        canvas = null;
    }
}
