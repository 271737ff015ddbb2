using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lanesplit.Engine;

/// <summary>
/// Puts an object under the physics simulation. Its colliders (on the object and its children, up
/// to the next body down) form its shape. After every physics step the body's pose is written to
/// the transform; a transform moved by game code is read back before the next step or query (the
/// body is teleported there and keeps its velocity). A kinematic body is driven by its transform or
/// by <see cref="MovePosition"/>/<see cref="MoveRotation"/>, which push dynamic bodies in the way.
/// Forces and impulses are collected and take effect in the next physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private float maxAngularVelocity = 7f;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode detection;
    private Vector3 customCom;
    private bool hasCustomCom;

    // Velocities while there is no solver body, or while kinematic (the next dynamic velocity).
    private Vector3 storedVelocity, storedAngular;

    public Rigidbody() { }

    /// <summary>Mass in kilograms (default 1); values below 1e-7 are raised to that.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            value = MathF.Max(value, 1e-7f);
            if (mass == value) return;
            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Linear damping per second: each step scales the velocity by 1 − drag × dt.</summary>
    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }

    /// <summary>Angular damping per second (default 0.05).</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    /// <summary>Largest angular speed in rad/s (default 7).</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>
    /// A kinematic body ignores forces, gravity and contacts and stays where it is put. Switching
    /// keeps the world pose; a body that turns kinematic stops, and one that turns dynamic starts with
    /// the velocity last set while it was kinematic (zero when none was).
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            Stir();
            if (value)
            {
                storedVelocity = Vector3.Zero;
                storedAngular = Vector3.Zero;
                isKinematic = true;
                if (body is not null)
                {
                    body.MotionType = MotionType.Kinematic;
                    body.Velocity = default;
                    body.AngularVelocity = default;
                }
            }
            else
            {
                isKinematic = false;
                if (body is not null)
                {
                    body.MotionType = MotionType.Dynamic;
                    body.Velocity = storedVelocity.J();
                    body.AngularVelocity = storedAngular.J();
                    body.SetActivationState(true);
                    wakeRequested = true;
                }
            }
            ClearForces();
            hasMoveTarget = hasRotateTarget = false;
        }
    }

    /// <summary>World-axis freezes of position and rotation.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body is not null) body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Recorded smoothing setting (poses are written once per step).</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => detection;
        set
        {
            detection = value;
            if (body is not null) body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Centre of mass relative to the transform, in its unscaled local axes. By default it
    /// is the volume-weighted centre of the body's colliders; setting it fixes it there.</summary>
    public Vector3 CenterOfMass
    {
        get => hasCustomCom ? customCom : system is not null && built ? com : customCom;
        set
        {
            if (hasCustomCom && customCom == value) return;
            customCom = value;
            hasCustomCom = true;
            massDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        hasCustomCom = false;
        massDirty = true;
    }

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>The transform's position (writing it teleports the body; the velocity is kept).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    /// <summary>Linear velocity in m/s (world).</summary>
    public Vector3 Velocity
    {
        get => body is null || isKinematic ? storedVelocity : body.Velocity.V();
        set
        {
            if (!IsFinite(value)) { Log.Warn($"Rigidbody on '{Name}': non-finite velocity ignored"); return; }
            if (body is null || isKinematic) { storedVelocity = value; return; }
            if (system is not { } sys || !sys.SetVelocityInPlace(body, value.J(), angular: false)) body.Velocity = value.J();
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>Angular velocity in rad/s (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => body is null || isKinematic ? storedAngular : body.AngularVelocity.V();
        set
        {
            if (!IsFinite(value)) { Log.Warn($"Rigidbody on '{Name}': non-finite angular velocity ignored"); return; }
            if (body is null || isKinematic) { storedAngular = value; return; }
            if (system is not { } sys || !sys.SetVelocityInPlace(body, value.J(), angular: true)) body.AngularVelocity = value.J();
            if (value != Vector3.Zero) Wake();
        }
    }

    /// <summary>True while the body rests (asleep) or after <see cref="Sleep"/> until it is woken.
    /// A body woken by code (<see cref="WakeUp"/>, turned dynamic) is awake at once, though the
    /// world shows it so only from its next step.</summary>
    public bool IsSleeping => sleepRequested || (body is not null && !isKinematic && !wakeRequested && !body.IsActive);

    /// <summary>Stops the body and lets it sleep until something touches, moves or pushes it.</summary>
    public void Sleep()
    {
        Stir();
        ClearForces();
        hasMoveTarget = hasRotateTarget = false;
        sleepRequested = true;
        wakeRequested = false;
        if (body is null) { storedVelocity = storedAngular = Vector3.Zero; return; }
        if (!isKinematic)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        body.SetActivationState(false);
    }

    public void WakeUp()
    {
        Stir();
        sleepRequested = false;
        if (body is null) return;
        body.SetActivationState(true);
        wakeRequested = true;
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: forceSum += force; break;
            case ForceMode.Acceleration: accelSum += force; break;
            case ForceMode.Impulse: impulseSum += force; break;
            default: velocityChange += force; break;
        }
        hasForces = true;
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: torqueSum += torque; break;
            case ForceMode.Acceleration: angAccelSum += torque; break;
            case ForceMode.Impulse: angImpulseSum += torque; break;
            default: angVelocityChange += torque; break;
        }
        hasForces = true;
        Wake();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force at a world point: the force itself plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>A push away from <paramref name="position"/> that falls off linearly to zero at
    /// <paramref name="radius"/>; <paramref name="upwardsModifier"/> moves the apparent centre down.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = WorldCenterOfMass;
        var from = position - new Vector3(0f, upwardsModifier, 0f);
        var d = centre - from;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForceAtPosition(dir * (force * falloff), ClosestPointOnColliders(position), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Drops forces and impulses collected since the last step.</summary>
    public void ClearForces()
    {
        forceSum = accelSum = impulseSum = velocityChange = Vector3.Zero;
        torqueSum = angAccelSum = angImpulseSum = angVelocityChange = Vector3.Zero;
        hasForces = false;
    }

    // ---- moving ----

    /// <summary>Moves the body to a position in the next physics step: a kinematic body travels
    /// there (pushing what is in the way); a dynamic one is put there, keeping its velocity.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        Stir();
        moveTarget = position;
        hasMoveTarget = true;
        sleepRequested = false;
    }

    /// <summary>Turns the body to a rotation in the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Stir();
        rotateTarget = Quaternion.Normalize(rotation);
        hasRotateTarget = true;
        sleepRequested = false;
    }

    /// <summary>
    /// Puts the body at a pose at once, with zero linear and angular velocity, dropping collected
    /// forces and pending moves. The physics world follows immediately, so nothing is pushed on
    /// the way and a query made right after sees the body at its new place.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        ClearForces();
        hasMoveTarget = hasRotateTarget = false;
        storedVelocity = storedAngular = Vector3.Zero;
        Transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        if (body is not null)
        {
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        if (system is not null) PhysicsSystem.TeleportNow(this);
    }

    public void Teleport(Vector3 position) => Teleport(position, Transform.Rotation);

    // ---- lifecycle ----

    protected internal override void OnEnable() => Physics.System?.Register(this);

    protected internal override void OnDisable() => system?.Unregister(this);

    protected internal override void OnDestroy() => Physics.System?.DropParked(this);

    // ---- state kept by PhysicsSystem ----

    internal PhysicsSystem? system;
    internal int listIndex = -1;
    internal JBody? body;
    internal JBody? parked;                // the solver body kept while disabled
    internal bool built;
    internal readonly List<Collider> colliders = new(2);
    private bool massDirtyFlag = true, materialDirtyFlag = true;
    // Marking either tells the world (it looks for such bodies only after a mark).
    internal bool massDirty { get => massDirtyFlag; set { massDirtyFlag = value; if (value && system is not null) system.bodyMarks++; } }
    internal bool materialDirty { get => materialDirtyFlag; set { materialDirtyFlag = value; if (value && system is not null) system.bodyMarks++; } }
    internal Vector3 com;                  // centre of mass in use
    internal int seenVersion = int.MinValue;
    internal int depth;
    internal Vector3 preStepVelocity;
    internal bool sleepRequested;
    internal bool wakeRequested;   // woken by code since the last step (see IsSleeping)
    internal bool wasActive;
    // Left out of the step's walks over bodies while it rests (see PhysicsSystem.RestBody).
    internal bool resting;
    internal bool fresh;   // built and not moved since (see PhysicsSystem.PrepareKinematic)
    // The pose its body had at the trigger search of step seenStamp, and the last step it was seen
    // moved or awake there (see PhysicsSystem.NoteMovedBodies).
    internal int seenStamp, movedStamp;
    internal Jitter2.LinearMath.JVector seenPosition;
    internal Jitter2.LinearMath.JQuaternion seenOrientation;

    /// <summary>A resting body about to be moved, turned, switched or put to sleep rejoins the step's walks.</summary>
    private void Stir()
    {
        if (resting) system?.StirBody(this);
    }

    internal bool hasForces;
    internal Vector3 forceSum, accelSum, impulseSum, velocityChange;
    internal Vector3 torqueSum, angAccelSum, angImpulseSum, angVelocityChange;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;

    internal bool HasCustomCom => hasCustomCom;
    internal Vector3 CustomCom => customCom;

    /// <summary>Creates the solver body's settings from this component's fields.</summary>
    internal void Configure(JBody b)
    {
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToMotionAxes(constraints);
        b.EnableCcd = detection != CollisionDetectionMode.Discrete;
        if (!isKinematic)
        {
            b.Velocity = storedVelocity.J();
            b.AngularVelocity = storedAngular.J();
            storedVelocity = storedAngular = Vector3.Zero;
        }
    }

    /// <summary>Keeps the velocities of a body whose solver body goes away (disabled body).</summary>
    internal void Release()
    {
        if (body is not null && !isKinematic)
        {
            storedVelocity = body.Velocity.V();
            storedAngular = body.AngularVelocity.V();
        }
        body = null;
        built = false;
    }

    private void Wake()
    {
        sleepRequested = false;
        if (body is not null && !body.IsActive)
        {
            body.SetActivationState(true);
            wakeRequested = true;
        }
    }

    private Vector3 ClosestPointOnColliders(Vector3 p)
    {
        Vector3 best = WorldCenterOfMass;
        float bestD = float.MaxValue;
        for (int i = 0; i < colliders.Count; i++)
        {
            var q = colliders[i].ClosestPoint(p);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
