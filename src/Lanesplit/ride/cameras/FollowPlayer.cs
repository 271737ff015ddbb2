using Lanesplit.Engine;

namespace Lanesplit.Ride.Cameras;

/// <summary>
/// A point a gameplay view follows and looks at: it trails its target at a world offset, turning
/// with the target's heading and lean but not its pitch. It leaves its parent when it starts, so
/// it moves on its own.
/// </summary>
public sealed class FollowPlayer : Component
{
    /// <summary>What the point trails (the riding bike, or an override the bike names).</summary>
    public Transform? target;
    /// <summary>Metres per second the point may move, and the share per second of its turn.</summary>
    public float followSpeed = 10f;
    /// <summary>World offset from the target.</summary>
    public Vector3 Offset;
    /// <summary>Added to the target's heading and lean; its pitch is the point's own.</summary>
    public Quaternion RotOffset = Quaternion.Identity;

    // The offset's Euler angles, worked out again only when the offset's bits change.
    private Quaternion eulerOf = new(float.NaN, float.NaN, float.NaN, float.NaN);
    private Vector3 offsetEuler;

    protected override void Start()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        Snap();
    }

    /// <summary>Puts the point where it wants to be at once (a start, or the bike put back on the road).</summary>
    public void Snap()
    {
        if (!Alive(target)) return;
        Transform.Position = target!.Position + Offset;
        Transform.Rotation = target.Rotation;
    }

    protected override void LateUpdate()
    {
        if (!Alive(target)) return;
        float dt = Time.Delta;
        Transform.Position = Vec3.MoveTowards(Transform.Position, target!.Position + Offset, followSpeed * dt);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, Desired(target!.Rotation), MathX.Clamp01(followSpeed * dt)));
    }

    private Quaternion Desired(Quaternion target)
    {
        if (!SameBits(RotOffset, eulerOf))
        {
            eulerOf = RotOffset;
            offsetEuler = Quat.ToEuler(RotOffset);
        }
        return Turned(Quat.ToEuler(target), offsetEuler);
    }

    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private static Quaternion Turned(Vector3 t, Vector3 o) => Quat.Euler(o.X, t.Y + o.Y, t.Z + o.Z);

    /// <summary>The point's rotation for a target turned <paramref name="target"/>: in Euler angles
    /// (x of the offset, the target's y plus the offset's, the target's z plus the offset's).</summary>
    public static Quaternion DesiredRotation(Quaternion target, Quaternion offset)
        => Turned(Quat.ToEuler(target), Quat.ToEuler(offset));

    private static bool Alive(Transform? t) => t is not null && t.GameObject.IsAlive();
}
