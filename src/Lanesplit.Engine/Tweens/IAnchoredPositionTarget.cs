namespace Lanesplit.Engine;

/// <summary>Something with a 2D anchored position (a rectangle of the user interface).</summary>
public interface IAnchoredPositionTarget
{
    Vector2 AnchoredPosition { get; set; }
}
