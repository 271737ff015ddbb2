using System.Buffers;

namespace Lanesplit.Engine;

/// <summary>A range of a mesh's indices whose triangles lie together, with the box around them in the
/// mesh's own space; <paramref name="DetailStart"/> and <paramref name="DetailCount"/> are a second
/// range of the same square's detail (triangles the renderer may leave out where the fog is thick:
/// faces that no camera there could tell apart), which the box holds too.</summary>
public readonly record struct MeshCell(int IndexStart, int IndexCount, Bounds Bounds, int DetailStart = 0, int DetailCount = 0);

/// <summary>
/// Builds a large static mesh with its triangles grouped by the square of the x/z plane that holds
/// their centre, so the renderer can leave out the squares out of view and draw the rest as index
/// ranges of the one vertex and index buffer. Nothing is copied: every vertex is kept once (a vertex
/// shared by two squares goes with the first that uses it), the triangles only change order. Triangles
/// marked as detail go after all the others, square by square in the same order, so the squares in
/// view draw their other triangles as one range whether or not their detail is drawn.
/// </summary>
public static class MeshCells
{
    /// <summary>Most squares a mesh is split into; a mesh spread wider keeps its order and is culled whole.</summary>
    public const int MaxCells = 4096;

    /// <summary>
    /// A mesh of the given vertices (normals, colours and texture coordinates may be empty or one per
    /// vertex) and triangles, in cell order: squares <paramref name="cellSize"/> wide, row by row
    /// along z, then x, so the squares in view tend to stand next to each other and draw as one range;
    /// triangles keep their order within a square, and vertices are laid out in the order the
    /// triangles first use them (those no triangle uses last). With fewer than
    /// <paramref name="minTriangles"/> triangles, one square in all, or more than
    /// <see cref="MaxCells"/>, the mesh is built as given, without cells (and its detail is always drawn).
    /// <paramref name="detail"/> marks the detail triangles (one flag a triangle; empty: none).
    /// </summary>
    public static Mesh Build(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Color> colors, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, float cellSize, int minTriangles = 256,
        ReadOnlySpan<bool> detail = default)
    {
        int tris = indices.Length / 3;
        int verts = positions.Length;
        if (!(cellSize > 0f) || tris < minTriangles || indices.Length % 3 != 0 || !IndicesFit(indices, verts))
            return Plain(name, positions, normals, colors, uvs, indices);

        var cellOf = ArrayPool<int>.Shared.Rent(tris);
        try
        {
            int minX = int.MaxValue, maxX = int.MinValue, minZ = int.MaxValue, maxZ = int.MinValue;
            float inv = 1f / cellSize;
            for (int t = 0; t < tris; t++)
            {
                var c = (positions[indices[3 * t]] + positions[indices[3 * t + 1]] + positions[indices[3 * t + 2]]) * (1f / 3f);
                int x = Square(c.X * inv), z = Square(c.Z * inv);
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
            }
            long width = (long)maxX - minX + 1, grid = width * ((long)maxZ - minZ + 1);
            if (grid < 2 || grid > MaxCells) return Plain(name, positions, normals, colors, uvs, indices);
            for (int t = 0; t < tris; t++)
            {
                var c = (positions[indices[3 * t]] + positions[indices[3 * t + 1]] + positions[indices[3 * t + 2]]) * (1f / 3f);
                cellOf[t] = (int)((Square(c.Z * inv) - minZ) * width + (Square(c.X * inv) - minX));
                // Detail sorts after every square's other triangles, in a second run of squares.
                if (t < detail.Length && detail[t]) cellOf[t] += (int)grid;
            }
            return Ordered(name, positions, normals, colors, uvs, indices, cellOf.AsSpan(0, tris), (int)grid);
        }
        finally { ArrayPool<int>.Shared.Return(cellOf); }
    }

    private static int Square(float v) => (int)Math.Clamp(MathF.Floor(v), -1e6f, 1e6f);

    private static bool IndicesFit(ReadOnlySpan<int> indices, int verts)
    {
        foreach (int i in indices)
            if ((uint)i >= (uint)verts) return false;
        return true;
    }

    private static Mesh Ordered(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Color> colors, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, ReadOnlySpan<int> cellOf, int grid)
    {
        int tris = cellOf.Length, verts = positions.Length;
        int buckets = 2 * grid;
        var start = ArrayPool<int>.Shared.Rent(buckets + 1);
        var newVertex = ArrayPool<int>.Shared.Rent(verts);
        try
        {
            // Counting sort of the triangles by square: start[g] is the first slot of square g.
            Array.Clear(start, 0, buckets + 1);
            foreach (int g in cellOf) start[g + 1]++;
            int cellCount = 0;
            for (int g = 0; g < grid; g++)
                if (start[g + 1] > 0 || start[grid + g + 1] > 0) cellCount++;
            for (int g = 0; g < buckets; g++) start[g + 1] += start[g];

            var idx = new int[tris * 3];
            for (int t = 0; t < tris; t++)
            {
                int at = 3 * start[cellOf[t]]++;
                idx[at] = indices[3 * t]; idx[at + 1] = indices[3 * t + 1]; idx[at + 2] = indices[3 * t + 2];
            }
            // start[g] is now the end of square g; renumber the vertices by first use.
            Array.Fill(newVertex, -1, 0, verts);
            var order = new Vector3[verts];
            int next = 0;
            for (int i = 0; i < idx.Length; i++)
            {
                int v = idx[i];
                if (newVertex[v] < 0) { newVertex[v] = next; order[next++] = positions[v]; }
                idx[i] = newVertex[v];
            }
            for (int v = 0; v < verts; v++)
                if (newVertex[v] < 0) { newVertex[v] = next; order[next++] = positions[v]; }

            var cells = cellCount > 1 ? new MeshCell[cellCount] : null;
            if (cells is not null)
            {
                int c = 0;
                for (int g = 0; g < grid; g++)
                {
                    int from = g == 0 ? 0 : 3 * start[g - 1], end = 3 * start[g];
                    int detailFrom = 3 * start[grid + g - 1], detailEnd = 3 * start[grid + g];
                    if (end == from && detailEnd == detailFrom) continue;
                    Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                    for (int i = from; i < end; i++) { var p = order[idx[i]]; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                    for (int i = detailFrom; i < detailEnd; i++) { var p = order[idx[i]]; min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                    cells[c++] = new MeshCell(from, end - from, Bounds.FromMinMax(min, max), detailFrom, detailEnd - detailFrom);
                }
            }

            var mesh = new Mesh(name)
            {
                Vertices = order,
                Normals = Permuted(normals, newVertex, verts),
                Colors = Permuted(colors, newVertex, verts),
                UVs = Permuted(uvs, newVertex, verts),
                Indices = idx,
            };
            mesh.SetCells(cells);
            return mesh;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(start);
            ArrayPool<int>.Shared.Return(newVertex);
        }
    }

    /// <summary>Per-vertex values moved to their vertex's new place; anything but one per vertex is
    /// kept as given.</summary>
    private static T[] Permuted<T>(ReadOnlySpan<T> values, int[] newVertex, int verts)
    {
        if (values.Length != verts) return values.ToArray();
        var result = new T[verts];
        for (int v = 0; v < verts; v++) result[newVertex[v]] = values[v];
        return result;
    }

    private static Mesh Plain(string name, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals,
        ReadOnlySpan<Color> colors, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices) => new(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            UVs = uvs.ToArray(),
            Indices = indices.ToArray(),
        };
}
