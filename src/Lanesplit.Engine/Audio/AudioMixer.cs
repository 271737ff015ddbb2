namespace Lanesplit.Engine;

/// <summary>What an exposed mixer parameter drives on its group.</summary>
public enum MixerParameter
{
    /// <summary>Group volume in decibels (-80 is silence, 0 unity, up to +20).</summary>
    Volume,
    /// <summary>Playback-rate multiplier of everything routed through the group (0.1..3).</summary>
    Pitch,
    /// <summary>Low-pass cutoff in Hz (22000 and above: open).</summary>
    LowPassCutoff,
    /// <summary>High-pass cutoff in Hz (10 and below: open).</summary>
    HighPassCutoff,
}

/// <summary>
/// A bus of the mixer: sources routed to it (<see cref="AudioSource.OutputGroup"/>) take its volume,
/// pitch and filters and those of every parent up to Master.
/// </summary>
public sealed class AudioMixerGroup
{
    public const float SilentDb = -80f;
    public const float OpenLowPass = 22000f;
    public const float OpenHighPass = 10f;

    private float volumeDb;
    private float pitch = 1f;
    private float lowPass = OpenLowPass;
    private float highPass = OpenHighPass;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public bool Mute { get => mute; set { mute = value; Mixer.Changed(); } }

    /// <summary>Group volume in dB, clamped to -80..+20.</summary>
    public float VolumeDb { get => volumeDb; set { volumeDb = float.IsFinite(value) ? Math.Clamp(value, SilentDb, 20f) : 0f; Mixer.Changed(); } }
    public float Pitch { get => pitch; set { pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : 1f; Mixer.Changed(); } }
    public float LowPassCutoff { get => lowPass; set { lowPass = float.IsFinite(value) ? Math.Clamp(value, 10f, OpenLowPass) : OpenLowPass; Mixer.Changed(); } }
    public float HighPassCutoff { get => highPass; set { highPass = float.IsFinite(value) ? Math.Clamp(value, OpenHighPass, 22000f) : OpenHighPass; Mixer.Changed(); } }

    /// <summary>Linear gain of this group and its parents (0 when any is muted or at -80 dB).</summary>
    public float Gain
    {
        get
        {
            Chain();
            return chainGain;
        }
    }

    /// <summary>Product of the pitches of this group and its parents.</summary>
    public float EffectivePitch
    {
        get
        {
            Chain();
            return chainPitch;
        }
    }

    /// <summary>The lowest low-pass cutoff along the chain.</summary>
    public float EffectiveLowPass
    {
        get
        {
            Chain();
            return chainLowPass;
        }
    }

    /// <summary>The highest high-pass cutoff along the chain.</summary>
    public float EffectiveHighPass
    {
        get
        {
            Chain();
            return chainHighPass;
        }
    }

    // The chain's values, worked out again only after a group of the mixer changed: every playing
    // voice reads them each frame.
    private bool mute;
    private int chainVersion = -1;
    private float chainGain, chainPitch, chainLowPass, chainHighPass;

    private void Chain()
    {
        if (chainVersion == Mixer.Version) return;
        float p = 1f, low = OpenLowPass, high = OpenHighPass;
        for (var x = this; x is not null; x = x.Parent)
        {
            p *= x.pitch;
            low = MathF.Min(low, x.lowPass);
            high = MathF.Max(high, x.highPass);
        }
        chainGain = GainOfChain();
        chainPitch = p;
        chainLowPass = low;
        chainHighPass = high;
        chainVersion = Mixer.Version;
    }

    private float GainOfChain()
    {
        float g = 1f;
        for (var x = this; x is not null; x = x.Parent)
        {
            if (x.mute) return 0f;
            g *= AudioMixer.DbToLinear(x.volumeDb);
        }
        return g;
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";
}

/// <summary>
/// A tree of groups under Master with named float parameters. Every group added with
/// <see cref="AddGroup"/> exposes "{Name}Volume" (dB), "{Name}Pitch", "{Name}LowPass" and
/// "{Name}HighPass" (Hz); <see cref="Expose"/> adds other names for presets such as the helmet view.
/// <see cref="Default"/> is the engine's mixer: Master → Music, SFX → Engine, UI, Ambience.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Bumped by every change of a group's volume, mute, pitch or filters.</summary>
    internal int Version { get; private set; }

