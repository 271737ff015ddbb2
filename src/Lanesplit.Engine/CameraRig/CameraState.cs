namespace Lanesplit.Engine;

/// <summary>The lens part of a camera state.</summary>
public struct LensState
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    /// <summary>Roll about the view direction in degrees (a tilted, "dutch" horizon).</summary>
    public float Dutch;
    public float NearClip;
    public float FarClip;

    public static LensState Lerp(in LensState a, in LensState b, float t) => new()
    {
        FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        Dutch = a.Dutch + (b.Dutch - a.Dutch) * t,
        NearClip = a.NearClip + (b.NearClip - a.NearClip) * t,
        FarClip = a.FarClip + (b.FarClip - a.FarClip) * t,
    };
}

/// <summary>
/// A virtual camera's settable lens. A class, so scene code can write
/// <c>vcam.Lens.FieldOfView = 70</c> or tween it with <see cref="Tween.To(Func{float},Action{float},float,float)"/>.
/// </summary>
public sealed class LensSettings
{
    private float fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = float.IsFinite(value) ? MathX.Clamp(value, 1f, 179f) : fieldOfView; }
    /// <summary>Roll about the view direction in degrees.</summary>
    public float Dutch { get; set; }
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    internal LensState ToState() => new() { FieldOfView = fieldOfView, Dutch = Dutch, NearClip = NearClip, FarClip = FarClip };
}

/// <summary>
/// Procedural handheld shake of a virtual camera: smooth noise on position (units, camera space) and
/// rotation (degrees), scaled by <see cref="AmplitudeGain"/> and sped up by <see cref="FrequencyGain"/>.
/// Gains of 0 give a still camera; the gains can change every frame without jumps.
/// </summary>
public sealed class NoiseSettings
{
    public float AmplitudeGain { get; set; } = 1f;
    public float FrequencyGain { get; set; } = 1f;
    /// <summary>Peak position offset per camera axis at gain 1.</summary>
    public Vector3 PositionAmplitude { get; set; } = Vector3.Zero;
    /// <summary>Peak rotation per axis in degrees (pitch, yaw, roll) at gain 1.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1f, 1f, 0.5f);
    /// <summary>Base frequency in Hz at gain 1.</summary>
    public float Frequency { get; set; } = 1f;

    internal float time;
    internal int seed;
}

/// <summary>
/// Where the aim holds its look-at target on screen: <see cref="ScreenX"/> 0..1 from the left and
/// <see cref="ScreenY"/> 0..1 from the top (0.5, 0.5 is the centre). A class, so the framing can be
/// set or tweened in place (<c>vcam.Composer.ScreenX = 0.58f</c>).
/// </summary>
public sealed class ComposerSettings
{
    public float ScreenX { get; set; } = 0.5f;
    public float ScreenY { get; set; } = 0.5f;
}

/// <summary>How a camera follows its target: which frame the follow offset and damping are in.</summary>
public enum FollowSpace
{
    /// <summary>The target's heading only: the offset turns with the target's yaw, world up stays up.</summary>
    TargetYaw,
    /// <summary>The target's full rotation.</summary>
    Target,
    /// <summary>World axes: the offset does not turn with the target.</summary>
    World,
}

/// <summary>Where a virtual camera puts itself.</summary>
public enum CameraBody
{
    /// <summary>At the follow target plus the follow offset, damped.</summary>
    Transposer,
    /// <summary>On a <see cref="DollyPath"/> at <see cref="VirtualCamera.PathPosition"/>.</summary>
    TrackedDolly,
    /// <summary>Exactly at the follow target.</summary>
    HardLockToTarget,
    /// <summary>Wherever its own transform is.</summary>
    DoNothing,
}

/// <summary>Where a virtual camera points.</summary>
public enum CameraAim
{
    /// <summary>At the look-at target, holding it at the composer's screen position, damped.</summary>
    Composer,
    /// <summary>Straight at the look-at target, no damping.</summary>
    HardLookAt,
    /// <summary>The follow target's rotation.</summary>
    SameAsFollowTarget,
    /// <summary>Its own transform's rotation.</summary>
    DoNothing,
}

/// <summary>The curve of a blend between two virtual cameras.</summary>
public enum BlendStyle { Cut, EaseInOut, EaseIn, EaseOut, Linear }

/// <summary>
/// The pose and lens a virtual camera wants this frame. <see cref="Position"/>/<see cref="Rotation"/> are
/// the damped pose; noise and impulses add <see cref="PositionCorrection"/> (camera space) and
/// <see cref="OrientationCorrection"/> on top without disturbing the damping.
/// </summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public LensState Lens;
    public Vector3 PositionCorrection;
    public Quaternion OrientationCorrection;

    public static CameraState Default => new()
    {
        Rotation = Quaternion.Identity,
        OrientationCorrection = Quaternion.Identity,
        Lens = new LensState { FieldOfView = 60f, NearClip = 0.3f, FarClip = 1000f },
    };

    /// <summary>Where the camera ends up with the corrections applied.</summary>
    public readonly Vector3 FinalPosition => Position + Vector3.Transform(PositionCorrection, Rotation);

    /// <summary>The final rotation with the corrections and the dutch roll.</summary>
    public readonly Quaternion FinalRotation
    {
        get
        {
            var q = Rotation * OrientationCorrection;
            if (Lens.Dutch != 0f) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Lens.Dutch * MathX.Deg2Rad);
            return Quaternion.Normalize(q);
        }
    }

    /// <summary>Blends two states: positions and lenses linearly, rotations spherically.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t)
    {
        return new CameraState
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            Lens = LensState.Lerp(a.Lens, b.Lens, t),
            PositionCorrection = Vector3.Lerp(a.PositionCorrection, b.PositionCorrection, t),
            OrientationCorrection = Quaternion.Normalize(Quaternion.Slerp(a.OrientationCorrection, b.OrientationCorrection, t)),
        };
    }

    internal void Shift(Vector3 delta) => Position += delta;
}
