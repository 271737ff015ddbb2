/*
 * Converts between WAV streams and clips of float samples. Load opens a file and hands it to Read,
 * which walks the chunks in stream order, takes the sample layout from the fmt chunk and stops at
 * the first data chunk, which Decode turns into floats. The fmt chunk therefore has to come before
 * the data. Bad content surfaces as InvalidDataException, which Load turns into an error line and
 * null. In the other direction Save prepares the folder and file, and Write emits a fixed 44-byte
 * header followed by the samples.
 */
using System.Buffers.Binary;

namespace Lanesplit.Engine;

/// <summary>
/// Reads and writes RIFF/WAVE files: PCM 8-bit (unsigned), 16, 24 and 32-bit (signed), and IEEE
/// float 32/64-bit, mono or stereo, plain or in the extensible header. Unknown chunks are skipped.
/// </summary>
public static class WavFile
{
    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Loads a clip from a file; null (with an error line) when the file is missing or not a readable WAV.</summary>
    public static AudioClip? Load(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        try
        {
            using var fs = File.OpenRead(path);
            return Read(fs, name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Audio: cannot read the WAV file '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a clip from a stream positioned at the RIFF header.</summary>
    /// <exception cref="InvalidDataException">the stream is not a WAV file this reader understands</exception>
    public static AudioClip Read(Stream stream, string name)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head, "RIFF header");
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        while (true)
        {
            // Running out of chunks ends the loop here, and haveFormat decides which chunk the
            // message names as missing.
            if (stream.Read(chunk) < 8) throw new InvalidDataException(haveFormat ? "no data chunk" : "no fmt chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // 16 bytes is the least that holds the fields read below, the last being the bit
                // depth at offset 14. The upper bound keeps a corrupt size from driving the
                // allocation.
                if (size < 16 || size > 1024) throw new InvalidDataException($"fmt chunk of {size} bytes");
                var fmt = new byte[size];
                ReadExactly(stream, fmt, "fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible)
                {
                    // The sub-format GUID starts with the plain format code.
                    if (size < 40) throw new InvalidDataException("extensible fmt chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                }
                haveFormat = true;
                // RIFF chunks are padded to an even length and the size excludes the pad byte, so
                // a 17-byte chunk takes up 18. Without this step the next chunk header would be
                // read one byte early.
                if ((size & 1) == 1) stream.ReadByte();
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before the fmt chunk");
                return Decode(stream, size, name, format, channels, rate, bits);
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
    }

    private static AudioClip Decode(Stream stream, uint size, string name, int format, int channels, int rate, int bits)
    {
        // Refusing zero channels here, and odd bit depths below, also keeps frameBytes above zero
        // for the division that counts frames.
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels (only mono and stereo are played)");
        if (rate is < 1000 or > 192000) throw new InvalidDataException($"sample rate {rate} Hz");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !flt) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");

        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        long want = size;
        // A header may claim more than the stream holds. When the length is known, the buffer is
        // sized by what remains; otherwise the claimed size is allocated and the read loop stops
        // at the end of the stream.
        if (stream.CanSeek) want = Math.Min(want, stream.Length - stream.Position);
        if (want > int.MaxValue) throw new InvalidDataException("data chunk too large");
        var raw = new byte[want];
        int got = 0;
        while (got < raw.Length)
        {
            int n = stream.Read(raw, got, raw.Length - got);
            if (n <= 0) break;
            got += n;
        }
        if (got < size) Log.Warn($"Audio: WAV '{name}' is truncated ({got} of {size} data bytes); playing what is there");

        // Integer division drops an incomplete last frame, so channels stay paired: 10 bytes of
        // 16-bit stereo, at 4 bytes a frame, give 2 frames and leave 2 bytes unused.
        int frames = got / frameBytes;
        var samples = new float[frames * channels];
        var src = raw.AsSpan(0, frames * frameBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            var s = src.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range, landing in -1 up to just below 1:
            // 8-bit 0 gives -1, 128 gives 0 and 255 about 0.992. For 24 bits, shifting left then
            // right by 8 extends the sign: FF FF FF becomes -1, not 16777215. Float samples keep
            // their value, even beyond 1.
            samples[i] = flt
                ? bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            // Float files can hold NaN or infinity, and a 64-bit value too large for a float
            // becomes infinity in the cast; these turn into silence.
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        }
        return AudioClip.Wrap(name, samples, channels, rate);
    }

    /// <summary>Writes a clip as 16-bit PCM (or 32-bit float when <paramref name="asFloat"/>).</summary>
    public static void Write(Stream stream, AudioClip clip, bool asFloat = false)
    {
        int bytesPerSample = asFloat ? 4 : 2;
        var data = clip.Data;
        int dataBytes = data.Length * bytesPerSample;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size counts everything after its own 8 bytes, hence 44 - 8 = 36 plus the data:
        // 100 mono 16-bit samples are 200 data bytes and give 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(asFloat ? FormatFloat : FormatPcm));
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.Frequency);
        // Bytes per second, then bytes per frame: 44100 Hz stereo at 16 bits gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.Frequency * clip.Channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(bytesPerSample * 8));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        var body = new byte[dataBytes];
        for (int i = 0; i < data.Length; i++)
        {
            // Limits float output too, so samples beyond full scale do not survive a write and
            // read. For 16 bits it keeps the cast to short from wrapping.
            float v = Math.Clamp(data[i], -1f, 1f);
            // Scaling by 32767 maps 1 to 32767 and -1 to -32767. Decode divides by 32768, so a
            // full-scale 1 reads back as about 0.99997.
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(i * 4), v);
            else BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
        }
        stream.Write(body);
    }

    /// <summary>Writes a clip to a file as 16-bit PCM, creating the folder.</summary>
    public static void Save(string path, AudioClip clip, bool asFloat = false)
    {
        // Taking the full path first gives a bare file name a folder too, the current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // An existing file is overwritten.
        using var fs = File.Create(path);
        Write(fs, clip, asFloat);
    }

    /// <summary>
    /// Loops because a stream may return fewer bytes than asked for before its end; only a read of
    /// nothing counts as the end, and that throws.
    /// </summary>
    private static void ReadExactly(Stream s, Span<byte> into, string what)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n <= 0) throw new InvalidDataException($"file ends inside the {what}");
            got += n;
        }
    }

    private static void Skip(Stream s, long bytes)
    {
        // Seeking past the end of a file does not fail by itself; the next chunk header read then
        // finds nothing and reports the missing chunk. The reading path below returns quietly at
        // the end for the same outcome.
        if (s.CanSeek) { s.Seek(bytes, SeekOrigin.Current); return; }
        Span<byte> sink = stackalloc byte[256];
        while (bytes > 0)
        {
            int n = s.Read(sink[..(int)Math.Min(bytes, sink.Length)]);
            if (n <= 0) return;
            bytes -= n;
        }
    }
}
