namespace Lanesplit.Engine;

/// <summary>
/// Places the end of a two-bone limb (upper → lower → end, each a child of the one before) on a
/// target by turning the upper and lower bones. The limb bends in the plane through its root, the
/// target and the hint (an elbow or knee point; without one, the plane the limb bends in now). A
/// target out of reach gets the limb fully stretched toward it; one closer than the bones allow,
/// the limb folded as far as it goes.
/// </summary>
public static class TwoBoneIK
{
    /// <summary>Solves the limb toward <paramref name="target"/> blended by <paramref name="weight"/>
    /// (0 leaves it, 1 reaches). Returns whether the target is within reach.</summary>
    public static bool Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3? hint = null, float weight = 1f)
    {
        weight = MathX.Clamp01(weight);
        if (weight <= 0f) return false;
        if (!Finite(target) || (hint is { } h && !Finite(h)))
        {
            Log.Warn($"TwoBoneIK on '{end.Name}': non-finite target or hint ignored");
            return false;
        }
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        target = Vector3.Lerp(c, target, weight);
        float lab = Vector3.Distance(a, b);
        float lbc = Vector3.Distance(b, c);
        var toTarget = target - a;
        float dist = toTarget.Length();
        if (lab < 1e-5f || lbc < 1e-5f || dist < 1e-5f) return false;
        var dir = toTarget / dist;
        float reach = Math.Clamp(dist, MathF.Abs(lab - lbc) + 1e-4f, lab + lbc);

        // Angle at the root between the root→target line and the upper bone (law of cosines).
        float cosA = Math.Clamp((lab * lab + reach * reach - lbc * lbc) / (2f * lab * reach), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var side = BendSide(dir, hint.HasValue ? hint.Value - a : b - a, c - a);
        var mid = a + lab * (cosA * dir + sinA * side);

        upper.Rotation = Quat.FromToRotation(b - a, mid - a) * upper.Rotation;
        var midNow = lower.Position;
        var endNow = end.Position;
        var reached = a + dir * reach;
        if (Vector3.DistanceSquared(endNow, midNow) > 1e-12f && Vector3.DistanceSquared(reached, midNow) > 1e-12f)
            lower.Rotation = Quat.FromToRotation(endNow - midNow, reached - midNow) * lower.Rotation;
        return dist <= lab + lbc + 1e-5f;
    }

    /// <summary>The unit direction, across the root→target line, that the middle joint moves to.</summary>
    private static Vector3 BendSide(Vector3 dir, Vector3 bendRef, Vector3 fallback)
    {
        var side = bendRef - dir * Vector3.Dot(bendRef, dir);
        if (side.LengthSquared() < 1e-8f) side = fallback - dir * Vector3.Dot(fallback, dir);
        if (side.LengthSquared() < 1e-8f)
        {
            // A straight limb pointing at the target with no hint: any side will do; prefer forward.
            side = Vector3.Cross(dir, Vector3.UnitX);
            if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(dir, Vector3.UnitY);
        }
        return Vector3.Normalize(side);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
