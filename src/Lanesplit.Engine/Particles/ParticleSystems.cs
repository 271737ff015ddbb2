namespace Lanesplit.Engine;

/// <summary>
/// Steps every enabled <see cref="ParticleSystem"/> once a frame after the late update (camera rig
/// and UI layout included), before the frame is drawn, so emitters are where their objects ended
/// the frame. Systems join when enabled and leave when disabled; removal swaps the last one into
/// the hole, so a frame allocates nothing.
/// </summary>
public sealed class ParticleSystems : IEngineSystem
{
    private static ParticleSystems? current;
    private readonly List<ParticleSystem> systems = new(16);

    public ParticleSystems() => current = this;

    /// <summary>The particle service of the running engine, or null.</summary>
    public static ParticleSystems? Current => current is not null && Engine.Current is not null ? current : null;

    /// <summary>After the camera rig (200), the UI layout and the audio (900).</summary>
    public int Order => 950;

    /// <summary>The enabled systems (read with an index loop).</summary>
    public IReadOnlyList<ParticleSystem> Systems => systems;

    internal void Add(ParticleSystem ps)
    {
        if (ps.systemSlot >= 0) return;
        ps.systemSlot = systems.Count;
        systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps)
    {
        int slot = ps.systemSlot;
        if (slot < 0 || slot >= systems.Count || !ReferenceEquals(systems[slot], ps)) return;
        int last = systems.Count - 1;
        if (slot != last)
        {
            systems[slot] = systems[last];
            systems[slot].systemSlot = slot;
        }
        systems.RemoveAt(last);
        ps.systemSlot = -1;
    }

    void IEngineSystem.LateUpdate()
    {
        // A step may disable a system (never itself, but a callback could): index loop over a list
        // that only shrinks from the back.
        for (int i = 0; i < systems.Count; i++) systems[i].Step();
    }

    /// <summary>Moves the particles of every world-space system by <paramref name="delta"/>: call it
    /// when the world is shifted back towards the origin, so rain and snow stay around the rider.</summary>
    public static void ShiftWorldParticles(Vector3 delta)
    {
        var s = Current;
        if (s is null) return;
        for (int i = 0; i < s.systems.Count; i++) s.systems[i].ShiftParticles(delta);
    }

    void IEngineSystem.Shutdown()
    {
        systems.Clear();
        if (current == this) current = null;
    }
}
