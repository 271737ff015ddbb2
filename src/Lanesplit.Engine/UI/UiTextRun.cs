namespace Lanesplit.Engine;

/// <summary>
/// A piece of text in one font, size and colour, laid out engine-side. The glyphs are drawn at
/// <see cref="PixelSize"/> pixels; a glyph offset (x right, y down, in those pixels, from the top of the
/// line) lands on screen at <c>Origin + x * AxisX + y * AxisY</c> (which carries rotation and scale).
/// </summary>
public struct UiTextRun
{
    public string Text;
    public int Start;
    public int Length;
    public UiFontStyle Style;
    public float PixelSize;
    public Color32 Color;
    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;
    /// <summary>The label's text changed since it was last drawn while its size stayed (a counter on a
    /// screen canvas: a score, a distance, a timer), so it will show other glyphs at this size.</summary>
    public bool Counting;
}
