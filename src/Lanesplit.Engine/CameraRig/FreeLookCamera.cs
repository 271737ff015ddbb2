namespace Lanesplit.Engine;

/// <summary>An input-driven angle of a free-look camera.</summary>
public sealed class AxisState
{
    private float value;

    /// <summary>The angle in degrees (wrapped to -180..180 when <see cref="Wrap"/>).</summary>
    public float Value
    {
        get => value;
        set => this.value = Wrap ? WrapAngle(value) : value;
    }

    /// <summary>Input this frame in -1..1 (or a pointer axis); set by code or read from <see cref="InputAxisName"/>.</summary>
    public float InputAxisValue { get; set; }
    /// <summary>An <see cref="Input.GetAxis"/> name read every frame ("Mouse X", "Horizontal"); null for none.</summary>
    public string? InputAxisName { get; set; }
    /// <summary>Degrees per second at full input.</summary>
    public float MaxSpeed { get; set; } = 300f;
    public bool InvertInput { get; set; }
    public bool Wrap { get; set; } = true;

    internal void Update(float dt)
    {
        if (InputAxisName is { Length: > 0 } name) InputAxisValue = Input.GetAxis(name);
        float input = InvertInput ? -InputAxisValue : InputAxisValue;
        if (input != 0f && dt > 0f) Value = value + input * MaxSpeed * dt;
    }

    private static float WrapAngle(float a)
    {
        if (!float.IsFinite(a)) return 0f;
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }
}

/// <summary>
/// An orbit camera: it circles its follow target at <see cref="Radius"/> and <see cref="Height"/>, at
/// the heading <see cref="XAxis"/> (degrees, 0 = behind the target along +Z looking forward), and
/// looks at its look-at target (or the follow target).
/// </summary>
public sealed class FreeLookCamera : VirtualCameraBase
{
    public Transform? Follow { get; set; }
    /// <summary>Aim point; the follow target when null.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>The horizontal orbit angle.</summary>
    public AxisState XAxis { get; } = new();

    public float Radius { get; set; } = 6f;
    public float Height { get; set; } = 2f;

    /// <summary>World: the heading is a world heading. TargetYaw or Target: it is relative to the target's heading.</summary>
    public FollowSpace HeadingSpace { get; set; } = FollowSpace.World;

    /// <summary>Position damping per axis of the orbit frame, in seconds.</summary>
    public Vector3 Damping { get; set; } = Vector3.Zero;
    public float LookAtDamping { get; set; }
    /// <summary>Screen framing of the look-at target.</summary>
    public ComposerSettings Composer { get; } = new();

    protected override bool IsTargetOf(Transform target) => target == Follow || target == LookAt;

    protected override void ComputeState(float dt, bool snap)
    {
        XAxis.Update(dt);
        var follow = Follow is { } f && f.GameObject.IsAlive() ? f : null;
        if (follow is null)
        {
            state.Position = Transform.Position;
            state.Rotation = Transform.Rotation;
            return;
        }
        float heading = XAxis.Value;
        if (HeadingSpace != FollowSpace.World)
        {
            var fwd = follow.Forward;
            if (fwd.X * fwd.X + fwd.Z * fwd.Z > 1e-8f) heading += MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
        }
        var frame = Quat.AngleAxis(heading, Vector3.UnitY);
        var desired = follow.Position + Vector3.Transform(new Vector3(0f, Height, -Radius), frame);
        var pos = snap ? desired : DampInFrame(state.Position, desired, frame, Damping, dt);
        state.Position = pos;

        var look = LookAt is { } l && l.GameObject.IsAlive() ? l : follow;
        var wanted = Compose(pos, look.Position, Composer.ScreenX, Composer.ScreenY);
        state.Rotation = snap ? wanted : Quaternion.Normalize(Quaternion.Slerp(state.Rotation, wanted, DampFactor(LookAtDamping, dt)));
    }
}
