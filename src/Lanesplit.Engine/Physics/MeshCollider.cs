using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lanesplit.Engine;

/// <summary>
/// A collider made of a mesh's triangles, for static level geometry (roads, ramps, walls). A
/// triangle is solid from its front side only (the side its winding faces, as drawn), so rays and
/// bodies coming from behind pass through. With <see cref="Convex"/> the collider is the convex hull
/// of the vertices instead, which may also sit on a moving body. A non-convex mesh on a moving body
/// collides but adds no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    private int meshVersion;
    private Vector3[] vertices = [];
    private int[] indices = [];
    private bool convex;
    // World-space vertex cache for Bounds and ClosestPoint.
    private Vector3[] worldVertices = [];
    private int worldVersion = int.MinValue, worldMeshVersion = -1;

    /// <summary>The mesh whose triangles form the collider. Changes to the mesh are picked up on the
    /// next physics step.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            meshVersion = -1;
            GeometryChanged();
        }
    }

    /// <summary>Uses the convex hull of the vertices (solid from every side, may carry mass).</summary>
    public bool Convex { get => convex; set { if (convex == value) return; convex = value; GeometryChanged(); } }

    /// <summary>Sets the triangles directly (local space; three indices per triangle).</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        sharedMesh = null;
        this.vertices = vertices ?? [];
        this.indices = indices ?? [];
        meshVersion++;
        GeometryChanged();
    }

    internal override bool HasVolume => convex;

    internal ReadOnlySpan<Vector3> LocalVertices { get { Refresh(); return vertices; } }
    internal ReadOnlySpan<int> LocalIndices { get { Refresh(); return indices; } }

    private void Refresh()
    {
        if (sharedMesh is null || meshVersion == sharedMesh.Version) return;
        vertices = sharedMesh.Vertices;
        indices = sharedMesh.Indices;
        meshVersion = sharedMesh.Version;
    }

    /// <summary>True when the source mesh changed since the shapes were built.</summary>
    internal bool MeshChanged => sharedMesh is not null && meshVersion != sharedMesh.Version;

    private ReadOnlySpan<Vector3> WorldVertices()
    {
        Refresh();
        var t = Transform;
        if (worldVersion == t.Version && worldMeshVersion == meshVersion && worldVertices.Length == vertices.Length) return worldVertices;
        if (worldVertices.Length != vertices.Length) worldVertices = new Vector3[vertices.Length];
        var m = t.LocalToWorldMatrix;
        for (int i = 0; i < vertices.Length; i++) worldVertices[i] = Vector3.Transform(vertices[i], m);
        worldVersion = t.Version;
        worldMeshVersion = meshVersion;
        return worldVertices;
    }

    public override Bounds Bounds
    {
        get
        {
            var w = WorldVertices();
            if (w.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = w[0], max = w[0];
            for (int i = 1; i < w.Length; i++)
            {
                min = Vector3.Min(min, w[i]);
                max = Vector3.Max(max, w[i]);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The nearest point on the mesh's surface; for a convex collider a point inside is
    /// returned unchanged.</summary>
    public override Vector3 ClosestPoint(Vector3 position)
    {
        var w = WorldVertices();
        var idx = indices;
        if (w.Length == 0 || idx.Length < 3) return Transform.Position;
        var best = w[0];
        float bestD = float.MaxValue;
        bool inside = convex;
        var centroid = Bounds.Center;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = w[idx[i]]; var b = w[idx[i + 1]]; var c = w[idx[i + 2]];
            var q = new JTriangle(a.J(), b.J(), c.J()).ClosestPoint(position.J()).V();
            float d = Vector3.DistanceSquared(q, position);
            if (d < bestD) { bestD = d; best = q; }
            if (inside)
            {
                // Inside a convex hull: on the inner side of every face (faces oriented away from the centre).
                var n = Vector3.Cross(b - a, c - a);
                if (Vector3.Dot(n, a - centroid) < 0f) n = -n;
                if (Vector3.Dot(n, position - a) > 0f) inside = false;
            }
        }
        return inside ? position : best;
    }

    /// <summary>Where a version of a mesh's triangles sit in a body's frame.</summary>
    private readonly record struct Placement(int MeshVersion, Vector3 Scale, Vector3 Offset, Quaternion Rotation, Vector3 Com);

    /// <summary>
    /// The solver's triangle meshes (triangles, neighbours and their tree) of each shared mesh, by
    /// placement: every copy of a road piece, in this run and the next, collides with the same data
    /// instead of building it again (the triangle mesh is read-only once built). Kept as long as
    /// the mesh itself.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, List<(Placement at, TriangleMesh mesh)>> shared = new();

    private bool TryShared(Placement at, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TriangleMesh? mesh)
    {
        mesh = null;
        if (sharedMesh is null || !shared.TryGetValue(sharedMesh, out var built)) return false;
        foreach (var (placed, m) in built)
            if (placed == at) { mesh = m; return true; }
        return false;
    }

    private void Share(Placement at, TriangleMesh mesh)
    {
        if (sharedMesh is null) return;
        var built = shared.GetOrCreateValue(sharedMesh);
        // An older version of the mesh is never asked for again.
        built.RemoveAll(b => b.at.MeshVersion != at.MeshVersion);
        built.Add((at, mesh));
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, Vector3 com)
    {
        Refresh();
        if (vertices.Length < 3 || indices.Length < 3) return;
        if (convex)
        {
            var hull = new JVector[vertices.Length];
            // The hull lives in the body frame; like a primitive, only its translation follows the centre of mass.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < vertices.Length; i++)
            {
                var p = Vector3.Transform(vertices[i] * scale, rotation) + offset;
                hull[i] = p.J();
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var ext = max - min;
            // The bounding box's volume is close enough for weighting the centre of mass.
            into.Add(new ColliderShape(this, new PointCloudShape(hull), Vector3.Zero, Quaternion.Identity,
                MathF.Max(ext.X * ext.Y * ext.Z, 1e-9f), (min + max) * 0.5f));
            return;
        }
        var placement = new Placement(sharedMesh is null ? -1 : meshVersion, scale, offset, rotation, com);
        if (!TryShared(placement, out var mesh))
        {
            var local = new JVector[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
                local[i] = (Vector3.Transform(vertices[i] * scale, rotation) + offset - com).J();
            try
            {
                mesh = new TriangleMesh(local, indices, true);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                Log.Error($"MeshCollider on '{Name}': the mesh cannot be used ({e.Message}); the collider is left empty");
                return;
            }
            Share(placement, mesh);
        }
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new ColliderTriangle(this, mesh, i));
    }
}
