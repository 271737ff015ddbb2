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
    private readonly List<ShadowCaster> casters = new(64);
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
            effect.Alpha = MathX.Clamp01(tint.A * fade);
            var m = mr.Transform.LocalToWorldMatrix * ShadowSettings.Flatten(sun, ground + ShadowSettings.GroundOffset);
            effect.World = Conversions.ToXna(m);
            gd.SetVertexBuffer(gpu.Vertices);
            gd.Indices = gpu.Indices;
            int count = gpu.IndexCount / 3;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, count);
            }
            Drawn++;
        }
        casters.Clear();
        gd.BlendState = BlendState.Opaque;
        gd.DepthStencilState = DepthStencilState.Default;
    }

    public void Dispose()
    {
        effect.Dispose();
        once.Dispose();
    }
}
