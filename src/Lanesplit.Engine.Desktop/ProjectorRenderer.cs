/*
 * Lays each projector's light over the drawn scene as a small grid mesh. The constructor builds
 * the triangle indices once, since the grid's layout does not change. For each projector that
 * passes the layer and visibility tests, Draw has it fill the position, uv and fade arrays, folds
 * colour and fade into the vertices, and draws them. The projectors share these arrays, so each
 * one must be drawn before the next is built.
 */
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Lanesplit.Engine.Desktop;

/// <summary>Draws each visible <see cref="Projector"/>'s ground patch, added to the lit scene (the
/// cookie times the material colour, fading to the far plane and into the fog).</summary>
internal sealed class ProjectorRenderer : IDisposable
{
    private const int Cells = Projector.GridCells;

    private readonly BasicEffect effect;
    private readonly System.Numerics.Vector3[] positions = new System.Numerics.Vector3[Projector.GridVertices];
    private readonly System.Numerics.Vector2[] uvs = new System.Numerics.Vector2[Projector.GridVertices];
    private readonly float[] fade = new float[Projector.GridVertices];
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[Projector.GridVertices];
    private readonly short[] indices = new short[Cells * Cells * 6];

    public ProjectorRenderer(GraphicsDevice gd)
    {
        effect = new BasicEffect(gd) { LightingEnabled = false, VertexColorEnabled = true, TextureEnabled = true, World = Microsoft.Xna.Framework.Matrix.Identity };
        int n = 0;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                // Assumes vertices stored row by row, Cells + 1 to a row. The first cell has a =
                // 0, b = 1, c = Cells + 1 and d = Cells + 2, and its two triangles share the edge
                // from b to c.
                short a = (short)(j * (Cells + 1) + i), b = (short)(a + 1), c = (short)(a + Cells + 1), d = (short)(c + 1);
                indices[n++] = a; indices[n++] = c; indices[n++] = b;
                indices[n++] = b; indices[n++] = c; indices[n++] = d;
            }
    }

    public void Draw(GraphicsDevice gd, Camera cam, in CameraPlan plan, Microsoft.Xna.Framework.Matrix view, Microsoft.Xna.Framework.Matrix proj, GpuCache cache, Microsoft.Xna.Framework.Graphics.Texture2D white)
    {
        var list = Projector.Active;
        if (list.Count == 0) return;
        effect.View = view;
        effect.Projection = proj;
        effect.FogEnabled = plan.FogEnabled;
        if (plan.FogEnabled)
        {
            effect.FogStart = plan.FogStart;
            effect.FogEnd = plan.FogEnd;
            effect.FogColor = Microsoft.Xna.Framework.Vector3.Zero;      // additive: fog takes the light away
        }
        gd.BlendState = BlendState.Additive;
        gd.DepthStencilState = DepthStencilState.DepthRead;
        gd.RasterizerState = RasterizerState.CullNone;
        gd.SamplerStates[0] = SamplerState.LinearClamp;
        int mask = cam.CullingMask;
        for (int p = 0; p < list.Count; p++)
        {
            var pr = list[p];
            if ((mask & (1 << pr.GameObject.Layer)) == 0 || !pr.IsVisible) continue;
            // Raises the patch above GroundY, since a patch level with the ground would flicker in
            // the depth test.
            pr.BuildGroundGrid(pr.GroundY + ShadowSettings.GroundOffset * 1.5f, positions, uvs, fade);
            // A projector that reports IsVisible must have a material, as it is used here
            // unchecked.
            var mat = pr.Material!;
            var c = mat.Color;
            for (int i = 0; i < vertices.Length; i++)
            {
                // Fade and material alpha darken the colour itself, because black adds nothing in
                // additive blending. Red 0.8 with fade 0.5 and alpha 0.5 becomes 0.2. Vertex alpha
                // stays 1, as the blend multiplies by alpha and would apply the fade twice.
                float f = fade[i] * MathX.Clamp01(c.A);
                vertices[i] = new VertexPositionColorTexture(Conversions.ToXna(positions[i]),
                    Conversions.ToXna(new Color(c.R * f, c.G * f, c.B * f, 1f)), new XVector2(uvs[i].X, 1f - uvs[i].Y));
            }
            // Falls back to the white texture when the material has none or the cache returns
            // null.
            effect.Texture = (mat.Texture is { } t ? cache.Get(t) : null) ?? white;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                gd.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, vertices.Length, indices, 0, indices.Length / 3);
            }
        }
        // Returns blend and depth to the opaque settings for later drawing.
        gd.BlendState = BlendState.Opaque;
        gd.DepthStencilState = DepthStencilState.Default;
    }

    public void Dispose() => effect.Dispose();
}

