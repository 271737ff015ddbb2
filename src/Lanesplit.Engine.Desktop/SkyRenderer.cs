using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Draws the sky behind everything: a sphere around the camera (no depth), once per look of the
/// <see cref="SkyState"/>: look A solid, look B over it at the blend's opacity. A gradient look
/// colours the sphere's vertices by elevation; a panorama look wraps its texture around it. Tint and
/// exposure scale both; the rotation turns the sphere about the vertical axis.
/// <para>It is drawn after the opaque scene, at the far end of the depth range with the depth test on
/// (no depth written), so it fills only the pixels the scene left empty.</para>
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    private const int Rings = 24;
    private const int Segments = 32;
    private const float Radius = 10f;

    private readonly BasicEffect effect;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[(Rings + 1) * (Segments + 1)];
    private readonly System.Numerics.Vector3[] directions = new System.Numerics.Vector3[(Rings + 1) * (Segments + 1)];
    private readonly short[] indices = new short[Rings * Segments * 6];

    public SkyRenderer(GraphicsDevice gd)
    {
        effect = new BasicEffect(gd) { LightingEnabled = false, FogEnabled = false, VertexColorEnabled = true };
        int k = 0;
        for (int r = 0; r <= Rings; r++)
        {
            float v = (float)r / Rings;                                // 0 straight down .. 1 straight up
            float elevation = (v - 0.5f) * MathF.PI;
            for (int s = 0; s <= Segments; s++, k++)
            {
                float u = (float)s / Segments;
                float heading = (u - 0.5f) * 2f * MathF.PI;            // matches SkyState.PanoramaUv
                var d = new System.Numerics.Vector3(MathF.Cos(elevation) * MathF.Sin(heading), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(heading));
                directions[k] = d;
                vertices[k] = new VertexPositionColorTexture(Conversions.ToXna(d * Radius), XColor.White, new XVector2(u, 1f - v));
            }
        }
        int n = 0;
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                short a = (short)(r * (Segments + 1) + s), b = (short)(a + 1), c = (short)(a + Segments + 1), d = (short)(c + 1);
                indices[n++] = a; indices[n++] = c; indices[n++] = b;
                indices[n++] = b; indices[n++] = c; indices[n++] = d;
            }
    }

    /// <param name="viewport">The camera's viewport; the sky is drawn in it at depth 1 (the cleared value).</param>
    public void Draw(GraphicsDevice gd, Camera cam, GpuCache cache, Viewport viewport)
    {
        var sky = SkyState.Current;
        var rot = cam.Transform.Rotation;
        var view = System.Numerics.Matrix4x4.CreateFromQuaternion(System.Numerics.Quaternion.Inverse(rot)) * System.Numerics.Matrix4x4.CreateScale(1f, 1f, -1f);
        float fov = cam.Orthographic ? 60f : cam.FieldOfView;
        var proj = System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(fov * MathX.Deg2Rad, cam.Aspect, 0.1f, Radius * 4f);
        effect.World = Conversions.ToXna(System.Numerics.Matrix4x4.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, sky.Rotation * MathX.Deg2Rad));
        effect.View = Conversions.ToXna(view);
        effect.Projection = Conversions.ToXna(proj);
        effect.DiffuseColor = Conversions.Rgb(sky.Multiplier);

        gd.Viewport = new Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height) { MinDepth = 1f, MaxDepth = 1f };
        gd.DepthStencilState = DepthStencilState.DepthRead;
        gd.RasterizerState = RasterizerState.CullNone;
        gd.SamplerStates[0] = SamplerState.LinearWrap;
        if (sky.DrawsA)
        {
            gd.BlendState = BlendState.Opaque;
            DrawLook(gd, sky.A, sky.Band, 1f, cache);
        }
        if (sky.DrawsB)
        {
            gd.BlendState = sky.DrawsA ? BlendState.NonPremultiplied : BlendState.Opaque;
            DrawLook(gd, sky.B, sky.Band, sky.DrawsA ? sky.Blend : 1f, cache);
        }
        gd.BlendState = BlendState.Opaque;
        gd.DepthStencilState = DepthStencilState.Default;
        gd.Viewport = viewport;
    }

    private void DrawLook(GraphicsDevice gd, in SkyLook look, float band, float alpha, GpuCache cache)
    {
        var tex = look.Panorama is { } p ? cache.Get(p) : null;
        for (int i = 0; i < vertices.Length; i++)
        {
            var c = tex is not null ? Color.White : RenderSettings.SkyColorAtElevation(directions[i].Y, look.Top, look.Horizon, look.Bottom, band);
            vertices[i].Color = Conversions.ToXna(c with { A = 1f });
        }
        effect.TextureEnabled = tex is not null;
        effect.Texture = tex;
        effect.Alpha = alpha;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertices.Length, indices, 0, indices.Length / 3);
        }
    }

    public void Dispose() => effect.Dispose();
}
