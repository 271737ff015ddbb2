/*
 * Leaves the pivot alone until CameraToNormalPosition sets the flag, after which each Update eases
 * it toward zero local position and identity rotation.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>Eases its pivot back to rest once <see cref="CameraToNormalPosition"/> was called.</summary>
public sealed class QJ_Camera : Component
{
    public Transform? pivot;
    public Camera? Cam;
    public bool isCountDownEnded;
    public PlayerInput? input;

    protected override void Start() => input = StuntRaceLink.PlayerCar?.input;

    public void CameraToNormalPosition() => isCountDownEnded = true;

    protected override void Update()
    {
        if (!isCountDownEnded || pivot is null) return;
        // A share of the remaining gap, not a fixed step: a 0.02 s frame gives 0.04, so the easing
        // slows near rest.
        float t = 2f * Time.Delta;
        pivot.LocalPosition = Vec3.Lerp(pivot.LocalPosition, Vector3.Zero, t);
        pivot.LocalRotation = Quat.Lerp(pivot.LocalRotation, Quaternion.Identity, t);
    }
}
