/*
 * Turns the debug overlay's command list into sprites and text in one sprite batch each frame.
 * Draw walks the list in order, so a later command covers an earlier one, and DrawOne picks the
 * shapes for each kind. Fills and frames are stretched from the white pixel on a rectangle rounded
 * to whole pixels, while DrawText aligns text in the unrounded one. State such as hover or press
 * shows only as a shade of the command's background colour or as the accent colour.
 */
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Draws the engine's debug overlay (<see cref="DebugOverlay.Commands"/>) over everything else. It
/// decides nothing: hover, press, toggle and focus states come with the commands.
/// </summary>
public sealed class OverlayRenderer : IDesktopOverlay
{
    private static readonly XColor Accent = new(255, 190, 60);

    /// <summary>After every other overlay.</summary>
    public int Order { get; set; } = 100_000;

    /// <summary>Adds the renderer to the engine's desktop backend (the window host calls this once).</summary>
    public static void Install(Engine engine)
    {
        // With any other backend this does nothing. Each call that finds a desktop backend hands
        // it a new renderer.
        if (engine.Backend is DesktopBackend backend) backend.AddOverlay(new OverlayRenderer());
    }

    public void Draw(DesktopDrawContext ctx)
    {
        var commands = DebugOverlay.Commands;
        if (commands.Count == 0) return;
        var sb = ctx.SpriteBatch;
        sb.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        // The sprite batch is shared through the context, so it must be ended even when a command
        // throws; left open, the next Begin on it would throw.
        try
        {
            for (int i = 0; i < commands.Count; i++) DrawOne(ctx, sb, commands[i]);
        }
        finally { sb.End(); }
    }

    private static void DrawOne(DesktopDrawContext ctx, SpriteBatch sb, in OverlayCommand c)
    {
        var r = ToRect(c.Rect);
        var text = Conversions.ToXna(c.Color);
        var back = Conversions.ToXna(c.BackgroundColor);
        // A kind with no case here draws nothing.
        switch (c.Kind)
        {
            case OverlayCommandKind.Label:
                DrawText(ctx, sb, c.Text, c.Rect, c.Size, c.Align, text);
                break;
            case OverlayCommandKind.Fill:
                sb.Draw(ctx.WhitePixel, r, back);
                break;
            case OverlayCommandKind.Box:
                sb.Draw(ctx.WhitePixel, r, back);
                Frame(ctx, sb, r, Shade(back, 1.6f));
                // The title sits 4 pixels below the top edge. UpperCenter does not use the
                // rectangle's height, so the 1.3 factor does not move the text.
                if (!string.IsNullOrEmpty(c.Text))
                    DrawText(ctx, sb, c.Text, new Rect(c.Rect.X, c.Rect.Y + 4f, c.Rect.Width, c.Size * 1.3f), c.Size, OverlayAlign.UpperCenter, text);
                break;
            case OverlayCommandKind.Button:
            {
                // Pressed wins over hovered for the fill, while the frame follows hover alone, so
                // a button both pressed and hovered is dark with an accent frame.
                var fill = c.Pressed ? Shade(back, 0.6f) : c.Hovered ? Shade(back, 1.5f) : back;
                sb.Draw(ctx.WhitePixel, r, fill);
                Frame(ctx, sb, r, c.Hovered ? Accent : Shade(back, 2f));
                DrawText(ctx, sb, c.Text, c.Rect, c.Size, OverlayAlign.MiddleCenter, text);
                break;
            }
            case OverlayCommandKind.Toggle:
            {
                // The box side follows the row height within 8 to 20 pixels: a row 30 high gets a
                // box of 20, placed 5 pixels down to centre it.
                int s = Math.Max(8, Math.Min(r.Height, 20));
                var box = new XRectangle(r.X, r.Y + (r.Height - s) / 2, s, s);
                sb.Draw(ctx.WhitePixel, box, c.Hovered ? Shade(back, 1.5f) : back);
                Frame(ctx, sb, box, Shade(back, 2.2f));
                if (c.On) sb.Draw(ctx.WhitePixel, new XRectangle(box.X + 4, box.Y + 4, box.Width - 8, box.Height - 8), Accent);
                DrawText(ctx, sb, c.Text, new Rect(c.Rect.X + s + 6f, c.Rect.Y, c.Rect.Width - s - 6f, c.Rect.Height), c.Size, OverlayAlign.MiddleLeft, text);
                break;
            }
            case OverlayCommandKind.TextField:
            {
                sb.Draw(ctx.WhitePixel, r, Shade(back, 0.7f));
                Frame(ctx, sb, r, c.Focused ? Accent : Shade(back, 2f));
                // The bar is a caret, fixed at the end of the text. It also makes a focused empty
                // field draw something, where DrawText would skip an empty string.
                var shown = c.Focused ? (c.Text ?? "") + "|" : c.Text;
                DrawText(ctx, sb, shown, new Rect(c.Rect.X + 4f, c.Rect.Y, c.Rect.Width - 8f, c.Rect.Height), c.Size, OverlayAlign.MiddleLeft, text);
                break;
            }
            case OverlayCommandKind.Slider:
            {
                int trackH = Math.Max(2, r.Height / 4);
                sb.Draw(ctx.WhitePixel, new XRectangle(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH), Shade(back, 1.8f));
                int knobW = Math.Max(6, r.Height / 2);
                // The knob travels the width less its own, so values from 0 to 1 keep it on the
                // track; Value is not clamped here. In a 200 by 20 slider the knob is 10 wide, and
                // 0.5 puts it 95 pixels in.
                int x = r.X + (int)((r.Width - knobW) * c.Value);
                sb.Draw(ctx.WhitePixel, new XRectangle(x, r.Y, knobW, r.Height), c.Pressed || c.Hovered ? Accent : text);
                break;
            }
        }
    }

