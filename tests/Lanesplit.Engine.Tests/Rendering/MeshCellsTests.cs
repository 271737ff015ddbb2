using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Rendering;

/// <summary>
/// A large static mesh built in cell order keeps every triangle as it was (same corners, colours,
/// normals and winding) and every vertex once, and each cell's box holds its triangles, so a cell
/// left out because its box is out of view never hides a triangle that shows.
/// </summary>
public sealed class MeshCellsTests
{
    /// <summary>A field of 10 m quads sharing their corners (nx by nz, starting at x0), colour and
    /// normal told apart per vertex; the rows are laid out of order so the build has to regroup.</summary>
    private static (Vector3[] v, Vector3[] n, Color[] c, int[] idx) Field(int nx, int nz, float x0 = -50f)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<Color>();
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                v.Add(new Vector3(x0 + x * 10f, (x + z) * 0.1f, z * 10f));
                n.Add(Vector3.Normalize(new Vector3(x * 0.01f, 1f, z * 0.01f)));
                c.Add(new Color(x / (float)nx, z / (float)nz, 0.5f, 1f));
            }
        var idx = new List<int>();
        for (int zz = 0; zz < nz; zz++)
        {
            int z = zz % 2 == 0 ? zz / 2 : nz - 1 - zz / 2;
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x, b = a + 1, d = a + nx + 1, e = d + 1;
                idx.AddRange([a, d, e, a, e, b]);
            }
        }
        return (v.ToArray(), n.ToArray(), c.ToArray(), idx.ToArray());
    }

    private static List<(Vector3, Vector3, Vector3, Vector3, Color)> Triangles(Vector3[] v, Vector3[] n, Color[] c, int[] idx, int start, int count)
    {
        var list = new List<(Vector3, Vector3, Vector3, Vector3, Color)>();
        for (int i = start; i < start + count; i += 3)
            list.Add((v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], n[idx[i + 2]], c[idx[i + 1]]));
        return list;
    }

    private static List<(Vector3, Vector3, Vector3, Vector3, Color)> Triangles(Mesh m, int start, int count)
        => Triangles(m.Vertices, m.Normals, m.Colors, m.Indices, start, count);

    [Fact]
    public void Cells_regroup_the_triangles_without_copying_a_vertex_and_each_box_holds_its_cell()
    {
        var (v, n, c, idx) = Field(12, 30);
        var m = MeshCells.Build("field", v, n, c, default, idx, 50f, minTriangles: 16);

        Assert.Equal(v.Length, m.VertexCount);
        Assert.Equal(idx.Length, m.Indices.Length);
        Assert.Equal(3 * 6, m.Cells.Length);   // 120 m across (3 squares of 50) by 300 m along (6)
        Assert.Equal(
            Triangles(v, n, c, idx, 0, idx.Length).OrderBy(t => t.ToString()),
            Triangles(m, 0, m.Indices.Length).OrderBy(t => t.ToString()));

        int at = 0;
        float lastZ = float.MinValue;
        foreach (var cell in m.Cells)
        {
            Assert.Equal(at, cell.IndexStart);
            Assert.Equal(0, cell.IndexCount % 3);
            var box = cell.Bounds;
            box.Expand(1e-3f);
            for (int i = cell.IndexStart; i < cell.IndexStart + cell.IndexCount; i++)
                Assert.True(box.Contains(m.Vertices[m.Indices[i]]), $"a vertex of the cell at {cell.IndexStart} lies outside its box");
            // Row by row along z: the squares in view ahead stand next to each other.
            Assert.True(cell.Bounds.Center.Z >= lastZ - 25f);
            lastZ = cell.Bounds.Center.Z;
            at += cell.IndexCount;
        }
        Assert.Equal(m.Indices.Length, at);
        // Vertices are laid out by first use: the first cell's triangles use the first vertices.
        Assert.Equal(0, m.Indices[0]);
        Assert.Equal(m.Bounds, MeshCells.Build("plain", v, n, c, default, idx, 0f).Bounds);
    }

    [Fact]
    public void Detail_follows_every_cells_other_triangles_in_the_same_cell_order_and_each_box_holds_both()
    {
        var (v, n, c, idx) = Field(12, 30);
        // Every third triangle is detail.
        var detail = new bool[idx.Length / 3];
        for (int t = 0; t < detail.Length; t += 3) detail[t] = true;
        var m = MeshCells.Build("field", v, n, c, default, idx, 50f, minTriangles: 16, detail: detail);

        Assert.Equal(v.Length, m.VertexCount);
        Assert.Equal(
            Triangles(v, n, c, idx, 0, idx.Length).OrderBy(t => t.ToString()),
            Triangles(m, 0, m.Indices.Length).OrderBy(t => t.ToString()));
        var expectedDetail = new List<(Vector3, Vector3, Vector3, Vector3, Color)>();
        for (int t = 0; t < detail.Length; t++)
            if (detail[t]) expectedDetail.AddRange(Triangles(v, n, c, idx, 3 * t, 3));

        int at = 0, detailAt = 3 * (detail.Length - expectedDetail.Count);
        var shownDetail = new List<(Vector3, Vector3, Vector3, Vector3, Color)>();
        foreach (var cell in m.Cells)
        {
            Assert.Equal(at, cell.IndexStart);
            Assert.Equal(detailAt, cell.DetailStart);
            var box = cell.Bounds;
            box.Expand(1e-3f);
            for (int i = cell.DetailStart; i < cell.DetailStart + cell.DetailCount; i++)
                Assert.True(box.Contains(m.Vertices[m.Indices[i]]), $"a detail vertex of the cell at {cell.IndexStart} lies outside its box");
            shownDetail.AddRange(Triangles(m, cell.DetailStart, cell.DetailCount));
            at += cell.IndexCount;
            detailAt += cell.DetailCount;
        }
        // The other triangles first, then the detail, together every index once.
        Assert.Equal(3 * (detail.Length - expectedDetail.Count), at);
        Assert.Equal(m.Indices.Length, detailAt);
        Assert.Equal(expectedDetail.OrderBy(t => t.ToString()), shownDetail.OrderBy(t => t.ToString()));
    }

    [Theory]
    [InlineData(12, 30, 0f, 16)]      // no cell size
    [InlineData(12, 30, 50f, 10000)]  // fewer triangles than asked
    [InlineData(4, 4, 50f, 16)]       // one square holds everything
    [InlineData(12, 30, 0.01f, 16)]   // more squares than a mesh is split into
    public void A_mesh_that_would_not_gain_is_built_as_given(int nx, int nz, float cellSize, int minTriangles)
    {
        var (v, n, c, idx) = Field(nx, nz, x0: 1f);
        var m = MeshCells.Build("field", v, n, c, default, idx, cellSize, minTriangles);
        Assert.Equal(0, m.Cells.Length);
        Assert.Equal(v, m.Vertices);
        Assert.Equal(idx, m.Indices);
        Assert.Equal(c, m.Colors);
    }

    [Fact]
    public void Indices_past_the_vertices_build_the_mesh_as_given_and_new_triangles_drop_the_cells()
    {
        var (v, n, c, idx) = Field(12, 30);
        var bad = (int[])idx.Clone();
        bad[7] = v.Length;
        Assert.Equal(0, MeshCells.Build("bad", v, n, c, default, bad, 50f, 16).Cells.Length);

        var m = MeshCells.Build("field", v, n, c, default, idx, 50f, 16);
        Assert.NotEqual(0, m.Cells.Length);
        Assert.Equal(m.Cells.Length, m.Clone().Cells.Length);
        m.Indices = m.Indices[..6];
        Assert.Equal(0, m.Cells.Length);
        var edited = MeshCells.Build("field", v, n, c, default, idx, 50f, 16);
        edited.MarkChanged();
        Assert.Equal(0, edited.Cells.Length);
    }
}
