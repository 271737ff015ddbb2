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
    /// <summary>The run's size is passing (screen text growing in or shrinking, a label's first frame):
    /// a renderer may draw it from glyphs it already holds at a nearby size, scaled, rather than
    /// rasterise a size the text leaves a few frames later.</summary>
    public bool Passing;
}
