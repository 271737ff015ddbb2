using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Draws the UI system's draw list over the 3D view: its triangles (images, slices, radial fans)
/// and its text runs (glyph quads from FontStashSharp, placed by each run's origin and axes, so
/// rotated and scaled labels draw as laid out). Consecutive pieces with the same texture, blend
/// and clip rectangle go to the GPU in one call; clip rectangles become scissor rectangles.
/// Italic runs are slanted. Nothing is allocated per frame once the buffers have grown.
/// </summary>
public sealed class UiRenderer : IDesktopOverlay, IFontStashRenderer2, IDisposable
{
    private const float ItalicSlant = 0.2f;

    private VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[4096];
    private short[] indices = new short[6144];
    private int vertexCount, indexCount;
    private XTexture? batchTexture;
    private BlendState? batchBlend;
    private SamplerState batchSampler = SamplerState.LinearClamp;
    private XRectangle batchScissor;
    private BasicEffect? effect;
    // Untextured pieces (panels, dims, bars: the white pixel) skip the texture read.
    private BasicEffect? plainEffect;
    private XTexture? whitePixel;
    private GraphicsDevice? device;
    private readonly RasterizerState scissorState = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    // state of the text run being drawn (read by DrawQuad)
    private UiTextRun run;
    private XColor runColor;
    private bool premultipliedGlyphs;

    // Counters (scores, distances, speeds, timers) change their figures while they show: the first time
    // a counter draws figures at a size, every figure is rasterised at that size, so reaching a new
    // digit later does not rasterise it mid-ride. Pairs of figures are left to their first showing:
    // the font's tables for every pair cost more than the pairs a ride meets. Large text (a
    // countdown's numbers) is left out too.
    private const string Figures = "0123456789.";
    private const float MaxWarmedPixels = 64f;
    private readonly HashSet<float> figuresAt = new();
    private readonly HashSet<float> boldFiguresAt = new();
    private bool warming;

    /// <summary>Before the debug overlay (which draws last).</summary>
    public int Order { get; set; } = 500;

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => device!;

    /// <summary>Adds the renderer to the engine's desktop backend (called once by the window host).</summary>
    public static void Install(Engine engine)
    {
        if (engine.Backend is DesktopBackend backend) backend.AddOverlay(new UiRenderer());
    }

    /// <summary>Frees the effect and the scissor state (the backend calls it when it is disposed).</summary>
    public void Dispose()
    {
        effect?.Dispose();
        effect = null;
        plainEffect?.Dispose();
        plainEffect = null;
        scissorState.Dispose();
        device = null;
    }

