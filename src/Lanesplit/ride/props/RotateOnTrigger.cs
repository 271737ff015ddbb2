using System.Collections;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Props;

/// <summary>
/// A gate, barrier or boom arm that swings open while the rider is inside its trigger and swings
/// back when it leaves. Each swing starts from its own full start pose, so leaving halfway through
/// the opening snaps to open and swings back from there.
/// </summary>
public sealed class RotateOnTrigger : Component, IReusableProp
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

    private Routine? running;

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

    private void Swing(Quaternion from, Quaternion to)
    {
        StopRoutine(running);
        running = StartRoutine(Rotating(from, to));
    }

    private IEnumerator Rotating(Quaternion from, Quaternion to)
    {
        float progress = 0f;
        while (progress < 1f)
        {
            progress += Engine.Time.Delta * speed;
            if (targetTransform is not null) targetTransform.Rotation = Quat.Slerp(from, to, MathF.Min(progress, 1f));
            yield return null;
        }
        running = null;
    }

    public void ResetForReuse()
    {
        StopRoutine(running);
        running = null;
        if (targetTransform is not null) targetTransform.Rotation = initialRotation;
    }
}
