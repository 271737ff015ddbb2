/*
 * Eases its own transform toward a target plus a world-axis offset, which does not turn with the
 * target.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A fixed-offset follow rig on the physics step.</summary>
public sealed class CamController : Component
{
    public Transform? FollowTarget;
    public Transform? LookAtPosition;
    public GameObject? Vehicle;
    public Vector3 Distance = new(0f, 3f, -7f);
    public float FollowSmoothness = 5f;

    protected override void FixedUpdate()
    {
        if (FollowTarget is null) return;
        // Smoothness 5 with a 0.02 second step closes a tenth of the gap; the clamp prevents
        // overshoot.
        Transform.Position = Vec3.Lerp(Transform.Position, FollowTarget.Position + Distance, MathX.Clamp01(FollowSmoothness * Time.Delta));
        if (LookAtPosition is not null) Transform.LookAt(LookAtPosition.Position);
    }
}