    public void Draw(DesktopDrawContext ctx)
    {
        var sys = ctx.Engine is null ? null : UiSystem.Current;
        if (sys is null) return;
        var list = sys.DrawList;
        var commands = list.Commands;
        if (commands.Length == 0) return;
        var gd = ctx.Device;
        device = gd;
        int w = ctx.ScreenWidth, h = ctx.ScreenHeight;
        if (effect is null || effect.GraphicsDevice != gd)
        {
            effect?.Dispose();
            effect = new BasicEffect(gd) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false, FogEnabled = false };
            plainEffect?.Dispose();
            plainEffect = new BasicEffect(gd) { TextureEnabled = false, VertexColorEnabled = true, LightingEnabled = false, FogEnabled = false };
        }
        whitePixel = ctx.WhitePixel;
        var projection = XMatrix.CreateOrthographicOffCenter(0f, w, h, 0f, 0f, 1f);
        Place(effect, projection);
        Place(plainEffect!, projection);
        gd.DepthStencilState = DepthStencilState.None;
        gd.RasterizerState = scissorState;
        premultipliedGlyphs = ctx.Fonts.PremultiplyAlpha;
        var full = new XRectangle(0, 0, w, h);
        var verts = list.Vertices;
        var idx = list.Indices;
        try
        {
            for (int c = 0; c < commands.Length; c++)
            {
                ref readonly var cmd = ref commands[c];
                var scissor = cmd.Clip >= 0 ? ToScissor(list.Clips[cmd.Clip], full) : full;
                if (scissor.Width <= 0 || scissor.Height <= 0) continue;
                if (cmd.Kind == UiDrawKind.Triangles)
                {
                    var tex = ctx.GetTexture(cmd.Texture) ?? ctx.WhitePixel;
                    var sampler = cmd.Texture is { FilterMode: FilterMode.Point } ? SamplerState.PointClamp : SamplerState.LinearClamp;
                    AddTriangles(tex, BlendState.NonPremultiplied, sampler, scissor, verts, idx, cmd.IndexStart, cmd.IndexCount);
                }
                else
                {
                    run = list.TextRuns[cmd.TextRun];
                    DrawRun(ctx, scissor);
                }
            }
            Flush();
        }
        finally
        {
            gd.ScissorRectangle = full;
            gd.RasterizerState = RasterizerState.CullCounterClockwise;
            batchTexture = null;
            batchBlend = null;
            vertexCount = indexCount = 0;
        }
    }

    private static void Place(BasicEffect fx, in XMatrix projection)
    {
        fx.World = XMatrix.Identity;
        fx.View = XMatrix.Identity;
        fx.Projection = projection;
    }

    private static XRectangle ToScissor(Rect r, XRectangle full)
    {
        int x0 = Math.Max(full.X, (int)MathF.Floor(r.X)), y0 = Math.Max(full.Y, (int)MathF.Floor(r.Y));
        int x1 = Math.Min(full.Right, (int)MathF.Ceiling(r.X + r.Width)), y1 = Math.Min(full.Bottom, (int)MathF.Ceiling(r.Y + r.Height));
        return new XRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Begin(XTexture tex, BlendState blend, SamplerState sampler, XRectangle scissor, int addVertices, int addIndices)
    {
        if (!ReferenceEquals(tex, batchTexture) || !ReferenceEquals(blend, batchBlend) || !ReferenceEquals(sampler, batchSampler)
            || scissor != batchScissor || vertexCount + addVertices > short.MaxValue)
        {
            Flush();
            batchTexture = tex;
            batchBlend = blend;
            batchSampler = sampler;
            batchScissor = scissor;
        }
        if (vertexCount + addVertices > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + addVertices));
        if (indexCount + addIndices > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + addIndices));
    }

    private void AddTriangles(XTexture tex, BlendState blend, SamplerState sampler, XRectangle scissor, ReadOnlySpan<UiVertex> src, ReadOnlySpan<int> srcIdx, int start, int count)
    {
        // Copy the vertices the range uses (a contiguous block, since each element adds its own).
        int lo = int.MaxValue, hi = -1;
        for (int i = start; i < start + count; i++)
        {
            int v = srcIdx[i];
            if (v < lo) lo = v;
            if (v > hi) hi = v;
        }
        if (hi < lo) return;
        int n = hi - lo + 1;
        if (n > short.MaxValue)
        {
            // Too large for one call: split by triangles.
            for (int i = start; i < start + count; i += 3 * 4096)
                AddTriangles(tex, blend, sampler, scissor, src, srcIdx, i, Math.Min(3 * 4096, start + count - i));
            return;
        }
        Begin(tex, blend, sampler, scissor, n, count);
        int baseV = vertexCount;
        for (int i = 0; i < n; i++)
        {
            ref readonly var u = ref src[lo + i];
            vertices[baseV + i] = new VertexPositionColorTexture(
                new XVector3(u.Position.X, u.Position.Y, 0f),
                new XColor(u.Color.R, u.Color.G, u.Color.B, u.Color.A),
                new XVector2(u.UV.X, 1f - u.UV.Y)); // GPU textures keep the top row first
        }
        for (int i = 0; i < count; i++) indices[indexCount + i] = (short)(baseV + srcIdx[start + i] - lo);
        vertexCount += n;
        indexCount += count;
    }

    private void DrawRun(DesktopDrawContext ctx, XRectangle scissor)
    {
        // The font atlas makes a page for the largest glyph it is asked for: a size past the cap labels
        // keep (or not a number) is never passed on.
        if (!(run.PixelSize >= 1f && run.PixelSize <= Label.MaxGlyphPixels)) return;
        var fonts = (run.Style & UiFontStyle.Bold) != 0 ? ctx.BoldFonts : ctx.Fonts;
        var font = fonts.GetFont(run.PixelSize);
        var c = run.Color;
        runColor = premultipliedGlyphs
            ? new XColor(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A)
            : new XColor(c.R, c.G, c.B, c.A);
        currentScissor = scissor;
        var text = new StringSegment(run.Text, run.Start, run.Length);
        font.DrawText(this, text, XVector2.Zero, XColor.White,
            0f, XVector2.Zero, null, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        if (run.Counting && run.PixelSize <= MaxWarmedPixels && HasFigure(text) && ((run.Style & UiFontStyle.Bold) != 0 ? boldFiguresAt : figuresAt).Add(run.PixelSize))
        {
            warming = true;
            try
            {
                font.DrawText(this, Figures, XVector2.Zero, XColor.White,
                    0f, XVector2.Zero, null, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
            }
            finally { warming = false; }
        }
    }

    private static bool HasFigure(StringSegment text)
    {
        for (int i = 0; i < text.Length; i++)
            if (char.IsAsciiDigit(text[i])) return true;
        return false;
    }

    private XRectangle currentScissor;

    /// <summary>One glyph from FontStashSharp, in the run's font pixels (y down from the top of the line).</summary>
    void IFontStashRenderer2.DrawQuad(XTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (warming) return;
        Begin(texture, premultipliedGlyphs ? BlendState.AlphaBlend : BlendState.NonPremultiplied, SamplerState.LinearClamp, currentScissor, 4, 6);
        int v = vertexCount;
        vertices[v] = Place(topLeft);
        vertices[v + 1] = Place(topRight);
        vertices[v + 2] = Place(bottomLeft);
        vertices[v + 3] = Place(bottomRight);
        indices[indexCount] = (short)v;
        indices[indexCount + 1] = (short)(v + 1);
        indices[indexCount + 2] = (short)(v + 2);
        indices[indexCount + 3] = (short)(v + 1);
        indices[indexCount + 4] = (short)(v + 3);
        indices[indexCount + 5] = (short)(v + 2);
        vertexCount += 4;
        indexCount += 6;
    }

    private VertexPositionColorTexture Place(in VertexPositionColorTexture g)
    {
        float x = g.Position.X, y = g.Position.Y;
        if ((run.Style & UiFontStyle.Italic) != 0) x += (run.PixelSize * 0.8f - y) * ItalicSlant;
        var o = run.Origin + x * run.AxisX + y * run.AxisY;
        return new VertexPositionColorTexture(new XVector3(o.X, o.Y, 0f), runColor, g.TextureCoordinate);
    }

    private void Flush()
    {
        if (indexCount == 0 || batchTexture is null || effect is null || plainEffect is null || device is null)
        {
            vertexCount = indexCount = 0;
            return;
        }
        var gd = device;
        gd.BlendState = batchBlend ?? BlendState.NonPremultiplied;
        gd.ScissorRectangle = batchScissor;
        // The white pixel times the vertex colour is the vertex colour: such a batch needs no texture.
        var fx = ReferenceEquals(batchTexture, whitePixel) ? plainEffect : effect;
        if (fx == effect) effect.Texture = batchTexture;
        foreach (var pass in fx.CurrentTechnique.Passes)
        {
            pass.Apply();
            gd.SamplerStates[0] = batchSampler;
            gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertexCount, indices, 0, indexCount / 3);
        }
        vertexCount = indexCount = 0;
    }
}
