namespace Lanesplit.Engine;

/// <summary>
/// Runs the virtual-camera rig late in the frame, after the game's LateUpdate: impulses age, every
/// enabled virtual camera computes its state, then every brain picks its live camera, blends and
/// writes the engine camera's transform and lens.
/// </summary>
public sealed class CameraRigSystem : IEngineSystem
{
    private static CameraRigSystem? current;

    internal readonly List<VirtualCameraBase> cameras = new(16);
    internal readonly List<CameraBrain> brains = new(2);
    internal readonly List<ImpulseEvent> impulses = new(8);
    private int activationCounter;

    public CameraRigSystem() => current = this;

    /// <summary>The rig of the running engine, or null.</summary>
    public static CameraRigSystem? Current => current is not null && Engine.Current is not null ? current : null;

    public int Order => 200;

    /// <summary>Seconds of rig time (scaled unless a brain ignores the time scale); impulses are timed by it.</summary>
    public double RigTime { get; private set; }

    /// <summary>Aspect ratio used for framing (taken from the first brain's camera).</summary>
    internal float Aspect { get; private set; } = 16f / 9f;

    public IReadOnlyList<VirtualCameraBase> VirtualCameras => cameras;

    internal int NextActivation() => ++activationCounter;

    internal void Add(VirtualCameraBase cam)
    {
        if (!cameras.Contains(cam)) cameras.Add(cam);
    }

    internal void Remove(VirtualCameraBase cam) => cameras.Remove(cam);

    internal void Add(CameraBrain brain)
    {
        if (!brains.Contains(brain)) brains.Add(brain);
    }

    internal void Remove(CameraBrain brain) => brains.Remove(brain);

    public void LateUpdate()
    {
        var engine = Engine.Current;
        if (engine is null) return;
        bool unscaled = false;
        for (int i = 0; i < brains.Count; i++) if (brains[i].IgnoreTimeScale) { unscaled = true; break; }
        float dt = unscaled ? engine.Clock.UnscaledDelta : engine.Clock.Delta;
        RigTime += dt;

        for (int i = 0; i < brains.Count; i++)
        {
            if (brains[i].OutputCamera is { } cam) { Aspect = cam.Aspect > 0f ? cam.Aspect : Aspect; break; }
        }

        for (int i = impulses.Count - 1; i >= 0; i--)
            if (RigTime - impulses[i].StartTime > impulses[i].Duration) impulses.RemoveAt(i);

        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
            try { c.UpdateCameraState(dt); }
            catch (Exception e) { engine.ReportException(e, c, "virtual camera update"); }
        }

        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (!b.IsAlive() || !b.IsActiveAndEnabled) continue;
            try { b.ManualUpdate(dt); }
            catch (Exception e) { engine.ReportException(e, b, "camera brain update"); }
        }
    }

    /// <summary>The live camera for a brain: the highest priority among enabled cameras of its
    /// channels; on a tie the one enabled (or prioritized) last.</summary>
    internal VirtualCameraBase? PickLive(int channelMask)
    {
        VirtualCameraBase? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
            if ((channelMask & (1 << (c.Channel & 31))) == 0) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activationStamp > best.activationStamp))
                best = c;
        }
        return best;
    }

    /// <summary>Tells every virtual camera that <paramref name="target"/> jumped by <paramref name="delta"/>
    /// (a teleport or an origin shift of the target alone), so damping does not chase the jump.</summary>
    public void OnTargetObjectWarped(Transform target, Vector3 delta)
    {
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsAlive()) cameras[i].OnTargetObjectWarped(target, delta);
    }

    // ---------------------------------------------------------------- impulses

    internal void AddImpulse(in ImpulseEvent e)
    {
        var ev = e;
        ev.StartTime = RigTime;
        impulses.Add(ev);
    }

    /// <summary>The summed impulse signal at a listener position for the given channels.</summary>
    internal bool ImpulseAt(Vector3 position, int channelMask, out Vector3 offset, out Vector3 rotation)
    {
        offset = default;
        rotation = default;
        bool any = false;
        for (int i = 0; i < impulses.Count; i++)
        {
            var ev = impulses[i];
            if ((channelMask & ev.ChannelMask) == 0) continue;
            float age = (float)(RigTime - ev.StartTime);
            float env = ev.Envelope(age);
            if (env <= 0f) continue;
            float att = ev.Attenuation(position);
            if (att <= 0f) continue;
            float osc = ev.Oscillation(age);
            var v = ev.Velocity * (env * att * osc);
            offset += v;
            rotation += new Vector3(-v.Y, v.X, v.Z * 0.5f);
            any = true;
        }
        return any;
    }

    /// <summary>Impulses still sounding.</summary>
    public int ActiveImpulseCount => impulses.Count;

    public void Shutdown()
    {
        cameras.Clear();
        brains.Clear();
        impulses.Clear();
        if (current == this) current = null;
    }
}

/// <summary>One camera jolt travelling through the rig.</summary>
internal struct ImpulseEvent
{
    public Vector3 Position;
    public Vector3 Velocity;
    public double StartTime;
    public float Duration;
    public float Attack;
    public float Frequency;
    public float Radius;
    public float Phase;
    public int ChannelMask;

    /// <summary>Quick rise over the attack, then a quadratic fade to 0 at the end.</summary>
    public readonly float Envelope(float age)
    {
        if (age < 0f || age >= Duration) return 0f;
        if (age < Attack) return Attack > 0f ? age / Attack : 1f;
        float d = Duration - Attack;
        if (d <= 0f) return 0f;
        float u = 1f - (age - Attack) / d;
        return u * u;
    }

    /// <summary>Full strength at the source, fading linearly to 0 at <see cref="Radius"/>.</summary>
    public readonly float Attenuation(Vector3 at)
    {
        if (Radius <= 0f) return 1f;
        float d = Vector3.Distance(at, Position);
        return d >= Radius ? 0f : 1f - d / Radius;
    }

    /// <summary>A shake that starts in the impulse direction and swings about it.</summary>
    public readonly float Oscillation(float age)
    {
        float w = 2f * MathF.PI * Frequency;
        return MathF.Cos(w * age + Phase) * 0.7f + MathF.Cos(1.73f * w * age + 2f * Phase) * 0.3f;
    }
}
