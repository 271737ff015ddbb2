using Jitter2;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to the world when that is null)
/// at <see cref="Anchor"/>, a point in this object's local space. The pose the two have when the
/// joint is first built is its rest pose: limits are measured from it, and it is kept when the
/// solver's bodies are built anew (a body re-enabled, the physics world replaced at a scene change).
/// With finite <see cref="BreakForce"/> or <see cref="BreakTorque"/> a joint pulled harder than
/// that breaks: it sends "OnJointBreak" (the force) to its object and is destroyed.
/// The two bodies' colliders do not collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private bool enableCollision;

    // What the constraints were built for; a change of either solver body means a rebuild.
    internal readonly List<Constraint> constraints = new(3);
    internal JBody? builtOwn, builtConnected;
    internal World? builtWorld;
    // Switched off together with both its bodies (parked), the joint keeps its constraints switched
    // off; switched on again, it takes them back once the same bodies are back.
    internal bool constraintsParked, reenabled;
    internal Vector3 builtOwnCom, builtConnectedCom;
    internal bool dirty = true;
    internal PhysicsSystem? system;
    internal Rigidbody? body;

    // Rest pose: the own body's rotation relative to the connected one, and the anchor on the connected side.
    internal bool hasRest;
    internal Quaternion restRelative = Quaternion.Identity;
    internal Vector3 connectedAnchorLocal;
    private readonly List<(Collider, Collider)> ignored = new();

    public Rigidbody? ConnectedBody { get => connectedBody; set { if (connectedBody == value) return; connectedBody = value; hasRest = false; dirty = true; } }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; hasRest = false; dirty = true; } }

    /// <summary>The main axis in this object's local space (the hinge axis, the twist axis).</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.X + value.Y + value.Z))
            {
                Log.Warn($"{GetType().Name} on '{Name}': axis {value} is not a direction; it stays {axis}");
                return;
            }
            axis = Vector3.Normalize(value);
            dirty = true;
        }
    }

    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    public bool EnableCollision { get => enableCollision; set { enableCollision = value; dirty = true; } }

    /// <summary>Force (N) and torque (N·m) the joint applied in the last step.</summary>
    public Vector3 CurrentForce { get; internal set; }
    public Vector3 CurrentTorque { get; internal set; }

    /// <summary>True while the solver holds the joint (both bodies are in the world).</summary>
    public bool IsBuilt => constraints.Count > 0;

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    protected internal override void OnEnable()
    {
        body = GetComponent<Rigidbody>();
        if (body is null) Log.Error($"{GetType().Name} on '{Name}': the object has no Rigidbody; the joint does nothing");
        Physics.System?.Register(this);
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        SetIgnored(false);
    }

    /// <summary>Adds the solver constraints between <paramref name="connected"/> (body 1) and
    /// <paramref name="own"/> (body 2), both at their rest pose.</summary>
    internal abstract void Build(World world, JBody connected, JBody own, Vector3 worldAnchor, List<Constraint> into);

    /// <summary>Work before each step (springs).</summary>
    internal virtual void BeforeStep(float dt) { }

    /// <summary>Linear and angular impulse of the last substep.</summary>
    internal abstract (Vector3 linear, Vector3 angular) Impulses();

    /// <summary>The own and connected colliders leave each other alone (or meet again).</summary>
    internal void SetIgnored(bool ignore)
    {
        var sys = system ?? Physics.System;
        if (sys is null) return;
        if (!ignore || enableCollision)
        {
            foreach (var (a, b) in ignored) sys.IgnoreCollision(a, b, false);
            ignored.Clear();
            return;
        }
        if (body is null || connectedBody is null) return;
        foreach (var a in body.colliders)
            foreach (var b in connectedBody.colliders)
            {
                if (sys.GetIgnoreCollision(a, b)) continue;
                sys.IgnoreCollision(a, b);
                ignored.Add((a, b));
            }
    }
}
