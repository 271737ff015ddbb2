namespace Lanesplit.Engine;

/// <summary>
/// A virtual camera: a body that places it (follow offset from a target, a dolly path, or nothing)
/// and an aim that turns it (a composer framing the look-at target, a hard look-at, the target's
/// rotation, or nothing), plus a lens and optional noise. Position damping is per axis of the follow
/// frame, in seconds to cover about 99% of a change; 0 is rigid.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }

    public CameraBody Body { get; set; } = CameraBody.Transposer;
    public CameraAim Aim { get; set; } = CameraAim.Composer;

    /// <summary>Offset from the follow target, in <see cref="FollowSpace"/>.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 0f, -10f);
    public FollowSpace FollowSpace { get; set; } = FollowSpace.TargetYaw;
    /// <summary>Position damping per axis (x, y, z of the follow frame) in seconds.</summary>
    public Vector3 Damping { get; set; } = Vector3.One;

    /// <summary>Rotation damping of the aim in seconds.</summary>
    public float LookAtDamping { get; set; } = 0.5f;
    /// <summary>Offset of the aim point from the look-at target, in the target's space.</summary>
    public Vector3 LookAtOffset { get; set; }
    /// <summary>Screen framing of the look-at target.</summary>
    public ComposerSettings Composer { get; } = new();

    /// <summary>The path of the tracked-dolly body.</summary>
    public DollyPath? Path { get; set; }
    /// <summary>Normalised place on <see cref="Path"/>: 0 the start, 1 the end (of the loop, for looped paths).</summary>
    public float PathPosition { get; set; }
    /// <summary>Offset from the path point, in the path's space.</summary>
    public Vector3 PathOffset { get; set; }

    private bool haveFollowFrame;
    private Quaternion lastFrame = Quaternion.Identity;

    protected override bool IsTargetOf(Transform target) => target == Follow || target == LookAt;

    protected override bool TryGetCollisionTarget(out Vector3 target)
    {
        if (LookAt is { } l && l.GameObject.IsAlive())
        {
            target = AimPoint(l);
            return true;
        }
        if (Follow is { } f && f.GameObject.IsAlive())
        {
            target = f.Position;
            return true;
        }
        target = default;
        return false;
    }

    protected override void ComputeState(float dt, bool snap)
    {
        var tr = Transform;
        var follow = Follow is { } f && f.GameObject.IsAlive() ? f : null;
        var look = LookAt is { } l && l.GameObject.IsAlive() ? l : null;

        // ---- body ----
        Vector3 pos;
        switch (Body)
        {
            case CameraBody.Transposer when follow is not null:
            {
                var frame = FollowFrame(follow);
                var desired = follow.Position + Vector3.Transform(FollowOffset, frame);
                pos = snap ? desired : DampInFrame(state.Position, desired, frame, Damping, dt);
                break;
            }
            case CameraBody.HardLockToTarget when follow is not null:
            {
                var desired = follow.Position;
                pos = snap ? desired : DampInFrame(state.Position, desired, follow.Rotation, Damping, dt);
                break;
            }
            case CameraBody.TrackedDolly when Path is { } path && path.IsAlive():
            {
                var desired = path.EvaluatePosition(PathPosition) + Vector3.Transform(PathOffset, path.Transform.Rotation);
                pos = snap ? desired : DampInFrame(state.Position, desired, path.Transform.Rotation, Damping, dt);
                break;
            }
            default:
                pos = tr.Position;
                break;
        }
        state.Position = pos;

        // ---- aim ----
        Quaternion rot;
        switch (Aim)
        {
            case CameraAim.Composer or CameraAim.HardLookAt when look is not null:
            {
                var aimPoint = AimPoint(look);
                var desired = Aim == CameraAim.HardLookAt
                    ? Quat.LookRotation(aimPoint - pos, Vector3.UnitY)
                    : Compose(pos, aimPoint, Composer.ScreenX, Composer.ScreenY);
                rot = snap || Aim == CameraAim.HardLookAt
                    ? desired
                    : Quaternion.Normalize(Quaternion.Slerp(state.Rotation, desired, DampFactor(LookAtDamping, dt)));
                break;
            }
            case CameraAim.SameAsFollowTarget when follow is not null:
                rot = snap ? follow.Rotation : Quaternion.Normalize(Quaternion.Slerp(state.Rotation, follow.Rotation, DampFactor(LookAtDamping, dt)));
                break;
            default:
                rot = tr.Rotation;
                break;
        }
        state.Rotation = rot;
    }

    private Vector3 AimPoint(Transform look) => look.Position + Vector3.Transform(LookAtOffset, look.Rotation);

    private Quaternion FollowFrame(Transform follow)
    {
        switch (FollowSpace)
        {
            case FollowSpace.World:
                return Quaternion.Identity;
            case FollowSpace.Target:
                return follow.Rotation;
            default:
            {
                var fwd = follow.Forward;
                fwd.Y = 0f;
                if (fwd.LengthSquared() < 1e-8f) return haveFollowFrame ? lastFrame : Quaternion.Identity;
                lastFrame = Quat.AngleAxis(MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg, Vector3.UnitY);
                haveFollowFrame = true;
                return lastFrame;
            }
        }
    }
}
