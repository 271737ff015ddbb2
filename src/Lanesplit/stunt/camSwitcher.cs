/*
 * Trails a target each LateUpdate, easing yaw, height and distance toward it and then setting
 * position and rotation outright. LoadView copies the selected camPos entry into the working
 * fields, so ChangeCam only swaps goals and the easing glides to the new view. The Pivot methods
 * change a separate local offset that the follow step leaves alone.
 */
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A follow rig with switchable views whose distance grows with speed on the ground.</summary>
public sealed class camSwitcher : Component
{
    public Camera? backCamera;
    public Transform? target;
    public CarController_QJ? car;
    public Transform? Pivot;
    public float MaxDistance = 3.2f;
    public CamPos[] camPos = { new() };
    public int camPosIndex;
    public bool isLookat;
    public Vector3 finishPivot_Pos;
    public Quaternion finishPivot_Rot = Quaternion.Identity;
    public float startDistance, height, dist_Fraction, currentTargetAngle, currentDistance, disVar;

    protected override void Start()
    {
        if (backCamera is not null) backCamera.Enabled = true;
        LoadView();
        if (GetComponent<Rigidbody>() is { } rb) rb.Constraints = RigidbodyConstraints.FreezeRotation;
        if (target is not null) currentTargetAngle = target.EulerAngles.Z;
    }

    private void LoadView()
    {
        if (camPos.Length == 0) return;
        var v = camPos[Math.Clamp(camPosIndex, 0, camPos.Length - 1)];
        startDistance = v.StartDistance;
        height = v.Height;
        // Room left for speed to use: a StartDistance of 2 with MaxDistance 3.2 gives 1.2, so
        // disVar 0.5 aims for 2.6.
        dist_Fraction = MaxDistance - startDistance;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        float dt = Time.Delta;
        if (backCamera is not null)
        {
            if (isLookat && car is not null) backCamera.Transform.LookAt(car.Transform.Position);
            backCamera.Enabled = true;
            disVar = car is { isOnGround: true } ? car.SpeedPercentage : 0f;
            // Speed widens the view by up to 20 degrees a second per unit of disVar while the next
            // step pulls 10 back toward 60, so above 60 it keeps widening only when disVar exceeds
            // 0.5.
            float fov = MathX.Clamp(backCamera.FieldOfView + disVar * 20f * dt, 50f, 85f);
            backCamera.FieldOfView = MathX.MoveTowards(fov, 60f, 10f * dt);
        }
        float yaw = MathX.LerpAngle(Transform.EulerAngles.Y, target.EulerAngles.Y, 2f * dt);
        float y = MathX.Lerp(Transform.Position.Y, target.Position.Y + height, 5f * dt);
        currentDistance = MathX.Lerp(currentDistance, startDistance + disVar * dist_Fraction, 2f * dt);
        var pos = target.Position - Quat.Euler(0f, yaw, 0f).Rotate(Vector3.UnitZ) * currentDistance;
        pos.Y = y;
        Transform.Position = pos;
        Transform.LookAt(target.Position);
        float r = target.EulerAngles.Z;
        // A tenth of the target's roll, signed by side: 20 gives 2, and 340 gives -2.
        if (r > 0f && r < 180f) currentTargetAngle = r / 10f;
        else if (r > 180f) currentTargetAngle = -(360f - r) / 10f;
        // Pitch comes from the view's height, so 1.5 looks down 15 degrees.
        Transform.Rotation = Quat.Euler(height * 10f, yaw, currentTargetAngle);
    }

    public void ChangeCam()
    {
        if (camPos.Length == 0) return;
        camPosIndex = (camPosIndex + 1) % camPos.Length;
        LoadView();
    }

    public void FallCamFeature()
    {
        if (Pivot is null) return;
        var e = Pivot.LocalEulerAngles;
        // Adds up over repeated calls until ResetCameraPivot clears it.
        Pivot.LocalEulerAngles = new Vector3(e.X + 10f, e.Y, e.Z);
    }

    public void ResetCameraPivot() => Pivot?.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);

    public void SetCameraPostionOnComplete() => Pivot?.SetLocalPositionAndRotation(finishPivot_Pos, finishPivot_Rot);
}
