/*
 * Drives audio sources through a headless engine: tests create objects, advance the host's time,
 * and read state from the source or from the voices the AudioSystem holds. Clips are constant
 * tones at 1000 samples a second, so their lengths are exact and the expected times need little
 * slack. Listener pause, listener volume and the default mixer are static state, which starting a
 * new host puts back to defaults.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A constant clip at 1 kHz (cheap, exact lengths).</summary>
    internal static AudioClip Clip(float seconds, string name = "tone")
        => AudioClip.Create(name, (int)MathF.Round(seconds * 1000f), 1, 1000, static (_, _) => 0.5f);

    private static AudioSource Source(string name, AudioClip? clip, bool loop = false)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// Read through Instance on each use, so it follows whichever engine is running.
    /// </summary>
    private static AudioSystem Sys => AudioSystem.Instance!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_or_one_shot_ends_after_its_length(bool oneShot)
    {
        var clip = Clip(0.5f);
        // The one-shot case leaves the source without a clip, to show that PlayOneShot needs just
        // the one passed to it.
        var s = Source("s", oneShot ? null : clip);
        if (oneShot) s.PlayOneShot(clip, 0.5f);
        else s.Play();

        Assert.True(s.IsPlaying);
        // 0.45 s is short of the 0.5 s clip and the 0.55 s reached below is past it; the margins
        // absorb the frame length.
        host.Advance(0.45f);
        Assert.True(s.IsPlaying);
        host.Advance(0.1f);
        Assert.False(s.IsPlaying);
        // The voice is given back as well, not just reported as ended.
        Assert.Equal(0, Sys.VoiceCount);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        var s = Source("loop", Clip(0.5f), loop: true);
        s.Play();
        host.Advance(1.3f);
        Assert.True(s.IsPlaying);
        // 1.3 s in a 0.5 s loop is two full turns and 0.3 s.
        Assert.InRange(s.Time, 0.25f, 0.35f);
    }

    [Fact]
    public void Play_on_enable_starts_with_the_object_and_a_disabled_or_destroyed_source_stops()
    {
        var clip = Clip(2f);
        // Objects made in this callback are enabled after it returns, so a clip or PlayOnEnable
        // set after AddComponent still counts.
        host.Scene(0, "s", _ =>
        {
            var a = new GameObject("music").AddComponent<AudioSource>();
            a.Clip = clip;
            var b = new GameObject("quiet").AddComponent<AudioSource>();
            b.Clip = clip;
            b.PlayOnEnable = false;
            var c = new GameObject("asked").AddComponent<AudioSource>();
            // With play on enable off, the Play call below is the one thing that can start this
            // source.
            c.PlayOnEnable = false;
            c.Clip = clip;
            c.Play(); // asked while the scene is built: starts once the source is enabled
        });
        host.LoadScene(0);
        var music = GameObject.Find("music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.False(GameObject.Find("quiet")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(GameObject.Find("asked")!.GetComponent<AudioSource>()!.IsPlaying);

        host.Advance(0.5f);
        music.GameObject.SetActive(false);
        Assert.False(music.IsPlaying);
        music.GameObject.SetActive(true);
        Assert.True(music.IsPlaying);
        Assert.True(music.Time < 0.1f); // started again from the top

        var asked = GameObject.Find("asked")!;
        EngineObject.Destroy(asked);
        host.Step();
        // The voice left is the music; the quiet source never had one.
        Assert.Equal(1, Sys.VoiceCount);
        // This destroys the component alone, where the earlier call took the whole object. Both
        // have to end the voice.
        EngineObject.Destroy(music);
        host.Step();
        Assert.Equal(0, Sys.VoiceCount);
    }

    [Fact]
    public void Pause_holds_the_place_stop_rewinds_and_a_seek_while_stopped_sets_the_start()
    {
        var s = Source("s", Clip(2f));
        s.Play();
        host.Advance(0.5f);
        s.Pause();
        Assert.False(s.IsPlaying);
        host.Advance(1f);
        Assert.InRange(s.Time, 0.49f, 0.52f);
        s.UnPause();
        host.Advance(0.5f);
        Assert.InRange(s.Time, 0.99f, 1.02f);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // Play starts from a time set while stopped. From 1.5 s in a 2 s clip, 0.25 s leads to
        // 1.75 and another 0.3 runs past the end.
        s.Time = 1.5f;
        s.Play();
        host.Advance(0.25f);
        Assert.InRange(s.Time, 1.74f, 1.77f);
        host.Advance(0.3f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pitch_two_halves_the_play_time_and_is_not_slowed_by_time_scale()
    {
        var s = Source("s", Clip(1f));
        s.Pitch = 2f;
        Time.TimeScale = 0f; // audio runs in real time
        s.Play();
        // At pitch 2 the 1 s clip lasts 0.5 s, so the two checks fall at 0.45 and 0.55 s, either
        // side of the end.
        host.Advance(0.45f);
        Assert.True(s.IsPlaying);
        host.Advance(0.1f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Listener_pause_holds_every_source_except_those_ignoring_it()
    {
        var held = Source("held", Clip(2f));
        var free = Source("free", Clip(2f));
        // Three cases follow: a source playing before the pause, an exempt one and one started
        // while paused.
        free.IgnoreListenerPause = true;
        held.Play();
        AudioListener.Pause = true;
        free.Play();
        var late = Source("late", Clip(2f));
        late.Play(); // started during the pause: starts held

        host.Advance(0.5f);
        Assert.Equal(0f, held.Time, 3);
        Assert.Equal(0f, late.Time, 3);
        Assert.InRange(free.Time, 0.49f, 0.52f);
        Assert.True(held.IsPlaying); // held, not stopped

        AudioListener.Pause = false;
        host.Advance(0.5f);
        // Both run on from 0; the half second spent held is not caught up.
        Assert.InRange(held.Time, 0.49f, 0.52f);
        Assert.InRange(late.Time, 0.49f, 0.52f);
    }

    [Fact]
    public void Listener_volume_zero_silences_all_but_sources_ignoring_it()
    {
        var normal = Source("n", Clip(1f));
        var ui = Source("ui", Clip(1f));
        ui.IgnoreListenerVolume = true;
        ui.Volume = 0.8f;
        normal.Play();
        ui.Play();

        AudioListener.Volume = 0f;
        Assert.Equal(0f, normal.EffectiveGain);
        Assert.Equal(0.8f, ui.EffectiveGain, 4);
        // EffectiveGain is current as soon as it is read, but the voices are looked at after a
        // frame has passed them their gains.
        host.Step();
        // Sorting keeps the check free of the order in which voices are held.
        var gains = Sys.Voices.ToArray().Select(v => v.Gain).OrderBy(g => g).ToArray();
        Assert.Equal(new[] { 0f, 0.8f }, gains.Select(g => MathF.Round(g, 4)));

        AudioListener.Volume = 0.5f;
        Assert.Equal(0.5f, normal.EffectiveGain, 4);
        normal.Mute = true;
        Assert.Equal(0f, normal.EffectiveGain);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 50f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 50f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 50f)] // no full-level zone
    public void Spatial_rolloff_is_full_inside_min_silent_past_max_and_falls_monotonically(AudioRolloffMode mode, float min, float max)
    {
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        // Away from the origin, so that a gain measured from the world's centre instead of the
        // listener would fail.
        listener.Transform.Position = new Vector3(10f, 0f, 0f);
        var s = Source("s", Clip(1f));
        s.SpatialBlend = 1f;
        s.RolloffMode = mode;
        s.MinDistance = min;
        s.MaxDistance = max;

        float last = float.MaxValue;
        // Steps of 0.5 are exact in floating point, so d lands on both min and max.
        for (float d = min; d <= max + 5f; d += 0.5f)
        {
            s.Transform.Position = new Vector3(10f + d, 0f, 0f);
            float g = s.EffectiveGain;
            Assert.True(g <= last + 1e-6f, $"gain rose at {d}");
            if (d <= min) Assert.Equal(1f, g, 5);
            if (d >= max) Assert.Equal(0f, g, 5);
            last = g;
        }
        // Half a metre short of the maximum, a straight line from 1 to 50 gives 0.5 / 49 = 0.0102.
        // A bare min / distance curve would still be at 1 / 49.5 = 0.0202 and fail the limit.
        s.Transform.Position = new Vector3(10f + max - 0.5f, 0f, 0f);
        Assert.True(s.EffectiveGain < 0.015f); // fades into the maximum distance, no step to silence there
        s.Transform.Position = new Vector3(10f + max / 2f, 0f, 0f);
        Assert.InRange(s.EffectiveGain, 0.001f, 0.999f);
        Assert.True(s.EffectivePan > 0.5f); // to the listener's right

        s.SpatialBlend = 0f; // 2D: distance does not matter
        Assert.Equal(1f, s.EffectiveGain, 5);
        Assert.Equal(0f, s.EffectivePan, 5);
    }

    [Fact]
    public void Mixer_volume_in_dB_scales_the_sources_routed_through_the_group_and_its_children()
    {
        var mixer = AudioMixer.Default;
        var s = Source("engine", Clip(1f));
        // The source's own group is not touched below: the SFX and Master volumes have to reach it
        // through the group tree.
        s.OutputGroup = mixer.FindGroup("Engine");

        Assert.True(mixer.SetFloat("SFXVolume", -6f));
        // Decibels become gain as 10^(-6 / 20) = 0.501.
        Assert.Equal(0.501f, mixer.FindGroup("SFX")!.Gain, 3);
        Assert.Equal(0.501f, s.EffectiveGain, 3);
        Assert.True(mixer.GetFloat("SFXVolume", out var db));
        Assert.Equal(-6f, db);

        mixer.SetFloat("MasterVolume", -80f);
        // By the formula -80 dB would be 0.0001, but exactly 0 is wanted, so the mixer has to
        // treat that level as off.
        Assert.Equal(0f, s.EffectiveGain);
        // Clearing a parameter brings back its starting value, so the gain returns to 1 once both
        // are cleared.
        mixer.ClearFloat("MasterVolume");
        mixer.ClearFloat("SFXVolume");
        Assert.Equal(1f, s.EffectiveGain, 4);

        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            Assert.False(mixer.SetFloat("NoSuchParam", 1f));
            // The repeat shows that an unknown name is logged once, not on each call; a script
            // setting it every frame would flood the log.
            Assert.False(mixer.SetFloat("NoSuchParam", 2f));
            Assert.Single(capture.Lines, l => l.text.Contains("NoSuchParam", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(capture); }

        // Names exposed for presets drive group cutoffs, which reach the voice with a source filter.
        mixer.Expose("HelmetCutoff", mixer.Master, MixerParameter.LowPassCutoff);
        mixer.SetFloat("HelmetCutoff", 1200f);
        s.GameObject.AddComponent<HighPassFilter>().CutoffFrequency = 300f;
        s.Play();
        host.Step();
        var v = Sys.Voices[0];
        Assert.Equal(1200f, v.LowPassHz);
        Assert.Equal(300f, v.HighPassHz);
    }

    [Fact]
    public void A_new_engine_starts_with_default_listener_and_mixer_state()
    {
        AudioListener.Pause = true;
        AudioListener.Volume = 0f;
        AudioMixer.Default.SetFloat("MusicVolume", -20f);
        // The class's own Dispose runs on this host again after the test, so a second call must do
        // no harm.
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.False(AudioListener.Pause);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(AudioMixer.Default.GetFloat("MusicVolume", out var db));
        Assert.Equal(0f, db);
    }

    [Fact]
    public void Beyond_the_voice_limit_the_least_important_voice_keeps_time_unheard()
    {
        Sys.MaxAudibleVoices = 2;
        var low = Source("low", Clip(2f));
        // A higher number means less important, so with room for two this source loses to the
        // default priority of the others.
        low.Priority = 256;
        var a = Source("a", Clip(2f));
        var b = Source("b", Clip(2f));
        low.Play(); a.Play(); b.Play();
        host.Advance(0.5f);
        // Each source was given its own clip, so comparing clips tells whose voice this is.
        foreach (var v in Sys.Voices)
            Assert.Equal(!ReferenceEquals(v.Clip, low.Clip), v.Audible);
        Assert.InRange(low.Time, 0.49f, 0.52f);
    }

    [Fact]
    public void A_failing_output_is_dropped_for_the_silent_one_with_one_error()
    {
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try
        {
            Sys.SetOutput(new ThrowingOutput());
            var s = Source("s", Clip(0.3f));
            s.Play();
            host.Advance(0.5f);
            Assert.False(s.IsPlaying); // the silent output kept time
            Assert.IsType<NullAudioOutput>(Sys.Output);
            // A single error means the output is dropped at its first throw and not tried again
            // each frame.
            Assert.Single(capture.Lines, l => l.level == LogLevel.Error && l.text.Contains("going silent", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void The_audio_frame_allocates_nothing_in_steady_state()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        for (int i = 0; i < 20; i++)
        {
            // Twenty loops, half of them spatial, and seven one-shots, so that the measured frame
            // passes through the different kinds of voice.
            var s = Source("s" + i, Clip(1f), loop: true);
            s.SpatialBlend = i % 2;
            s.Transform.Position = new Vector3(i, 0, 0);
            s.Play();
            if (i % 3 == 0) s.PlayOneShot(Clip(0.2f));
        }
        var sys = Sys;
        sys.MaxAudibleVoices = 8; // the priority cut runs too
        // Thirty frames get one-time allocations out of the way before counting starts.
        host.Step(30);
        Assert.Equal(0, AllocationProbe.Steady(sys.EndFrame));
    }

    /// <summary>
    /// Can be set like a working device and fails only when asked to mix, which is where the audio
    /// system has to catch it.
    /// </summary>
    private sealed class ThrowingOutput : IAudioOutput
    {
        public string Name => "broken";
        public bool IsSilent => false;
        public void Mix(Span<AudioVoice> voices, float realDeltaSeconds) => throw new InvalidOperationException("device lost");
        public void Dispose() { }
    }
}
