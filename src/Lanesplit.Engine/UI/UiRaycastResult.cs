namespace Lanesplit.Engine;

/// <summary>One element under a screen point, from <see cref="UI.Raycast"/>.</summary>
/// <param name="GameObject">The object of the graphic hit.</param>
/// <param name="Graphic">The graphic hit.</param>
/// <param name="Canvas">The root canvas it is drawn on.</param>
/// <param name="ScreenPosition">The screen point tested (top-left origin).</param>
/// <param name="WorldPosition">The point on the element in world space.</param>
/// <param name="Depth">Place in draw order (higher is drawn later, on top); only its order against the other results counts.</param>
public readonly record struct UiRaycastResult(
    GameObject GameObject,
    Graphic Graphic,
    Canvas Canvas,
    Vector2 ScreenPosition,
    Vector3 WorldPosition,
    int Depth);
