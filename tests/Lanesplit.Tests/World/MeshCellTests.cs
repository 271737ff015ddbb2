using Lanesplit.Engine;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Tests.World;

/// <summary>
/// A large static mesh split into cells the renderer culls one by one keeps every triangle as it
/// was (same corners, colours and winding, in the same order within a cell), and each cell's box
/// holds its triangles, so leaving out a cell out of view never hides a triangle that shows.
/// </summary>
public sealed class MeshCellTests
{
    /// <summary>A 300 m by 120 m field of 10 m quads sharing their corners, each quad its own colour.</summary>
    private static Mesh Field()
    {
        const int nx = 12, nz = 30;
        var v = new List<Vector3>();
        var c = new List<Color>();
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                v.Add(new Vector3(x * 10f - 60f, (x + z) * 0.1f, z * 10f));
                c.Add(new Color(x / (float)nx, z / (float)nz, 0.5f, 1f));
            }
        var idx = new List<int>();
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x, b = a + 1, d = a + nx + 1, e = d + 1;
                idx.AddRange([a, d, e, a, e, b]);
            }
        return new Mesh("field") { Vertices = v.ToArray(), Colors = c.ToArray(), Normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray(), Indices = idx.ToArray() };
    }

    private static List<(Vector3, Vector3, Vector3, Color)> Triangles(Mesh m, int start, int count)
    {
        var list = new List<(Vector3, Vector3, Vector3, Color)>();
        for (int i = start; i < start + count; i += 3)
            list.Add((m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]], m.Colors[m.Indices[i]]));
        return list;
    }

    private static void AssertCellsCoverAndHold(Mesh m)
    {
        int at = 0;
        foreach (var cell in m.Cells)
        {
            Assert.Equal(at, cell.IndexStart);
            Assert.Equal(0, cell.IndexCount % 3);
            var box = cell.Bounds;
            box.Expand(1e-3f);
            for (int i = cell.IndexStart; i < cell.IndexStart + cell.IndexCount; i++)
                Assert.True(box.Contains(m.Vertices[m.Indices[i]]), $"{m.Name}: a vertex of cell at {cell.IndexStart} lies outside its box");
            at += cell.IndexCount;
        }
        Assert.Equal(m.Indices.Length, at);
    }

    [Fact]
    public void A_split_keeps_every_triangle_and_each_cell_holds_its_own()
    {
        var mesh = Field();
        var before = Triangles(mesh, 0, mesh.Indices.Length);
        var bounds = mesh.Bounds;
        int version = mesh.Version;

        mesh.SplitIntoCells(50f, minTriangles: 16);

        // 120 m by 300 m over 50 m squares: 4 columns (the field runs from -60 to 60) by 6 rows.
        Assert.Equal(24, mesh.Cells.Length);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(bounds, mesh.Bounds);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        AssertCellsCoverAndHold(mesh);
        // Corners shared by two cells are copied, none is lost, and the triangles are the same set.
        Assert.True(mesh.Vertices.Length > 13 * 31);
        var after = Triangles(mesh, 0, mesh.Indices.Length);
        Assert.Equal(before.OrderBy(t => t.ToString()), after.OrderBy(t => t.ToString()));
        // Within a cell the triangles keep the order they were built in (coplanar ones draw as before).
        foreach (var cell in mesh.Cells)
        {
            var inCell = Triangles(mesh, cell.IndexStart, cell.IndexCount);
            var order = inCell.Select(t => before.IndexOf(t)).ToList();
            Assert.Equal(order.OrderBy(i => i), order);
        }
    }

    [Fact]
    public void Small_meshes_meshes_of_several_ranges_and_edited_meshes_keep_no_cells()
    {
        var small = Field();
        small.SplitIntoCells(50f, minTriangles: 1000);
        Assert.Equal(0, small.Cells.Length);

        var ranged = Field();
        ranged.SetSubMeshes([new SubMesh(0, 360), new SubMesh(360, ranged.Indices.Length - 360)]);
        ranged.SplitIntoCells(50f, minTriangles: 16);
        Assert.Equal(0, ranged.Cells.Length);

        var edited = Field();
        edited.SplitIntoCells(50f, minTriangles: 16);
        Assert.NotEqual(0, edited.Cells.Length);
        Assert.NotEqual(0, edited.Clone().Cells.Length);
        edited.Indices = edited.Indices[..6];
        Assert.Equal(0, edited.Cells.Length);
    }

    [Fact]
    public void A_road_piece_draws_its_stretches_in_cells()
    {
        var built = PieceTemplates.Geometry(WorldRecipes.All.First());
        var meshes = built.Chunks.Select(c => c.Opaque).Append(built.RoadSurface!).ToList();
        Assert.All(meshes, m =>
        {
            Assert.True(m.Cells.Length > 1, $"{m.Name} is drawn whole");
            AssertCellsCoverAndHold(m);
        });
    }
}
