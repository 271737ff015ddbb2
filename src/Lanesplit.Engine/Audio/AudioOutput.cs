namespace Lanesplit.Engine;

/// <summary>
/// Where the voices go once a frame: a sound device (the desktop stream) or nowhere
/// (<see cref="NullAudioOutput"/>). <see cref="Mix"/> runs on the main thread at the end of every frame;
/// it must move every advancing voice on (playing or virtually) and set <see cref="AudioVoice.Finished"/>
/// on non-looping voices that reach their end.
/// </summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }
    /// <summary>True when nothing reaches a speaker.</summary>
    bool IsSilent { get; }
    void Mix(Span<AudioVoice> voices, float realDeltaSeconds);
}

/// <summary>The output of headless runs and of machines without a sound device: it keeps time
/// (positions move on in real time at each voice's rate) and makes no sound.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public string Name => "null";
    public bool IsSilent => true;

    public void Mix(Span<AudioVoice> voices, float realDeltaSeconds)
    {
        for (int i = 0; i < voices.Length; i++) voices[i].Advance(realDeltaSeconds);
    }

    public void Dispose() { }
}

/// <summary>
/// Renders voices into an interleaved stereo float buffer: linear-interpolated resampling at each
/// voice's clip rate × pitch, gain and balance ramped across the buffer (no zipper clicks when they
/// change), optional low- and high-pass filtering. Device outputs call <see cref="Render"/> for each
/// buffer they submit.
/// </summary>
public static class AudioRenderer
{
    /// <summary>Clears <paramref name="stereo"/> (frames × 2 floats) and mixes every voice into it,
    /// moving the voices on by the buffer's length.</summary>
    public static void Render(Span<AudioVoice> voices, Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        double seconds = (double)frames / outputRate;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Finished || !v.Advancing || v.Clip is null) continue;
            if (!v.Audible || v.Gain <= 0f && v.lastLeft <= 0f && v.lastRight <= 0f)
            {
                v.Advance(seconds);
                v.rendered = false;
                continue;
            }
            RenderVoice(ref v, stereo, frames, outputRate);
        }
    }

    /// <summary>Gains of the two channels for a balance in -1..1 (the centre keeps full level).</summary>
    public static void PanGains(float pan, out float left, out float right)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        left = pan <= 0f ? 1f : 1f - pan;
        right = pan >= 0f ? 1f : 1f + pan;
    }

    private static void RenderVoice(ref AudioVoice v, Span<float> stereo, int frames, int outputRate)
    {
        int start = 0;
        if (v.Delay > 0)
        {
            int delayFrames = (int)Math.Min(frames, Math.Ceiling(v.Delay * outputRate));
            v.Delay = Math.Max(0, v.Delay - (double)delayFrames / outputRate);
            if (v.Delay < 1e-9) v.Delay = 0;
            start = delayFrames;
            if (start >= frames) return;
        }

        var clip = v.Clip;
        var d = clip.Data;
        int ch = clip.Channels;
        int len = clip.Samples;
        if (len == 0) { v.Finished = !v.Loop; return; }

        PanGains(v.Pan, out float pl, out float pr);
        float tl = v.Gain * pl, tr = v.Gain * pr;
        if (!v.rendered)
        {
            v.lastLeft = tl; v.lastRight = tr;
            v.lowPass.Reset(); v.highPass.Reset();
            v.rendered = true;
        }
        int n = frames - start;
        float gl = v.lastLeft, gr = v.lastRight;
        float dl = (tl - gl) / n, dr = (tr - gr) / n;

        bool lp = v.LowPassHz < AudioMixerGroup.OpenLowPass;
        bool hp = v.HighPassHz > AudioMixerGroup.OpenHighPass;
        if (lp && !v.lowPass.Matches(v.LowPassHz, v.LowPassQ, outputRate, false)) v.lowPass.Configure(v.LowPassHz, v.LowPassQ, outputRate, false);
        if (hp && !v.highPass.Matches(v.HighPassHz, v.HighPassQ, outputRate, true)) v.highPass.Configure(v.HighPassHz, v.HighPassQ, outputRate, true);

        double step = (double)clip.Frequency * v.Rate / outputRate;
        double pos = v.Position;
        bool loop = v.Loop;
        for (int i = start; i < frames; i++)
        {
            if (pos >= len)
            {
                if (!loop) { v.Finished = true; break; }
                pos %= len;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = loop ? 0 : i0;
            float l, r;
            if (ch == 1)
            {
                float a = d[i0], b = d[i1];
                l = r = a + (b - a) * frac;
            }
            else
            {
                float a = d[i0 * 2], b = d[i1 * 2];
                l = a + (b - a) * frac;
                a = d[i0 * 2 + 1]; b = d[i1 * 2 + 1];
                r = a + (b - a) * frac;
            }
            if (lp) { l = v.lowPass.Left(l); r = v.lowPass.Right(r); }
            if (hp) { l = v.highPass.Left(l); r = v.highPass.Right(r); }
            gl += dl; gr += dr;
            stereo[i * 2] += l * gl;
            stereo[i * 2 + 1] += r * gr;
            pos += step;
        }
        if (!v.Finished && pos >= len)
        {
            if (loop) pos %= len;
            else { pos = len; v.Finished = true; }
        }
        v.Position = pos;
        v.lastLeft = tl;
        v.lastRight = tr;
    }

    /// <summary>Float samples to 16-bit little-endian PCM with a soft knee above 0.8, so loud
    /// pile-ups bend instead of wrapping.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a > 0.8f) x = MathF.Sign(x) * (0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f));
            else if (float.IsNaN(x)) x = 0f;
            short s = (short)(x * 32767f);
            into[i * 2] = (byte)s;
            into[i * 2 + 1] = (byte)(s >> 8);
        }
    }
}
