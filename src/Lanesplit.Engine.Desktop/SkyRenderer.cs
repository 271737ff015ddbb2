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
/// (no depth written), so it fills only the pixels the scene left empty. Only the triangles that can
/// reach the view are handed to the device (about a third of the sphere when looking ahead), and a
/// look's vertex colours are worked out again only when the look or its band changes.</para>
/// </summary>
internal sealed class SkyRenderer : IDisposable
{
    private const int Rings = 24;
    private const int Segments = 32;
    private const float Radius = 10f;

    private const int VertexCount = (Rings + 1) * (Segments + 1);

    /// <summary>Share of the view's half width and height beyond the view's edges within which
    /// triangles are still drawn, so rounding in the device's own transform cannot open a gap at an
    /// edge.</summary>
    internal const float EdgeMargin = 0.02f;

    private readonly BasicEffect effect;
    // One set of vertices per look (the colours of each kept until its look changes).
    private readonly VertexPositionColorTexture[] verticesA = new VertexPositionColorTexture[VertexCount];
    private readonly VertexPositionColorTexture[] verticesB = new VertexPositionColorTexture[VertexCount];
    private readonly XVector3[] positions = new XVector3[VertexCount];
    private readonly System.Numerics.Vector3[] directions = new System.Numerics.Vector3[VertexCount];
    private readonly short[] indices = new short[Rings * Segments * 6];
    private readonly short[] visible = new short[Rings * Segments * 6];
    private readonly byte[] outcodes = new byte[VertexCount];
    private ColourKey keyA, keyB;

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
                positions[k] = Conversions.ToXna(d * Radius);
                verticesA[k] = new VertexPositionColorTexture(positions[k], XColor.White, new XVector2(u, 1f - v));
                verticesB[k] = verticesA[k];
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
        var world = Conversions.ToXna(System.Numerics.Matrix4x4.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, sky.Rotation * MathX.Deg2Rad));
        effect.World = world;
        effect.View = Conversions.ToXna(view);
        effect.Projection = Conversions.ToXna(proj);
        effect.DiffuseColor = Conversions.Rgb(sky.Multiplier);
        int triangles = VisibleTriangles(positions, indices, world * effect.View * effect.Projection, visible, outcodes);
        if (triangles == 0) return;

        gd.Viewport = new Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height) { MinDepth = 1f, MaxDepth = 1f };
        gd.DepthStencilState = DepthStencilState.DepthRead;
        gd.RasterizerState = RasterizerState.CullNone;
        gd.SamplerStates[0] = SamplerState.LinearWrap;
        if (sky.DrawsA)
        {
            gd.BlendState = BlendState.Opaque;
            DrawLook(gd, verticesA, ref keyA, sky.A, sky.Band, 1f, cache, triangles);
        }
        if (sky.DrawsB)
        {
            gd.BlendState = sky.DrawsA ? BlendState.NonPremultiplied : BlendState.Opaque;
            DrawLook(gd, verticesB, ref keyB, sky.B, sky.Band, sky.DrawsA ? sky.Blend : 1f, cache, triangles);
        }
        gd.BlendState = BlendState.Opaque;
        gd.DepthStencilState = DepthStencilState.Default;
        gd.Viewport = viewport;
    }

    private void DrawLook(GraphicsDevice gd, VertexPositionColorTexture[] vertices, ref ColourKey key, in SkyLook look, float band,
        float alpha, GpuCache cache, int triangles)
    {
        var tex = look.Panorama is { } p ? cache.Get(p) : null;
        var wanted = tex is not null ? new ColourKey(true, default, default, default, 0f) : new ColourKey(true, look.Top, look.Horizon, look.Bottom, band);
        if (key != wanted)
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                var c = tex is not null ? Color.White : RenderSettings.SkyColorAtElevation(directions[i].Y, look.Top, look.Horizon, look.Bottom, band);
                vertices[i].Color = Conversions.ToXna(c with { A = 1f });
            }
            key = wanted;
        }
        effect.TextureEnabled = tex is not null;
        effect.Texture = tex;
        effect.Alpha = alpha;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertices.Length, visible, 0, triangles);
        }
    }

    /// <summary>What a look's vertex colours were worked out from (a panorama's are all white).</summary>
    private readonly record struct ColourKey(bool Set, Color Top, Color Horizon, Color Bottom, float Band);

    /// <summary>
    /// Copies into <paramref name="into"/> the triangles of <paramref name="indices"/> that can reach
    /// the view of <paramref name="worldViewProj"/>, in their order, and returns how many. A triangle
    /// is left out only when its three corners lie beyond one and the same side of the view (its
    /// left, right, top or bottom edge, widened by <see cref="EdgeMargin"/>, or behind the eye), so
    /// the whole flat triangle does and the device would clip it away; <paramref name="outcodes"/>
    /// holds one entry per vertex.
    /// </summary>
    internal static int VisibleTriangles(ReadOnlySpan<XVector3> positions, ReadOnlySpan<short> indices, in Microsoft.Xna.Framework.Matrix worldViewProj,
        Span<short> into, Span<byte> outcodes)
    {
        const float widen = 1f + EdgeMargin;
        for (int i = 0; i < positions.Length; i++)
        {
            var c = Microsoft.Xna.Framework.Vector4.Transform(positions[i], worldViewProj);
            float w = c.W * widen;
            int code = 0;
            if (c.X > w) code |= 1;
            if (c.X < -w) code |= 2;
            if (c.Y > w) code |= 4;
            if (c.Y < -w) code |= 8;
            if (c.W <= 0f) code |= 16;
            outcodes[i] = (byte)code;
        }
        int n = 0;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            short a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((outcodes[a] & outcodes[b] & outcodes[c]) != 0) continue;
            into[n++] = a;
            into[n++] = b;
            into[n++] = c;
        }
        return n / 3;
    }

    public void Dispose() => effect.Dispose();
}
