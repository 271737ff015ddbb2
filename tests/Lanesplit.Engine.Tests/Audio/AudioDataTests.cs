/*
 * Tests audio at the level of sample values, with no output device. WAV files are built byte by
 * byte or saved by WavFile into a temp folder, then loaded and compared with values worked out by
 * hand. Synthesized clips are judged by their range, their peak and the step across the loop
 * point. The renderer is called directly on voices from a helper, so a test can change a gain or
 * cutoff between calls and read the interleaved stereo buffer.
 */
using System.Buffers.Binary;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.Audio;

/// <summary>Clips, the WAV reader, the synthesizer and the renderer used by device outputs.</summary>
public sealed class AudioDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps cases from seeing each
    /// other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesplit-audio-" + Guid.NewGuid().ToString("N"));

    public AudioDataTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw; the folder is then left behind rather
        // than failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A WAV file built byte by byte, with an unknown chunk before the data.</summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, byte[] data, bool extensible = false)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The plain format block has 16 bytes; the extensible one adds a 2-byte size and the 22
        // bytes it counts, giving 40.
        int fmtSize = extensible ? 40 : 16;
        // The RIFF size goes in as 0 and is patched once the total length is known.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk claims 3 bytes but takes 4, since chunks start on even offsets. A reader that
        // skips just 3 lands on the pad byte and misses the format chunk.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd size + pad byte
        w.Write("fmt "u8); w.Write(fmtSize);
        // The tag 0xFFFE sends the reader on to the sub-format below for the real format code.
        w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 22050 Hz gives 88200 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22); w.Write((short)bits); w.Write(3);
            // The sub-format is 16 bytes with the format code in its first two. The other 14 stay
            // zero, so the reader has to go by the code alone.
            w.Write((short)format); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the eight bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Samples are little-endian: 00 40 is 16384, and over 32768 that gives 0.5, while FF 7F is
    /// 32767, or 0.99997. The 8-bit form is unsigned around 128, so 192 gives 64 / 128 = 0.5 and 0
    /// gives -1.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Formats() => new()
    {
        { "pcm16 stereo", Wav(1, 16, 2, 22050, [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80]), 2, [0.5f, -0.5f, 0.99997f, -1f] },
        { "pcm8 mono", Wav(1, 8, 1, 8000, [128, 255, 0, 192]), 1, [0f, 0.9922f, -1f, 0.5f] },
        { "pcm24 mono", Wav(1, 24, 1, 48000, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), 1, [0.5f, -0.5f] },
        { "float32 extensible", Wav(3, 32, 1, 44100, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)], extensible: true), 1, [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void The_wav_reader_reads_files_the_test_writes(string label, byte[] file, int channels, float[] expected)
    {
        var path = Path.Combine(dir, label.Replace(' ', '_') + ".wav");
        File.WriteAllBytes(path, file);
        var clip = WavFile.Load(path);
        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        // Samples counts frames, not values: four stereo values make two.
        Assert.Equal(expected.Length / channels, clip.Samples);
        var got = new float[expected.Length];
        clip.GetData(got, 0);
        // Three decimals let the 8-bit value 127 / 128 = 0.9921875 pass as 0.9922.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 3);
    }

    [Fact]
    public void The_writer_round_trips_and_bad_files_give_null_with_an_error()
    {
        var clip = AudioClip.Create("saw", 100, 2, 44100, (f, c) => (f - 50) / 50f * (c == 0 ? 1f : -1f));
        var path = Path.Combine(dir, "rt.wav");
        WavFile.Save(path, clip);
        var back = WavFile.Load(path)!;
        Assert.Equal(44100, back.Frequency);
        Assert.Equal(100, back.Samples);
        // Length is in seconds, here 100 / 44100 or about 0.00227, hence the five decimals.
        Assert.Equal(clip.Length, back.Length, 5);

        var capture = new CaptureLogSink();
        // Log is static, so the sink has to come out again in the finally block or it would go on
        // collecting lines from later tests.
        Log.AddSink(capture);
        try
        {
            File.WriteAllText(Path.Combine(dir, "junk.wav"), "this is not audio");
            // A well-formed file in an encoding the reader turns down, unlike the junk text, which
            // has no RIFF header.
            File.WriteAllBytes(Path.Combine(dir, "adpcm.wav"), Wav(2, 4, 1, 8000, [1, 2]));
            // Dropping two bytes leaves the data chunk claiming four, so one whole 16-bit sample
            // of the two remains.
            File.WriteAllBytes(Path.Combine(dir, "cut.wav"), Wav(1, 16, 1, 8000, [1, 2, 3, 4])[..^2]);
            Assert.Null(WavFile.Load(Path.Combine(dir, "junk.wav")));
            Assert.Null(WavFile.Load(Path.Combine(dir, "adpcm.wav")));
            Assert.Null(WavFile.Load(Path.Combine(dir, "missing.wav")));
            // One error each for the junk, the encoding and the missing file, counted before the
            // cut file is loaded.
            Assert.Equal(3, capture.Lines.Count(l => l.level == LogLevel.Error));
            Assert.Equal(1, WavFile.Load(Path.Combine(dir, "cut.wav"))!.Samples); // truncated: what is there, with a warning
            Assert.Contains(capture.Lines, l => l.level == LogLevel.Warning && l.text.Contains("truncated", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void Named_clips_come_from_wav_files_then_stand_ins_and_ogg_only_names_fall_back()
    {
        using var host = new HeadlessHost();
        global::Lanesplit.Engine.Assets.ContentRoot = dir;
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        WavFile.Save(Path.Combine(dir, "Audio", "Click.wav"), AudioClip.Create("x", 10, 1, 8000));
        File.WriteAllBytes(Path.Combine(dir, "Audio", "Chime.ogg"), [0x4F, 0x67, 0x67, 0x53]);

        Assert.Equal(10, AudioClips.Get("Click")!.Samples);           // the file wins over the stand-in
        // One instance for both spellings means that the lookup ignores case and also keeps the
        // clip it made.
        Assert.Same(AudioClips.Get("Click"), AudioClips.Get("click"));
        Assert.Equal(SynthClips.Rate, AudioClips.Get("Chime")!.Frequency); // .ogg is not decoded
        Assert.NotNull(AudioClips.Get("Sfx/Coin"));                     // stand-in found by its last name
        Assert.Null(AudioClips.Get("NoSuchSound"));
    }

    /// <summary>
    /// Factories rather than clips, because the test builds each one twice to compare the peaks.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> Synths() => new()
    {
        { "engine", () => SynthClips.EngineLoop(60f) },
        { "engine-odd", () => SynthClips.EngineLoop(37.3f) },
        { "click", SynthClips.Click },
        { "beep", () => SynthClips.Beep(440f, 0.2f) },
        { "whoosh", () => SynthClips.Whoosh(0.4f) },
        { "chime", SynthClips.Chime },
        { "crash", SynthClips.Crash },
        { "horn", () => SynthClips.Horn() },
        { "coin", SynthClips.Coin },
        { "tick", SynthClips.Tick },
        { "squeal", () => SynthClips.TyreSqueal() },
        { "roar", SynthClips.JetRoar },
        { "thud", SynthClips.Thud },
        { "clunk", SynthClips.GearClunk },
    };

    [Theory]
    [MemberData(nameof(Synths))]
    public void Synthesized_clips_are_finite_audible_and_below_full_scale(string label, Func<AudioClip> make)
    {
        var clip = make();
        // Sized for one channel; a stereo clip would hold twice as many values.
        var d = new float[clip.Samples];
        clip.GetData(d, 0);
        Assert.All(d, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 0.9f, label));
        Assert.True(clip.Peak() > 0.3f, label);
        Assert.Equal(MathF.Round(clip.Peak(), 6), MathF.Round(make().Peak(), 6)); // same every time
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(37.3f)]
    [InlineData(113f)]
    public void The_engine_loop_joins_without_a_step(float hz)
    {
        var clip = SynthClips.EngineLoop(hz);
        var (seam, typical) = Seam(clip);
        // The jump across the loop point is no bigger than an ordinary step between samples.
        Assert.True(seam < 4f * typical, $"seam {seam} vs {typical}");
        // The slack around one second leaves room to end on a whole cycle: 37 cycles at 37.3 Hz
        // last 0.992 s.
        Assert.InRange(clip.Length, 0.9f, 1.1f);
    }

    /// <summary>The jump from a clip's last sample to its first, and the mean step between samples.</summary>
    private static (float Seam, float Typical) Seam(AudioClip clip)
    {
        var d = new float[clip.Samples];
        clip.GetData(d, 0);
        float typical = 0f;
        for (int i = 1; i < d.Length; i++) typical += MathF.Abs(d[i] - d[i - 1]);
        // There is one step fewer than there are samples, so the clip needs at least two.
        return (MathF.Abs(d[0] - d[^1]), typical / (d.Length - 1));
    }

    public static TheoryData<string, Func<AudioClip>> Loops() => new()
    {
        { "squeal", () => SynthClips.TyreSqueal() },
        { "squeal-odd", () => SynthClips.TyreSqueal(733.6f) },
        { "roar", SynthClips.JetRoar },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void The_looped_noises_join_without_a_step(string label, Func<AudioClip> make)
    {
        var (seam, typical) = Seam(make());
        Assert.True(seam < 4f * typical, $"{label}: seam {seam} vs {typical}");
    }

    /// <summary>
    /// A voice ready to render without an AudioSystem. Both cutoffs are at their open values, so
    /// just clip, gain, balance and rate shape the output until a test sets a cutoff.
    /// </summary>
    private static AudioVoice Voice(AudioClip clip, float gain = 1f, float pan = 0f, float rate = 1f, bool loop = false) => new()
    {
        Clip = clip, Gain = gain, Pan = pan, Rate = rate, Loop = loop, Advancing = true, Audible = true,
        LowPassHz = AudioMixerGroup.OpenLowPass, HighPassHz = AudioMixerGroup.OpenHighPass,
    };

    [Fact]
    public void The_renderer_applies_gain_and_balance_and_resamples_by_rate()
    {
        var dc = AudioClip.Create("dc", 1000, 1, 44100, static (_, _) => 1f);
        var voices = new[] { Voice(dc, gain: 0.5f, pan: -1f), Voice(dc, gain: 0.25f, rate: 2f) };
        // Frame i has its left value at 2i and its right at 2i + 1.
        var buf = new float[2 * 600];
        AudioRenderer.Render(voices, buf, 44100);

        // A centred voice keeps its full gain on both sides: 0.5 + 0.25 = 0.75. An equal-power pan
        // would cut the 0.25 to about 0.18.
        Assert.Equal(0.75f, buf[0], 4);   // left: both voices
        Assert.Equal(0.25f, buf[1], 4);   // right: only the centred one
        Assert.Equal(0.5f, buf[2 * 550], 4); // the double-rate voice ended after 500 frames
        Assert.True(voices[1].Finished);
        Assert.False(voices[0].Finished);
        // Position counts clip samples, so at rate 1 and equal sample rates it matches the 600
        // frames rendered.
        Assert.Equal(600, voices[0].Position, 3);

        // A clip at half the output rate plays each sample for two output frames, interpolated.
        var ramp = AudioClip.Create("ramp", 4, 1, 22050, static (f, _) => f * 0.25f);
        var slow = new[] { Voice(ramp) };
        var out2 = new float[2 * 6];
        AudioRenderer.Render(slow, out2, 44100);
        // Each output frame moves 22050 / 44100 = 0.5 of a clip sample, so frame 3 reads position
        // 1.5, half way from 0.25 to 0.5. Six frames stop at 2.5, before the last sample would
        // need a neighbour.
        Assert.Equal(new[] { 0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.625f }, Enumerable.Range(0, 6).Select(i => MathF.Round(out2[i * 2], 4)));
    }

    [Fact]
    public void The_renderer_ramps_gain_changes_and_filters_cut_their_band()
    {
        var dc = AudioClip.Create("dc", 44100, 1, 44100, static (_, _) => 1f);
        var v = new[] { Voice(dc, gain: 1f, loop: true) };
        var buf = new float[2 * 100];
        // This render settles the voice at gain 1, which gives the next one a level to ramp down
        // from.
        AudioRenderer.Render(v, buf, 44100);
        v[0].Gain = 0f;
        // The same buffer is used again, so Render has to overwrite it; adding would leave the end
        // near 1 instead of silent.
        AudioRenderer.Render(v, buf, 44100);
        Assert.True(buf[0] > 0.9f && buf[2 * 50] is > 0.4f and < 0.6f && buf[2 * 99] < 0.02f); // no step to silence

        float Rms(float hz, float lowPass, float highPass)
        {
            var sine = AudioClip.Create("sine", 44100, 1, 44100, (f, _) => MathF.Sin(MathF.Tau * hz * f / 44100f));
            var voice = new[] { Voice(sine) };
            voice[0].LowPassHz = lowPass; voice[0].LowPassQ = 0.7071f;
            voice[0].HighPassHz = highPass; voice[0].HighPassQ = 0.7071f;
            var b = new float[2 * 8192];
            AudioRenderer.Render(voice, b, 44100);
            double sum = 0;
            // The first 4096 frames are skipped so that the filter's start-up does not count.
            for (int i = 4096; i < 8192; i++) sum += b[i * 2] * b[i * 2];
            return (float)Math.Sqrt(sum / 4096);
        }
        float open = Rms(5000f, AudioMixerGroup.OpenLowPass, AudioMixerGroup.OpenHighPass);
        // The tone is at ten times the cutoff, where a second-order filter leaves about 0.01 of
        // it. A first-order one would leave 0.1 and fail.
        Assert.True(Rms(5000f, 500f, AudioMixerGroup.OpenHighPass) < open * 0.05f);
        // The level measured at 5000 Hz serves for 100 Hz too, as a full-scale sine has an RMS
        // near 0.707 at either pitch.
        Assert.True(Rms(100f, AudioMixerGroup.OpenLowPass, 2000f) < open * 0.05f);
        Assert.True(Rms(100f, 2000f, AudioMixerGroup.OpenHighPass) > open * 0.9f); // the pass band stays
    }

    [Fact]
    public void Pcm_conversion_bends_overloads_instead_of_wrapping()
    {
        var bytes = new byte[8];
        AudioRenderer.ToPcm16([0.5f, 3f, -3f, float.NaN], bytes);
        short S(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2));
        // Half of 32767 is 16383.5, so either way of rounding passes, but quiet samples may not be
        // bent noticeably.
        Assert.InRange(S(0), 16382, 16384);
        Assert.InRange(S(1), 32000, 32767);
        Assert.InRange(S(2), -32767, -32000);
        Assert.Equal(0, S(3));
    }
}