    internal void Changed() => Version++;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, (AudioMixerGroup group, MixerParameter target, float initial)> exposed = new(StringComparer.Ordinal);
    private HashSet<string>? warned;
    private static AudioMixer? fallback;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
        ExposeGroup(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>The running engine's mixer (a fresh one per engine).</summary>
    public static AudioMixer Default => AudioSystem.Instance?.Mixer ?? (fallback ??= CreateDefault());

    /// <summary>The standard layout: Master → Music, SFX → Engine, UI, Ambience.</summary>
    public static AudioMixer CreateDefault()
    {
        var m = new AudioMixer("Default");
        m.AddGroup("Music");
        var sfx = m.AddGroup("SFX");
        m.AddGroup("Engine", sfx);
        m.AddGroup("UI", sfx);
        m.AddGroup("Ambience", sfx);
        return m;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null) and exposes its four parameters.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (FindGroup(name) is not null) throw new ArgumentException($"the mixer already has a group '{name}'", nameof(name));
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("the parent belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(g);
        ExposeGroup(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Exposes <paramref name="name"/> as a handle on one parameter of a group.</summary>
    public void Expose(string name, AudioMixerGroup group, MixerParameter target)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        exposed[name] = (group, target, Read(group, target));
    }

    public bool IsExposed(string name) => exposed.ContainsKey(name);

    /// <summary>Sets an exposed parameter (dB for volumes, Hz for cutoffs). An unknown name changes
    /// nothing, logs one warning per name and returns false.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!exposed.TryGetValue(name, out var p))
        {
            warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (warned.Add(name)) Log.Warn($"Audio: mixer '{Name}' has no exposed parameter '{name}'");
            return false;
        }
        Write(p.group, p.target, value);
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!exposed.TryGetValue(name, out var p)) { value = 0f; return false; }
        value = Read(p.group, p.target);
        return true;
    }

    /// <summary>Puts an exposed parameter back to the value it had when exposed.</summary>
    public bool ClearFloat(string name)
    {
        if (!exposed.TryGetValue(name, out var p)) return false;
        Write(p.group, p.target, p.initial);
        return true;
    }

    /// <summary>dB to a linear factor; -80 dB and below is 0.</summary>
    public static float DbToLinear(float db) => db <= AudioMixerGroup.SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A linear factor (0..) to dB, with 0 giving -80.</summary>
    public static float LinearToDb(float linear) => linear <= 0.0001f ? AudioMixerGroup.SilentDb : MathF.Max(AudioMixerGroup.SilentDb, 20f * MathF.Log10(linear));

    private void ExposeGroup(AudioMixerGroup g)
    {
        Expose(g.Name + "Volume", g, MixerParameter.Volume);
        Expose(g.Name + "Pitch", g, MixerParameter.Pitch);
        Expose(g.Name + "LowPass", g, MixerParameter.LowPassCutoff);
        Expose(g.Name + "HighPass", g, MixerParameter.HighPassCutoff);
    }

    private static float Read(AudioMixerGroup g, MixerParameter t) => t switch
    {
        MixerParameter.Volume => g.VolumeDb,
        MixerParameter.Pitch => g.Pitch,
        MixerParameter.LowPassCutoff => g.LowPassCutoff,
        _ => g.HighPassCutoff,
    };

    private static void Write(AudioMixerGroup g, MixerParameter t, float v)
    {
        switch (t)
        {
            case MixerParameter.Volume: g.VolumeDb = v; break;
            case MixerParameter.Pitch: g.Pitch = v; break;
            case MixerParameter.LowPassCutoff: g.LowPassCutoff = v; break;
            default: g.HighPassCutoff = v; break;
        }
    }
}
