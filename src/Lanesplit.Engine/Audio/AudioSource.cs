namespace Lanesplit.Engine;

/// <summary>How a 3D source fades between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full level up to the minimum distance, then about min/d (halving per doubling of
    /// distance), bent down to reach silence at the maximum distance.</summary>
    Logarithmic,
    /// <summary>Full level at the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays a clip from its object. Audio runs in real time: the time scale does not slow it down,
/// the listener pause (<see cref="AudioListener.Pause"/>) holds it.
/// <para>Playback: <see cref="Play"/> starts the clip from the beginning (or from a position set with
/// <see cref="Time"/> while stopped); <see cref="PlayOneShot"/> adds an overlapping copy of a clip
/// that plays once and cannot be stopped alone; <see cref="Pause"/>/<see cref="UnPause"/> hold and
/// release the clip and the one-shots; <see cref="Stop"/> ends all of them. A non-looping clip ends
/// by itself and <see cref="IsPlaying"/> turns false. Disabling or destroying the source stops it;
/// with <see cref="PlayOnEnable"/> (the default) it starts its clip whenever it is enabled.</para>
/// <para>Level: volume × mixer group chain × listener volume × distance roll-off (blended by
/// <see cref="SpatialBlend"/>: 0 flat 2D, 1 fully 3D). <see cref="DopplerLevel"/> is kept for
/// scene data; the mixer applies no Doppler shift.</para>
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float dopplerLevel = 1f;
    private float panStereo;
    private int priority = 128;

    internal int mainIndex = -1;     // slot of the main voice in the audio system, -1 when none
    internal int oneShots;           // one-shot voices alive
    internal bool paused;
    private double pendingSeek = -1; // clip frames to start from at the next Play
    private bool pendingPlay;        // Play() was asked before the source was first enabled
    internal AudioFilter? lowPass, highPass;

    // ---- settings ----

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current clip (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            pendingSeek = -1;
            if (mainIndex >= 0) AudioSystem.Instance?.StopMain(this);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Playback rate 0.1..3 (2 plays an octave up in half the time).</summary>
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : 1f; }

    public bool Loop { get; set; }

    /// <summary>0 = 2D (no distance effect), 1 = fully 3D.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Distance (world units) within which a 3D source is at full level.</summary>
    public float MinDistance { get => minDistance; set => minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }

    /// <summary>Distance at which a 3D source has faded out.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 500f; }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>0..5; recorded only (no Doppler shift is applied).</summary>
    public float DopplerLevel { get => dopplerLevel; set => dopplerLevel = float.IsFinite(value) ? Math.Clamp(value, 0f, 5f) : 1f; }

    /// <summary>Left/right balance of the 2D part, -1..1.</summary>
    public float PanStereo { get => panStereo; set => panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Start the clip every time the source is enabled (also when its object first wakes).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>The same switch as <see cref="PlayOnEnable"/>.</summary>
    public bool PlayOnAwake { get => PlayOnEnable; set => PlayOnEnable = value; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is on (pause menus, results).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Not scaled by <see cref="AudioListener.Volume"/>.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>The mixer group the source plays through; null is the default mixer's Master.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>0 (most important) .. 256 (least); when too many voices sound at once the least
    /// important and quietest are kept in time but not heard.</summary>
    public int Priority { get => priority; set => priority = Math.Clamp(value, 0, 256); }

    // ---- state ----

    /// <summary>The clip or a one-shot is playing (also while held by the listener pause; not while paused).</summary>
    public bool IsPlaying => (mainIndex >= 0 || oneShots > 0) && !paused;

    /// <summary>Paused with <see cref="Pause"/> and not yet resumed.</summary>
    public bool IsPaused => paused && (mainIndex >= 0 || oneShots > 0);

    /// <summary>Play position of the clip in seconds. Set it to seek; set while stopped, the next
    /// <see cref="Play"/> starts there.</summary>
    public float Time
    {
        get
        {
            if (clip is null) return 0f;
            return (float)(TimeSamplesPrecise / clip.Frequency);
        }
        set
        {
            if (clip is null || !float.IsFinite(value)) return;
            Seek(value * (double)clip.Frequency);
        }
    }

    /// <summary>Play position in clip frames.</summary>
    public int TimeSamples
    {
        get => (int)TimeSamplesPrecise;
        set { if (clip is not null) Seek(value); }
    }

    private double TimeSamplesPrecise
    {
        get
        {
            if (mainIndex >= 0 && AudioSystem.Instance is { } sys) return sys.VoiceAt(mainIndex).Position;
            return pendingSeek >= 0 ? pendingSeek : 0;
        }
    }

    /// <summary>Level as heard now: volume, group chain, listener volume and distance (one-shot scale 1).</summary>
    public float EffectiveGain => AudioSystem.Instance?.ComputeGain(this, 1f) ?? 0f;

    /// <summary>Balance as heard now, -1..1.</summary>
    public float EffectivePan => AudioSystem.Instance?.ComputePan(this) ?? panStereo;

    /// <summary>Playback rate as heard now (pitch × group pitch).</summary>
    public float EffectivePitch => (OutputGroup ?? AudioMixer.Default.Master).EffectivePitch * pitch;

    // ---- control ----

    /// <summary>Starts the clip from the beginning (restarting it when it plays). Without a clip nothing plays.
    /// Asked before the source is first enabled, it starts once the source is.</summary>
    public void Play() => PlayInternal(0);

    /// <summary><see cref="Play"/> after <paramref name="delaySeconds"/> of real time.</summary>
    public void PlayDelayed(float delaySeconds) => PlayInternal(float.IsFinite(delaySeconds) ? MathF.Max(0f, delaySeconds) : 0f);

    private void PlayInternal(double delay)
    {
        if (destroyed || pendingDestroy) return;
        var sys = AudioSystem.Instance;
        if (sys is null) return;
        if (!running)
        {
            if (!awoken && enabled) { pendingPlay = true; return; }
            Log.Warn($"Audio: cannot play the disabled source on '{Name}'");
            return;
        }
        paused = false;
        if (clip is null)
        {
            if (mainIndex >= 0) sys.StopMain(this);
            return;
        }
        double start = pendingSeek >= 0 ? pendingSeek : 0;
        pendingSeek = -1;
        sys.StartMain(this, clip, start, delay);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source plays, at
    /// volume × <paramref name="volumeScale"/>, with the source's other settings.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (destroyed || pendingDestroy) return;
        if (oneShotClip is null)
        {
            Log.Warn($"Audio: PlayOneShot on '{Name}' without a clip");
            return;
        }
        if (!running)
        {
            Log.Warn($"Audio: cannot play a one-shot on the disabled source on '{Name}'");
            return;
        }
        AudioSystem.Instance?.StartOneShot(this, oneShotClip, float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f);
    }

    /// <summary>Holds the clip and one-shots where they are.</summary>
    public void Pause()
    {
        if (mainIndex >= 0 || oneShots > 0) paused = true;
    }

    /// <summary>Lets a paused source go on from where it was held.</summary>
    public void UnPause() => paused = false;

    /// <summary>Ends the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        pendingPlay = false;
        pendingSeek = -1;
        paused = false;
        AudioSystem.Instance?.StopAll(this);
    }

    /// <summary>Plays a clip once at a world point on a temporary 3D source, removed when it ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || Engine.Current is null) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.Play();
        Destroy(go, clip.Length + 0.05f);
        return s;
    }

    /// <summary>The level of a 3D source at <paramref name="distance"/> (1 inside the minimum distance,
    /// 0 from the maximum on, falling monotonically in between).</summary>
    public static float Rolloff(AudioRolloffMode mode, float minDistance, float maxDistance, float distance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        // A minimum of 0 has no full-level zone: fall in a straight line from the source itself.
        if (mode == AudioRolloffMode.Linear || minDistance <= 0.0001f)
            return 1f - (distance - minDistance) / (maxDistance - minDistance);
        float floor = minDistance / maxDistance;
        return (minDistance / distance - floor) / (1f - floor);
    }

    // ---- lifecycle ----

    protected internal override void Awake() => RefreshFilters();

    protected internal override void OnEnable()
    {
        bool play = pendingPlay || (PlayOnEnable && clip is not null);
        pendingPlay = false;
        if (play) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        lowPass = highPass = null;
    }

    internal void RefreshFilters()
    {
        lowPass = null;
        highPass = null;
        var list = GameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || c.pendingDestroy || !c.enabled) continue;
            if (c is LowPassFilter lp) lowPass ??= lp;
            else if (c is HighPassFilter hp) highPass ??= hp;
        }
    }

    private void Seek(double frames)
    {
        if (clip is null) return;
        int len = clip.Samples;
        frames = len == 0 ? 0 : Math.Clamp(frames, 0, len - 1);
        if (mainIndex >= 0 && AudioSystem.Instance is { } sys) sys.SeekMain(this, frames);
        else pendingSeek = frames;
    }

    /// <summary>Called by the audio system when the clip finished by itself.</summary>
    internal void MainEnded()
    {
        mainIndex = -1;
        pendingSeek = -1;
        if (oneShots == 0) paused = false;
    }

    internal void OneShotEnded()
    {
        if (oneShots > 0) oneShots--;
        if (oneShots == 0 && mainIndex < 0) paused = false;
    }
}
