using Lanesplit.Engine;

namespace Lanesplit.Ride.Rider;

/// <summary>
/// Holds a rider's hands and feet on goal objects through its animator's IK pass (or, switched
/// off, lets the goals follow the animated limbs), and turns the rider into a ragdoll and back.
/// The goals of a bike's rider are the grips on the bars and the pegs, so the hands turn with the
/// steering and stay put while the body leans.
/// </summary>
public sealed class EditorIK : Component, IAnimatorIK
{
    private static EditorIK? instance;

    /// <summary>The rider's IK; looked up in the scene on first use when none registered.</summary>
    public static EditorIK? Instance
    {
        get
        {
            if (!instance.IsAlive()) instance = FindFirstOfType<EditorIK>();
            return instance;
        }
        set => instance = value;
    }

    static EditorIK()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public Animator? animator;
    public bool enabledIK = true;
    /// <summary>The ragdoll part that takes the crash push.</summary>
    public Rigidbody? BodyPart;
    public GameObject? leftFootIKGoal, rightFootIKGoal, leftHandIKGoal, rightHandIKGoal;
    public float leftFootPositionWeight = 1f, rightFootPositionWeight = 1f, leftHandPositionWeight = 1f, rightHandPositionWeight = 1f;
    public float leftFootRotationWeight, rightFootRotationWeight, leftHandRotationWeight, rightHandRotationWeight;

    /// <summary>Impulse along the world forward axis given to <see cref="BodyPart"/> by the ragdoll switch.</summary>
    public const float CrashPush = 1000f;

    private readonly List<Rigidbody> bodies = new();

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        leftFootIKGoal ??= MakeGoal("LeftFootGoal");
        rightFootIKGoal ??= MakeGoal("RightFootGoal");
        leftHandIKGoal ??= MakeGoal("LeftHandGoal");
        rightHandIKGoal ??= MakeGoal("RightHandGoal");
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static GameObject MakeGoal(string name)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere(0.5f, 8);
        r.SharedMaterial = new Material(new Color(0.9f, 0.2f, 0.2f), "IK Goal");
        return go;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a is null) return;
        Limb(a, AvatarIKGoal.LeftFoot, leftFootIKGoal, leftFootPositionWeight, leftFootRotationWeight);
        Limb(a, AvatarIKGoal.RightFoot, rightFootIKGoal, rightFootPositionWeight, rightFootRotationWeight);
        Limb(a, AvatarIKGoal.LeftHand, leftHandIKGoal, leftHandPositionWeight, leftHandRotationWeight);
        Limb(a, AvatarIKGoal.RightHand, rightHandIKGoal, rightHandPositionWeight, rightHandRotationWeight);
    }

    private void Limb(Animator a, AvatarIKGoal goal, GameObject? target, float positionWeight, float rotationWeight)
    {
        a.SetIKPositionWeight(goal, positionWeight);
        a.SetIKRotationWeight(goal, rotationWeight);
        if (target is null || !target.IsAlive() || !a.IsIKBound(goal)) return;
        var t = target.Transform;
        if (enabledIK)
        {
            a.SetIKPosition(goal, t.Position);
            // A goal rotation of no weight turns nothing: the solve leaves the end's rotation as the
            // animation put it, so the target's world rotation is not worked out for it.
            if (rotationWeight > 0f) a.SetIKRotation(goal, t.Rotation);
        }
        else t.SetPositionAndRotation(a.GetIKPosition(goal), a.GetIKRotation(goal));
    }

    /// <summary>The rider lets go: animator off, detached where it is, its parts falling with
    /// gravity and solid, the body part pushed forward. A failure on the way leaves the rider as far
    /// as the switch got.</summary>
    public void Enable_ragdoll()
    {
        try
        {
            GetComponent<Ragdoll>()?.Build();
            if (animator is not null) animator.Enabled = false;
            enabledIK = false;
            Transform.SetParent(null, keepWorldPose: true);
            bodies.Clear();
            GameObject.GetComponentsInChildren(bodies, includeInactive: true);
            foreach (var rb in bodies)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.IsKinematic = false;
                rb.UseGravity = true;
                if (rb.GetComponent<Collider>() is { } c) c.IsTrigger = false;
            }
            BodyPart?.AddForce(Vector3.UnitZ * CrashPush, ForceMode.Impulse);
        }
        catch (Exception e)
        {
            Log.Warn($"EditorIK: the ragdoll switch of '{Name}' stopped part way ({e.Message})");
        }
    }

    /// <summary>Back on the bike: under the first child of <paramref name="parent"/> at
    /// <paramref name="bikerPos"/>, animated, its parts kinematic triggers, the limbs on their goals.</summary>
    public void ResetIK(Transform parent, Vector3 bikerPos)
    {
        var seat = parent.ChildCount > 0 ? parent.GetChild(0) : parent;
        Transform.SetParent(seat, keepWorldPose: true);
        Transform.Position = bikerPos;
        Transform.LocalRotation = Quaternion.Identity;
        GetComponent<Ragdoll>()?.Disable();
        if (animator is not null) animator.Enabled = true;
        bodies.Clear();
        GameObject.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var rb in bodies)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
            if (rb.GetComponent<Collider>() is { } c) c.IsTrigger = true;
        }
        enabledIK = true;
    }
}
