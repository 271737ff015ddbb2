using System.Runtime.InteropServices;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// Accumulates coloured triangles for one static mesh: raw quads (road strips, ground, markings)
/// and copies of unit shapes placed by a matrix. Meshes built here carry their colours per vertex,
/// so a whole chunk of scenery draws with one white material.
/// </summary>
internal sealed class Geo
{
    private readonly List<Vector3> pos = new(1024);
    private readonly List<Vector3> nrm = new(1024);
    private readonly List<Color> col = new(1024);
    private readonly List<int> idx = new(2048);
    private readonly List<bool> detail = new(1024);

    public int VertexCount => pos.Count;
    public int TriangleCount => idx.Count / 3;
    public int IndexCount => idx.Count;
    public bool IsEmpty => idx.Count == 0;

    /// <summary>While set, the triangles added are detail: faces no camera can tell apart where the
    /// fog is thick (thin trunks and posts, the undersides of crowns), which the renderer leaves out
    /// there (see <see cref="MeshCells"/>).</summary>
    public bool Detail { get; set; }

    /// <summary>Marks the triangles added since the index count was <paramref name="from"/>.</summary>
    private void Mark(int from)
    {
        for (int i = from; i + 2 < idx.Count; i += 3) detail.Add(Detail);
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge), facing <paramref name="facing"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, facing) < 0f) (b, d) = (d, b);
        n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        n = len > 1e-9f ? n / len : Vector3.UnitY;
        int s = pos.Count;
        pos.Add(a); pos.Add(b); pos.Add(c); pos.Add(d);
        for (int i = 0; i < 4; i++) { nrm.Add(n); col.Add(color); }
        idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        idx.Add(s); idx.Add(s + 2); idx.Add(s + 3);
        detail.Add(Detail); detail.Add(Detail);
    }

    /// <summary>A triangle facing <paramref name="facing"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, facing) < 0f) { (b, c) = (c, b); n = -n; }
        float len = n.Length();
        n = len > 1e-9f ? n / len : Vector3.UnitY;
        int s = pos.Count;
        pos.Add(a); pos.Add(b); pos.Add(c);
        for (int i = 0; i < 3; i++) { nrm.Add(n); col.Add(color); }
        idx.Add(s); idx.Add(s + 1); idx.Add(s + 2);
        detail.Add(Detail);
    }

    /// <summary>A quad facing up (a ground strip, a marking).</summary>
    public void Flat(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(a, b, c, d, color, Vector3.UnitY);

    /// <summary>A copy of a mesh placed by a row-vector matrix, tinted.</summary>
    public void Add(Mesh mesh, in Matrix4x4 m, Color tint)
    {
        int s = pos.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            pos.Add(Vector3.Transform(v[i], m));
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], nm) : Vector3.UnitY;
            float len = nn.Length();
            nrm.Add(len > 1e-9f ? nn / len : Vector3.UnitY);
            col.Add(tint);
        }
        bool mirrored = m.GetDeterminant() < 0f;
        var ind = mesh.Indices;
        int from = idx.Count;
        for (int i = 0; i + 2 < ind.Length; i += 3)
        {
            idx.Add(s + ind[i]);
            idx.Add(s + (mirrored ? ind[i + 2] : ind[i + 1]));
            idx.Add(s + (mirrored ? ind[i + 1] : ind[i + 2]));
        }
        Mark(from);
    }

    /// <summary>A copy of a mesh as it stands, with its own vertex colours (white where it has none).</summary>
    public void AddColored(Mesh mesh)
    {
        int s = pos.Count;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            pos.Add(v[i]);
            nrm.Add(i < n.Length ? n[i] : Vector3.UnitY);
            col.Add(i < c.Length ? c[i] : Color.White);
        }
        int from = idx.Count;
        foreach (int i in mesh.Indices) idx.Add(s + i);
        Mark(from);
    }

    /// <summary>The colour and index of the first triangle facing back along a ray from
    /// <paramref name="from"/> in <paramref name="direction"/>; null when the ray meets none.</summary>
    public (Color Color, int Triangle)? ColorAlong(Vector3 from, Vector3 direction)
    {
        float best = float.PositiveInfinity;
        (Color, int)? found = null;
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            var a = pos[idx[t]];
            var e1 = pos[idx[t + 1]] - a;
            var e2 = pos[idx[t + 2]] - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var o = from - a;
            float u = Vector3.Dot(o, p) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(o, e1);
            float w = Vector3.Dot(direction, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            float d = Vector3.Dot(e2, q) * inv;
            if (d <= 0f || d >= best || Vector3.Dot(nrm[idx[t]], direction) >= 0f) continue;
            best = d;
            found = (col[idx[t]], t / 3);
        }
        return found;
    }

    /// <summary>A unit shape scaled, turned by <paramref name="yawDegrees"/> about the vertical, and
    /// moved so that its centre sits at <paramref name="center"/>.</summary>
    public void Shape(Mesh unit, Vector3 center, Vector3 size, Color color, float yawDegrees = 0f, float pitchDegrees = 0f, float rollDegrees = 0f)
    {
        var rot = Quat.Euler(pitchDegrees, yawDegrees, rollDegrees);
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center);
        Add(unit, m, color);
    }

    /// <summary>A shape turned by a rotation.</summary>
    public void Shape(Mesh unit, Vector3 center, Vector3 size, Color color, Quaternion rotation)
    {
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);
        Add(unit, m, color);
    }

    /// <summary>A box standing on <paramref name="ground"/> (its base centre).</summary>
    public void Block(Vector3 ground, Vector3 size, Color color, float yawDegrees = 0f)
        => Shape(Kit.Cube, ground + new Vector3(0f, size.Y * 0.5f, 0f), size, color, yawDegrees);

    /// <summary>An upright cylinder standing on <paramref name="ground"/>.</summary>
    public void Pillar(Vector3 ground, float radius, float height, Color color, Mesh? unit = null)
        => Shape(unit ?? Kit.Cyl6, ground + new Vector3(0f, height * 0.5f, 0f), new Vector3(radius * 2f, height, radius * 2f), color);

    /// <summary>An upright cone whose base centre stands at <paramref name="ground"/>.</summary>
    public void Spike(Vector3 ground, float radius, float height, Color color, Mesh? unit = null, float yawDegrees = 0f)
        => Shape(unit ?? Kit.Cone6, ground + new Vector3(0f, height * 0.5f, 0f), new Vector3(radius * 2f, height, radius * 2f), color, yawDegrees);

    /// <summary>The mesh with its triangles grouped by squares of ground <paramref name="cellSize"/>
    /// wide, which the renderer culls one by one (see <see cref="MeshCells"/>).</summary>
    public Mesh ToMesh(string name, float cellSize)
        => MeshCells.Build(name, CollectionsMarshal.AsSpan(pos), CollectionsMarshal.AsSpan(nrm), CollectionsMarshal.AsSpan(col),
            default, CollectionsMarshal.AsSpan(idx), cellSize, detail: CollectionsMarshal.AsSpan(detail));

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            Vertices = pos.ToArray(),
            Normals = nrm.ToArray(),
            Colors = col.ToArray(),
            Indices = idx.ToArray(),
        };
        return m;
    }

    public void Clear()
    {
        pos.Clear(); nrm.Clear(); col.Clear(); idx.Clear(); detail.Clear();
    }
}

