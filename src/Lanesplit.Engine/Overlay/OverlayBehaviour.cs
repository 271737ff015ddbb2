namespace Lanesplit.Engine;

/// <summary>
/// A component that draws on the debug overlay: override <see cref="OnOverlay"/> and call
/// <see cref="DebugOverlay"/> there. It is called once per frame while the component is enabled on
/// an active object; <see cref="OverlayDepth"/> orders it (lower on top).
/// </summary>
public abstract class OverlayBehaviour : Component
{
    protected OverlayBehaviour() => OverlaySystem.Current?.Add(this);

    public int OverlayDepth { get; set; }

    /// <summary>Draw this frame's controls.</summary>
    protected internal abstract void OnOverlay();
}
