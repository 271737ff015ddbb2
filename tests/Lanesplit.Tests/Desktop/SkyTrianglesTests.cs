/*
 * Tests the choice of sky triangles worth drawing: vertex positions, indices and a view-projection
 * go in, and the indices of the triangles that may show come back packed at the front of an array,
 * with their count. Single triangles cover the side cases, including some that must stay although
 * no corner is in view. A whole sphere then checks from several directions that enough is dropped
 * and nothing visible goes with it.
 */
using Lanesplit.Engine.Desktop;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Lanesplit.Tests.Desktop;

public sealed class SkyTrianglesTests
{
    // The sky's own projection: 60 degrees, 16:9, 0.1 to 40, looking down -Z (MonoGame's forward).
    private static readonly XMatrix Projection = XMatrix.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 40f);

    /// <summary>
    /// Gives the call an output array as long as the index list, enough if every triangle stays,
    /// and one scratch byte per vertex. The result counts triangles, so only the first 3 * n
    /// entries of kept are meaningful.
    /// </summary>
    private static int Visible(XVector3[] positions, short[] indices, in XMatrix viewProj, out short[] kept)
    {
        kept = new short[indices.Length];
        return SkyRenderer.VisibleTriangles(positions, indices, viewProj, kept, new byte[positions.Length]);
    }

    /// <summary>One triangle 10 m from the eye, its corners given as (x, y, z) in view space.</summary>
    [Theory]
    [InlineData("ahead", 0f, 0f, -10f, 1f, 0f, -10f, 0f, 1f, -10f, true)]
    [InlineData("behind the eye", 0f, 0f, 10f, 1f, 0f, 10f, 0f, 1f, 10f, false)]
    [InlineData("across the left edge", -12f, 0f, -10f, -8f, 0f, -10f, -10f, 1f, -10f, true)]
    [InlineData("wholly left of the view", -30f, 0f, -10f, -25f, 0f, -10f, -28f, 1f, -10f, false)]
    [InlineData("wholly above the view", 0f, 20f, -10f, 1f, 20f, -10f, 0f, 25f, -10f, false)]
    [InlineData("corners out on different sides, the view inside it", -40f, 0f, -10f, 40f, 30f, -10f, 40f, -30f, -10f, true)]
    [InlineData("reaching from behind the eye into the view", 0f, 0f, 10f, 1f, 0f, -10f, 0f, 1f, -10f, true)]
    [InlineData("just past the right edge, within the margin", 10.3f, 0f, -10f, 10.3f, 1f, -10f, 10.35f, 0.5f, -10f, true)]
    public void A_triangle_is_left_out_only_when_wholly_beyond_one_side(string name,
        float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, bool kept)
    {
        var positions = new[] { new XVector3(ax, ay, az), new XVector3(bx, by, bz), new XVector3(cx, cy, cz) };
        // The corners are already in view space, so the projection alone serves as
        // view-projection. At 10 m the view reaches 10 * tan 30° = 5.77 up and 5.77 * 16 / 9 =
        // 10.26 sideways, which puts x = 10.3 just outside, where only the margin keeps it.
        int n = Visible(positions, [0, 1, 2], Projection, out _);
        Assert.True(kept == (n == 1), name);
    }

    /// <summary>A sphere of 24 rings and 32 segments like the sky's, seen from its centre in several
    /// directions: a good share of it is left out, and no triangle left out has any point in view.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(37f, -8f, 3f)]
    [InlineData(200f, 25f, -20f)]
    [InlineData(90f, 89f, 0f)]
    [InlineData(-60f, -85f, 45f)]
    public void Triangles_left_out_of_the_sky_have_no_point_in_view(float yawDegrees, float pitchDegrees, float rollDegrees)
    {
        const int rings = 24, segments = 32;
        // Each ring has one vertex more than it has segments, because the seam's first and last
        // vertices share a place: 25 * 33 = 825 vertices, well within a short index.
        var positions = new XVector3[(rings + 1) * (segments + 1)];
        for (int r = 0, k = 0; r <= rings; r++)
            for (int s = 0; s <= segments; s++, k++)
            {
                float e = ((float)r / rings - 0.5f) * MathF.PI, h = ((float)s / segments - 0.5f) * 2f * MathF.PI;
                positions[k] = new XVector3(MathF.Cos(e) * MathF.Sin(h), MathF.Sin(e), MathF.Cos(e) * MathF.Cos(h)) * 10f;
            }
        var indices = new List<short>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Corners a and b lie on this ring, c and d on the next; the two triangles share
                // the edge from b to c.
                short a = (short)(r * (segments + 1) + s), b = (short)(a + 1), c = (short)(a + segments + 1), d = (short)(c + 1);
                indices.AddRange([a, c, b, b, c, d]);
            }
        float rad = MathF.PI / 180f;
        var view = XMatrix.CreateFromYawPitchRoll(yawDegrees * rad, pitchDegrees * rad, rollDegrees * rad);
        view = XMatrix.Transpose(view);   // the inverse of a rotation: the world seen from the turned eye
        var viewProj = view * Projection;

        int n = Visible(positions, [.. indices], viewProj, out var kept);
        // Triples are compared in order, so a kept triangle must come back with its indices in the
        // order they went in.
        var keptSet = new HashSet<(short, short, short)>();
        for (int t = 0; t < n * 3; t += 3) keptSet.Add((kept[t], kept[t + 1], kept[t + 2]));
        // Of 24 * 32 * 2 = 1536 triangles at most 1024, two thirds, may stay; without this bound,
        // keeping them all would pass.
        Assert.InRange(n, 1, indices.Count / 3 * 2 / 3);
        for (int t = 0; t < indices.Count; t += 3)
        {
            var tri = (indices[t], indices[t + 1], indices[t + 2]);
            if (keptSet.Contains(tri)) continue;
            // Walks weights in steps of one eighth that add up to 1, which gives 45 points per
            // triangle, corners and edges included.
            for (int i = 0; i <= 8; i++)
                for (int j = 0; i + j <= 8; j++)
                {
                    var p = positions[tri.Item1] * (i / 8f) + positions[tri.Item2] * (j / 8f) + positions[tri.Item3] * ((8 - i - j) / 8f);
                    var c = XVector4.Transform(p, viewProj);
                    // Only the four sides and the half-space in front of the eye are tested; near
                    // and far distances do not count here.
                    bool inView = c.W > 0f && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W;
                    Assert.False(inView, $"triangle {tri} left out but a point of it is in view");
                }
        }
    }
}