/// <summary>The unit shapes scenery is made of (each centred on the origin, size 1).</summary>
internal static class Kit
{
    public static readonly Mesh Cube = Mesh.Box(1f);
    public static readonly Mesh Cyl5 = Mesh.Cylinder(0.5f, 1f, 5);
    public static readonly Mesh Cyl6 = Mesh.Cylinder(0.5f, 1f, 6);
    public static readonly Mesh Cyl10 = Mesh.Cylinder(0.5f, 1f, 10);
    public static readonly Mesh Cyl16 = Mesh.Cylinder(0.5f, 1f, 16);
    public static readonly Mesh Cone4 = Mesh.Cone(0.5f, 1f, 4);
    public static readonly Mesh Cone6 = Mesh.Cone(0.5f, 1f, 6);
    public static readonly Mesh Cone8 = Mesh.Cone(0.5f, 1f, 8);
    public static readonly Mesh Ball = Mesh.Sphere(0.5f, 6);
    public static readonly Mesh Ball8 = Mesh.Sphere(0.5f, 8);
    /// <summary><see cref="Cone6"/> as trees and hills draw it: the same faces, each rim corner kept
    /// once for the two sides that meet there, and the base as four triangles instead of six about
    /// a centre (the same hexagon: it covers the same pixels).</summary>
    public static readonly Mesh Crown6 = MakeCrown(6);
    /// <summary><see cref="Crown6"/>'s sides alone and its base alone (trees draw their crowns' bases as detail).</summary>
    public static readonly Mesh CrownSides6 = WithoutFace(Crown6, -Vector3.UnitY);
    public static readonly Mesh CrownBase6 = OnlyFace(Crown6, -Vector3.UnitY);
    /// <summary><see cref="Cube"/> without its top and bottom faces, for trunks whose top stands inside
    /// the tree's crown, where no camera outside the crown sees it, and whose foot stands below the
    /// ground, where every camera looks at the bottom from above (its back).</summary>
    public static readonly Mesh Trunk = WithoutFace(WithoutFace(Cube, Vector3.UnitY), -Vector3.UnitY);
    /// <summary><see cref="Ball"/> as the scenery draws it (crowns, bushes, rocks): vertices of the
    /// same place and normal kept once (the bottom pole is one vertex, not one per slice); no
    /// texture coordinates.</summary>
    public static readonly Mesh SceneryBall = Welded(Ball);
    /// <summary>A roof: a triangular prism along z, ridge up, base 1 x 1, height 1.</summary>
    public static readonly Mesh Prism = MakePrism();

