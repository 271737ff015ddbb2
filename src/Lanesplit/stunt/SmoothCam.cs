/*
 * Each physics step eases a heading and a height towards the target's, then places this transform
 * behind the target and turns it to face it. The look-back methods switch that following through
 * target: pressing clears it, so FixedUpdate returns at once, and releasing sets it to the car.
 * The shake runs apart from both, as a routine that turns only Cam.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A simple follow rig on the physics step, with a look-back pose and a shake.</summary>
public sealed class SmoothCam : Component
{
    public Transform? target;
    public CarController_QJ? car;
    public Transform? Pivot;
    public Transform? Cam;
    public float distance = 6f;
    public float height = 2f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    /// <summary>
    /// Eased heading and height carried from step to step; they stand still while target is null,
    /// so following resumes from the old values.
    /// </summary>
    private float yaw, y;

    protected override void FixedUpdate()
    {
        if (target is null) return;
        float step = Time.FixedDelta;
        yaw = MathX.LerpAngle(yaw, target.EulerAngles.Y, rotationDamping * step);
        y = MathX.Lerp(y, target.Position.Y + height, heightDamping * step);
        // At yaw 0 and distance 6 this is 6 units towards −Z from the target; the eased height
        // then replaces Y.
        var pos = target.Position - Quat.Euler(0f, yaw, 0f).Rotate(Vector3.UnitZ) * distance;
        pos.Y = y;
        Transform.Position = pos;
        Transform.LookAt(target.Position);
        if (Pivot is not null && car is not null)
        {
            var lp = Pivot.LocalPosition;
            Pivot.LocalPosition = new Vector3(lp.X, lp.Y, -2f * car.SpeedPercentage);
        }
    }

    public void BackCamera_Pressed()
    {
        if (Pivot is null || car is null) return;
        Pivot.SetParent(car.Transform, false);
        // Without a target FixedUpdate stops, which would otherwise overwrite the pivot's Z of
        // 6.52 with the speed offset.
        target = null;
        Pivot.SetLocalPositionAndRotation(new Vector3(0f, -0.69f, 6.52f), Quat.Euler(5.306f, 180f, -0.02f));
    }

    public void BackCamera_Relesed()
    {
        if (Pivot is null || car is null) return;
        Pivot.SetParent(Transform, false);
        target = car.Transform;
        Pivot.SetLocalPositionAndRotation(new Vector3(0f, -1.6f, 0f), Quaternion.Identity);
    }

    public void StartShake(float duration, float magnitude)
    {
        if (Cam is not null) StartRoutine(Shake(Cam, duration, magnitude));
    }

    private static IEnumerator Shake(Transform cam, float duration, float magnitude)
    {
        // Taken before the first random turn, so the last step can put it back; a duration of 0
        // skips the loop.
        var kept = cam.LocalRotation;
        float keptZ = Quat.ToEuler(kept).Z;
        float t = 0f;
        while (t < duration)
        {
            cam.LocalRotation = Quat.Euler(Rng.Range(-1f, 1f) * magnitude, Rng.Range(-1f, 1f) * magnitude, keptZ);
            t += Time.Delta;
            yield return null;
        }
        cam.LocalRotation = kept;
    }
}
