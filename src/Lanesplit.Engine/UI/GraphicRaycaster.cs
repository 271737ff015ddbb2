namespace Lanesplit.Engine;

/// <summary>The canvas's touch raycaster: switch it off to let pointer events pass through the canvas.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Elements facing away from the camera are not hit (world-space canvases).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
