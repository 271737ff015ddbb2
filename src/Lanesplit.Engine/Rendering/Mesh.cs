namespace Lanesplit.Engine;

/// <summary>
/// Triangles built in code: positions, normals, vertex colours, texture coordinates and indices.
/// Front faces are wound clockwise as seen from the side they face (so
/// <c>Cross(b - a, c - a)</c> points out of the surface). The backend uploads a mesh when its
/// <see cref="Version"/> changes; after editing the arrays in place call <see cref="MarkChanged"/>.
/// The builders make shapes centred on the origin.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private int[] indices = [];
    private Bounds bounds;
    private SubMesh[]? subMeshes;
    private MeshCell[]? cells;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>Bumped by every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; } = 1;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; cells = null; RecalculateBounds(); Version++; } }
    /// <summary>One unit normal per vertex (empty: the backend lights the mesh as if facing up).</summary>
    public Vector3[] Normals { get => normals; set { normals = value ?? []; Version++; } }
    /// <summary>One colour per vertex, multiplied with the material colour (empty: white).</summary>
    public Color[] Colors { get => colors; set { colors = value ?? []; Version++; } }
    /// <summary>One texture coordinate per vertex (empty: all (0, 0)).</summary>
    public Vector2[] UVs { get => uvs; set { uvs = value ?? []; Version++; } }
    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get => indices; set { indices = value ?? []; cells = null; Version++; } }

    /// <summary>Index ranges drawn with one material each (renderer material i draws range i).
    /// A mesh without ranges is one range over all indices.</summary>
    public int SubMeshCount => subMeshes?.Length ?? 1;

    public SubMesh GetSubMesh(int index)
    {
        if (subMeshes is null || subMeshes.Length == 0) return new SubMesh(0, indices.Length);
        var s = subMeshes[Math.Clamp(index, 0, subMeshes.Length - 1)];
        int start = Math.Clamp(s.IndexStart, 0, indices.Length);
        return new SubMesh(start, Math.Clamp(s.IndexCount, 0, indices.Length - start));
    }

    /// <summary>Splits the indices into ranges (each a multiple of three); null or empty: one range.</summary>
    public void SetSubMeshes(SubMesh[]? ranges)
    {
        subMeshes = ranges is { Length: > 0 } ? (SubMesh[])ranges.Clone() : null;
        Version++;
    }

    /// <summary>Ranges of the indices whose triangles lie together, each with the box around them in
    /// the mesh's own space: the renderer tests them against the view one by one and draws only
    /// those that can show (empty: the mesh is tested whole). Only a mesh of one range has them;
    /// replacing the vertices or indices, or editing them in place, drops them.</summary>
    public ReadOnlySpan<MeshCell> Cells => subMeshes is null ? cells : default;

    /// <summary>Sets the cells (see <see cref="Cells"/>); each range must lie within the indices and
    /// be a multiple of three, in index order.</summary>
    public void SetCells(MeshCell[]? ranges)
    {
        cells = ranges is { Length: > 0 } ? ranges : null;
        Version++;
    }

    /// <summary>Alias of <see cref="Indices"/>.</summary>
    public int[] Triangles { get => Indices; set => Indices = value; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds { get => bounds; set => bounds = value; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        cells = null;
        RecalculateBounds();
        Version++;
    }

    public void Clear()
    {
        vertices = []; normals = []; colors = []; uvs = []; indices = [];
        subMeshes = null;
        cells = null;
        bounds = default;
        Version++;
    }

    /// <summary>Smooth normals from the triangles (weighted by area); shared vertices blend their faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Every vertex colour set to one colour.</summary>
    public void SetColor(Color color)
    {
        var c = new Color[vertices.Length];
        Array.Fill(c, color);
        colors = c;
        Version++;
    }

    /// <summary>An independent copy.</summary>
    public Mesh Clone() => new(Name)
    {
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        colors = (Color[])colors.Clone(),
        uvs = (Vector2[])uvs.Clone(),
        indices = (int[])indices.Clone(),
        subMeshes = (SubMesh[]?)subMeshes?.Clone(),
        cells = (MeshCell[]?)cells?.Clone(),
        bounds = bounds,
    };

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";

    // ---- builders ----

    /// <summary>A box with flat faces; each face's texture covers 0..1.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Shape(24, 36);
        var h = size * 0.5f;
        b.Face(Vector3.UnitX, Vector3.UnitY, h);
        b.Face(-Vector3.UnitX, Vector3.UnitY, h);
        b.Face(Vector3.UnitY, Vector3.UnitZ, h);
        b.Face(-Vector3.UnitY, -Vector3.UnitZ, h);
        b.Face(Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(-Vector3.UnitZ, Vector3.UnitY, h);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float size) => Box(new Vector3(size));

    public static Mesh Box(float width, float height, float depth) => Box(new Vector3(width, height, depth));

    /// <summary>A flat grid in the XZ plane facing up, <paramref name="segments"/> cells along each side.
    /// The texture covers it <paramref name="uvRepeat"/> times (default once) from the -X,-Z corner.</summary>
    public static Mesh Plane(float width, float depth, int segments = 1, Vector2? uvRepeat = null)
        => Plane(width, depth, segments, segments, uvRepeat);

    public static Mesh Plane(float width, float depth, int segmentsX, int segmentsZ, Vector2? uvRepeat = null)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var rep = uvRepeat ?? Vector2.One;
        int vx = segmentsX + 1, vz = segmentsZ + 1;
        var b = new Shape(vx * vz, segmentsX * segmentsZ * 6);
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
            {
                float u = (float)x / segmentsX, v = (float)z / segmentsZ;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u * rep.X, v * rep.Y));
            }
        for (int z = 0; z < segmentsZ; z++)
            for (int x = 0; x < segmentsX; x++)
            {
                int a = z * vx + x;
                b.Quad(a, a + vx, a + vx + 1, a + 1, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A rectangle in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Shape(4, 6);
        b.Face(-Vector3.UnitZ, Vector3.UnitY, new Vector3(width * 0.5f, height * 0.5f, 0f));
        return b.ToMesh("Quad");
    }

    /// <summary>An upright cylinder (axis Y) with smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        float hh = height * 0.5f;
        var b = new Shape((segments + 1) * 2 + (segments + 1) * 2, segments * 12);
        int side = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float t = (float)i / segments, a = t * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            b.Vertex(n * radius + new Vector3(0f, -hh, 0f), n, new Vector2(t, 0f));
            b.Vertex(n * radius + new Vector3(0f, hh, 0f), n, new Vector2(t, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = side + i * 2;
            var mid = Vector3.Normalize(b.Position(a) + b.Position(a + 2)) with { Y = 0f };
            b.Quad(a, a + 1, a + 3, a + 2, mid);
        }
        Cap(b, radius, hh, segments, up: true);
        Cap(b, radius, -hh, segments, up: false);
        return b.ToMesh("Cylinder");
    }

    /// <summary>An upright cone (axis Y, apex up) with a flat base, centred on the origin.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        float hh = height * 0.5f;
        var b = new Shape(segments * 3 + segments + 1, segments * 6);
        float slope = radius / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = (float)i / segments * MathF.Tau, a1 = (float)(i + 1) / segments * MathF.Tau, am = (a0 + a1) * 0.5f;
            var r0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var r1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var rm = new Vector3(MathF.Cos(am), 0f, MathF.Sin(am));
            var n0 = Vector3.Normalize(r0 + new Vector3(0f, slope, 0f));
            var n1 = Vector3.Normalize(r1 + new Vector3(0f, slope, 0f));
            var nm = Vector3.Normalize(rm + new Vector3(0f, slope, 0f));
            int s = b.Count;
            b.Vertex(r0 * radius - new Vector3(0f, hh, 0f), n0, new Vector2((float)i / segments, 0f));
            b.Vertex(new Vector3(0f, hh, 0f), nm, new Vector2((i + 0.5f) / segments, 1f));
            b.Vertex(r1 * radius - new Vector3(0f, hh, 0f), n1, new Vector2((float)(i + 1) / segments, 0f));
            b.Triangle(s, s + 1, s + 2, nm);
        }
        Cap(b, radius, -hh, segments, up: false);
        return b.ToMesh("Cone");
    }

    /// <summary>A sphere of <paramref name="segments"/> slices around and half as many rings.</summary>
    public static Mesh Sphere(float radius, int segments = 16)
    {
        segments = Math.Max(4, segments);
        int rings = Math.Max(2, segments / 2);
        var b = new Shape((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = v * MathF.PI;
            float y = -MathF.Cos(phi), ring = MathF.Sin(phi);
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, th = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(th) * ring, y, MathF.Sin(th) * ring);
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                var mid = b.Normal(a) + b.Normal(a + 1) + b.Normal(a + row) + b.Normal(a + row + 1);
                if (r == 0) b.Triangle(a, a + row, a + row + 1, mid);           // bottom pole
                else if (r == rings - 1) b.Triangle(a, a + row, a + 1, mid);    // top pole
                else b.Quad(a, a + row, a + row + 1, a + 1, mid);
            }
        return b.ToMesh("Sphere");
    }

    private static void Cap(Shape b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Count;
        b.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = (float)i / segments * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            b.Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Triangle(centre, centre + 1 + i, centre + 2 + i, n);
    }

    /// <summary>Accumulates vertices and triangles, orienting each triangle to face its intended side.</summary>
    private sealed class Shape(int vertexCapacity, int indexCapacity)
    {
        private readonly List<Vector3> pos = new(vertexCapacity);
        private readonly List<Vector3> nrm = new(vertexCapacity);
        private readonly List<Vector2> uv = new(vertexCapacity);
        private readonly List<int> idx = new(indexCapacity);

        public int Count => pos.Count;
        public Vector3 Position(int i) => pos[i];
        public Vector3 Normal(int i) => nrm[i];

        public int Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            pos.Add(p); nrm.Add(n); uv.Add(t);
            return pos.Count - 1;
        }

        /// <summary>A triangle wound so that it faces <paramref name="outward"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        /// <summary>One flat face of a box with half extents <paramref name="h"/>; texture up along <paramref name="up"/>.</summary>
        public void Face(Vector3 normal, Vector3 up, Vector3 h)
        {
            var right = Vector3.Cross(normal, up);
            var centre = normal * h;
            var r = right * h;
            var u = up * h;
            int a = Vertex(centre - r - u, normal, new Vector2(0f, 0f));
            int b = Vertex(centre - r + u, normal, new Vector2(0f, 1f));
            int c = Vertex(centre + r + u, normal, new Vector2(1f, 1f));
            int d = Vertex(centre + r - u, normal, new Vector2(1f, 0f));
            Quad(a, b, c, d, normal);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh(name)
            {
                vertices = pos.ToArray(),
                normals = nrm.ToArray(),
                uvs = uv.ToArray(),
                indices = idx.ToArray(),
            };
            m.RecalculateBounds();
            return m;
        }
    }
}

