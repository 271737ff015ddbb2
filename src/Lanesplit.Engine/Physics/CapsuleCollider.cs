using Jitter2.Collision.Shapes;

namespace Lanesplit.Engine;

/// <summary>A capsule: a segment with round ends, <see cref="Height"/> long end to end (caps
/// included) along the local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z), of <see cref="Radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center { get => center; set { if (center == value) return; center = value; GeometryChanged(); } }
    public float Radius { get => radius; set { if (radius == value) return; radius = value; GeometryChanged(); } }
    public float Height { get => height; set { if (height == value) return; height = value; GeometryChanged(); } }

    /// <summary>Axis of the capsule: 0 X, 1 Y (default), 2 Z; other values are clamped.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            value = Math.Clamp(value, 0, 2);
            if (direction == value) return;
            direction = value;
            GeometryChanged();
        }
    }

    private static Vector3 Axis(int d) => d == 0 ? Vector3.UnitX : d == 2 ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>Radius and half length of the straight part for a given world scale.</summary>
    private (float r, float halfSegment) Dimensions(Vector3 scale)
    {
        scale = Vector3.Abs(scale);
        float axial = direction == 0 ? scale.X : direction == 2 ? scale.Z : scale.Y;
        float radial = direction == 0 ? MathF.Max(scale.Y, scale.Z) : direction == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
        float r = MathF.Max(MathF.Abs(radius) * radial, 1e-4f);
        float h = MathF.Max(MathF.Abs(height) * axial, 2f * r);
        return (r, h * 0.5f - r);
    }

    /// <summary>The segment's end points and the radius in world space.</summary>
    internal (Vector3 a, Vector3 b, float r) WorldSegment()
    {
        var t = Transform;
        var (r, half) = Dimensions(t.LossyScale);
        var c = t.TransformPoint(center);
        var dir = Vector3.Normalize(t.TransformDirection(Axis(direction)));
        return (c - dir * half, c + dir * half, r);
    }

    public override Bounds Bounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            var bounds = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return bounds;
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (a, b, r) = WorldSegment();
        var q = ClosestOnSegment(a, b, position);
        var d = position - q;
        float len = d.Length();
        return len <= r ? position : q + d * (r / len);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, Vector3 com)
    {
        var (r, half) = Dimensions(scale);
        ShapePose(scale, offset, rotation, out var pos, out var rot);
        float volume = MathF.PI * r * r * (2f * half) + 4f / 3f * MathF.PI * r * r * r;
        into.Add(new ColliderShape(this, new CapsuleShape(r, 2f * half), pos, rot, volume));
    }

    internal override bool ShapePose(Vector3 scale, Vector3 offset, Quaternion rotation, out Vector3 position, out Quaternion shapeRotation)
    {
        // The solver's capsule runs along its local Y; turn it onto the chosen axis.
        var axisTurn = direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
            : direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)
            : Quaternion.Identity;
        position = offset + Vector3.Transform(center * scale, rotation);
        shapeRotation = Quaternion.Normalize(rotation * axisTurn);
        return true;
    }
}
