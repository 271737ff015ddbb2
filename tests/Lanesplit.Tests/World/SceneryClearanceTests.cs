using Lanesplit.Engine;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Tests.World;

/// <summary>
/// The space the bike and the chase camera move through above the asphalt stays clear of scenery
/// on every road piece. A surface across it shows as a wall the camera flies into: a hill closing a
/// tunnel mouth filled the screen with its colour as the camera passed through it.
/// </summary>
public sealed class SceneryClearanceTests
{
    /// <summary>Lateral offsets (m) and heights above the road (m) of the lines that sweep the clearance.</summary>
    private static readonly float[] Lanes = [-8f, -5.25f, -1.75f, 0f, 1.75f, 5.25f, 8f];
    private static readonly float[] Heights = [0.6f, 2f, 3.5f, 5f];
    private const float Step = 5f;

    public static TheoryData<string> Pieces()
    {
        var data = new TheoryData<string>();
        foreach (var r in WorldRecipes.All) data.Add(r.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Nothing_stands_in_the_road_clearance(string piece)
    {
        var recipe = WorldRecipes.Find(piece)!;
        var built = PieceTemplates.Geometry(recipe);
        var hit = FirstObstruction(recipe.Shape, built);
        Assert.True(hit is null, $"{piece}: a {hit?.Mesh} triangle crosses the road at s = {hit?.S:0} m, {hit?.D:0.0} m from the centre, {hit?.Up:0.0} m up");
    }

    [Fact]
    public void A_tunnel_piece_keeps_its_bore_open_and_its_hill_above_the_roof()
    {
        var recipe = WorldRecipes.Find(nameof(SpawnSequenceHighway.TunnelPath))!;
        Assert.True(recipe.Has(Scenery.Tunnel));
        var built = PieceTemplates.Geometry(recipe);
        Assert.NotEmpty(built.Tunnels);
        Assert.Null(FirstObstruction(recipe.Shape, built));
        // The bore really is covered: a line straight up from the middle of the tunnel meets the roof
        // and the hill, and nothing below the roof.
        var (s0, s1) = built.Tunnels[0];
        float mid = (s0 + s1) * 0.5f;
        var from = recipe.Shape.Point(mid, 0f, 0.5f);
        var hits = Crossings(built, from, from + new Vector3(0f, 80f, 0f));
        Assert.NotEmpty(hits);
        Assert.True(hits.Min() > 7f, $"lowest surface over the bore at {hits.Min():0.0} m");
        Assert.True(hits.Max() > 15f, "the hill lies over the tunnel roof");
    }

    private sealed record Obstruction(string Mesh, float S, float D, float Up);

    /// <summary>Every triangle of the piece's scenery meshes, lit and glowing, with its mesh's name.</summary>
    private static IEnumerable<(string Mesh, Vector3 A, Vector3 B, Vector3 C)> Triangles(BuiltPiece built)
    {
        foreach (var (opaque, glow) in built.Chunks)
            foreach (var mesh in glow is null ? new[] { opaque } : new[] { opaque, glow })
            {
                var v = mesh.Vertices;
                var idx = mesh.Indices;
                for (int i = 0; i + 2 < idx.Length; i += 3) yield return (mesh.Name, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
            }
    }

    private static Obstruction? FirstObstruction(RoadCurve curve, BuiltPiece built)
    {
        foreach (var (name, a, b, c) in Triangles(built))
        {
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            // The lines near this triangle: the road runs along +z, bending and rising gently.
            float sLo = MathF.Max(0f, MathF.Floor((min.Z - 10f) / Step) * Step);
            float sHi = MathF.Min(curve.Length, max.Z + 10f);
            for (float s = sLo; s < sHi; s += Step)
            {
                float e = MathF.Min(curve.Length, s + Step);
                var c0 = curve.Center(s);
                if (max.X < c0.X - 12f || min.X > c0.X + 12f) continue;
                if (max.Y < c0.Y + Heights[0] - 2f || min.Y > c0.Y + Heights[^1] + 2f) continue;
                foreach (float d in Lanes)
                    foreach (float up in Heights)
                        if (SegmentHitsTriangle(curve.Point(s, d, up), curve.Point(e, d, up), a, b, c, out _))
                            return new Obstruction($"{name} [{a} {b} {c}]", s, d, up);
            }
        }
        return null;
    }

    /// <summary>Heights at which the vertical segment from <paramref name="from"/> to <paramref name="to"/> crosses scenery.</summary>
    private static List<float> Crossings(BuiltPiece built, Vector3 from, Vector3 to)
    {
        var list = new List<float>();
        foreach (var (_, a, b, c) in Triangles(built))
            if (SegmentHitsTriangle(from, to, a, b, c, out float t)) list.Add(from.Y + t * (to.Y - from.Y));
        return list;
    }

    /// <summary>Whether the segment p-q crosses the triangle a-b-c from either side; <paramref name="t"/> 0..1 along it.</summary>
    private static bool SegmentHitsTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var dir = q - p;
        var e1 = b - a;
        var e2 = c - a;
        var h = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var sv = p - a;
        float u = Vector3.Dot(sv, h) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(sv, e1);
        float w = Vector3.Dot(dir, qv) * inv;
        if (w < 0f || u + w > 1f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f && t <= 1f;
    }
}
