using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// Base of every collider shape. A collider belongs to the nearest enabled <see cref="Rigidbody"/>
/// on its object or up its parents (several colliders under one body form a compound shape);
/// without one it is static, and moving its transform moves it in the world. Its layer is the
/// layer of its object. A disabled, deactivated or destroyed collider leaves the world at once and
/// ends its contacts silently: neither side gets an exit callback (a re-enabled collider that still
/// overlaps gets a fresh enter).
/// </summary>
public abstract class Collider : Component
{
    private static int nextUid;
    internal readonly int uid = Interlocked.Increment(ref nextUid);
    private bool isTrigger;
    private PhysicsMaterial? material;

    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            system?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Surface friction and bounciness; null uses the defaults (0.6, 0).</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (attached is not null) attached.materialDirty = true;
            else system?.MarkGeometryDirty(this);
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => system is not null && built ? attached : PhysicsSystem.FindBodyFor(Transform);

    /// <summary>The world-space axis-aligned box around the collider.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point on (or in) the collider nearest <paramref name="position"/>: the position
    /// itself when it is inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Casts a ray against this collider only (layers and the trigger flag do not matter).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        return system is not null && system.RaycastCollider(this, ray, out hit, maxDistance);
    }

    // ---- physics-world state, kept by PhysicsSystem ----

    internal PhysicsSystem? system;
    internal int serial;                    // bumped on every registration; contact pairs remember it
    internal int listIndex = -1, triggerIndex = -1;
    internal Rigidbody? attached;
    internal JBody? staticBody;             // own static body when not attached
    internal JBody? parkedStatic;           // that body, kept while disabled
    internal int geometryVersion;
    internal int ignoredPairCount;          // ignored pairs it is in (may overcount once a partner is gone)
    // The shapes built last and what they were built for (convex colliders reuse them).
    internal List<RigidBodyShape>? keptShapes;
    internal int keptGeometry;
    internal Vector3 keptScale, keptOffset;
    internal Quaternion keptRotation;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal bool built;
    internal int seenVersion = int.MinValue;
    internal int seenLayer = -1;
    internal Vector3 builtScale;
    internal Vector3 relPos;                // pose relative to the owning body's transform (unscaled)
    internal Quaternion relRot = Quaternion.Identity;
    internal Vector3 builtCom;
    // The static triggers (up to two; -1 for more) this body's collider overlapped at step
    // staticHitsStamp, found with its body at this pose.
    internal PhysicsSystem.ContactPair? staticPairA, staticPairB;
    internal int staticHitCount = -1;
    internal int staticHitsStamp, staticHitsVersion;
    internal Jitter2.LinearMath.JVector staticHitsPosition;
    internal Jitter2.LinearMath.JQuaternion staticHitsOrientation;
    // On a trigger on a sleeping body, the same fields hold what its own search found, and this the
    // count of moves of colliders on no body then.
    internal int sleepMoves;
    // Whether it is in the world's list of resting colliders (see PhysicsSystem.KeepResting).
    internal bool resting;
    // Trigger searches through the broadphase's pairs: the step this collider searches so, and
    // whether its shape's pairs are known complete (see PhysicsSystem.PairsComplete).
    internal int pairsStamp;
    internal bool pairsTrusted;
    internal RigidBodyShape? pairsShape;
    internal Jitter2.Collision.TreeBox pairsBox;
    // The world pose of the box shape stepBoxShape at trigger search stepBoxStamp, worked out once
    // for all the pairs the search tests it in (see PhysicsSystem.StepBox).
    internal int stepBoxStamp;
    internal RigidBodyShape? stepBoxShape;
    internal bool stepBoxIsBox;
    internal BoxOverlap.Box stepBox;

    /// <summary>Collider shapes carry mass and take part in the body's centre of mass.</summary>
    internal virtual bool HasVolume => true;

    /// <summary>Builds the shapes and parked body of a collider on no rigidbody now, when it has none
    /// yet, switched on or off: a collider kept off out of reach (a road piece laid far ahead) then
    /// goes into the world later without building anything on that frame.</summary>
    public void Prepare() => (system ?? Physics.System)?.Prepare(this);

    /// <summary>Builds the shapes and parked body like <see cref="Prepare"/> without putting the
    /// shapes through the world's broadphase (its tables are not grown for them); returns the shapes
    /// built. <see cref="Rehearse"/> grows the tables for the largest of such colliders.</summary>
    public int PrepareParked() => (system ?? Physics.System)?.PrepareParked(this) ?? 0;

    /// <summary>Passes the shapes of a collider prepared with <see cref="PrepareParked"/> through the
    /// world once, so going in later grows none of its tables.</summary>
    public void Rehearse() => (system ?? Physics.System)?.Rehearse(this);

    protected internal override void OnEnable() => Physics.System?.Register(this);

    protected internal override void OnDisable() => system?.Unregister(this);

    protected internal override void OnDestroy()
    {
        var sys = Physics.System;
        if (sys is null) return;
        sys.DropParked(this);
        sys.ForgetIgnoredPairs(this);
    }

    /// <summary>Subclasses call this when their size or centre changes.</summary>
    private protected void GeometryChanged()
    {
        geometryVersion++;
        system?.MarkGeometryDirty(this);
    }

    /// <summary>Builds the shapes of this collider in its body's frame: <paramref name="scale"/> is the
    /// collider's world scale, <paramref name="offset"/>/<paramref name="rotation"/> its pose relative to
    /// the body, <paramref name="com"/> the body's centre of mass (the solver's origin).</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation, Vector3 com);

    /// <summary>Where the single convex shape of this collider sits in its body's frame (before the
    /// centre of mass is taken off); false for colliders made of several shapes.</summary>
    internal virtual bool ShapePose(Vector3 scale, Vector3 offset, Quaternion rotation, out Vector3 position, out Quaternion shapeRotation)
    {
        position = offset;
        shapeRotation = rotation;
        return false;
    }

    // ---- shared geometry helpers ----

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>World half extents of a local box with half size <paramref name="half"/> under the
    /// linear part of a row-vector matrix.</summary>
    internal static Vector3 WorldExtents(in Matrix4x4 m, Vector3 half) => new(
        MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
        MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
        MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }
}
