using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// The rider's animator: named bool parameters, with the one pose the bike needs built in: while
/// "Wheelie" is set the pitch pivot lifts the front wheel (and eases back down after).
/// </summary>
public sealed class RiderAnimator : Component
{
    public const string WheelieParameter = "Wheelie";

    /// <summary>Turns about its local x to lift the front; placed at the rear wheel's contact.</summary>
    public Transform? pitchPivot;
    /// <summary>Front-up angle of the wheelie, degrees.</summary>
    public float wheelieAngle = 24f;
    public float liftSpeed = 3f;

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private bool wheelie;
    private float pitch;

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        if (string.Equals(name, WheelieParameter, StringComparison.Ordinal)) wheelie = value;
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>The current front-up angle, degrees.</summary>
    public float Pitch => pitch;

    protected override void LateUpdate()
    {
        float target = wheelie ? wheelieAngle : 0f;
        if (pitch == target || pitchPivot is null) return;
        pitch = MathX.MoveTowards(pitch, target, wheelieAngle * liftSpeed * Time.Delta);
        pitchPivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathX.Deg2Rad);
    }
}
