namespace Lanesplit.Engine;

/// <summary>
/// The engine's audio: owns the voices of all sources, works out each voice's gain, balance, rate
/// and filters at the end of every frame (from the source, its mixer group chain, the listener and
/// the global listener pause and volume) and hands them to the <see cref="Output"/>, which plays them
/// and moves them on. Audio time is real time. The steady-state frame allocates nothing.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private AudioVoice[] voices = new AudioVoice[64];
    private int count;
    private int[] order = new int[64];
    private float[] keys = new float[64];
    private bool outputFailed;

    // Listener pose of the current frame.
    private bool hasListener;
    private Vector3 listenerPos, listenerRight;

    public AudioSystem()
    {
        Instance = this;
    }

    /// <summary>The audio system of the running engine.</summary>
    public static AudioSystem? Instance { get; private set; }

    public int Order => 900;

    /// <summary>This engine's mixer (<see cref="AudioMixer.Default"/>).</summary>
    public AudioMixer Mixer { get; } = AudioMixer.CreateDefault();

    public IAudioOutput Output { get; private set; } = new NullAudioOutput();

    /// <summary>How many voices are heard at once; beyond it the least important keep time silently.</summary>
    public int MaxAudibleVoices { get; set; } = 48;

    /// <summary>Voices alive (main clips and one-shots).</summary>
    public int VoiceCount => count;

    /// <summary>The live voices, for overlays and tests.</summary>
    public ReadOnlySpan<AudioVoice> Voices
    {
        get
        {
            FillLevels();
            return voices.AsSpan(0, count);
        }
    }

    /// <summary>Replaces the output (the desktop host installs its device stream); null goes back
    /// to the silent one. The old output is disposed.</summary>
    public void SetOutput(IAudioOutput? output)
    {
        var old = Output;
        Output = output ?? new NullAudioOutput();
        outputFailed = false;
        if (!ReferenceEquals(old, Output))
        {
            try { old.Dispose(); }
            catch (Exception e) { Log.Warn($"Audio: closing the output '{old.Name}' failed: {e.Message}"); }
        }
    }

    internal ref AudioVoice VoiceAt(int index) => ref voices[index];

    // ---- voices, driven by the sources ----

    internal void StartMain(AudioSource s, AudioClip clip, double startFrames, double delaySeconds)
    {
        int i = s.mainIndex;
        if (i < 0)
        {
            i = NewVoice();
            s.mainIndex = i;
        }
        ref var v = ref voices[i];
        v = default;
        v.Clip = clip;
        v.Position = startFrames;
        v.Delay = delaySeconds;
        v.owner = s;
        v.oneShotScale = 1f;
        Refresh(ref v, s, levels: true);
    }

    internal void StartOneShot(AudioSource s, AudioClip clip, float scale)
    {
        int i = NewVoice();
        ref var v = ref voices[i];
        v.Clip = clip;
        v.owner = s;
        v.oneShot = true;
        v.oneShotScale = scale;
        s.oneShots++;
        Refresh(ref v, s, levels: true);
    }

    internal void SeekMain(AudioSource s, double frames)
    {
        if (s.mainIndex < 0) return;
        ref var v = ref voices[s.mainIndex];
        v.Position = frames;
        v.Finished = false;
    }

    internal void StopMain(AudioSource s)
    {
        int i = s.mainIndex;
        if (i < 0) return;
        RemoveAt(i);
        s.mainIndex = -1;
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].owner, s)) RemoveAt(i);
        s.mainIndex = -1;
        s.oneShots = 0;
    }

    private int NewVoice()
    {
        if (count == voices.Length)
        {
            Array.Resize(ref voices, count * 2);
            Array.Resize(ref order, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        voices[count] = default;
        return count++;
    }

    private void RemoveAt(int i)
    {
        int last = --count;
        if (i != last)
        {
            voices[i] = voices[last];
            if (voices[i].owner is { } o && !voices[i].oneShot) o.mainIndex = i;
        }
        voices[last] = default;
    }

    // ---- the frame ----

    public void EndFrame()
    {
        float dt = global::Lanesplit.Engine.Time.UnscaledDelta;
        SnapshotListener();
        // A silent output reads no gain, balance or filters: they are worked out only when something
        // reads the voices (or the voice limit must pick the loudest).
        bool levels = !Output.IsSilent;
        levelsPending = !levels;

        for (int i = 0; i < count; i++)
        {
            ref var v = ref voices[i];
            var o = v.owner;
            if (o is null || o.destroyed || o.pendingDestroy) { v.Finished = true; v.Advancing = false; continue; }
            Refresh(ref v, o, levels);
        }
        ChooseAudible();

        try
        {
            Output.Mix(voices.AsSpan(0, count), dt);
        }
        catch (Exception e)
        {
            if (!outputFailed) Log.Error($"Audio: the output '{Output.Name}' failed, going silent: {e.Message}");
            outputFailed = true;
            var failed = Output;
            Output = new NullAudioOutput();
            try { failed.Dispose(); } catch { /* already broken */ }
            Output.Mix(voices.AsSpan(0, count), dt);
        }

        for (int i = count - 1; i >= 0; i--)
        {
            ref var v = ref voices[i];
            if (!v.Finished) continue;
            var o = v.owner;
            bool oneShot = v.oneShot;
            RemoveAt(i);
            if (o is null) continue;
            if (oneShot) o.OneShotEnded();
            else o.MainEnded();
        }
    }

    public void Shutdown()
    {
        for (int i = 0; i < count; i++)
        {
            if (voices[i].owner is { } o) { o.mainIndex = -1; o.oneShots = 0; }
            voices[i] = default;
        }
        count = 0;
        try { Output.Dispose(); }
        catch (Exception e) { Log.Warn($"Audio: closing the output failed: {e.Message}"); }
        Output = new NullAudioOutput();
        if (Instance == this) Instance = null;
    }

    // ---- per-voice control values ----

    private void SnapshotListener()
    {
        var l = AudioListener.Active;
        hasListener = l is not null;
        if (l is null) return;
        var t = l.Transform;
        listenerPos = t.Position;
        listenerRight = t.Right;
    }

    private void Refresh(ref AudioVoice v, AudioSource s, bool levels)
    {
        var group = s.OutputGroup ?? Mixer.Master;
        v.Loop = !v.oneShot && s.Loop;
        v.Advancing = !s.paused && (s.IgnoreListenerPause || !AudioListener.Pause);
        v.Rate = Math.Clamp(s.Pitch * group.EffectivePitch, 0.05f, 4f);
        v.Priority = s.Priority;
        if (levels)
        {
            v.Gain = Gain(s, v.oneShotScale, group);
            v.Pan = Pan(s);
            Filters(ref v, s, group);
        }
    }

    private static void Filters(ref AudioVoice v, AudioSource s, AudioMixerGroup group)
    {
        float lp = group.EffectiveLowPass, hp = group.EffectiveHighPass;
        float lq = 0.7071f, hq = 0.7071f;
        if (s.lowPass is { } lf && lf.IsActiveAndEnabled && lf.CutoffFrequency < lp) { lp = lf.CutoffFrequency; lq = lf.Resonance; }
        if (s.highPass is { } hf && hf.IsActiveAndEnabled && hf.CutoffFrequency > hp) { hp = hf.CutoffFrequency; hq = hf.Resonance; }
        v.LowPassHz = lp; v.LowPassQ = lq;
        v.HighPassHz = hp; v.HighPassQ = hq;
    }

    private bool levelsPending;

    /// <summary>Works out the gain, balance and filters the last frame left out (a silent output).</summary>
    private void FillLevels()
    {
        if (!levelsPending) return;
        levelsPending = false;
        for (int i = 0; i < count; i++)
        {
            ref var v = ref voices[i];
            var o = v.owner;
            if (o is null || o.destroyed || o.pendingDestroy) continue;
            var group = o.OutputGroup ?? Mixer.Master;
            v.Gain = Gain(o, v.oneShotScale, group);
            v.Pan = Pan(o);
            Filters(ref v, o, group);
        }
    }

    /// <summary>The gain a source's voice gets now (for <see cref="AudioSource.EffectiveGain"/>).</summary>
    internal float ComputeGain(AudioSource s, float oneShotScale)
    {
        SnapshotListener();
        return Gain(s, oneShotScale, s.OutputGroup ?? Mixer.Master);
    }

    internal float ComputePan(AudioSource s)
    {
        SnapshotListener();
        return Pan(s);
    }

    private float Gain(AudioSource s, float oneShotScale, AudioMixerGroup group)
    {
        if (s.Mute) return 0f;
        float g = s.Volume * oneShotScale * group.Gain;
        if (!s.IgnoreListenerVolume) g *= AudioListener.Volume;
        float blend = s.SpatialBlend;
        if (blend > 0f && hasListener && g > 0f)
        {
            float d = Vector3.Distance(s.Transform.Position, listenerPos);
            float roll = AudioSource.Rolloff(s.RolloffMode, s.MinDistance, s.MaxDistance, d);
            g *= 1f + (roll - 1f) * blend;
        }
        return g;
    }

    private float Pan(AudioSource s)
    {
        float blend = s.SpatialBlend;
        float pan = s.PanStereo * (1f - blend);
        if (blend > 0f && hasListener)
        {
            var to = s.Transform.Position - listenerPos;
            float d = to.Length();
            // Keep some sound in the far ear: a source hard to one side pans 0.8, not 1.
            if (d > 1e-4f) pan += 0.8f * Vector3.Dot(to / d, listenerRight) * blend;
        }
        return Math.Clamp(pan, -1f, 1f);
    }

    /// <summary>Marks the voices that are heard: all of them up to <see cref="MaxAudibleVoices"/>,
    /// beyond that the most important (lowest priority number) and then the loudest.</summary>
    private void ChooseAudible()
    {
        int max = Math.Max(0, MaxAudibleVoices);
        int live = 0;
        for (int i = 0; i < count; i++)
            if (voices[i].Advancing && !voices[i].Finished) live++;
        if (live <= max)
        {
            for (int i = 0; i < count; i++) voices[i].Audible = true;
            return;
        }
        FillLevels();
        for (int i = 0; i < count; i++)
        {
            ref var v = ref voices[i];
            order[i] = i;
            keys[i] = v.Advancing && !v.Finished ? v.Priority * 4f - MathF.Min(v.Gain, 3.99f) : float.MaxValue;
            v.Audible = false;
        }
        Array.Sort(keys, order, 0, count);
        for (int k = 0; k < max && k < count; k++) voices[order[k]].Audible = true;
    }
}
