using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Runs a camera's screen effects over the picture of its scene and puts the result where the camera
/// draws (the screen or its render texture).
/// <para>Motion blur: the picture is drawn several times, each copy stretched a little more about the
/// screen centre and averaged in (copy k weighs 1/(k+1), so all copies count alike), which leaves
/// the centre sharp and smears the edges outwards; then the previous frame's result is mixed in by
/// the blur's trail share. Each blur keeps its last two results for that.</para>
/// </summary>
internal sealed class PostEffectRenderer : IDisposable
{
    private readonly SpriteBatch batch;
    private readonly List<PostEffect> effects = new(4);
    private readonly Dictionary<MotionBlur, BlurHistory> histories = new(ReferenceEqualityComparer.Instance);
    private readonly List<MotionBlur> stale = new();
    private int frame;

    public PostEffectRenderer(GraphicsDevice gd) => batch = new SpriteBatch(gd);

    public void Apply(GraphicsDevice gd, Camera cam, RenderTarget2D scene, RenderTarget2D? dest, Viewport destViewport, int frameNumber)
    {
        frame = frameNumber;
        PostEffect.Collect(cam, effects);
        XTexture current = scene;
        for (int i = 0; i < effects.Count; i++)
            if (effects[i] is MotionBlur blur) current = Blur(gd, blur, current);
        effects.Clear();

        gd.SetRenderTarget(dest);
        gd.Viewport = destViewport;
        batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(current, new XRectangle(0, 0, destViewport.Width, destViewport.Height), XColor.White);
        batch.End();
        if (frame % 300 == 0) DropStale();
    }

    private RenderTarget2D Blur(GraphicsDevice gd, MotionBlur blur, XTexture source)
    {
        int w = source.Width, h = source.Height;
        if (!histories.TryGetValue(blur, out var hist)) histories[blur] = hist = new BlurHistory();
        var output = hist.Next(gd, w, h);
        bool trail = hist.PreviousValid(frame, w, h);

        gd.SetRenderTarget(output);
        gd.Viewport = new Viewport(0, 0, w, h);
        gd.Clear(XColor.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        int samples = Math.Clamp(blur.Samples, 1, 32);
        float zoom = blur.Zoom;
        for (int k = 0; k < samples; k++)
        {
            float s = samples == 1 ? 1f : 1f + (zoom - 1f) * k / (samples - 1);
            float a = 1f / (k + 1);
            float sw = w * s, sh = h * s;
            var rect = new XRectangle((int)MathF.Round((w - sw) * 0.5f), (int)MathF.Round((h - sh) * 0.5f), (int)MathF.Round(sw), (int)MathF.Round(sh));
            batch.Draw(source, rect, new XColor(a, a, a, a));
        }
        if (trail)
        {
            float t = blur.Trail;
            batch.Draw(hist.Previous!, new XRectangle(0, 0, w, h), new XColor(t, t, t, t));
        }
        batch.End();
        hist.Done(frame);
        return output;
    }

    private void DropStale()
    {
        stale.Clear();
        foreach (var kv in histories)
            if (!kv.Key.IsAlive() || frame - kv.Value.LastFrame > 600) stale.Add(kv.Key);
        foreach (var b in stale)
        {
            histories[b].Dispose();
            histories.Remove(b);
        }
    }

    public void Dispose()
    {
        foreach (var h in histories.Values) h.Dispose();
        histories.Clear();
        batch.Dispose();
    }

    /// <summary>A blur's last two results: it draws into one while reading the other.</summary>
    private sealed class BlurHistory : IDisposable
    {
        private readonly RenderTarget2D?[] pair = new RenderTarget2D?[2];
        private int next;

        public int LastFrame { get; private set; } = -10;
        public RenderTarget2D? Previous => pair[1 - next];

        public RenderTarget2D Next(GraphicsDevice gd, int w, int h)
        {
            for (int i = 0; i < 2; i++)
                if (pair[i] is not { } t || t.IsDisposed || t.Width != w || t.Height != h)
                {
                    pair[i]?.Dispose();
                    pair[i] = new RenderTarget2D(gd, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
                    if (i == 1 - next) LastFrame = -10;
                }
            return pair[next]!;
        }

        /// <summary>Whether the other picture holds the previous frame (the blur ran last frame at this size).</summary>
        public bool PreviousValid(int frame, int w, int h)
            => LastFrame == frame - 1 && Previous is { } p && p.Width == w && p.Height == h;

        public void Done(int frame)
        {
            LastFrame = frame;
            next = 1 - next;
        }

        public void Dispose()
        {
            pair[0]?.Dispose();
            pair[1]?.Dispose();
        }
    }
}
