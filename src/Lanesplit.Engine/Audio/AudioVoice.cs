namespace Lanesplit.Engine;

/// <summary>
/// One clip being played: the main clip of a source or one of its one-shots. The audio system
/// refreshes the control values (gain, pan, rate, filters, flags) every frame; the output moves
/// <see cref="Position"/> on as it plays and sets <see cref="Finished"/> when a non-looping voice ends.
/// </summary>
public struct AudioVoice
{
    public AudioClip Clip;
    /// <summary>Play position in clip frames.</summary>
    public double Position;
    /// <summary>Seconds of silence before the clip starts (delayed play).</summary>
    public double Delay;
    /// <summary>Playback-rate multiplier (pitch × group pitch).</summary>
    public float Rate;
    /// <summary>Linear gain after volume, distance, group and listener volume.</summary>
    public float Gain;
    /// <summary>-1 left .. +1 right.</summary>
    public float Pan;
    public bool Loop;
    /// <summary>False while held by a source pause or the listener pause: no sound, no progress.</summary>
    public bool Advancing;
    /// <summary>False when the voice lost the priority cut: it keeps time but is not heard.</summary>
    public bool Audible;
    public bool Finished;
    /// <summary>Filter cutoffs in Hz; at or beyond the open values the filter is skipped.</summary>
    public float LowPassHz, HighPassHz, LowPassQ, HighPassQ;
    public int Priority;

    // Renderer state: last rendered gains (for click-free ramps) and the filters.
    internal float lastLeft, lastRight;
    internal bool rendered;
    internal Biquad lowPass, highPass;

    // Owner bookkeeping.
    internal AudioSource? owner;
    internal bool oneShot;
    internal float oneShotScale;

    /// <summary>Moves the position on by <paramref name="seconds"/> of real time without rendering;
    /// wraps looping voices and finishes the others at the end.</summary>
    public void Advance(double seconds)
    {
        if (Finished || !Advancing || Clip is null) return;
        if (Delay > 0)
        {
            if (seconds <= Delay) { Delay -= seconds; return; }
            seconds -= Delay;
            Delay = 0;
        }
        int len = Clip.Samples;
        if (len == 0) { Finished = !Loop; return; }
        Position += seconds * Clip.Frequency * Rate;
        if (Position >= len)
        {
            if (Loop) Position %= len;
            else { Position = len; Finished = true; }
        }
    }
}

/// <summary>A second-order filter section (low- or high-pass), one state per stereo channel.</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float x1L, x2L, y1L, y2L, x1R, x2R, y1R, y2R;
    private float cutoff, q;
    private int rate;
    private bool high;

    public bool Matches(float cutoffHz, float resonance, int sampleRate, bool highPass)
        => cutoff == cutoffHz && q == resonance && rate == sampleRate && high == highPass;

    /// <summary>Sets the coefficients (state kept, so sweeping the cutoff does not click).</summary>
    public void Configure(float cutoffHz, float resonance, int sampleRate, bool highPass)
    {
        cutoff = cutoffHz; q = resonance; rate = sampleRate; high = highPass;
        float f = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        float qq = MathF.Max(0.1f, resonance);
        float w = 2f * MathF.PI * f / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * qq);
        float a0 = 1f + alpha;
        if (highPass)
        {
            b0 = (1f + cos) * 0.5f / a0;
            b1 = -(1f + cos) / a0;
        }
        else
        {
            b0 = (1f - cos) * 0.5f / a0;
            b1 = (1f - cos) / a0;
        }
        b2 = b0;
        a1 = -2f * cos / a0;
        a2 = (1f - alpha) / a0;
    }

    public void Reset() => x1L = x2L = y1L = y2L = x1R = x2R = y1R = y2R = 0f;

    public float Left(float x)
    {
        float y = b0 * x + b1 * x1L + b2 * x2L - a1 * y1L - a2 * y2L;
        x2L = x1L; x1L = x; y2L = y1L; y1L = Denormal(y);
        return y;
    }

    public float Right(float x)
    {
        float y = b0 * x + b1 * x1R + b2 * x2R - a1 * y1R - a2 * y2R;
        x2R = x1R; x1R = x; y2R = y1R; y1R = Denormal(y);
        return y;
    }

    private static float Denormal(float v) => MathF.Abs(v) < 1e-15f ? 0f : v;
}
