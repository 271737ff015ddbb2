using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt game's music and one-shot sounds, made in code (44.1 kHz mono). Each clip is built once
/// per engine and shared by every scene; the music loops seamlessly (whole bars, no tail).
/// </summary>
public static class StuntSounds
{
    /// <summary>A source on <paramref name="host"/> that waits to be played (looping or one-shot).</summary>
    public static AudioSource AddSource(GameObject host, bool loop)
    {
        var s = host.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Loop = loop;
        return s;
    }

    private const int Rate = SynthClips.Rate;
    private static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);

    static StuntSounds()
    {
        Engine.Engine.RegisterStaticReset(static () => made.Clear());
    }

    private static AudioClip Get(string name, Func<AudioClip> make)
    {
        if (!made.TryGetValue(name, out var clip)) made[name] = clip = make();
        return clip;
    }

    public static AudioClip Click => Get("StuntClick", SynthClips.Click);
    public static AudioClip PanelSwitch => Get("StuntPanel", () => SynthClips.Whoosh(0.3f));
    public static AudioClip Coins => Get("StuntCoins", SynthClips.Coin);
    public static AudioClip Reward => Get("StuntReward", SynthClips.Chime);
    public static AudioClip CardMove => Get("StuntCardMove", () => SynthClips.Whoosh(0.25f));
    public static AudioClip CardFade => Get("StuntCardFade", () => SynthClips.Whoosh(0.5f));
    public static AudioClip Gift => Get("StuntGift", SynthClips.Coin);
    public static AudioClip AirWrench => Get("StuntWrench", () => Noise("StuntWrench", 0.35f, 3200f, 38f));
    public static AudioClip CarUnlock => Get("StuntUnlock", SynthClips.Chime);
    public static AudioClip Checkpoint => Get("StuntCheckpoint", () => SynthClips.Beep(1320f, 0.18f));
    public static AudioClip Finish => Get("StuntFinish", SynthClips.Chime);
    public static AudioClip StartSkid => Get("StuntSkid", () => Noise("StuntSkid", 0.9f, 1800f, 0f));
    public static AudioClip NosStart => Get("StuntNosStart", () => SynthClips.Whoosh(0.9f));
    public static AudioClip NosEnd => Get("StuntNosEnd", () => SynthClips.Whoosh(0.4f));
    public static AudioClip MixRevs => Get("StuntRevs", () => Revs());

    /// <summary>Menu and race music: <paramref name="variant"/> picks the key and the tempo.</summary>
    public static AudioClip Music(int variant) => variant switch
    {
        1 => Get("StuntMusic1", () => Song("StuntMusic1", 132f, 57f, [0, 5, 3, 4])),
        2 => Get("StuntMusic2", () => Song("StuntMusic2", 140f, 52f, [0, 3, 5, 4])),
        _ => Get("StuntMusic0", () => Song("StuntMusic0", 124f, 55f, [0, 4, 5, 3])),
    };

    /// <summary>The race's end music (the menu's first tune, slower).</summary>
    public static AudioClip EndMusic => Get("StuntMusicEnd", () => Song("StuntMusicEnd", 104f, 55f, [0, 4, 5, 3]));

    // Chord roots of a major key by scale degree, in semitones.
    private static readonly int[] Degree = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>Four bars of four beats: a bass on the root, an eighth-note arpeggio over the chord
    /// and a noise hat on the off-beats; <paramref name="rootMidi"/> is the key's root.</summary>
    private static AudioClip Song(string name, float bpm, float rootMidi, int[] chords)
    {
        float beat = 60f / bpm;
        int beatSamples = (int)MathF.Round(beat * Rate);
        int n = beatSamples * 4 * chords.Length;
        var d = new float[n];
        uint seed = 0xBEA7u;
        int eighth = beatSamples / 2;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int deg = chords[bar];
            float root = rootMidi + Degree[deg % 7];
            bool minor = deg is 1 or 2 or 5;
            float[] chord = [root, root + (minor ? 3 : 4), root + 7, root + 12];
            int barStart = bar * beatSamples * 4;
            for (int b = 0; b < 4; b++)
                Note(d, barStart + b * beatSamples, beatSamples, Hz(root - 12), 0.45f, 2f);
            for (int e = 0; e < 8; e++)
            {
                float midi = chord[e % 4] + 12;
                Note(d, barStart + e * eighth, eighth, Hz(midi), 0.22f, 6f);
                int hat = barStart + e * eighth + eighth / 2;
                for (int i = 0; i < eighth / 4 && hat + i < n; i++)
                {
                    seed = seed * 1664525u + 1013904223u;
                    float x = (seed >> 8) * (1f / 16777216f) * 2f - 1f;
                    d[hat + i] += x * 0.05f * (1f - (float)i / (eighth / 4));
                }
            }
        }
        Normalize(d, 0.55f);
        return AudioClip.FromSamples(name, d, 1, Rate);
    }

    private static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A plucked note (two harmonics, exponential decay of <paramref name="decay"/> per second).</summary>
    private static void Note(float[] d, int start, int length, float hz, float level, float decay)
    {
        for (int i = 0; i < length && start + i < d.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Exp(-decay * t) * MathF.Min(1f, i / 80f) * MathF.Min(1f, (length - i) / 200f);
            float ph = MathF.Tau * hz * t;
            d[start + i] += level * env * (MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph));
        }
    }

    /// <summary>Filtered noise with a fading level; <paramref name="ratchetHz"/> above 0 chops it into pulses.</summary>
    private static AudioClip Noise(string name, float seconds, float cutoff, float ratchetHz)
    {
        int n = (int)(seconds * Rate);
        var d = new float[n];
        uint seed = 0x5C1Du;
        float lp = 0f, a = MathF.Min(1f, MathF.Tau * cutoff / Rate);
        for (int i = 0; i < n; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float x = (seed >> 8) * (1f / 16777216f) * 2f - 1f;
            lp += a * (x - lp);
            float t = (float)i / Rate;
            float env = (1f - (float)i / n) * MathF.Min(1f, i / 200f);
            if (ratchetHz > 0f) env *= MathF.Sin(MathF.PI * ratchetHz * t) > 0f ? 1f : 0.15f;
            d[i] = (x - lp) * env;
        }
        Normalize(d, 0.5f);
        return AudioClip.FromSamples(name, d, 1, Rate);
    }

    /// <summary>A revving engine: the firing note swept up and back down over a second.</summary>
    private static AudioClip Revs()
    {
        int n = Rate;
        var d = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float hz = 45f + 110f * MathF.Sin(MathF.PI * u);
            phase += hz / Rate;
            float ph = (float)(phase * Math.Tau);
            float s = MathF.Sin(ph) + 0.6f * MathF.Sin(2f * ph) + 0.35f * MathF.Sin(3f * ph) + 0.2f * MathF.Sin(5f * ph);
            d[i] = s * MathF.Min(1f, i / 400f) * MathF.Min(1f, (n - i) / 2000f);
        }
        Normalize(d, 0.5f);
        return AudioClip.FromSamples(name: "StuntRevs", d, 1, Rate);
    }

    private static void Normalize(float[] d, float peak)
    {
        float p = 0f;
        foreach (var s in d) p = MathF.Max(p, MathF.Abs(s));
        if (p < 1e-6f) return;
        float k = peak / p;
        for (int i = 0; i < d.Length; i++) d[i] *= k;
    }
}
