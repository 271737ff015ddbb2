using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Draws the ground shadows of a camera's casters (<see cref="ShadowCasters"/>) after the opaque
/// scene: each caster's mesh flattened onto its ground along the sun and blended dark over what is
/// there. The stencil buffer lets each pixel darken once, so overlapping parts (a rider over his bike)
/// do not stack. Shadows fade out towards the shadow distance and into the fog.
/// </summary>
internal sealed class ShadowRenderer : IDisposable
{
    private readonly BasicEffect effect;
    private readonly List<ShadowCaster> casters = new(ShadowCasters.CasterRoom);
    // One draw's flattened casters, kept between frames and sized for a busy road from the start
    // (a riding frame's casters reach some 5 000 vertices), so a ride does not grow them.
    private VertexPosition[] batchVertices = new VertexPosition[16384];
    private int[] batchIndices = new int[32768];
    private int batchVertexCount, batchIndexCount;
    private readonly DepthStencilState once = new()
    {
        DepthBufferEnable = true,
        DepthBufferWriteEnable = false,
        StencilEnable = true,
        StencilFunction = CompareFunction.Equal,
        ReferenceStencil = 0,
        StencilPass = StencilOperation.Increment,
        StencilFail = StencilOperation.Keep,
        StencilDepthBufferFail = StencilOperation.Keep,
    };

    public ShadowRenderer(GraphicsDevice gd)
        => effect = new BasicEffect(gd) { LightingEnabled = false, TextureEnabled = false, VertexColorEnabled = false, FogEnabled = false };

    /// <summary>Shadows drawn in the last frame (for debug panels).</summary>
    public int Drawn { get; private set; }

    public void Draw(GraphicsDevice gd, RenderWorld world, Camera cam, in CameraPlan plan, Microsoft.Xna.Framework.Matrix view, Microsoft.Xna.Framework.Matrix proj, GpuCache cache, bool stencilClear)
    {
        Drawn = 0;
        if (!plan.Shadows) return;
        ShadowCasters.Collect(world, cam, casters);
        if (casters.Count == 0) return;
        var sun = ShadowSettings.SunDirection(world);
        var tint = ShadowSettings.Color;
        float maxDist = MathF.Max(1f, ShadowSettings.Distance);
        var camPos = cam.Transform.Position;

        // A camera that cleared its depth cleared the stencil with it.
        if (!stencilClear) gd.Clear(ClearOptions.Stencil, XColor.Black, 1f, 0);
        gd.BlendState = BlendState.NonPremultiplied;
        gd.DepthStencilState = once;
        gd.RasterizerState = RasterizerState.CullNone;
        effect.View = view;
        effect.Projection = proj;
        effect.DiffuseColor = new XVector3(tint.R, tint.G, tint.B);
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;

        // Casters of one shade go down as one draw, their meshes flattened here: a draw costs the
        // software renderer more than a few hundred vertices, and the stencil lets each pixel darken
        // once within a draw just as across draws, so the picture is the same.
        float batchAlpha = -1f;
        for (int i = 0; i < casters.Count; i++)
        {
            var (mr, ground) = casters[i];
            var gpu = cache.Get(mr.Mesh!);
            if (gpu is null) continue;
            float dist = System.Numerics.Vector3.Distance(mr.WorldBounds.Center, camPos);
            float fade = MathX.Clamp01((maxDist - dist) / (maxDist * 0.25f));
            if (plan.FogEnabled && plan.FogEnd > plan.FogStart)
                fade *= 1f - MathX.Clamp01((dist - plan.FogStart) / (plan.FogEnd - plan.FogStart));
            if (fade <= 0.01f) continue;
            float alpha = MathX.Clamp01(tint.A * fade);
            if (alpha != batchAlpha) Flush(gd, batchAlpha);
            batchAlpha = alpha;
            var m = mr.Transform.LocalToWorldMatrix * ShadowSettings.Flatten(sun, ground + ShadowSettings.GroundOffset);
            Append(mr.Mesh!, gpu, m);
            Drawn++;
        }
        Flush(gd, batchAlpha);
        casters.Clear();
        gd.BlendState = BlendState.Opaque;
        gd.DepthStencilState = DepthStencilState.Default;
    }

    /// <summary>Adds a caster's triangles to the batch, its vertices moved by <paramref name="m"/>
    /// (as many indices as the GPU copy draws, out-of-range ones at vertex 0 as there).</summary>
    private void Append(Mesh mesh, GpuMesh gpu, in System.Numerics.Matrix4x4 m)
    {
        var verts = mesh.Vertices;
        var ind = mesh.Indices;
        int n = Math.Min(verts.Length, gpu.VertexCount), count = Math.Min(ind.Length, gpu.IndexCount);
        if (n == 0 || count == 0) return;
        Grow(ref batchVertices, batchVertexCount + n);
        Grow(ref batchIndices, batchIndexCount + count);
        int baseVertex = batchVertexCount;
        for (int i = 0; i < n; i++)
        {
            var p = System.Numerics.Vector3.Transform(verts[i], m);
            batchVertices[baseVertex + i] = new VertexPosition(new XVector3(p.X, p.Y, p.Z));
        }
        for (int i = 0; i < count; i++)
        {
            int k = ind[i];
            batchIndices[batchIndexCount + i] = baseVertex + ((uint)k < (uint)n ? k : 0);
        }
        batchVertexCount += n;
        batchIndexCount += count;
    }

    private void Flush(GraphicsDevice gd, float alpha)
    {
        if (batchIndexCount >= 3)
        {
            effect.Alpha = alpha;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                // From the arrays: the driver copies only what this batch uses.
                gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, batchVertices, 0, batchVertexCount, batchIndices, 0, batchIndexCount / 3);
            }
        }
        batchVertexCount = 0;
        batchIndexCount = 0;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    public void Dispose()
    {
        effect.Dispose();
        once.Dispose();
    }
}
