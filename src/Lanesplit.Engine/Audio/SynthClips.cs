namespace Lanesplit.Engine;

/// <summary>
/// Clips made in code (44.1 kHz mono), for when no sound file is shipped. Each call builds a new
/// clip; the sounds are the same every run (their noise has a fixed seed and does not touch the
/// game's random source). Waveforms are built from band-limited harmonics, so pitching them up
/// does not alias badly.
/// </summary>
public static class SynthClips
{
    public const int Rate = 44100;

    /// <summary>
    /// A seamless engine note at <paramref name="baseHz"/> (firing frequency) to be looped and pitched
    /// by rpm: a harmonic series with a half-order beat (the uneven "lope" of a twin), a rasp of
    /// filtered noise on each firing pulse and a little slow swell. About one second long; the loop
    /// point falls on a whole number of cycles so there is no click.
    /// </summary>
    public static AudioClip EngineLoop(float baseHz = 55f)
    {
        baseHz = Math.Clamp(float.IsFinite(baseHz) ? baseHz : 55f, 10f, 800f);
        int cycles = Math.Max(2, (int)MathF.Round(baseHz));
        if ((cycles & 1) == 1) cycles++; // the half-order beat needs an even count
        int n = (int)MathF.Round(cycles * Rate / baseHz);
        var d = new float[n];
        var rng = new Noise(0x5EED1u);

        // Harmonic amplitudes: falling with order, the fundamental held back and the 2nd and 4th
        // lifted (firing-order colour), so the mids carry the note as on a real exhaust.
        const int MaxHarmonics = 40;
        Span<float> amp = stackalloc float[MaxHarmonics];
        Span<float> phase = stackalloc float[MaxHarmonics];
        int harmonics = 0;
        for (int k = 1; k <= MaxHarmonics; k++)
        {
            if (k * baseHz > Rate * 0.4f) break;
            float a = 1f / MathF.Pow(k, 0.8f);
            if (k == 1) a *= 0.6f;
            if (k == 2) a *= 1.5f;
            if (k == 4) a *= 1.3f;
            amp[k - 1] = a;
            phase[k - 1] = rng.Next01() * MathF.Tau;
            harmonics = k;
        }

        // Rasp: noise band-passed around 1.2 kHz, made periodic by filtering the loop twice round,
        // brought to unit RMS so its share does not depend on the filter's gain.
        var rasp = new float[n];
        for (int i = 0; i < n; i++) rasp[i] = rng.NextSigned();
        CircularBandPass(rasp, 1200f, 0.9f);
        float rms = 0f;
        for (int i = 0; i < n; i++) rms += rasp[i] * rasp[i];
        rms = MathF.Sqrt(rms / n);
        if (rms > 1e-9f) for (int i = 0; i < n; i++) rasp[i] /= rms;

        double perSample = (double)cycles / n; // cycles per sample
        for (int i = 0; i < n; i++)
        {
            double ph = i * perSample;
            float frac = (float)(ph - Math.Floor(ph));
            float s = 0f;
            for (int k = 1; k <= harmonics; k++)
                s += amp[k - 1] * MathF.Sin((float)(MathF.Tau * Frac(k * ph)) + phase[k - 1]);
            // Half order: one beat every two firings.
            s += 0.3f * MathF.Sin((float)(Math.PI * (ph - 2.0 * Math.Floor(ph * 0.5))));
            // Each firing pulse lets out a burst of rasp.
            float pulse = MathF.Exp(-frac * 5f);
            s += 0.55f * pulse * rasp[i];
            // A slow swell over the loop keeps it from sounding static.
            s *= 1f + 0.06f * MathF.Sin(MathF.Tau * 3f * i / n);
            d[i] = s;
        }
        CircularLowPass(d, 3500f);
        Normalize(d, 0.8f);
        return AudioClip.Wrap(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"EngineLoop{baseHz:0}"), d, 1, Rate);
    }

    /// <summary>The fractional part of a non-negative <paramref name="x"/>: the same value as
    /// <c>x % 1.0</c> (both are exact), without the remainder's library call.</summary>
    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>A short, dry interface click.</summary>
    public static AudioClip Click()
    {
        int n = Samples(0.04f);
        var d = new float[n];
        var rng = new Noise(0xC11Cu);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = 1f * MathF.Sin(MathF.Tau * 2300f * t) * MathF.Exp(-t / 0.003f)
                    + 0.4f * MathF.Sin(MathF.Tau * 620f * t) * MathF.Exp(-t / 0.006f);
            if (t < 0.0015f) s += 0.4f * rng.NextSigned() * (1f - t / 0.0015f);
            d[i] = s;
        }
        Normalize(d, 0.7f);
        return AudioClip.Wrap("Click", d, 1, Rate);
    }

    /// <summary>A soft tone at <paramref name="frequency"/> Hz lasting <paramref name="duration"/> seconds
    /// (countdowns, alerts).</summary>
    public static AudioClip Beep(float frequency = 880f, float duration = 0.15f)
    {
        frequency = Math.Clamp(float.IsFinite(frequency) ? frequency : 880f, 20f, 12000f);
        duration = Math.Clamp(float.IsFinite(duration) ? duration : 0.15f, 0.01f, 10f);
        int n = Samples(duration);
        var d = new float[n];
        float attack = MathF.Min(0.005f, duration / 4f), release = MathF.Min(0.03f, duration / 3f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = MathF.Sin(MathF.Tau * frequency * t);
            if (2f * frequency < Rate * 0.45f) s += 0.22f * MathF.Sin(MathF.Tau * 2f * frequency * t);
            if (3f * frequency < Rate * 0.45f) s += 0.08f * MathF.Sin(MathF.Tau * 3f * frequency * t);
            d[i] = s * Envelope(t, duration, attack, release);
        }
        Normalize(d, 0.6f);
        return AudioClip.Wrap(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Beep{frequency:0}"), d, 1, Rate);
    }

    /// <summary>Air rushing past: noise through a band-pass that sweeps up and back down.</summary>
    public static AudioClip Whoosh(float duration = 0.45f)
    {
        duration = Math.Clamp(float.IsFinite(duration) ? duration : 0.45f, 0.05f, 10f);
        int n = Samples(duration);
        var d = new float[n];
        var rng = new Noise(0xF00Fu);
        float low = 0f, band = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            // Rises fast, falls slower; the filter follows the level.
            float level = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f)), 2f);
            float fc = 350f + 2600f * level;
            float f = 2f * MathF.Sin(MathF.PI * fc / Rate);
            float x = rng.NextSigned();
            low += f * band;
            float high = x - low - 0.7f * band;
            band += f * high;
            d[i] = band * level;
        }
        Normalize(d, 0.7f);
        return AudioClip.Wrap("Whoosh", d, 1, Rate);
    }

    /// <summary>A bright two-note bell (reward, panel open).</summary>
    public static AudioClip Chime()
    {
        int n = Samples(1.3f);
        var d = new float[n];
        AddBell(d, 1318.5f, 0f, 0.8f);   // E6
        AddBell(d, 1975.5f, 0.11f, 0.7f); // B6
        Normalize(d, 0.65f);
        return AudioClip.Wrap("Chime", d, 1, Rate);
    }

    /// <summary>An impact: a low thump, a burst of noise darkening as it decays and a metallic rattle.</summary>
    public static AudioClip Crash()
    {
        int n = Samples(1.1f);
        var d = new float[n];
        var rng = new Noise(0xC4A5u);
        float lp = 0f, thumpPhase = 0f;
        Span<float> ring = stackalloc float[] { 1730f, 2910f, 4370f, 610f };
        Span<float> ringDecay = stackalloc float[] { 0.18f, 0.12f, 0.08f, 0.3f };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float noise = rng.NextSigned();
            // The noise's low-pass closes from ~9 kHz to ~1 kHz.
            float fc = 1000f + 8000f * MathF.Exp(-t / 0.12f);
            float a = 1f - MathF.Exp(-MathF.Tau * fc / Rate);
            lp += a * (noise - lp);
            float burst = lp * MathF.Exp(-t / 0.22f) * MathF.Min(1f, t / 0.002f);
            float thumpHz = 40f + 60f * MathF.Exp(-t / 0.05f);
            thumpPhase += MathF.Tau * thumpHz / Rate;
            float thump = 1.2f * MathF.Sin(thumpPhase) * MathF.Exp(-t / 0.12f);
            float metal = 0f;
            for (int k = 0; k < ring.Length; k++) metal += MathF.Sin(MathF.Tau * ring[k] * t + k) * MathF.Exp(-t / ringDecay[k]);
            d[i] = burst * 1.3f + thump + 0.18f * metal * MathF.Min(1f, t / 0.003f);
        }
        Normalize(d, 0.85f);
        return AudioClip.Wrap("Crash", d, 1, Rate);
    }

    /// <summary>A dual-tone vehicle horn (two reedy notes about a minor third apart).</summary>
    public static AudioClip Horn(float duration = 0.6f)
    {
        duration = Math.Clamp(float.IsFinite(duration) ? duration : 0.6f, 0.05f, 10f);
        int n = Samples(duration);
        var d = new float[n];
        AddReed(d, 415f, 0.5f);
        AddReed(d, 498f, 0.45f);
        for (int i = 0; i < n; i++) d[i] *= Envelope((float)i / Rate, duration, 0.015f, 0.04f);
        CircularLowPass(d, 4000f, circular: false);
        Normalize(d, 0.7f);
        return AudioClip.Wrap("Horn", d, 1, Rate);
    }

    /// <summary>A quick rising two-step blip (coins, pick-ups).</summary>
    public static AudioClip Coin()
    {
        int n = Samples(0.42f);
        var d = new float[n];
        float split = 0.075f;
        double phase = 0; // carried across the note change, so the step does not click
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = t < split ? 987.8f : 1318.5f; // B5 then E6
            float env = t < split ? MathF.Min(1f, t / 0.003f) : MathF.Exp(-(t - split) / 0.11f);
            phase += f / Rate;
            d[i] = Square((float)(phase % 1.0), f) * env;
        }
        int tail = Samples(0.01f);
        for (int i = n - tail; i < n; i++) d[i] *= (float)(n - i) / tail;
        Normalize(d, 0.5f);
        return AudioClip.Wrap("Coin", d, 1, Rate);
    }

    /// <summary>One short tick followed by silence (0.06 s): looped, a counter's ticking.</summary>
    public static AudioClip Tick()
    {
        int n = Samples(0.06f);
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            d[i] = MathF.Sin(MathF.Tau * 1600f * t) * MathF.Exp(-t / 0.004f) * MathF.Min(1f, t / 0.0005f);
        }
        Normalize(d, 0.5f);
        return AudioClip.Wrap("Tick", d, 1, Rate);
    }

    /// <summary>
    /// A seamless tyre squeal to be looped while a car slides: a reedy tone near
    /// <paramref name="baseHz"/> that wavers a little (whole cycles of the waver fit the loop), over
    /// a hiss of band-passed noise. About one second long.
    /// </summary>
    public static AudioClip TyreSqueal(float baseHz = 1050f)
    {
        baseHz = Math.Clamp(float.IsFinite(baseHz) ? baseHz : 1050f, 200f, 4000f);
        int n = Rate; // one second: whole numbers of tone and waver cycles
        float f0 = MathF.Round(baseHz);
        var d = new float[n];
        var rng = new Noise(0x5B1Du);
        var hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = rng.NextSigned();
        CircularBandPass(hiss, 2400f, 0.6f);
        Normalize(hiss, 1f);

        const float Waver = 7f, Depth = 30f; // waver: 7 Hz, ±30 Hz
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // Phase of a tone whose frequency swings f0 ± Depth: the swing's integral is periodic.
            float ph = MathF.Tau * f0 * t - Depth / Waver * MathF.Cos(MathF.Tau * Waver * t);
            float s = MathF.Sin(ph) + 0.45f * MathF.Sin(2f * ph + 0.7f) + 0.2f * MathF.Sin(3f * ph + 1.9f);
            float grip = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 3f * t); // the slide grabs and lets go
            d[i] = s * grip + 0.8f * hiss[i];
        }
        CircularLowPass(d, 6000f);
        Normalize(d, 0.7f);
        return AudioClip.Wrap("TyreSqueal", d, 1, Rate);
    }

    /// <summary>
    /// A seamless jet roar to be looped while a boost burns: a deep rumble, a rushing hiss and a faint
    /// whine, each from noise filtered twice round the loop so the ends meet. About one second long.
    /// </summary>
    public static AudioClip JetRoar()
    {
        int n = Rate;
        var d = new float[n];
        var rng = new Noise(0x1E7u);
        var rumble = new float[n];
        var rush = new float[n];
        for (int i = 0; i < n; i++)
        {
            rumble[i] = rng.NextSigned();
            rush[i] = rng.NextSigned();
        }
        CircularLowPass(rumble, 180f);
        CircularLowPass(rumble, 180f);
        Normalize(rumble, 1f);
        CircularBandPass(rush, 1600f, 1.2f);
        Normalize(rush, 1f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float whine = MathF.Sin(MathF.Tau * 880f * t) + 0.3f * MathF.Sin(MathF.Tau * 1320f * t);
            float swell = 1f + 0.1f * MathF.Sin(MathF.Tau * 4f * t);
            d[i] = (1.1f * rumble[i] + 0.6f * rush[i] + 0.08f * whine) * swell;
        }
        Normalize(d, 0.75f);
        return AudioClip.Wrap("JetRoar", d, 1, Rate);
    }

    /// <summary>A dull knock (a light bump against something): a short low thump with a soft click.</summary>
    public static AudioClip Thud()
    {
        int n = Samples(0.3f);
        var d = new float[n];
        var rng = new Noise(0x7D0Du);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float hz = 70f + 90f * MathF.Exp(-t / 0.03f);
            phase += MathF.Tau * hz / Rate;
            float body = MathF.Sin(phase) * MathF.Exp(-t / 0.07f);
            lp += 0.25f * (rng.NextSigned() - lp);
            float click = lp * MathF.Exp(-t / 0.012f);
            d[i] = (body + 0.6f * click) * MathF.Min(1f, t / 0.001f);
        }
        Normalize(d, 0.75f);
        return AudioClip.Wrap("Thud", d, 1, Rate);
    }

    /// <summary>A gear change: a metallic clack and a short low clunk after it.</summary>
    public static AudioClip GearClunk()
    {
        int n = Samples(0.18f);
        var d = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float clack = (MathF.Sin(MathF.Tau * 2100f * t) + 0.6f * MathF.Sin(MathF.Tau * 3350f * t)) * MathF.Exp(-t / 0.006f);
            float t2 = t - 0.035f;
            float clunk = t2 < 0f ? 0f : MathF.Sin(MathF.Tau * 140f * t2) * MathF.Exp(-t2 / 0.04f) * MathF.Min(1f, t2 / 0.002f);
            d[i] = 0.7f * clack + clunk;
        }
        int tail = Samples(0.01f);
        for (int i = n - tail; i < n; i++) d[i] *= (float)(n - i) / tail;
        Normalize(d, 0.7f);
        return AudioClip.Wrap("GearClunk", d, 1, Rate);
    }

    // ---- building blocks ----

    /// <summary>A mono clip of <paramref name="d"/> that loops without a click: its last tenth is
    /// cross-faded into its start and dropped (<paramref name="d"/> is changed).</summary>
    public static AudioClip SeamlessLoop(string name, float[] d, int rate)
    {
        int frames = d.Length, fade = frames / 10;
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            d[i] = d[i] * t + d[frames - fade + i] * (1f - t);
        }
        return AudioClip.FromSamples(name, d.AsSpan(0, frames - fade), 1, rate);
    }

    private static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    private static float Envelope(float t, float duration, float attack, float release)
    {
        float e = 1f;
        if (t < attack) e = t / attack;
        float left = duration - t;
        if (left < release) e = MathF.Min(e, MathF.Max(0f, left / release));
        return e;
    }

    /// <summary>A band-limited square wave at phase 0..1 (odd harmonics up to 0.45 × the sample rate).</summary>
    private static float Square(float phase, float f)
    {
        float s = 0f;
        for (int k = 1; k * f < Rate * 0.45f; k += 2) s += MathF.Sin(MathF.Tau * k * phase) / k;
        return s * 0.9f;
    }

    private static void AddBell(float[] d, float f, float start, float gain)
    {
        ReadOnlySpan<float> ratio = [1f, 2.01f, 2.98f, 4.23f, 5.4f];
        ReadOnlySpan<float> level = [1f, 0.45f, 0.22f, 0.12f, 0.06f];
        ReadOnlySpan<float> decay = [0.45f, 0.3f, 0.18f, 0.1f, 0.07f];
        int s0 = (int)(start * Rate);
        for (int i = s0; i < d.Length; i++)
        {
            float t = (float)(i - s0) / Rate;
            float attack = MathF.Min(1f, t / 0.002f);
            float s = 0f;
            for (int k = 0; k < ratio.Length; k++)
                if (ratio[k] * f < Rate * 0.45f) s += level[k] * MathF.Sin(MathF.Tau * ratio[k] * f * t) * MathF.Exp(-t / decay[k]);
            d[i] += gain * attack * s;
        }
    }

    private static void AddReed(float[] d, float f, float gain)
    {
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / Rate;
            float s = 0f;
            for (int k = 1; k * f < Rate * 0.45f && k <= 14; k++)
                s += MathF.Sin(MathF.Tau * k * f * t) / k * ((k & 1) == 1 ? 1f : 0.45f);
            d[i] += gain * s;
        }
    }

    /// <summary>One-pole low-pass; circular runs the loop twice so the end meets the start.</summary>
    private static void CircularLowPass(float[] d, float cutoff, bool circular = true)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * cutoff / Rate);
        float y = 0f;
        int passes = circular ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            bool write = p == passes - 1;
            for (int i = 0; i < d.Length; i++)
            {
                y += a * (d[i] - y);
                if (write) d[i] = y;
            }
        }
    }

    /// <summary>State-variable band-pass run twice round the buffer (periodic result).</summary>
    private static void CircularBandPass(float[] d, float centre, float damping)
    {
        float f = 2f * MathF.Sin(MathF.PI * centre / Rate);
        float low = 0f, band = 0f;
        for (int p = 0; p < 2; p++)
        {
            for (int i = 0; i < d.Length; i++)
            {
                float x = d[i];
                low += f * band;
                float high = x - low - damping * band;
                band += f * high;
                if (p == 1) d[i] = band;
            }
        }
    }

    private static void Normalize(float[] d, float peak)
    {
        float m = 0f;
        foreach (var s in d) m = MathF.Max(m, MathF.Abs(s));
        if (m < 1e-9f) return;
        float k = peak / m;
        for (int i = 0; i < d.Length; i++) d[i] *= k;
    }

    /// <summary>A small fixed-seed generator so the clips never disturb the game's random source.</summary>
    private struct Noise
    {
        private uint state;
        public Noise(uint seed) => state = seed == 0 ? 1u : seed;

        private uint NextU()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }

        public float Next01() => (NextU() >> 8) / 16777216f;
        public float NextSigned() => Next01() * 2f - 1f;
    }
}
