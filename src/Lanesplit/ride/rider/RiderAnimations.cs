using Lanesplit.Engine;

namespace Lanesplit.Ride.Rider;

/// <summary>
/// The rider's animator controller, built for one rider's rest pose. Parameters: "Lean" (float,
/// −1 full left to 1 full right, from the steering), "SpeedBlend" (float, 1 standing to 0 from half
/// the top speed), "Wheelie" (bool), "Race" (bool, throttle held) and "Cluch" (trigger, a gear change).
/// Layers: the base layer rides ("Ride": sitting up when slow, tucked when fast, hanging into the
/// turn by "Lean") and leans back for a wheelie ("Wheelie"); the "Throttle" layer rolls the right
/// wrist while "Race" is set; the "Clutch" layer plays one clutch-and-shift move
/// (left hand pulls, left boot flicks, a small nod) on every "Cluch".
/// </summary>
public static class RiderAnimations
{
    public const string Lean = "Lean";
    public const string SpeedBlend = "SpeedBlend";
    public const string Wheelie = "Wheelie";
    public const string Race = "Race";
    public const string Cluch = "Cluch";

    public const string RideState = "Ride";
    public const string WheelieState = "Wheelie";
    public const string ClutchState = "Cluch";
    public const string ClutchIdleState = "Clutch Idle";
    public const string RaceState = "Race";
    public const string ThrottleIdleState = "Throttle Idle";

    /// <summary>Seconds of the clutch move.</summary>
    public const float ClutchLength = 0.45f;

    public static AnimatorController For(RiderRig rig)
    {
        string P(Transform t) => t.Path.Substring(rig.Root.Path.Length + 1);
        var pelvis = P(rig.Pelvis);
        var spine = P(rig.Spine);
        var head = P(rig.Head);
        var lHand = P(rig.LeftHand);
        var rHand = P(rig.RightHand);
        var lFoot = P(rig.LeftFoot);
        var pelvisPos = rig.Pelvis.LocalPosition;
        var spineRest = rig.Spine.LocalRotation;
        var headRest = rig.Head.LocalRotation;

        Quaternion Spine(float pitch, float roll) => spineRest * Quat.Euler(pitch, 0f, roll);
        Quaternion Head(float pitch, float roll) => headRest * Quat.Euler(pitch, 0f, roll);

        AnimationClip Pose(string name, float pitch, float roll, float hipShift, float headPitch, float headRoll, float hipDrop = 0f)
            => new AnimationClip(name, loop: true)
                .SetRotation(spine, (0f, Spine(pitch, roll)))
                .SetRotation(head, (0f, Head(headPitch, headRoll)))
                .SetPosition(pelvis, (0f, pelvisPos + new Vector3(hipShift, -hipDrop, 0f)));

        // Roll is about the spine's own z: positive rolls the chest to the left.
        var tuck = Pose("Tuck", 6f, 0f, 0f, -4f, 0f);
        var upright = Pose("Upright", -10f, 0f, 0f, 8f, 0f);
        var leanLeft = Pose("Lean Left", 8f, 16f, -0.05f, -3f, -12f, 0.01f);
        var leanRight = Pose("Lean Right", 8f, -16f, 0.05f, -3f, 12f, 0.01f);
        var wheelie = Pose("Wheelie Pose", -14f, 0f, 0f, 14f, 0f, -0.01f);

        var leanTree = new BlendTree("Lean", Lean).AddChild(leanLeft, -1f).AddChild(tuck, 0f).AddChild(leanRight, 1f);
        var ride = new BlendTree("Ride", SpeedBlend).AddChild(leanTree, 0f).AddChild(upright, 1f);

        var throttle = new AnimationClip("Throttle", loop: true)
            .SetRotation(rHand, (0f, rig.RightHand.LocalRotation * Quat.Euler(-25f, 0f, 0f)));

        var lHandRest = rig.LeftHand.LocalRotation;
        var lFootRest = rig.LeftFoot.LocalRotation;
        var clutch = new AnimationClip("Clutch")
            .SetRotation(lHand, (0f, lHandRest), (0.12f, lHandRest * Quat.Euler(0f, 0f, -35f)), (0.3f, lHandRest * Quat.Euler(0f, 0f, -35f)), (ClutchLength, lHandRest))
            .SetRotation(lFoot, (0f, lFootRest), (0.15f, lFootRest), (0.25f, lFootRest * Quat.Euler(-30f, 0f, 0f)), (ClutchLength, lFootRest))
            .SetRotation(head, (0f, Head(-4f, 0f)), (0.2f, Head(4f, 0f)), (ClutchLength, Head(-4f, 0f)));

        var c = new AnimatorController("Rider")
            .AddParameter(Lean, AnimatorControllerParameterType.Float)
            .AddParameter(SpeedBlend, AnimatorControllerParameterType.Float, 1f)
            .AddParameter(Wheelie, AnimatorControllerParameterType.Bool)
            .AddParameter(Race, AnimatorControllerParameterType.Bool)
            .AddParameter(Cluch, AnimatorControllerParameterType.Trigger);

        var baseLayer = c.AddLayer("Base");
        var rideState = baseLayer.AddState(RideState, ride);
        var wheelieState = baseLayer.AddState(WheelieState, wheelie);
        rideState.AddTransition(wheelieState).When(Wheelie, AnimatorConditionMode.If).Over(0.25f);
        wheelieState.AddTransition(rideState).When(Wheelie, AnimatorConditionMode.IfNot).Over(0.35f);

        var throttleLayer = c.AddLayer("Throttle", 1f);
        var off = throttleLayer.AddState(ThrottleIdleState);
        var on = throttleLayer.AddState(RaceState, throttle);
        off.AddTransition(on).When(Race, AnimatorConditionMode.If).Over(0.15f);
        on.AddTransition(off).When(Race, AnimatorConditionMode.IfNot).Over(0.2f);

        var clutchLayer = c.AddLayer("Clutch", 1f);
        var idle = clutchLayer.AddState(ClutchIdleState);
        var pull = clutchLayer.AddState(ClutchState, clutch);
        clutchLayer.AddAnyStateTransition(pull).When(Cluch, AnimatorConditionMode.If).Over(0.05f);
        pull.AddTransition(idle).AfterExitTime(1f).Over(0.05f);
        return c;
    }
}
