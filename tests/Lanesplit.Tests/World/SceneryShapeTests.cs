using Lanesplit.Engine;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Tests.World;

/// <summary>
/// The trimmed unit shapes trees and hills are built from show what the shapes they stand for show:
/// every face turned outward (a face turned in is culled and leaves a hole), the same area facing
/// each way (the base drawn with fewer triangles still covers the whole hexagon), and the trunk
/// missing only its top and bottom, the ball keeping each vertex once.
/// </summary>
public sealed class SceneryShapeTests
{
    /// <summary>Area of the triangles facing each way, keyed by the face normal rounded to 0.01.</summary>
    private static Dictionary<(int, int, int), float> AreaByFacing(Mesh mesh, Mesh? of = null)
    {
        var v = mesh.Vertices;
        var ind = mesh.Indices;
        // A part of a shape faces out from the whole shape's centre.
        var centre = (of ?? mesh).Bounds.Center;
        var areas = new Dictionary<(int, int, int), float>();
        for (int i = 0; i < ind.Length; i += 3)
        {
            Vector3 a = v[ind[i]], b = v[ind[i + 1]], c = v[ind[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            float area = cross.Length() * 0.5f;
            var n = cross / (2f * area);
            // Wound as the engine's shapes are: the cross product of a front face points outward.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"triangle {i / 3} of {mesh.Name} faces inward");
            var key = ((int)MathF.Round(n.X * 100f), (int)MathF.Round(n.Y * 100f), (int)MathF.Round(n.Z * 100f));
            areas[key] = areas.GetValueOrDefault(key) + area;
        }
        return areas;
    }

    private static void SameAreas(Dictionary<(int, int, int), float> expected, Dictionary<(int, int, int), float> actual)
    {
        Assert.Equal(expected.Keys.OrderBy(k => k), actual.Keys.OrderBy(k => k));
        foreach (var (k, area) in expected) Assert.Equal(area, actual[k], 4);
    }

    [Fact]
    public void CrownCoversTheConeWithFewerTrianglesAndVertices()
    {
        var cone = Kit.Cone6;
        var crown = Kit.Crown6;
        SameAreas(AreaByFacing(cone), AreaByFacing(crown));
        Assert.Equal(cone.Bounds.Center.X, crown.Bounds.Center.X, 5);
        Assert.Equal(cone.Bounds.Extents.Y, crown.Bounds.Extents.Y, 5);
        Assert.Equal(10, crown.Indices.Length / 3);
        Assert.True(crown.Vertices.Length < cone.Vertices.Length);
        // Each corner keeps the cone's normal, so the sides light the same.
        for (int i = 0; i < crown.Vertices.Length; i++)
            Assert.True(HasVertex(cone, crown.Vertices[i], crown.Normals[i]), $"crown vertex {i} is not one of the cone's");
    }

    [Fact]
    public void CrownSidesAndBaseTogetherAreTheCrown()
    {
        var whole = AreaByFacing(Kit.Crown6);
        var sides = AreaByFacing(Kit.CrownSides6, Kit.Crown6);
        var bottom = AreaByFacing(Kit.CrownBase6, Kit.Crown6);
        Assert.Equal([(0, -100, 0)], bottom.Keys);
        foreach (var (k, area) in bottom) sides[k] = area;
        SameAreas(whole, sides);
        Assert.Equal(Kit.Crown6.Vertices.Length, Kit.CrownSides6.Vertices.Length + Kit.CrownBase6.Vertices.Length);
    }

    private static bool HasVertex(Mesh mesh, Vector3 p, Vector3 n)
    {
        for (int i = 0; i < mesh.Vertices.Length; i++)
            if (Vector3.Distance(mesh.Vertices[i], p) < 1e-5f && Vector3.Distance(mesh.Normals[i], n) < 1e-5f) return true;
        return false;
    }

    [Fact]
    public void SceneryBallIsTheBallWithSharedVertices()
    {
        SameAreas(AreaByFacing(Kit.Ball), AreaByFacing(Kit.SceneryBall));
        Assert.Equal(Kit.Ball.Indices.Length, Kit.SceneryBall.Indices.Length);
        // Six slices and three rings of 7: the bottom pole's 7 copies become one; the top pole's and
        // the seam's copies differ in their last bits and stay.
        Assert.Equal(22, Kit.SceneryBall.Vertices.Length);
        for (int i = 0; i < Kit.SceneryBall.Vertices.Length; i++)
            Assert.True(HasVertex(Kit.Ball, Kit.SceneryBall.Vertices[i], Kit.SceneryBall.Normals[i]));
    }

    [Fact]
    public void TrunkIsTheCubeWithoutItsTopAndBottom()
    {
        var cube = AreaByFacing(Kit.Cube);
        var trunk = AreaByFacing(Kit.Trunk);
        Assert.True(cube.Remove((0, 100, 0)));
        Assert.True(cube.Remove((0, -100, 0)));
        SameAreas(cube, trunk);
        Assert.Equal(Kit.Cube.Bounds.Extents.X, Kit.Trunk.Bounds.Extents.X, 5);
        Assert.Equal(Kit.Cube.Bounds.Extents.Y, Kit.Trunk.Bounds.Extents.Y, 5);
        Assert.Equal(16, Kit.Trunk.Vertices.Length);
    }
}
