namespace Lanesplit.Engine;

/// <summary>
/// The ears of the scene, usually on the main camera: 3D sources are heard relative to the active
/// listener (the one enabled last). The statics are global for the running engine:
/// <see cref="Pause"/> holds every source except those with <see cref="AudioSource.IgnoreListenerPause"/>,
/// <see cref="Volume"/> scales every source except those with <see cref="AudioSource.IgnoreListenerVolume"/>.
/// Both go back to their defaults (not paused, 1) when the engine is disposed.
/// With no listener in the scene, 3D sources are heard as 2D (no roll-off, centred).
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> enabledListeners = new();
    private static float volume = 1f;

    static AudioListener()
    {
        Engine.RegisterStaticReset(ResetState);
    }

    /// <summary>True holds all sources that do not ignore the listener pause; they keep their place
    /// and go on when it is lifted. Sources started while paused start held.</summary>
    public static bool Pause { get; set; }

    /// <summary>Global volume 0..1 for all sources that do not ignore it.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The listener 3D sound is heard from: the last enabled one still enabled, or null.</summary>
    public static AudioListener? Active
    {
        get
        {
            for (int i = enabledListeners.Count - 1; i >= 0; i--)
                if (enabledListeners[i].IsAlive()) return enabledListeners[i];
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        enabledListeners.Remove(this);
        enabledListeners.Add(this);
    }

    protected internal override void OnDisable() => enabledListeners.Remove(this);

    internal static void ResetState()
    {
        enabledListeners.Clear();
        Pause = false;
        volume = 1f;
    }
}
