namespace Lanesplit.Engine;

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
