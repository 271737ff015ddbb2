using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Lanesplit.Engine.Desktop;

/// <summary>Draws the <see cref="LensFlare"/> glows over the main camera's finished picture, added to it.</summary>
internal sealed class LensFlareRenderer : IDisposable
{
    private const int GlowSize = 64;
    private readonly XTexture glow;
    private readonly (System.Numerics.Vector2 Position, float Size, float Strength)[] sprites = new (System.Numerics.Vector2, float, float)[8];

    public LensFlareRenderer(GraphicsDevice gd)
    {
        // A soft round glow: bright centre, falling off with the square of the distance.
        glow = new XTexture(gd, GlowSize, GlowSize);
        var px = new XColor[GlowSize * GlowSize];
        for (int y = 0; y < GlowSize; y++)
            for (int x = 0; x < GlowSize; x++)
            {
                float dx = (x + 0.5f) / GlowSize * 2f - 1f, dy = (y + 0.5f) / GlowSize * 2f - 1f;
                float d = MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                float a = d * d;
                px[y * GlowSize + x] = new XColor(a, a, a, a);
            }
        glow.SetData(px);
    }

    public void Draw(SpriteBatch batch, Camera cam, GpuCache cache)
    {
        var list = LensFlare.Active;
        if (list.Count == 0 || !ReferenceEquals(cam, Camera.Main)) return;
        var r = cam.PixelRect;
        bool begun = false;
        for (int f = 0; f < list.Count; f++)
        {
            var flare = list[f];
            int n = flare.Sprites(sprites);
            if (n == 0) continue;
            var tex = (flare.Flare is { } t ? cache.Get(t) : null) ?? glow;
            if (!begun) { Begin(batch); begun = true; }
            var c = flare.Color;
            for (int i = 0; i < n; i++)
            {
                var (pos, size, strength) = sprites[i];
                float px = r.X + pos.X * r.Width, py = r.Y + pos.Y * r.Height;
                float s = MathF.Max(1f, size * r.Height);
                var tint = new XColor(MathX.Clamp01(c.R * strength), MathX.Clamp01(c.G * strength), MathX.Clamp01(c.B * strength), 1f);
                batch.Draw(tex, new XRectangle((int)(px - s), (int)(py - s), (int)(s * 2f), (int)(s * 2f)), tint);
            }
        }
        if (begun) batch.End();
    }

    /// <summary>
    /// Draws one glow that adds nothing (a clear tint, added). The window's first flare batch makes
    /// something of the sprite batch's once (1 368 B, in racing the first frame a rival's headlamp
    /// comes into view, mid-ride); drawn once with the window's first frame, the flares' own later
    /// batches make nothing.
    /// </summary>
    public void Warm(SpriteBatch batch)
    {
        Begin(batch);
        batch.Draw(glow, new XRectangle(0, 0, 1, 1), XColor.Transparent);
        batch.End();
    }

    private static void Begin(SpriteBatch batch)
        => batch.Begin(SpriteSortMode.Deferred, BlendState.Additive, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);

    public void Dispose() => glow.Dispose();
}
