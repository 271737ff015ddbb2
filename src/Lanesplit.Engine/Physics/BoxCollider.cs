/*
 * Gives the physics world one oriented box. A changed centre or size goes through GeometryChanged,
 * which marks the built shape stale. Bounds and ClosestPoint read the live transform, while
 * BuildShapes works from the scale and pose passed in.
 */
using Jitter2.Collision.Shapes;

namespace Lanesplit.Engine;

/// <summary>A box of <see cref="Size"/> centred at <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    /// <summary>Full size along the local axes (negative components count as positive).</summary>
    public Vector3 Size { get => size; set { if (size == value) return; size = value; GeometryChanged(); } }

    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            // WorldExtents returns half sizes, hence the doubling: a unit cube turned 45 degrees
            // about Y gets bounds about 1.41 wide in X and Z.
            return new Bounds(Vector3.Transform(center, m), 2f * WorldExtents(m, Vector3.Abs(size) * 0.5f));
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var t = Transform;
        var local = t.InverseTransformPoint(position);
        var half = Vector3.Abs(size) * 0.5f;
        var clamped = Vector3.Clamp(local, center - half, center + half);
        // An unchanged clamp means the point is inside, so the input is returned without a round
        // trip's rounding.
        return clamped == local ? position : t.TransformPoint(clamped);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, Vector3 com)
    {
        // Abs absorbs mirrored scales, and the floor keeps a flat box's thickness and volume above
        // zero.
        var dims = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-4f));
        ShapePose(scale, offset, rotation, out var pos, out var rot);
        into.Add(new ColliderShape(this, new BoxShape(dims.X, dims.Y, dims.Z), pos, rot, dims.X * dims.Y * dims.Z));
    }

    internal override bool ShapePose(Vector3 scale, Vector3 offset, Quaternion rotation, out Vector3 position, out Quaternion shapeRotation)
    {
        // The centre is scaled before it is turned, since the scale acts along the collider's own
        // axes.
        position = offset + Vector3.Transform(center * scale, rotation);
        shapeRotation = rotation;
        return true;
    }
}
