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

    /// <summary>Before the debug overlay (which draws last).</summary>
    public int Order { get; set; } = 500;

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => device!;

    /// <summary>Adds the renderer to the engine's desktop backend (called once by the window host).</summary>
    public static void Install(Engine engine)
    {
        if (engine.Backend is DesktopBackend backend) backend.AddOverlay(new UiRenderer());
    }

    /// <summary>
    /// Before the cameras draw: the glyphs of this frame's text runs that the font atlas does not
    /// hold yet are rasterised and uploaded now. An upload while the frame's scene is queued makes
    /// the software renderer finish that scene first (some 25 ms here), so the interface's first
    /// frame of a new text would wait for it.
    /// </summary>
    public void Prepare(DesktopDrawContext ctx)
    {
        var sys = ctx.Engine is null ? null : UiSystem.Current;
        if (sys is null) return;
        warmer.Device = ctx.Device;
        var runs = sys.DrawList.TextRuns;
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly var r = ref runs[i];
            if (!(r.PixelSize >= 1f && r.PixelSize <= Label.MaxGlyphPixels)) continue;
            var fonts = (r.Style & UiFontStyle.Bold) != 0 ? ctx.BoldFonts : ctx.Fonts;
            float pixel = GlyphSize(fonts, r);
            warmer.Draw(fonts.GetFont(pixel), r.Text, r.Start, r.Length);
            held.Note(fonts, pixel, r.Text.AsSpan(r.Start, r.Length));
        }
        WarmGlyphs(ctx, sys);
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
                    if (cmd.Texture is null && cmd.IndexCount >= 12 && cmd.IndexCount % 6 == 0) AddPlainQuads(scissor, verts, idx, cmd.IndexStart, cmd.IndexCount);
                    else AddTriangles(tex, BlendState.NonPremultiplied, sampler, scissor, verts, idx, cmd.IndexStart, cmd.IndexCount);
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

    /// <summary>
    /// Untextured quads of one command: a plain panel that lies inside the plain panel drawn just
    /// before it (a dialog on a dim) is drawn once in the colour the two blends leave, and the outer
    /// panel only as the frame around it, so no pixel is blended twice.
    /// </summary>
    private void AddPlainQuads(XRectangle scissor, ReadOnlySpan<UiVertex> src, ReadOnlySpan<int> srcIdx, int start, int count)
    {
        var white = whitePixel!;
        int end = start + count;
        for (int at = start; at < end; at += 6)
        {
            if (at + 12 <= end
                && StackedPanels.TryRect(src, srcIdx, at, out var outer, out var under)
                && StackedPanels.TryRect(src, srcIdx, at + 6, out var inner, out var over)
                && StackedPanels.Holds(outer, inner))
            {
                float ox1 = outer.X + outer.Width, oy1 = outer.Y + outer.Height;
                float ix1 = inner.X + inner.Width, iy1 = inner.Y + inner.Height;
                AddRect(white, scissor, outer.X, outer.Y, ox1, inner.Y, under);
                AddRect(white, scissor, outer.X, iy1, ox1, oy1, under);
                AddRect(white, scissor, outer.X, inner.Y, inner.X, iy1, under);
                AddRect(white, scissor, ix1, inner.Y, ox1, iy1, under);
                AddRect(white, scissor, inner.X, inner.Y, ix1, iy1, StackedPanels.Composite(under, over));
                at += 6;
                continue;
            }
            AddTriangles(white, BlendState.NonPremultiplied, SamplerState.LinearClamp, scissor, src, srcIdx, at, 6);
        }
    }

    private void AddRect(XTexture tex, XRectangle scissor, float x0, float y0, float x1, float y1, Color32 color)
    {
        if (!(x1 > x0 && y1 > y0)) return;
        Begin(tex, BlendState.NonPremultiplied, SamplerState.LinearClamp, scissor, 4, 6);
        var c = new XColor(color.R, color.G, color.B, color.A);
        int b = vertexCount;
        vertices[b] = new VertexPositionColorTexture(new XVector3(x0, y0, 0f), c, XVector2.Zero);
        vertices[b + 1] = new VertexPositionColorTexture(new XVector3(x1, y0, 0f), c, XVector2.Zero);
        vertices[b + 2] = new VertexPositionColorTexture(new XVector3(x1, y1, 0f), c, XVector2.Zero);
        vertices[b + 3] = new VertexPositionColorTexture(new XVector3(x0, y1, 0f), c, XVector2.Zero);
        int i = indexCount;
        indices[i] = (short)b; indices[i + 1] = (short)(b + 1); indices[i + 2] = (short)(b + 2);
        indices[i + 3] = (short)b; indices[i + 4] = (short)(b + 2); indices[i + 5] = (short)(b + 3);
        vertexCount += 4;
        indexCount += 6;
    }

    private void DrawRun(DesktopDrawContext ctx, XRectangle scissor)
    {
        // The font atlas makes a page for the largest glyph it is asked for: a size past the cap labels
        // keep (or not a number) is never passed on.
        if (!(run.PixelSize >= 1f && run.PixelSize <= Label.MaxGlyphPixels)) return;
        var fonts = (run.Style & UiFontStyle.Bold) != 0 ? ctx.BoldFonts : ctx.Fonts;
        float pixel = GlyphSize(fonts, run);
        glyphScale = run.PixelSize / pixel;
        var font = fonts.GetFont(pixel);
        var c = run.Color;
        runColor = premultipliedGlyphs
            ? new XColor(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A)
            : new XColor(c.R, c.G, c.B, c.A);
        currentScissor = scissor;
        font.DrawText(this, new StringSegment(run.Text, run.Start, run.Length), XVector2.Zero, XColor.White,
            0f, XVector2.Zero, null, 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
    }

    private XRectangle currentScissor;
    // Screen pixels of the run's size per pixel of the glyphs drawn (1 unless a held size stands in).
    private float glyphScale = 1f;
    private readonly HeldGlyphs held = new();

    /// <summary>The glyph size a run is drawn from: its own, or for a passing size one the atlas holds.</summary>
    private float GlyphSize(FontSystem fonts, in UiTextRun r)
        => r.Passing ? held.StandIn(fonts, r.PixelSize, r.Text.AsSpan(r.Start, r.Length)) : r.PixelSize;

    private Scene? warmedScene;
    private readonly GlyphWarmer warmer = new();
    private readonly List<GlyphRun> warmRuns = new();
    private int warmNext = -1;

    /// <summary>Processor time a frame gives to rasterising glyphs ahead of their first draw.</summary>
    private static readonly long WarmBudget = System.Diagnostics.Stopwatch.Frequency / 500;

    private readonly record struct GlyphRun(string Text, int Start, int Length, bool Bold, float Pixel, bool Pairs);

    /// <summary>
    /// Rasterises, after a scene's first frame and some 2 ms a frame, the glyphs of every
    /// label its screen canvases hold, shown or hidden, at the size each rests at, and for a text with
    /// figures every figure and every pair of its characters (the font caches each pair's kerning), so
    /// that a ride's interface, counting up, and its pop-ups do not first meet them mid-ride. The
    /// glyphs go to the atlas pages as a first draw would put them; nothing is drawn.
    /// </summary>
    private void WarmGlyphs(DesktopDrawContext ctx, UiSystem sys)
    {
        var scene = ctx.Engine!.SceneSystem.ActiveScene;
        if (!ReferenceEquals(scene, warmedScene))
        {
            // The scene's first frame is drawn first; the labels are listed at the next.
            warmedScene = scene;
            warmRuns.Clear();
            warmNext = -1;
            return;
        }
        if (warmNext < 0)
        {
            ListGlyphRuns(sys);
            ListTextures(sys);
            warmNext = 0;
            return;
        }
        WarmTextures(ctx);
        if (warmNext >= warmRuns.Count) return;
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + WarmBudget;
        do
        {
            var r = warmRuns[warmNext++];
            var fonts = r.Bold ? ctx.BoldFonts : ctx.Fonts;
            var font = fonts.GetFont(r.Pixel);
            string text = r.Pairs ? warmer.Pairs(r.Text.AsSpan(r.Start, r.Length)) : r.Text;
            int start = r.Pairs ? 0 : r.Start, length = r.Pairs ? text.Length : r.Length;
            warmer.Draw(font, text, start, length);
            held.Note(fonts, r.Pixel, text.AsSpan(start, length));
        }
        while (warmNext < warmRuns.Count && System.Diagnostics.Stopwatch.GetTimestamp() < until);
    }

    private void ListTextures(UiSystem sys)
    {
        warmTextures.Clear();
        sys.ForEachTexture(t =>
        {
            if (!warmTextures.Contains(t)) warmTextures.Add(t);
        });
        textureNext = 0;
    }

    /// <summary>
    /// Uploads the screen canvases' textures, a few a frame, after the scene's first frame (a pop-up's
    /// or a hint's picture first shown mid-ride made its GPU copy then), and asks for them again
    /// every few seconds so that one hidden for a while is not let go and uploaded anew.
    /// </summary>
    private void WarmTextures(DesktopDrawContext ctx)
    {
        if (textureNext >= warmTextures.Count)
        {
            if (++textureFrames < TextureTouchFrames) return;
            textureFrames = 0;
            textureNext = 0;
        }
        int end = Math.Min(warmTextures.Count, textureNext + TexturesPerFrame);
        for (; textureNext < end; textureNext++) ctx.GetTexture(warmTextures[textureNext]);
    }

    private const int TexturesPerFrame = 8;
    private const int TextureTouchFrames = 240;
    private readonly List<Texture2D> warmTextures = new();
    private int textureNext, textureFrames;

    private void ListGlyphRuns(UiSystem sys)
    {
        float largest = 0f;
        sys.ForEachGlyphRun((text, start, length, style, pixel) =>
        {
            if (!(pixel >= 1f && pixel <= Label.MaxGlyphPixels)) return;
            largest = MathF.Max(largest, pixel);
            bool bold = (style & UiFontStyle.Bold) != 0;
            warmRuns.Add(new GlyphRun(text, start, length, bold, pixel, false));
            if (text.AsSpan(start, length).IndexOfAnyInRange('0', '9') >= 0) warmRuns.Add(new GlyphRun(text, start, length, bold, pixel, true));
        });
        if (largest <= 0f) return;
        // A font page grows its scratch bitmaps to each glyph larger than any before: one large glyph
        // of each face at the largest size, first, grows them once, not with a label's next text.
        warmRuns.Insert(0, new GlyphRun(GlyphWarmer.Largest, 0, GlyphWarmer.Largest.Length, false, largest, false));
        warmRuns.Insert(1, new GlyphRun(GlyphWarmer.Largest, 0, GlyphWarmer.Largest.Length, true, largest, false));
    }

    /// <summary>Takes a font's glyph quads and draws nothing: asking for them rasterises the glyphs.</summary>
    private sealed class GlyphWarmer : IFontStashRenderer2
    {
        private const string Figures = "0123456789.,:+-%";

        /// <summary>Glyphs whose bitmaps are about the largest a face has.</summary>
        public const string Largest = "@W";
        private readonly System.Text.StringBuilder pairs = new();

        public GraphicsDevice? Device;

        GraphicsDevice IFontStashRenderer2.GraphicsDevice => Device!;

        public void Draw(DynamicSpriteFont font, string text, int start = 0, int length = -1)
            => font.DrawText(this, new StringSegment(text, start, length < 0 ? text.Length : length), XVector2.Zero, XColor.White);

        /// <summary>Every ordered pair of the figures and the text's own characters, side by side.</summary>
        public string Pairs(ReadOnlySpan<char> text)
        {
            pairs.Clear();
            Span<char> set = stackalloc char[64];
            int n = 0;
            foreach (char ch in Figures) set[n++] = ch;
            foreach (char ch in text)
                if (n < set.Length && set[..n].IndexOf(ch) < 0) set[n++] = ch;
            for (int a = 0; a < n; a++)
                for (int b = 0; b < n; b++) pairs.Append(set[a]).Append(set[b]);
            return pairs.ToString();
        }

        public void DrawQuad(XTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
        }
    }

    /// <summary>One glyph from FontStashSharp, in the run's font pixels (y down from the top of the line).</summary>
    void IFontStashRenderer2.DrawQuad(XTexture texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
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
        float x = g.Position.X * glyphScale, y = g.Position.Y * glyphScale;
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
