/*
 * Keeps a sphere's local centre and radius and derives two forms from them on demand: a
 * world-space sphere for bounds and closest-point queries, and a posed, scaled shape handed to the
 * physics engine. Changing either value calls GeometryChanged.
 */
using Jitter2.Collision.Shapes;

namespace Lanesplit.Engine;

/// <summary>A sphere of <see cref="Radius"/> at <see cref="Center"/>; the radius grows with the
/// largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }

    public float Radius { get => radius; set { if (radius == value) return; radius = value; GeometryChanged(); } }

    /// <summary>Centre and radius in world space.</summary>
    internal (Vector3 centre, float radius) WorldSphere()
    {
        var t = Transform;
        // The sphere stays round under uneven scale: radius -0.5 with scale (1, 3, 2) gives 1.5.
        return (t.TransformPoint(center), MathF.Abs(radius) * MaxAbs(t.LossyScale));
    }

    public override Bounds Bounds
    {
        get
        {
            var (c, r) = WorldSphere();
            return new Bounds(c, new Vector3(2f * r));
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (c, r) = WorldSphere();
        var d = position - c;
        float len = d.Length();
        // A point inside is returned unchanged, which also avoids dividing by zero at the centre;
        // outside, r 2 and len 5 scale the offset by 0.4.
        return len <= r ? position : c + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, Vector3 com)
    {
        // The floor keeps the shape's radius above zero when radius or scale is zero; WorldSphere
        // has no such floor.
        float r = MathF.Max(MathF.Abs(radius) * MaxAbs(scale), 1e-4f);
        ShapePose(scale, offset, rotation, out var pos, out var rot);
        into.Add(new ColliderShape(this, new SphereShape(r), pos, rot, 4f / 3f * MathF.PI * r * r * r));
    }

    internal override bool ShapePose(Vector3 scale, Vector3 offset, Quaternion rotation, out Vector3 position, out Quaternion shapeRotation)
    {
        position = offset + Vector3.Transform(center * scale, rotation);
        shapeRotation = rotation;
        return true;
    }
}
