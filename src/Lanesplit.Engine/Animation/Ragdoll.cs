namespace Lanesplit.Engine;

/// <summary>
/// Turns a jointed figure into a ragdoll. Given its bones (each a transform, the limbs chained
/// upper → lower), <see cref="Build"/> puts a collider, a rigid body and a joint on each: boxes for
/// the pelvis and the chest, a sphere for the head, capsules along the limbs, body masses shared out
/// of <see cref="TotalMass"/> like a person's, and joints to the parent bone (ball-and-socket with
/// swing and twist limits at hips, shoulders, neck and waist; hinges at knees and elbows). The
/// ragdoll starts off: its bodies are kinematic triggers that follow the animation.
/// <see cref="Enable"/> lets them fall with a given velocity and stops the animator;
/// <see cref="Disable"/> puts the bones back in their rest pose under the animator.
/// A figure that rides a moving parent should be detached from it before <see cref="Enable"/>
/// (bodies below a moving transform are carried along with it).
/// </summary>
public sealed class Ragdoll : Component
{
    public Transform? Pelvis, Spine, Head;
    public Transform? LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm;
    public Transform? LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg;

    /// <summary>Kilograms shared among the parts (default 70).</summary>
    public float TotalMass = 70f;

    /// <summary>The animator stopped while the ragdoll is on (default: the one on this object or above).</summary>
    public Animator? Animator;

    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Joint> joints = new();
    private readonly List<(Transform bone, Vector3 pos, Quaternion rot)> restPose = new();
    private bool built;

    public bool IsBuilt => built;
    public bool IsRagdoll { get; private set; }
    public IReadOnlyList<Rigidbody> Bodies => bodies;
    public IReadOnlyList<Joint> Joints => joints;

    protected internal override void Start() => Build();

    /// <summary>Builds the parts once (called at start; safe to call again).</summary>
    public void Build()
    {
        if (built) return;
        if (Pelvis is null || Spine is null)
        {
            Log.Error($"Ragdoll on '{Name}': needs at least the pelvis and spine bones; nothing built");
            return;
        }
        built = true;
        Animator ??= GetComponentInParent<Animator>();
        // The parts follow the bones in every physics step, so the bones are posed every frame.
        if (Animator is not null) Animator.WritesPoseEveryFrame = true;
        float scale = MathF.Max(Vector3.Distance(Pelvis.Position, (Head ?? Spine).Position), 0.05f);
        var forward = Transform.Forward;

        // Pelvis and chest: boxes spanning the hips and the shoulders.
        float hipWidth = Width(LeftUpperLeg, RightUpperLeg, scale * 0.45f);
        float shoulderWidth = Width(LeftUpperArm, RightUpperArm, scale * 0.6f);
        var pelvis = Part(Pelvis, 0.20f);
        AddBox(Pelvis, Pelvis.Position + (Spine.Position - Pelvis.Position) * 0.5f,
            new Vector3(hipWidth * 1.2f, MathF.Max(Vector3.Distance(Pelvis.Position, Spine.Position), scale * 0.15f), scale * 0.28f));
        var chestTop = Head?.Position ?? Spine.Position + (Spine.Position - Pelvis.Position);
        var spine = Part(Spine, 0.25f);
        AddBox(Spine, Vector3.Lerp(Spine.Position, chestTop, 0.5f),
            new Vector3(shoulderWidth, MathF.Max(Vector3.Distance(Spine.Position, chestTop) * 0.9f, scale * 0.2f), scale * 0.3f));
        Character(Spine, pelvis, Spine.Position - Pelvis.Position, forward, swing: 20f, twist: 20f);

        if (Head is not null)
        {
            Part(Head, 0.08f);
            var sphere = Head.GameObject.AddComponent<SphereCollider>();
            sphere.Radius = scale * 0.17f / MaxScale(Head);
            sphere.Center = Head.InverseTransformPoint(Head.Position + Vector3.Transform(Vector3.UnitY, Head.Rotation) * scale * 0.12f);
            colliders.Add(sphere);
            Character(Head, spine, Head.Position - Spine.Position, forward, swing: 40f, twist: 40f);
        }

        Limb(LeftUpperArm, LeftLowerArm, spine, 0.03f, 0.02f, forward, elbow: true);
        Limb(RightUpperArm, RightLowerArm, spine, 0.03f, 0.02f, forward, elbow: true);
        Limb(LeftUpperLeg, LeftLowerLeg, pelvis, 0.115f, 0.06f, forward, elbow: false);
        Limb(RightUpperLeg, RightLowerLeg, pelvis, 0.115f, 0.06f, forward, elbow: false);

        // Parts overlap where they meet; they never push one another apart.
        var sys = Physics.System;
        if (sys is not null)
            for (int i = 0; i < colliders.Count; i++)
                for (int k = i + 1; k < colliders.Count; k++) sys.IgnoreCollision(colliders[i], colliders[k]);
        SetRagdoll(false);
    }

