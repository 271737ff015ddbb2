using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Props;

/// <summary>
/// A gate, barrier or boom arm that swings open while the rider is inside its trigger and swings
/// back when it leaves. Each swing starts from its own full start pose, so leaving halfway through
/// the opening snaps to open and swings back from there. The swing runs on the component's own
/// clock (no routine), so it allocates nothing.
/// </summary>
public sealed class RotateOnTrigger : Component, IReusableProp, IAnimatedObject
{
    /// <summary>Degrees of the swing about <see cref="axisVector"/>.</summary>
    public float rotateAmount;
    /// <summary>Swings per second (progress 0 → 1).</summary>
    public float speed = 1f;
    /// <summary>Swing the first child instead of this object.</summary>
    public bool doChild;
    public Vector3 axisVector;
    public Transform? targetTransform;
    public Quaternion initialRotation, targetRotation;
    public bool revert, rotating;

    private Quaternion from, to;
    private float progress;
    private bool ending;

    protected override void Start()
    {
        targetTransform = doChild && Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        initialRotation = targetTransform.Rotation;
        targetRotation = initialRotation * Quat.Euler(axisVector * rotateAmount);
        PatchReuseWatcher.For(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PropTrigger.IsPlayer(other)) return;
        Swing(initialRotation, targetRotation);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!PropTrigger.IsPlayer(other)) return;
        Swing(targetRotation, initialRotation);
    }

    private void Swing(Quaternion start, Quaternion end)
    {
        PropReactions.Add();
        from = start;
        to = end;
        progress = 0f;
        ending = false;
        rotating = true;
        StepSwing();   // the first step is taken at once
    }

    protected override void Update()
    {
        if (rotating) StepSwing();
    }

    private void StepSwing()
    {
        // The swing ends on the frame after it reached the end pose.
        if (ending) { rotating = false; ending = false; return; }
        progress += Engine.Time.Delta * speed;
        if (targetTransform is not null) targetTransform.Rotation = Quat.Slerp(from, to, MathF.Min(progress, 1f));
        if (progress >= 1f) ending = true;
    }

    public void ResetForReuse()
    {
        rotating = ending = false;
        if (targetTransform is not null) targetTransform.Rotation = initialRotation;
    }
}
