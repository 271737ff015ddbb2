namespace Lanesplit.Engine;

/// <summary>
/// Common part of the rig's cameras. An enabled virtual camera computes a <see cref="State"/> every
/// frame; the <see cref="CameraBrain"/> shows the enabled one with the highest <see cref="Priority"/>
/// (on a tie the one enabled last) and blends when that changes. The camera writes its damped pose to
/// its own transform; when something else moves that transform (a floating-origin shift of every root
/// object) the damped state moves along, so there is no jump.
/// </summary>
public abstract class VirtualCameraBase : Component
{
    internal int activationStamp;
    private bool hasWritten;
    private Vector3 lastWrittenPosition;
    private ImpulseListener? listener;
    private bool listenerLooked;
    private CameraCollider? collider;
    private bool colliderLooked;

    protected CameraState state = CameraState.Default;

    /// <summary>Higher wins.</summary>
    public int Priority { get; set; } = 10;

    /// <summary>Brains show only cameras of the channels in their mask (0..31).</summary>
    public int Channel { get; set; }

    public LensSettings Lens { get; } = new();

    /// <summary>Handheld shake; null for none.</summary>
    public NoiseSettings? Noise { get; set; }

    /// <summary>False makes the next update snap to the wanted pose without damping.
    /// It turns false by itself when the camera is enabled.</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>This frame's state (damped pose, lens, corrections).</summary>
    public CameraState State => state;

    /// <summary>Whether a brain shows this camera now (alone or as one side of a blend).</summary>
    public bool IsLive
    {
        get
        {
            var rig = CameraRigSystem.Current;
            if (rig is null) return false;
            foreach (var b in rig.brains)
                if (b.IsLiveInBlend(this)) return true;
            return false;
        }
    }

    protected internal sealed override void OnEnable()
    {
        PreviousStateIsValid = false;
        hasWritten = false;
        listenerLooked = false;
        colliderLooked = false;
        var rig = CameraRigSystem.Current;
        if (rig is null) return;
        activationStamp = rig.NextActivation();
        rig.Add(this);
    }

    protected internal sealed override void OnDisable() => CameraRigSystem.Current?.Remove(this);

    /// <summary>Moves this camera to the front among cameras of the same priority.</summary>
    public void Prioritize()
    {
        if (CameraRigSystem.Current is { } rig) activationStamp = rig.NextActivation();
    }

