using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Marks a component that moves its object or its texture every frame (a spinning blade, a
/// blinking sign, drifting water):
/// renderers on such an object, or directly under it, are left out of static batching (as are
/// those on or directly under an animator or a rigid body).</summary>
public interface IAnimatedObject { }

/// <summary>Turns its object about a local axis at a steady rate (wind-turbine blades, rings).</summary>
public sealed class Spinner : Component, IAnimatedObject
{
    public Vector3 axis = Vector3.UnitZ;
    public float degreesPerSecond = 30f;

    protected override void Update()
    {
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * MathX.Deg2Rad * Time.Delta);
    }
}

/// <summary>
/// The engine-side static batching of the world: merges the meshes of many renderers that share a
/// material into a few meshes under a batch root, in the root's own space, so the batch moves with
/// its root (patches are moved as a whole). Renderers are grouped by material and by a cell of the
/// ground they stand on, so a long patch keeps several meshes the renderer can skip when out of view.
/// </summary>
public static class StaticBatching
{
    /// <summary>Size of the ground cells that keep batches apart.</summary>
    public const float CellSize = 200f;
    private const int MaxVertices = 60000;

    /// <summary>Meshes larger than this are batches already (a patch's scenery is built merged);
    /// copying them into a bigger one would gain nothing.</summary>
    public const int MaxSourceVertices = 4096;

    /// <summary>Renderers of a hierarchy that may be batched: a mesh renderer with a mesh of at most
    /// <see cref="MaxSourceVertices"/> vertices, on an object that has a parent, where neither the
    /// object nor its parent carries an animated component.</summary>
    public static void Gather(GameObject root, List<GameObject> into, bool requireParent = true)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var r in renderers)
        {
            if (r.Mesh is null || !r.Enabled || r.Mesh.VertexCount > MaxSourceVertices) continue;
            var go = r.GameObject;
            var parent = go.Transform.Parent;
            if (requireParent && parent is null) continue;
            if (IsAnimated(go) || (parent is not null && IsAnimated(parent.GameObject))) continue;
            into.Add(go);
        }
    }

    private static bool IsAnimated(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is IAnimatedObject or Animator or Rigidbody) return true;
        return false;
    }

    /// <summary>
    /// Combines the renderers of <paramref name="objects"/> (each a mesh renderer with one sub-mesh)
    /// under <paramref name="batchRoot"/>: groups of two or more with the same material and ground cell
    /// become one renderer on a new child of the root; the originals' renderers are switched off.
    /// Returns the number of renderers switched off.
    /// </summary>
    public static int Combine(IReadOnlyList<GameObject> objects, GameObject batchRoot)
    {
        if (objects.Count < 2) return 0;
        var rootInverse = batchRoot.Transform.WorldToLocalMatrix;
        var groups = new Dictionary<(Material? mat, int cx, int cz), List<MeshRenderer>>();
        foreach (var go in objects)
        {
            if (!go.IsAlive()) continue;
            var r = go.GetComponent<MeshRenderer>();
            if (r is null || r.Mesh is null || !r.Enabled || r.MaterialCount > 1 || r.Mesh.SubMeshCount > 1) continue;
            if (!go.Transform.IsChildOf(batchRoot.Transform)) continue;
            var c = Vector3.Transform(r.WorldBounds.Center, rootInverse);
            var key = (r.SharedMaterial, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        int merged = 0;
        int batchNo = 0;
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            var builder = new MeshBuilder();
            var used = new List<MeshRenderer>();
            void Flush()
            {
                if (used.Count < 2) { builder.Clear(); used.Clear(); return; }
                var child = new GameObject("Static Batch " + (batchNo++).ToString(System.Globalization.CultureInfo.InvariantCulture), batchRoot.Transform);
                child.Layer = used[0].GameObject.Layer;
                var mr = child.AddComponent<MeshRenderer>();
                mr.Mesh = builder.Build(batchRoot.Name + " batch");
                mr.SharedMaterial = key.mat;
                foreach (var u in used) u.Enabled = false;
                merged += used.Count;
                builder = new MeshBuilder();
                used.Clear();
            }
            foreach (var r in list)
            {
                if (builder.VertexCount + r.Mesh!.VertexCount > MaxVertices) Flush();
                builder.Add(r.Mesh, r.Transform.LocalToWorldMatrix * rootInverse, Color.White);
                used.Add(r);
            }
            Flush();
        }
        return merged;
    }

    /// <summary>Gathers and combines the renderers of a whole hierarchy with itself as the batch root.</summary>
    public static int CombineHierarchy(GameObject root)
    {
        var list = new List<GameObject>();
        Gather(root, list);
        return Combine(list, root);
    }
}