/// <summary>A range of a mesh's indices drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Merges many meshes, each with its own transform and tint, into one mesh: static scenery is
/// batched through it so the backend draws a few large meshes instead of many small ones.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> pos = new();
    private readonly List<Vector3> nrm = new();
    private readonly List<Color> col = new();
    private readonly List<Vector2> uv = new();
    private readonly List<int> idx = new();
    private readonly List<SubMesh> ranges = new();
    private int rangeStart;

    public int VertexCount => pos.Count;
    public int TriangleCount => idx.Count / 3;

    /// <summary>Adds a mesh transformed by <paramref name="transform"/> (row-vector convention,
    /// as <see cref="Transform.LocalToWorldMatrix"/>), its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        int baseIndex = pos.Count;
        var verts = mesh.Vertices;
        var norms = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.UVs;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < verts.Length; i++)
        {
            pos.Add(Vector3.Transform(verts[i], transform));
            var n = i < norms.Length ? Vector3.TransformNormal(norms[i], normalMatrix) : Vector3.UnitY;
            float len = n.Length();
            nrm.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            col.Add(i < colors.Length ? colors[i] * tint : tint);
            uv.Add(i < uvs.Length ? uvs[i] : Vector2.Zero);
        }
        // A mirroring transform turns the faces inside out; swap the winding back.
        bool mirrored = transform.GetDeterminant() < 0f;
        var ind = mesh.Indices;
        for (int i = 0; i + 2 < ind.Length; i += 3)
        {
            idx.Add(baseIndex + ind[i]);
            idx.Add(baseIndex + (mirrored ? ind[i + 2] : ind[i + 1]));
            idx.Add(baseIndex + (mirrored ? ind[i + 1] : ind[i + 2]));
        }
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color tint)
        => Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public MeshBuilder Add(Mesh mesh, Vector3 position, Color tint)
        => Add(mesh, Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Ends the current index range: what is added next is drawn with the renderer's next material.</summary>
    public MeshBuilder NextSubMesh()
    {
        ranges.Add(new SubMesh(rangeStart, idx.Count - rangeStart));
        rangeStart = idx.Count;
        return this;
    }

    public void Clear()
    {
        pos.Clear(); nrm.Clear(); col.Clear(); uv.Clear(); idx.Clear(); ranges.Clear();
        rangeStart = 0;
    }

    public Mesh Build(string name = "Batch")
    {
        var m = new Mesh(name)
        {
            Vertices = pos.ToArray(),
            Normals = nrm.ToArray(),
            Colors = col.ToArray(),
            UVs = uv.ToArray(),
            Indices = idx.ToArray(),
        };
        if (ranges.Count > 0)
        {
            var all = new List<SubMesh>(ranges) { new SubMesh(rangeStart, idx.Count - rangeStart) };
            m.SetSubMeshes(all.ToArray());
        }
        return m;
    }
}
