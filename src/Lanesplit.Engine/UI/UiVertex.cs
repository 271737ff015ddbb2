namespace Lanesplit.Engine;

/// <summary>A corner of a UI triangle: screen pixels (origin top-left), texture coordinate in the
/// engine's convention (v = 0 at the bottom of the texture) and a colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color32 Color;

    public UiVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}
