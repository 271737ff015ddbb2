/*
 * Checks the mesh shape builders and MeshBuilder by their counts, normals, bounds and winding. The
 * winding checks share one idea: the cross product of two triangle edges must point the same way
 * as the vertex normals, or the face would look inwards. Shapes supplies names and expected
 * counts, and Make turns each name into a mesh.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Counts are written as sums so their parts can be followed. The cylinder has 2 * 9 side
    /// vertices plus 10 for each cap, 38 in all. The sphere has 9 * 5 = 45 vertices and 8 * 4 * 6 -
    /// 48 = 144 indices, as the rows at the two poles need one triangle per segment instead of two.
    /// </summary>
    public static TheoryData<string, int, int> Shapes => new()
    {
        // name, vertices, indices
        { "box", 24, 36 },
        { "plane4", 25, 96 },
        { "quad", 4, 6 },
        { "cylinder8", 18 + 2 * 10, 8 * 6 + 2 * 8 * 3 },
        { "cone8", 8 * 3 + 10, 8 * 3 + 8 * 3 },
        { "sphere8", 9 * 5, 8 * 4 * 6 - 2 * 8 * 3 },
    };

    /// <summary>
    /// Each name in Shapes needs an arm here, or its test row throws.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2, 3, 4)),
        "plane4" => Mesh.Plane(10, 20, 4),
        "quad" => Mesh.Quad(2, 1),
        "cylinder8" => Mesh.Cylinder(1, 2, 8),
        "cone8" => Mesh.Cone(1, 2, 8),
        "sphere8" => Mesh.Sphere(1, 8),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Builders_give_the_expected_counts_unit_normals_and_outward_faces(string name, int vertices, int indices)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(indices, m.Indices.Length);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UVs.Length);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));

        // Every triangle is wound clockwise seen from outside: its face normal agrees with its vertex normals.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // The sum is not normalised because only the sign of the dot product is used.
            var avg = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Box_bounds_match_its_size_and_recalculated_normals_stay_unit()
    {
        var m = Mesh.Box(new Vector3(2, 3, 4));
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
        Assert.Equal(new Vector3(2, 3, 4), m.Bounds.Size);
        // RecalculateNormals has to raise the version, which is how a change to the mesh can be
        // noticed.
        int v = m.Version;
        m.RecalculateNormals();
        Assert.True(m.Version > v);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);
        // Flat faces keep their axis normals: the +Y face's vertices point up.
        Assert.Contains(m.Normals, n => Vector3.Distance(n, Vector3.UnitY) < 1e-4f);
    }

    [Fact]
    public void Mesh_builder_merges_with_transform_tint_and_mirrored_winding()
    {
        var box = Mesh.Box(1f);
        var b = new MeshBuilder();
        b.Add(box, new Vector3(10, 0, 0), Quaternion.Identity, Vector3.One, Color.Red);
        // A scale of -1 on one axis turns clockwise triangles anticlockwise, so the builder has to
        // reverse their order as well as transform the normals.
        b.Add(box, Matrix4x4.CreateScale(-1f, 1f, 1f), Color.White); // mirrored
        var m = b.Build("batch");

        Assert.Equal(48, m.VertexCount);
        Assert.Equal(72, m.Indices.Length);
        Assert.All(m.Colors.Take(24), c => Assert.Equal(Color.Red, c));
        // The box reaches 0.5 from its centre at x = 10, hence 10.5; y and z are zeroed to compare
        // x alone.
        Assert.Equal(new Vector3(10.5f, 0, 0), m.Bounds.Max with { Y = 0, Z = 0 });
        // Both halves still face outwards.
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], bb = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Vertices[bb] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(Vector3.Dot(face, m.Normals[a]) > 0f);
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 4);
    }

    [Fact]
    public void Sub_meshes_split_the_indices_per_material()
    {
        var b = new MeshBuilder();
        // NextSubMesh ends the range of the first 36 indices, so the quad's 6 start at 36. A mesh
        // that was never split still counts as one sub-mesh.
        b.Add(Mesh.Box(1f), Vector3.Zero, Color.White).NextSubMesh().Add(Mesh.Quad(1, 1), Vector3.One, Color.White);
        var m = b.Build();
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(new SubMesh(0, 36), m.GetSubMesh(0));
        Assert.Equal(new SubMesh(36, 6), m.GetSubMesh(1));
        Assert.Equal(1, Mesh.Box(1f).SubMeshCount);
    }
}