    /// <summary>Lets the figure fall: bodies dynamic with gravity at <paramref name="velocity"/>,
    /// colliders solid, the animator off.</summary>
    public void Enable(Vector3 velocity)
    {
        Build();
        if (!built) return;
        if (Animator is not null) Animator.Enabled = false;
        SetRagdoll(true);
        foreach (var rb in bodies)
        {
            rb.Velocity = velocity;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Back to animation: kinematic trigger bodies, bones in their rest pose, animator on.</summary>
    public void Disable()
    {
        if (!built) return;
        SetRagdoll(false);
        foreach (var (bone, pos, rot) in restPose)
            if (bone.GameObject.IsAlive()) bone.SetLocalPositionAndRotation(pos, rot);
        if (Animator is not null) Animator.Enabled = true;
    }

    private void SetRagdoll(bool on)
    {
        IsRagdoll = on;
        foreach (var c in colliders) if (c.IsAlive()) c.IsTrigger = !on;
        foreach (var rb in bodies)
        {
            if (!rb.IsAlive()) continue;
            rb.IsKinematic = !on;
            rb.UseGravity = on;
        }
    }

    private Rigidbody Part(Transform bone, float massShare)
    {
        restPose.Add((bone, bone.LocalPosition, bone.LocalRotation));
        var rb = bone.GameObject.GetComponent<Rigidbody>() ?? bone.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Mass = MathF.Max(0.1f, TotalMass * massShare);
        rb.AngularDrag = 0.5f;
        rb.MaxAngularVelocity = 20f;
        bodies.Add(rb);
        return rb;
    }

    private void AddBox(Transform bone, Vector3 worldCentre, Vector3 worldSize)
    {
        var box = bone.GameObject.AddComponent<BoxCollider>();
        box.Center = bone.InverseTransformPoint(worldCentre);
        var s = Vector3.Abs(bone.LossyScale);
        // The box is laid in the bone's axes: its width along the bone's right, height along its up.
        box.Size = new Vector3(worldSize.X / MathF.Max(s.X, 1e-4f), worldSize.Y / MathF.Max(s.Y, 1e-4f), worldSize.Z / MathF.Max(s.Z, 1e-4f));
        colliders.Add(box);
    }

    private void Limb(Transform? upper, Transform? lower, Rigidbody parent, float upperShare, float lowerShare, Vector3 forward, bool elbow)
    {
        if (upper is null) return;
        var upperEnd = lower?.Position ?? upper.Position + Vector3.Transform(-Vector3.UnitY, upper.Rotation) * 0.3f;
        var upperBody = Part(upper, upperShare);
        float length = Vector3.Distance(upper.Position, upperEnd);
        AddCapsule(upper, upper.Position, upperEnd, length * (elbow ? 0.18f : 0.22f));
        var dir = upperEnd - upper.Position;
        Character(upper, parent, dir, forward, swing: elbow ? 80f : 60f, twist: elbow ? 40f : 20f);
        if (lower is null) return;

        // The forearm or shin reaches its first child, or as far again as the upper bone.
        var lowerEnd = lower.ChildCount > 0 ? lower.GetChild(0).Position : lower.Position + dir;
        if (Vector3.DistanceSquared(lowerEnd, lower.Position) < 1e-6f) lowerEnd = lower.Position + dir;
        Part(lower, lowerShare);
        AddCapsule(lower, lower.Position, lowerEnd, Vector3.Distance(lower.Position, lowerEnd) * (elbow ? 0.16f : 0.18f));
        var hinge = lower.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = upperBody;
        // Positive angles swing the bone toward the figure's front: elbows bend forward, knees back.
        var axisWorld = Vector3.Cross(Vector3.Normalize(lowerEnd - lower.Position), forward);
        if (axisWorld.LengthSquared() < 1e-6f) axisWorld = Transform.Right;
        hinge.Axis = lower.InverseTransformDirection(Vector3.Normalize(axisWorld));
        hinge.Limits = elbow ? new JointLimits(0f, 140f) : new JointLimits(-140f, 0f);
        hinge.UseLimits = true;
        joints.Add(hinge);
    }

    private void AddCapsule(Transform bone, Vector3 from, Vector3 to, float radius)
    {
        var cap = bone.GameObject.AddComponent<CapsuleCollider>();
        var a = bone.InverseTransformPoint(from);
        var b = bone.InverseTransformPoint(to);
        var d = b - a;
        var ad = Vector3.Abs(d);
        cap.Direction = ad.X >= ad.Y && ad.X >= ad.Z ? 0 : ad.Y >= ad.Z ? 1 : 2;
        cap.Center = (a + b) * 0.5f;
        float s = MaxScale(bone);
        float r = MathF.Max(radius, 0.02f) / s;
        cap.Radius = r;
        cap.Height = d.Length() + r;   // the round ends stand out half a radius past each joint
        colliders.Add(cap);
    }

    private void Character(Transform bone, Rigidbody parent, Vector3 twistWorld, Vector3 forward, float swing, float twist)
    {
        if (twistWorld.LengthSquared() < 1e-8f) twistWorld = Vector3.UnitY;
        var j = bone.GameObject.AddComponent<CharacterJoint>();
        j.ConnectedBody = parent;
        j.Axis = bone.InverseTransformDirection(Vector3.Normalize(twistWorld));
        var swingAxis = Vector3.Cross(Vector3.Normalize(twistWorld), forward);
        if (swingAxis.LengthSquared() < 1e-6f) swingAxis = Transform.Right;
        j.SwingAxis = bone.InverseTransformDirection(Vector3.Normalize(swingAxis));
        j.Swing1Limit = swing;
        j.Swing2Limit = swing * 0.6f;
        j.LowTwistLimit = -twist;
        j.HighTwistLimit = twist;
        joints.Add(j);
    }

    private static float Width(Transform? left, Transform? right, float fallback)
        => left is not null && right is not null ? MathF.Max(Vector3.Distance(left.Position, right.Position), fallback * 0.5f) : fallback;

    private static float MaxScale(Transform t)
    {
        var s = Vector3.Abs(t.LossyScale);
        return MathF.Max(MathF.Max(s.X, s.Y), MathF.Max(s.Z, 1e-4f));
    }
}
