/*
 * Draws up to three left-aligned rows (title, subtitle, frame rate) over a panel sized to fit
 * them. Each Draw first counts its own frame in UpdateFps, then measures the rows that have text,
 * and opens the sprite batch only when one of them has width. The frame rate string is kept
 * between frames and rebuilt when a window of at least half a second closes, so its row is absent
 * until the first window ends.
 */
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// A few lines of text at a screen corner on a translucent panel, optionally followed by the
/// frames per second: a stand-in label until the UI toolkit draws real ones, and a debug readout.
/// </summary>
public sealed class LabelOverlay : IDesktopOverlay
{
    private readonly char[] fpsText = new char[16];
    private string fpsString = "";
    /// <summary>
    /// Negative means no window has begun: the first UpdateFps call only sets the start, and its
    /// frame is not counted.
    /// </summary>
    private double fpsWindowStart = -1;
    private int fpsFrames;

    public int Order { get; set; } = 1000;
    public string Title { get; set; } = "";
    public string Subtitle { get; set; } = "";
    public bool ShowFps { get; set; } = true;
    public float TitleSize { get; set; } = 40f;
    public float SubtitleSize { get; set; } = 20f;
    public Color TextColor { get; set; } = Color.White;
    public Color PanelColor { get; set; } = new(0.05f, 0.07f, 0.1f, 0.55f);
    /// <summary>Top-left corner in pixels.</summary>
    public System.Numerics.Vector2 Position { get; set; } = new(28f, 24f);

    /// <summary>Frames per second measured over the last half second of real time.</summary>
    public float Fps { get; private set; }

    public void Draw(DesktopDrawContext ctx)
    {
        // Comes before the early return below, so frames are counted even with no text or with
        // ShowFps off.
        UpdateFps(ctx);
        var font = ctx.BoldFonts.GetFont(TitleSize);
        var small = ctx.Fonts.GetFont(SubtitleSize);
        var pos = new XVector2(Position.X, Position.Y);

        var titleSize = string.IsNullOrEmpty(Title) ? XVector2.Zero : font.MeasureString(Title);
        var sub = Subtitle;
        var subSize = string.IsNullOrEmpty(sub) ? XVector2.Zero : small.MeasureString(sub);
        var fpsSize = ShowFps && fpsString.Length > 0 ? small.MeasureString(fpsString) : XVector2.Zero;
        float width = MathF.Max(titleSize.X, MathF.Max(subSize.X, fpsSize.X));
        // An empty row adds neither height nor gap. Rows 48, 24 and 24 pixels high give 48 + 30 +
        // 28 = 106.
        float height = titleSize.Y + (subSize.Y > 0 ? subSize.Y + 6 : 0) + (fpsSize.Y > 0 ? fpsSize.Y + 4 : 0);
        if (width <= 0f) return;

        var sb = ctx.SpriteBatch;
        sb.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        const int pad = 14;
        // Reaches 14 pixels past the text at the sides but 12 above and below. Deferred sprites
        // draw in call order, so the panel has to come before the text.
        sb.Draw(ctx.WhitePixel, new XRectangle((int)pos.X - pad, (int)pos.Y - pad + 2, (int)width + pad * 2, (int)height + pad * 2 - 4), Conversions.ToXna(PanelColor));
        sb.Draw(ctx.WhitePixel, new XRectangle((int)pos.X - pad, (int)pos.Y - pad + 2, 4, (int)height + pad * 2 - 4), new XColor(255, 190, 60));
        var color = Conversions.ToXna(TextColor);
        float y = pos.Y;
        if (titleSize.Y > 0)
        {
            sb.DrawString(font, Title, new XVector2(pos.X, y), color);
            y += titleSize.Y + 6;
        }
        if (subSize.Y > 0)
        {
            // The factor scales alpha along with the colour, so the subtitle is both dimmer and
            // more see-through than the title.
            sb.DrawString(small, sub, new XVector2(pos.X, y), color * 0.85f);
            y += subSize.Y + 4;
        }
        if (fpsSize.Y > 0) sb.DrawString(small, fpsString, new XVector2(pos.X, y), new XColor(170, 230, 170));
        sb.End();
    }

    private void UpdateFps(DesktopDrawContext ctx)
    {
        double now = ctx.Engine?.Clock.RealtimeSinceStartup ?? 0;
        if (fpsWindowStart < 0) { fpsWindowStart = now; fpsFrames = 0; return; }
        fpsFrames++;
        double span = now - fpsWindowStart;
        if (span < 0.5) return;
        // Divides by the measured span, not by 0.5, so a window that overruns still gives the
        // right rate: 33 frames in 0.55 s is 60.
        Fps = (float)(fpsFrames / span);
        fpsWindowStart = now;
        fpsFrames = 0;
        // Format without allocating more than the one string the font needs.
        int fps = (int)MathF.Round(Fps);
        // n is the number of characters written. The longest int takes 11, so with the 4 of the
        // suffix it fits the buffer of 16.
        fps.TryFormat(fpsText, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
        " FPS".CopyTo(0, fpsText, n, 4);
        fpsString = new string(fpsText, 0, n + 4);
    }
}