    private static void DrawText(DesktopDrawContext ctx, SpriteBatch sb, string? s, Rect rect, float size, OverlayAlign align, XColor color)
    {
        if (string.IsNullOrEmpty(s)) return;
        // A size of zero or less means the overlay's default text size.
        var font = ctx.Fonts.GetFont(size > 0f ? size : DebugOverlay.DefaultTextSize);
        var m = font.MeasureString(s);
        float x = rect.X, y = rect.Y;
        // Left alignments match no case here and upper ones none in the next switch, so they keep
        // the rectangle's own edge. Centred text wider than its rectangle sticks out equally on
        // both sides: 120 in 100 starts 10 pixels to the left.
        switch (align)
        {
            case OverlayAlign.UpperCenter or OverlayAlign.MiddleCenter or OverlayAlign.LowerCenter: x += (rect.Width - m.X) * 0.5f; break;
            case OverlayAlign.UpperRight or OverlayAlign.MiddleRight or OverlayAlign.LowerRight: x += rect.Width - m.X; break;
        }
        switch (align)
        {
            case OverlayAlign.MiddleLeft or OverlayAlign.MiddleCenter or OverlayAlign.MiddleRight: y += (rect.Height - m.Y) * 0.5f; break;
            case OverlayAlign.LowerLeft or OverlayAlign.LowerCenter or OverlayAlign.LowerRight: y += rect.Height - m.Y; break;
        }
        // Whole pixel positions keep the linear filter from blurring the glyphs.
        sb.DrawString(font, s, new XVector2(MathF.Round(x), MathF.Round(y)), color);
    }

    /// <summary>
    /// Draws the border one pixel thick inside the rectangle. Right and Bottom lie just past the
    /// last pixel, hence the - 1.
    /// </summary>
    private static void Frame(DesktopDrawContext ctx, SpriteBatch sb, XRectangle r, XColor color)
    {
        sb.Draw(ctx.WhitePixel, new XRectangle(r.X, r.Y, r.Width, 1), color);
        sb.Draw(ctx.WhitePixel, new XRectangle(r.X, r.Bottom - 1, r.Width, 1), color);
        sb.Draw(ctx.WhitePixel, new XRectangle(r.X, r.Y, 1, r.Height), color);
        sb.Draw(ctx.WhitePixel, new XRectangle(r.Right - 1, r.Y, 1, r.Height), color);
    }

    /// <summary>
    /// Position and size are rounded separately, so the far edge can differ from its own rounding:
    /// 10.4 with width 5.4 ends at 15, not 16.
    /// </summary>
    private static XRectangle ToRect(Rect r)
        => new((int)MathF.Round(r.XMin), (int)MathF.Round(r.YMin), (int)MathF.Round(MathF.Abs(r.Width)), (int)MathF.Round(MathF.Abs(r.Height)));

    /// <summary>
    /// Scales brightness and keeps alpha. Channels stop at 255, so 200 at 1.6 gives 255, not 320,
    /// and black stays black at any factor.
    /// </summary>
    private static XColor Shade(XColor c, float k)
        => new((byte)Math.Clamp(c.R * k, 0f, 255f), (byte)Math.Clamp(c.G * k, 0f, 255f), (byte)Math.Clamp(c.B * k, 0f, 255f), c.A);
}