    private static Mesh MakeCrown(int segments)
    {
        var pos = new List<Vector3>(segments * 3);
        var nrm = new List<Vector3>(segments * 3);
        var idx = new List<int>(segments * 3 + (segments - 2) * 3);
        const float radius = 0.5f, hh = 0.5f;
        float slope = radius / (2f * hh);
        // Rim corners first (one per angle, shared by the two sides meeting there), then one apex
        // per side with that side's normal, as the engine's cone has them.
        for (int i = 0; i < segments; i++)
        {
            float a = (float)i / segments * MathF.Tau;
            var r = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            pos.Add(r * radius - new Vector3(0f, hh, 0f));
            nrm.Add(Vector3.Normalize(r + new Vector3(0f, slope, 0f)));
        }
        for (int i = 0; i < segments; i++)
        {
            float a0 = (float)i / segments * MathF.Tau, a1 = (float)(i + 1) / segments * MathF.Tau, am = (a0 + a1) * 0.5f;
            var rm = new Vector3(MathF.Cos(am), 0f, MathF.Sin(am));
            int apex = pos.Count;
            pos.Add(new Vector3(0f, hh, 0f));
            nrm.Add(Vector3.Normalize(rm + new Vector3(0f, slope, 0f)));
            Triangle(i, apex, (i + 1) % segments, nrm[apex]);
        }
        int cap = pos.Count;
        for (int i = 0; i < segments; i++)
        {
            pos.Add(pos[i]);
            nrm.Add(-Vector3.UnitY);
        }
        for (int i = 1; i + 1 < segments; i++) Triangle(cap, cap + i, cap + i + 1, -Vector3.UnitY);
        var m = new Mesh("Crown") { Vertices = pos.ToArray(), Normals = nrm.ToArray(), Indices = idx.ToArray() };
        m.RecalculateBounds();
        return m;

        // Wound to face outward, as the engine's shapes wind theirs.
        void Triangle(int a, int b, int c, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), outward) < 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
    }

    private static Mesh Welded(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var at = new Dictionary<(Vector3, Vector3), int>(v.Length);
        var pos = new List<Vector3>(v.Length);
        var nrm = new List<Vector3>(v.Length);
        var map = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // Compared by value, so a normal component of -0 meets one of 0 (they light alike).
            var key = (v[i] + Vector3.Zero, n[i] + Vector3.Zero);
            if (!at.TryGetValue(key, out int k))
            {
                k = pos.Count;
                at.Add(key, k);
                pos.Add(v[i]);
                nrm.Add(n[i]);
            }
            map[i] = k;
        }
        var ind = mesh.Indices;
        var idx = new int[ind.Length];
        for (int i = 0; i < ind.Length; i++) idx[i] = map[ind[i]];
        var m = new Mesh(mesh.Name) { Vertices = pos.ToArray(), Normals = nrm.ToArray(), Indices = idx };
        m.RecalculateBounds();
        return m;
    }

    private static Mesh WithoutFace(Mesh mesh, Vector3 normal) => Faces(mesh, normal, facing: false);

    private static Mesh OnlyFace(Mesh mesh, Vector3 normal) => Faces(mesh, normal, facing: true);

    /// <summary>The triangles of a mesh that face <paramref name="normal"/> (or all the others).</summary>
    private static Mesh Faces(Mesh mesh, Vector3 normal, bool facing)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var ind = mesh.Indices;
        var keep = new List<int>(ind.Length);
        for (int i = 0; i + 2 < ind.Length; i += 3)
        {
            var face = Vector3.Cross(v[ind[i + 1]] - v[ind[i]], v[ind[i + 2]] - v[ind[i]]);
            bool faces = Vector3.Dot(Vector3.Normalize(face), normal) > 0.999f && Vector3.Dot(n[ind[i]], normal) > 0.999f;
            if (faces != facing) continue;
            keep.Add(ind[i]); keep.Add(ind[i + 1]); keep.Add(ind[i + 2]);
        }
        // Vertices no triangle uses any more are left out.
        var map = new int[v.Length];
        Array.Fill(map, -1);
        var pos = new List<Vector3>(v.Length);
        var nrm = new List<Vector3>(v.Length);
        for (int i = 0; i < keep.Count; i++)
        {
            int k = keep[i];
            if (map[k] < 0) { map[k] = pos.Count; pos.Add(v[k]); nrm.Add(n[k]); }
            keep[i] = map[k];
        }
        var m = new Mesh(mesh.Name) { Vertices = pos.ToArray(), Normals = nrm.ToArray(), Indices = keep.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    private static Mesh MakePrism()
    {
        var g = new Geo();
        Vector3 l0 = new(-0.5f, -0.5f, -0.5f), r0 = new(0.5f, -0.5f, -0.5f), t0 = new(0f, 0.5f, -0.5f);
        Vector3 l1 = new(-0.5f, -0.5f, 0.5f), r1 = new(0.5f, -0.5f, 0.5f), t1 = new(0f, 0.5f, 0.5f);
        var white = Color.White;
        g.Quad(l0, t0, t1, l1, white, new Vector3(-1f, 1f, 0f));
        g.Quad(r0, r1, t1, t0, white, new Vector3(1f, 1f, 0f));
        g.Quad(l0, l1, r1, r0, white, -Vector3.UnitY);
        g.Tri(l0, r0, t0, white, -Vector3.UnitZ);
        g.Tri(l1, r1, t1, white, Vector3.UnitZ);
        return g.ToMesh("Prism");
    }
}
