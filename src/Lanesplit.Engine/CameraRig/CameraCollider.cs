namespace Lanesplit.Engine;

/// <summary>
/// On a virtual camera's object: keeps the camera out of colliders. Every frame a sphere of
/// <see cref="Radius"/> is cast from the camera's target (its aim point, else its follow target) to
/// where the camera wants to be, against <see cref="CollideAgainst"/> (triggers ignored). When
/// something is in the way the camera moves in along that line to just before the hit, at once, and
/// eases back out over <see cref="EaseOutTime"/> when the way clears. When that would bring it
/// closer than <see cref="MinimumDistanceFromTarget"/>, or its spot still overlaps a collider (the
/// target itself is inside one, where no cast from it can see), the camera rises from its spot until
/// it is free and sees its target, turns to keep the target in view, and comes back down eased.
/// Only the state's correction changes, so the follow damping runs on as before.
/// </summary>
public sealed class CameraCollider : Component
{
    private const float LiftStep = 0.5f;
    private float distance = -1f, lift = -1f;

    /// <summary>Layers the camera stays out of (bit i = layer i). Leave out the target's own layers.</summary>
    public int CollideAgainst { get; set; } = Physics.DefaultRaycastLayers;
    /// <summary>Radius of the camera's sphere (metres).</summary>
    public float Radius { get; set; } = 0.25f;
    /// <summary>Room kept between the camera's sphere and what it met.</summary>
    public float Margin { get; set; } = 0.1f;
    /// <summary>The camera is never pulled closer than this to its target.</summary>
    public float MinimumDistanceFromTarget { get; set; } = 0.8f;
    /// <summary>Seconds to move back out (about 99% of the way) once nothing is in the way.</summary>
    public float EaseOutTime { get; set; } = 0.5f;
    /// <summary>How far above its spot the camera looks for a free place when it has to go over something.</summary>
    public float LiftHeight { get; set; } = 20f;

    /// <summary>Something stood between the target and the wanted spot this frame.</summary>
    public bool Obstructed { get; private set; }
    /// <summary>The camera was moved up (out of a collider, or over an obstacle too close to the target) this frame.</summary>
    public bool Lifted { get; private set; }
    /// <summary>Distance from the target the camera was placed at this frame.</summary>
    public float Distance => MathF.Max(0f, distance);

    protected internal override void OnEnable()
    {
        distance = lift = -1f;
        GetComponent<VirtualCameraBase>()?.ForgetCollider();
    }

    protected internal override void OnDisable() => GetComponent<VirtualCameraBase>()?.ForgetCollider();

    /// <summary>Moves <paramref name="state"/>'s final position out of colliders, looking from
    /// <paramref name="target"/>. With <paramref name="snap"/> there is no easing.</summary>
    internal void Apply(ref CameraState state, Vector3 target, float dt, bool snap)
    {
        Obstructed = false;
        Lifted = false;
        var wanted = state.FinalPosition;
        var line = wanted - target;
        float full = line.Length();
        if (!float.IsFinite(full)) return;
        var pos = wanted;
        bool noRoom = false;
        // Nothing near the line from the target to the wanted spot: the cast meets nothing, and the
        // camera's sphere anywhere on that line overlaps nothing.
        bool lineFree = !Physics.CouldHit(target, wanted, Radius, CollideAgainst, QueryTriggerInteraction.Ignore);
        if (full > 1e-4f)
        {
            var dir = line / full;
            float limit = full;
            if (!lineFree && Physics.SphereCast(target, Radius, dir, out var hit, full, CollideAgainst, QueryTriggerInteraction.Ignore))
            {
                Obstructed = true;
                limit = hit.Distance - Margin;
                // Closer than the minimum there is no room in front of the obstacle: go over it instead.
                noRoom = limit < MathF.Min(MinimumDistanceFromTarget, full);
                if (noRoom) limit = full;
            }
            if (snap || distance < 0f || limit < distance || noRoom) distance = limit;
            else distance = MathF.Min(limit, distance + (limit - distance) * VirtualCameraBase.DampFactor(EaseOutTime, dt));
            pos = target + dir * distance;
        }
        else distance = full;

        // Rise until the camera is free and sees its target (or, when nothing within reach sees it,
        // to the first free spot); come back down eased. The cast above already looked along the
        // line from the target: short of its hit (or its whole length), the spot sees the target.
        float needed = 0f;
        bool castClear = full > 1e-4f && !noRoom && distance <= full;
        if (noRoom || (castClear ? !lineFree && Overlaps(pos) : Blocked(pos, target)))
        {
            float free = -1f;
            for (float h = LiftStep; h <= LiftHeight + 1e-3f; h += LiftStep)
            {
                var at = pos + Vector3.UnitY * h;
                if (Overlaps(at)) continue;
                if (free < 0f) free = h;
                if (Hidden(at, target)) continue;
                free = h;
                break;
            }
            needed = MathF.Max(0f, free);
        }
        if (snap || lift < 0f || needed >= lift) lift = needed;
        else
        {
            float eased = lift + (needed - lift) * VirtualCameraBase.DampFactor(EaseOutTime, dt);
            lift = Overlaps(pos + Vector3.UnitY * eased) ? needed : eased;
        }
        if (lift > 1e-3f)
        {
            pos += Vector3.UnitY * lift;
            Lifted = true;
            var look = target - pos;
            if (look.LengthSquared() > 1e-8f)
                state.OrientationCorrection = Quaternion.Normalize(Quaternion.Inverse(state.Rotation) * Quat.LookRotation(look, Vector3.UnitY));
        }
        if (pos != wanted)
            state.PositionCorrection += Vector3.Transform(pos - wanted, Quaternion.Inverse(state.Rotation));
    }

    /// <summary>The spot overlaps a collider or something stands between it and the target.</summary>
    private bool Blocked(Vector3 at, Vector3 target) => Overlaps(at) || Hidden(at, target);

    private bool Overlaps(Vector3 at) => Physics.CheckSphere(at, Radius, CollideAgainst, QueryTriggerInteraction.Ignore);

    private bool Hidden(Vector3 at, Vector3 target)
    {
        var back = at - target;
        float len = back.Length();
        return len > 1e-4f && Physics.SphereCast(target, Radius, back / len, out _, MathF.Max(0f, len - Margin), CollideAgainst, QueryTriggerInteraction.Ignore);
    }
}
