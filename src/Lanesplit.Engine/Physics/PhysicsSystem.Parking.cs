using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

// Objects that blink off and on (props tidied away and laid again when their road patch comes
// round) would make a new solver body and new shapes each time they come back. Instead, a body
// that leaves the world is parked: its shapes are taken out, it turns static and shapeless (the
// solver skips it), and it is taken up again when its rigidbody or collider is enabled in the same
// world. A convex collider keeps the shapes it built and uses them again while its geometry, scale
// and pose in its body are unchanged (a mesh keeps its triangles too: a road piece that leaves the
// world and comes back builds none again). A collider made only to be switched off until later can
// be prepared: its shapes and body are built then and parked at once. Parked bodies go when their
// owner is destroyed or the world is replaced.
public sealed partial class PhysicsSystem
{
    // Room for the props of a few road-works areas put away at once.
    private readonly List<Component> parkedOwners = new(128);

    /// <summary>Bodies parked for reuse (for tests and debug panels).</summary>
    public int ParkedBodies => parkedOwners.Count;

    private void Park(Rigidbody rb, JBody body)
    {
        body.Velocity = default;
        body.AngularVelocity = default;
        body.MotionType = MotionType.Static;
        rb.parked = body;
        parkedOwners.Add(rb);
    }

    private void Park(Collider c, JBody body)
    {
        for (int i = c.shapes.Count - 1; i >= 0; i--)
            if (c.shapes[i].RigidBody == body) body.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        c.parkedStatic = body;
        parkedOwners.Add(c);
    }

    /// <summary>The parked body of a rigidbody, taken out of the park; null when it has none here.</summary>
    private JBody? Unpark(Rigidbody rb)
    {
        var b = rb.parked;
        if (b is null) return null;
        rb.parked = null;
        parkedOwners.Remove(rb);
        return b.IsValid ? b : null;
    }

    private JBody? Unpark(Collider c)
    {
        var b = c.parkedStatic;
        if (b is null) return null;
        c.parkedStatic = null;
        parkedOwners.Remove(c);
        return b.IsValid ? b : null;
    }

    /// <summary>
    /// Builds the shapes and the static body of a collider on no rigidbody that has none yet and
    /// parks them, as if it had been in the world and switched off: enabled later, it builds nothing,
    /// and the world's tables have already grown to hold it.
    /// </summary>
    internal void Prepare(Collider c)
    {
        if (disposed || (c.system is not null && c.system != this) || c.built || c.parkedStatic is not null) return;
        if (FindBodyFor(c.Transform) is not null) return;
        BuildCollider(c);
        DetachShapes(c);
    }

    /// <summary>
    /// <see cref="Prepare(Collider)"/> without passing the shapes through the broadphase: the shapes
    /// are built and kept and the static body is made and parked, but the world's tree never holds
    /// them until the collider goes in (a road piece's hundreds of triangles went into the tree and
    /// straight out again). The world's tables are not grown for them: prepare the largest of a set
    /// of such colliders with <see cref="Prepare(Collider)"/> for that. Returns the shapes built.
    /// </summary>
    internal int PrepareParked(Collider c)
    {
        if (disposed || (c.system is not null && c.system != this) || c.built || c.parkedStatic is not null) return 0;
        var t = c.Transform;
        if (FindBodyFor(t) is not null) return 0;
        shapeScratch.Clear();
        c.relPos = Vector3.Zero;
        c.relRot = Quaternion.Identity;
        BuildShapes(c, t.LossyScale, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        int built = shapeScratch.Count;
        shapeScratch.Clear();
        // Room for the shapes going in later, as building them in the world would have left.
        c.shapes.EnsureCapacity(built);
        var sb = world.CreateRigidBody();
        SolverCapacity.PrepareBody(sb, isStatic: true, c.IsTrigger);
        SolverCapacity.ReserveShapes(sb, built);
        sb.Tag = c;
        sb.Orientation = t.Rotation.J();
        sb.Position = t.Position.J();
        sb.MotionType = MotionType.Static;
        c.parkedStatic = sb;
        parkedOwners.Add(c);
        return built;
    }

    /// <summary>Passes a parked collider's shapes through the world once, so the world's tables
    /// hold them (and what is in the world now) from here on.</summary>
    internal void Rehearse(Collider c)
    {
        if (disposed || (c.system is not null && c.system != this) || c.built || c.parkedStatic is null) return;
        BuildCollider(c);
        DetachShapes(c);
    }

    /// <summary>A destroyed rigidbody's or collider's parked body leaves the world.</summary>
    internal void DropParked(Component owner)
    {
        var b = owner switch
        {
            Rigidbody rb => Unpark(rb),
            Collider c => Unpark(c),
            _ => null,
        };
        if (b is null) return;
        if (bulkUnload) bulkSkipped++;
        else world.Remove(b);
    }

    /// <summary>The world is being replaced: parked bodies go with the old one.</summary>
    private void ForgetParked()
    {
        for (int i = 0; i < parkedOwners.Count; i++)
        {
            if (parkedOwners[i] is Rigidbody rb) rb.parked = null;
            else if (parkedOwners[i] is Collider c) c.parkedStatic = null;
        }
        parkedOwners.Clear();
    }

    /// <summary>Puts the shapes a convex collider built last into <paramref name="into"/> when they
    /// fit its geometry, scale and pose in its body now and are free; false when they must be built.</summary>
    private static bool ReuseShapes(Collider c, List<RigidBodyShape> into, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var kept = c.keptShapes;
        if (kept is null || kept.Count == 0) return false;
        if (c.keptGeometry != c.geometryVersion || c.keptScale != scale || c.keptOffset != offset || c.keptRotation != rotation) return false;
        for (int i = 0; i < kept.Count; i++)
            if (kept[i].RigidBody is not null) return false;
        into.AddRange(kept);
        return true;
    }

    private static void KeepShapes(Collider c, List<RigidBodyShape> built, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        (c.keptShapes ??= new List<RigidBodyShape>(built.Count)).Clear();
        c.keptShapes.AddRange(built);
        c.keptGeometry = c.geometryVersion;
        c.keptScale = scale;
        c.keptOffset = offset;
        c.keptRotation = rotation;
    }

    private void BuildShapes(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation, Vector3 com)
    {
        if (ReuseShapes(c, shapeScratch, scale, offset, rotation)) return;
        c.BuildShapes(shapeScratch, scale, offset, rotation, com);
        KeepShapes(c, shapeScratch, scale, offset, rotation);
    }
}
