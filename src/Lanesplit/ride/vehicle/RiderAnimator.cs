using Lanesplit.Engine;
using Lanesplit.Ride.Rider;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// The bike's side of its rider's animation: it passes named bool parameters on to the rider's
/// <see cref="Animator"/> (keeping their values, so a bike without a rider still answers), feeds
/// the animator's "Lean" from the steering, and lifts the bike's front while "Wheelie" is set
/// (the pitch pivot turns, easing back down after). The pivot turns in the frame update, before
/// the animator's IK pass, so the hands stay on the bars as the front rises.
/// </summary>
public sealed class RiderAnimator : Component
{
    public const string WheelieParameter = "Wheelie";

    /// <summary>Turns about its local x to lift the front; placed at the rear wheel's contact.</summary>
    public Transform? pitchPivot;
    /// <summary>Front-up angle of the wheelie, degrees.</summary>
    public float wheelieAngle = 24f;
    public float liftSpeed = 3f;
    /// <summary>The rider's animator (none: the parameters are only kept).</summary>
    public Animator? animator;
    /// <summary>The bike whose steering leans the rider.</summary>
    public BikeController? controller;
    /// <summary>How fast the rider's lean follows the steering, per second.</summary>
    public float leanFollow = 6f;

    private readonly Dictionary<string, bool> bools = new(8, StringComparer.Ordinal);
    private bool wheelie;
    private float pitch;
    private float lean;
    private static readonly int LeanHash = Engine.Animator.StringToHash(RiderAnimations.Lean);

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        if (string.Equals(name, WheelieParameter, StringComparison.Ordinal)) wheelie = value;
        if (animator.IsAlive() && animator!.HasParameter(name)) animator.SetBool(name, value);
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>The current front-up angle, degrees.</summary>
    public float Pitch => pitch;

    /// <summary>The lean fed to the animator, −1 (left) to 1 (right).</summary>
    public float Lean => lean;

    protected override void Update()
    {
        float dt = Time.Delta;
        if (controller is not null && !controller.DisableRots)
        {
            // The rider leans with what is asked of the bike (held through a lane change), not with the
            // heading hold's correction, which dies away once the bike points where it is asked.
            float want = Math.Clamp(controller.canControl && !controller.externalController ? controller.rawInputs.steerInput : controller.inputs.steerInput, -1f, 1f);
            lean = MathX.Lerp(lean, want, MathX.Clamp01(leanFollow * dt));
            if (animator.IsAlive()) animator!.SetFloat(LeanHash, lean);
        }

        float target = wheelie ? wheelieAngle : 0f;
        if (pitch == target || pitchPivot is null) return;
        pitch = MathX.MoveTowards(pitch, target, wheelieAngle * liftSpeed * dt);
        pitchPivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * MathX.Deg2Rad);
    }
}
