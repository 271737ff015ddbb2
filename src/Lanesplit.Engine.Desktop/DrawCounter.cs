using Microsoft.Xna.Framework.Graphics;

namespace Lanesplit.Engine.Desktop;

/// <summary>The parts of a frame the draw figures are split by.</summary>
public enum DrawPass
{
    Sky,
    Opaque,
    Shadows,
    Projectors,
    Transparent,
    Particles,
    LensFlares,
    Screen,
    Overlays,
}

/// <summary>Draw calls, triangles and texture binds of one frame or one pass of it.</summary>
public readonly record struct DrawCounts(int Calls, int Triangles, int TextureSwitches)
{
    public static DrawCounts operator +(DrawCounts a, DrawCounts b)
        => new(a.Calls + b.Calls, a.Triangles + b.Triangles, a.TextureSwitches + b.TextureSwitches);
}

/// <summary>
/// Splits the device's own counters (every draw, its primitives and each texture bound to a sampler,
/// whoever issues them: meshes, sprite batches, text) between the passes of a frame: each
/// <see cref="Mark"/> gives what was drawn since the one before to its pass.
/// </summary>
internal sealed class DrawCounter
{
    public static readonly int PassCount = Enum.GetValues<DrawPass>().Length;

    private readonly DrawCounts[] passes = new DrawCounts[PassCount];
    private readonly DrawCounts[] last = new DrawCounts[PassCount];
    private GraphicsMetrics mark;

    public DrawCounts LastFrame { get; private set; }

    public DrawCounts LastFramePass(DrawPass pass) => last[(int)pass];

    public void BeginFrame(GraphicsDevice gd)
    {
        Array.Clear(passes);
        mark = gd.Metrics;
    }

    /// <summary>Gives what was drawn since the last mark to <paramref name="pass"/>.</summary>
    public void Mark(GraphicsDevice gd, DrawPass pass)
    {
        var now = gd.Metrics;
        var d = now - mark;
        mark = now;
        passes[(int)pass] += new DrawCounts((int)d.DrawCount, (int)d.PrimitiveCount, (int)d.TextureCount);
    }

    public void EndFrame()
    {
        var total = default(DrawCounts);
        for (int i = 0; i < passes.Length; i++)
        {
            last[i] = passes[i];
            total += passes[i];
        }
        LastFrame = total;
    }
}
