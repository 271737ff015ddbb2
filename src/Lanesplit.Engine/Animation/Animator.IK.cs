namespace Lanesplit.Engine;

// The inverse-kinematics pass: limb goals held on targets after the animation has posed the bones.
public sealed partial class Animator
{
    private sealed class IKLimb
    {
        public Transform? Upper, Lower, End, Hint;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight, RotationWeight;
        public bool PositionSet, RotationSet;
    }

    private readonly IKLimb[] limbs = { new(), new(), new(), new() };

    /// <summary>Names the bones of a limb: the upper bone (thigh, upper arm), the lower one (shin,
    /// forearm), the end (foot, hand) and, optionally, a hint the middle joint bends toward.</summary>
    public void BindIK(AvatarIKGoal goal, Transform upper, Transform lower, Transform end, Transform? hint = null)
    {
        var limb = Limb(goal);
        if (limb is null) return;
        SettlePose();
        if (!end.IsChildOf(lower) || !lower.IsChildOf(upper))
            Log.Warn($"Animator on '{Name}': the {goal} bones should be upper -> lower -> end in the hierarchy; the limb may not reach");
        limb.Upper = upper;
        limb.Lower = lower;
        limb.End = end;
        limb.Hint = hint;
        // The solver turns these bones; each frame must start them from the animation (or their
        // rest pose), not from last frame's solution.
        if (bound) BindLimbBones(limb);
    }

    private void BindLimbBones(IKLimb limb)
    {
        foreach (var bone in new[] { limb.Upper, limb.Lower, limb.End })
            if (bone is not null) BindRotation(bone);
    }

    public bool IsIKBound(AvatarIKGoal goal) => Limb(goal)?.End is not null;

    /// <summary>Where the goal's end should be this frame (world); until it is set, the animated place.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (solveDue) SettlePose();
        if (BoundLimb(goal) is not { } limb) return;
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            WarnOnce("ikpos:" + goal, $"Animator on '{Name}': non-finite {goal} goal ignored");
            return;
        }
        limb.Position = position;
        limb.PositionSet = true;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        if (solveDue) SettlePose();
        if (BoundLimb(goal) is not { } limb) return;
        limb.Rotation = Quaternion.Normalize(rotation);
        limb.RotationSet = true;
    }

    /// <summary>0 keeps the animated limb, 1 puts its end on the goal.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight)
    {
        if (solveDue) SettlePose();
        if (Limb(goal) is { } limb) limb.PositionWeight = float.IsFinite(weight) ? MathX.Clamp01(weight) : 0f;
    }

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight)
    {
        if (solveDue) SettlePose();
        if (Limb(goal) is { } limb) limb.RotationWeight = float.IsFinite(weight) ? MathX.Clamp01(weight) : 0f;
    }

    public float GetIKPositionWeight(AvatarIKGoal goal) => Limb(goal)?.PositionWeight ?? 0f;
    public float GetIKRotationWeight(AvatarIKGoal goal) => Limb(goal)?.RotationWeight ?? 0f;

    /// <summary>The goal set this frame, or else where the animation put the limb's end.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal)
    {
        if (solveDue) SettlePose();
        var limb = Limb(goal);
        if (limb is null) return Vector3.Zero;
        return limb.PositionSet || limb.End is null ? limb.Position : limb.End.Position;
    }

    public Quaternion GetIKRotation(AvatarIKGoal goal)
    {
        if (solveDue) SettlePose();
        var limb = Limb(goal);
        if (limb is null) return Quaternion.Identity;
        return limb.RotationSet || limb.End is null ? limb.Rotation : limb.End.Rotation;
    }

    private IKLimb? Limb(AvatarIKGoal goal)
    {
        if ((uint)goal < (uint)limbs.Length) return limbs[(int)goal];
        WarnOnce("goal:" + (int)goal, $"Animator on '{Name}': no IK goal {(int)goal}");
        return null;
    }

    private IKLimb? BoundLimb(AvatarIKGoal goal)
    {
        var limb = Limb(goal);
        if (limb?.End is not null) return limb;
        if (limb is not null) WarnOnce("unbound:" + goal, $"Animator on '{Name}': the {goal} goal has no bones (BindIK); ignored");
        return null;
    }

    /// <summary>The IK pass's first half: the components that set the limb goals.</summary>
    private void CallIK()
    {
        var comps = GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IAnimatorIK ik || !comps[i].IsActiveAndEnabled) continue;
            try { ik.OnAnimatorIK(0); }
            catch (Exception e) { Engine.Current?.ReportException(e, comps[i], "OnAnimatorIK"); }
        }
    }

    private static bool LimbSolvable(IKLimb limb)
        => limb.End is not null && limb.Upper is not null && limb.Lower is not null && limb.End.GameObject.IsAlive();

    /// <summary>The IK pass's second half: each bound limb solved toward its goal.</summary>
    private void SolveIK()
    {
        foreach (var limb in limbs)
        {
            if (limb.End is null || limb.Upper is null || limb.Lower is null) continue;
            if (!limb.End.GameObject.IsAlive()) continue;
            if (limb.PositionSet && limb.PositionWeight > 0f)
                TwoBoneIK.Solve(limb.Upper, limb.Lower, limb.End, limb.Position, limb.Hint?.Position, limb.PositionWeight);
            if (limb.RotationSet && limb.RotationWeight > 0f)
                limb.End.Rotation = Quaternion.Slerp(limb.End.Rotation, limb.Rotation, limb.RotationWeight);
            limb.PositionSet = limb.RotationSet = false;
        }
    }
}
