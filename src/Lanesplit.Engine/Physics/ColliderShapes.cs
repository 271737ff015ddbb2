using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Lanesplit.Engine;

/// <summary>A physics-world shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex collider shape placed in its body's frame. <see cref="BodyOffset"/> is its
/// position relative to the body's transform; the translation given to the solver is that offset
/// minus the body's centre of mass (the solver's body origin).</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 bodyOffset, Quaternion bodyRotation, float volume, Vector3? centroid = null)
        : base(inner, bodyOffset.J(), JMatrix.CreateFromQuaternion(bodyRotation.J()))
    {
        Owner = owner;
        BodyOffset = bodyOffset;
        Volume = volume;
        Centroid = centroid ?? bodyOffset;
    }

    public Collider Owner { get; }
    public Vector3 BodyOffset;
    /// <summary>Volume at unit density (the weight of this shape in the body's centre of mass).</summary>
    public float Volume;
    /// <summary>Centre of the shape relative to the body's transform.</summary>
    public Vector3 Centroid;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}

/// <summary>Conversions between the engine's maths types and the physics world's.</summary>
internal static class JConvert
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