    /// <summary>The target jumped by <paramref name="delta"/>: carry the damped state along so the
    /// camera keeps its offset instead of chasing the jump.</summary>
    public virtual void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        if (IsTargetOf(target)) state.Shift(delta);
    }

    protected abstract bool IsTargetOf(Transform target);

    /// <summary>The point the camera looks from when it keeps out of colliders (its aim point or its
    /// follow target); false when it has none.</summary>
    protected virtual bool TryGetCollisionTarget(out Vector3 target)
    {
        target = default;
        return false;
    }

    /// <summary>Computes this frame's state; the rig calls it once per frame.</summary>
    internal void UpdateCameraState(float dt)
    {
        var tr = Transform;
        if (hasWritten)
        {
            var moved = tr.Position - lastWrittenPosition;
            if (moved.LengthSquared() > 1e-12f) state.Shift(moved);
        }
        bool snap = !PreviousStateIsValid;
        ComputeState(dt, snap);
        state.Lens = Lens.ToState();
        state.PositionCorrection = Vector3.Zero;
        state.OrientationCorrection = Quaternion.Identity;
        ApplyNoise(dt);
        ApplyImpulse();
        ApplyCollider(dt, snap);

        tr.SetPositionAndRotation(state.Position, state.Rotation);
        lastWrittenPosition = tr.Position;
        hasWritten = true;
        PreviousStateIsValid = true;
    }

    /// <summary>Fills <see cref="state"/>'s Position and Rotation from the targets. With
    /// <paramref name="snap"/> there is no damping.</summary>
    protected abstract void ComputeState(float dt, bool snap);

    // ---------------------------------------------------------------- shared helpers

    /// <summary>Fraction of the remaining distance to cover this frame so that about 99% is covered
    /// in <paramref name="damping"/> seconds.</summary>
    protected internal static float DampFactor(float damping, float dt)
    {
        if (damping <= 0f) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Exp(-4.6f * dt / damping);
    }

    /// <summary>Moves <paramref name="from"/> toward <paramref name="to"/> with per-axis damping measured
    /// in the axes of <paramref name="frame"/>.</summary>
    protected static Vector3 DampInFrame(Vector3 from, Vector3 to, Quaternion frame, Vector3 damping, float dt)
    {
        var delta = to - from;
        var local = Vector3.Transform(delta, Quaternion.Inverse(frame));
        local.X *= DampFactor(damping.X, dt);
        local.Y *= DampFactor(damping.Y, dt);
        local.Z *= DampFactor(damping.Z, dt);
        return from + Vector3.Transform(local, frame);
    }

    /// <summary>The rotation that looks from <paramref name="position"/> at <paramref name="target"/> and
    /// shows it at screen fraction (<paramref name="screenX"/>, <paramref name="screenY"/>), y from the top.</summary>
    protected Quaternion Compose(Vector3 position, Vector3 target, float screenX, float screenY)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-10f) return state.Rotation;
        var look = Quat.LookRotation(dir, Vector3.UnitY);
        if (screenX == 0.5f && screenY == 0.5f) return look;
        float aspect = CameraRigSystem.Current?.Aspect ?? 16f / 9f;
        float tanV = MathF.Tan(Lens.FieldOfView * 0.5f * MathX.Deg2Rad);
        float tanH = tanV * aspect;
        float yaw = MathF.Atan((screenX - 0.5f) * 2f * tanH) * MathX.Rad2Deg;
        float pitch = MathF.Atan((0.5f - screenY) * 2f * tanV) * MathX.Rad2Deg;
        // Turn away from the target so that it lands at the wanted screen point.
        return Quaternion.Normalize(look * Quat.AngleAxis(-yaw, Vector3.UnitY) * Quat.AngleAxis(pitch, Vector3.UnitX));
    }

    private void ApplyNoise(float dt)
    {
        var n = Noise;
        if (n is null || n.AmplitudeGain == 0f) { if (n is not null) n.time += dt * n.FrequencyGain; return; }
        if (n.seed == 0) n.seed = Rng.Range(1, 0x8000); // from the shared seed, so runs repeat
        n.time += dt * n.FrequencyGain;
        float t = n.time * n.Frequency;
        float g = n.AmplitudeGain;
        int s = n.seed;
        var pa = n.PositionAmplitude;
        var ra = n.RotationAmplitude;
        if (pa != Vector3.Zero)
            state.PositionCorrection += new Vector3(
                pa.X * g * RigNoise.Smooth(t * 1.00f, s + 11),
                pa.Y * g * RigNoise.Smooth(t * 1.13f, s + 23),
                pa.Z * g * RigNoise.Smooth(t * 0.87f, s + 37));
        if (ra != Vector3.Zero)
        {
            var e = new Vector3(
                ra.X * g * RigNoise.Smooth(t * 1.07f, s + 41),
                ra.Y * g * RigNoise.Smooth(t * 0.93f, s + 53),
                ra.Z * g * RigNoise.Smooth(t * 1.21f, s + 67));
            state.OrientationCorrection = Quaternion.Normalize(state.OrientationCorrection * Quat.Euler(e));
        }
    }

    private void ApplyImpulse()
    {
        if (!listenerLooked)
        {
            listener = GetComponent<ImpulseListener>();
            listenerLooked = true;
        }
        if (listener is null || !listener.IsAlive() || !listener.Enabled) return;
        var rig = CameraRigSystem.Current;
        if (rig is null || rig.impulses.Count == 0) return;
        if (!rig.ImpulseAt(state.Position, listener.ChannelMask, out var offset, out var rot)) return;
        // The impulse is a world-space jolt; corrections are in camera space.
        state.PositionCorrection += Vector3.Transform(offset * listener.Gain, Quaternion.Inverse(state.Rotation));
        if (listener.UseRotation && listener.RotationGain != 0f)
            state.OrientationCorrection = Quaternion.Normalize(state.OrientationCorrection * Quat.Euler(rot * (listener.Gain * listener.RotationGain)));
    }

    internal void ForgetListener() => listenerLooked = false;

    private void ApplyCollider(float dt, bool snap)
    {
        if (!colliderLooked)
        {
            collider = GetComponent<CameraCollider>();
            colliderLooked = true;
        }
        if (collider is null || !collider.IsAlive() || !collider.Enabled) return;
        if (TryGetCollisionTarget(out var target)) collider.Apply(ref state, target, dt, snap);
    }

    internal void ForgetCollider() => colliderLooked = false;
}

/// <summary>Smooth 1D gradient noise in about -1..1.</summary>
internal static class RigNoise
{
    public static float Smooth(float x, int seed)
    {
        float fl = MathF.Floor(x);
        int i = (int)fl;
        float f = x - fl;
        float g0 = Gradient(i, seed), g1 = Gradient(i + 1, seed);
        float v0 = g0 * f, v1 = g1 * (f - 1f);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return (v0 + (v1 - v0) * u) * 2f;
    }

    private static float Gradient(int i, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
