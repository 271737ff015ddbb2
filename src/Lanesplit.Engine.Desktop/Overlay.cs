using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Something drawn over the 3D view each frame (the UI toolkit, the debug overlay, labels).
/// Overlays draw in ascending <see cref="Order"/> after every camera. Each one calls
/// <c>ctx.SpriteBatch.Begin(...)</c> and <c>End()</c> itself, with the states it needs.
/// </summary>
public interface IDesktopOverlay
{
    int Order { get; }
    void Draw(DesktopDrawContext ctx);

    /// <summary>Called each frame before the cameras draw, while the device has nothing queued:
    /// the place to upload what <see cref="Draw"/> will need (a software renderer finishes the
    /// queued scene before it changes a texture).</summary>
    void Prepare(DesktopDrawContext ctx) { }
}

/// <summary>What an overlay draws with. One instance lives as long as the backend.</summary>
public sealed class DesktopDrawContext
{
    private readonly DesktopBackend backend;

    internal DesktopDrawContext(DesktopBackend backend, GraphicsDevice device, SpriteBatch spriteBatch,
        FontSystem fonts, FontSystem boldFonts, XTexture white)
    {
        this.backend = backend;
        Device = device;
        SpriteBatch = spriteBatch;
        Fonts = fonts;
        BoldFonts = boldFonts;
        WhitePixel = white;
    }

    public GraphicsDevice Device { get; }
    /// <summary>Not begun: call Begin and End around your drawing.</summary>
    public SpriteBatch SpriteBatch { get; }
    /// <summary>DejaVu Sans (content/fonts/DejaVuSans.ttf); <c>Fonts.GetFont(size)</c> gives a font.</summary>
    public FontSystem Fonts { get; }
    /// <summary>DejaVu Sans Bold, or the regular face when the bold file is missing.</summary>
    public FontSystem BoldFonts { get; }
    /// <summary>A 1x1 white texture for filled rectangles and lines.</summary>
    public XTexture WhitePixel { get; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    /// <summary>The engine being drawn.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>The GPU copy of an engine texture (uploaded on first use and after each Apply).
    /// Its rows are the right way up for SpriteBatch.</summary>
    public XTexture? GetTexture(Texture2D? texture) => backend.Cache?.Get(texture);
}
