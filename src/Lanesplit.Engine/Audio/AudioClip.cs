namespace Lanesplit.Engine;

/// <summary>
/// A piece of sound: interleaved float samples in -1..1 (one or two channels) at a sample rate.
/// Clips are shared by reference between sources; they are read from WAV files
/// (<see cref="WavFile"/>), made by <see cref="SynthClips"/> or filled in code with
/// <see cref="Create(string, int, int, int, Func{int, int, float})"/>.
/// </summary>
public sealed class AudioClip
{
    private float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>The interleaved samples, read by the mixer. Treat as read-only; use <see cref="SetData"/> to change them.</summary>
    internal float[] Data => data;

    /// <summary>A clip over a copy of interleaved samples.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Validate(channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("the sample count must be a whole number of frames", nameof(interleaved));
        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    /// <summary>A clip of <paramref name="frames"/> frames filled by <paramref name="generator"/>(frame, channel);
    /// a null generator leaves it silent.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency, Func<int, int, float>? generator = null)
    {
        Validate(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var d = new float[frames * channels];
        if (generator is not null)
        {
            for (int f = 0; f < frames; f++)
                for (int c = 0; c < channels; c++)
                    d[f * channels + c] = generator(f, c);
        }
        return new AudioClip(name, d, channels, frequency);
    }

    /// <summary>Wraps an array without copying (the synthesizer and the WAV reader hand theirs over).</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency)
    {
        Validate(channels, frequency);
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Copies samples starting at frame <paramref name="offsetFrames"/> into <paramref name="buffer"/>
    /// (interleaved); returns the number of floats copied.</summary>
    public int GetData(Span<float> buffer, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int n = Math.Min(buffer.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Overwrites samples starting at frame <paramref name="offsetFrames"/>; the clip grows when needed.</summary>
    public void SetData(ReadOnlySpan<float> interleaved, int offsetFrames)
    {
        int start = Math.Max(0, offsetFrames) * Channels;
        int end = start + interleaved.Length;
        end += (Channels - end % Channels) % Channels;
        if (end > data.Length) Array.Resize(ref data, end);
        interleaved.CopyTo(data.AsSpan(start));
    }

    /// <summary>The loudest absolute sample.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in data) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    private static void Validate(int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be 1000..192000 Hz");
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)");
}
