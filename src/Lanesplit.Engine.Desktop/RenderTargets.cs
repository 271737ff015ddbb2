using Microsoft.Xna.Framework.Graphics;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// The GPU pictures of the engine's <see cref="RenderTexture"/>s and the backend's own scratch
/// pictures (a camera's scene before its screen effects, the effects' ping-pong pair). A render
/// texture's picture is made on first use and released a while after its last use.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly GraphicsDevice device;
    private readonly Dictionary<RenderTexture, (RenderTarget2D Target, int LastUsed)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, RenderTarget2D> scratch = new(StringComparer.Ordinal);
    private readonly List<RenderTexture> evict = new();
    private int frame;

    public RenderTargets(GraphicsDevice device) => this.device = device;

    public void BeginFrame()
    {
        frame++;
        if (frame % 300 != 0) return;
        evict.Clear();
        foreach (var kv in textures)
            if (frame - kv.Value.LastUsed > EvictAfterFrames) evict.Add(kv.Key);
        foreach (var rt in evict)
        {
            textures[rt].Target.Dispose();
            textures.Remove(rt);
        }
    }

    /// <summary>The GPU picture of a render texture.</summary>
    public RenderTarget2D Get(RenderTexture rt)
    {
        if (!textures.TryGetValue(rt, out var e) || e.Target.IsDisposed)
        {
            var depth = rt.Depth switch { 0 => DepthFormat.None, 16 => DepthFormat.Depth16, _ => DepthFormat.Depth24Stencil8 };
            e.Target = new RenderTarget2D(device, rt.Width, rt.Height, false, SurfaceFormat.Color, depth, 0, RenderTargetUsage.PreserveContents) { Name = rt.Name };
        }
        textures[rt] = (e.Target, frame);
        return e.Target;
    }

    /// <summary>The GPU picture of a texture that stands for a render texture, or null.</summary>
    public RenderTarget2D? GetStandIn(Texture2D texture)
        => RenderTexture.Of(texture) is { } rt ? Get(rt) : null;

    /// <summary>A scratch picture of a size, kept under a name and remade when the size changes.</summary>
    public RenderTarget2D Scratch(string name, int width, int height, bool depth)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (scratch.TryGetValue(name, out var t) && !t.IsDisposed && t.Width == width && t.Height == height) return t;
        t?.Dispose();
        t = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color,
            depth ? DepthFormat.Depth24Stencil8 : DepthFormat.None, 0, RenderTargetUsage.PreserveContents)
        { Name = name };
        scratch[name] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var e in textures.Values) e.Target.Dispose();
        foreach (var t in scratch.Values) t.Dispose();
        textures.Clear();
        scratch.Clear();
    }
}
