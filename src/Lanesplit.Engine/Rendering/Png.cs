/*
 * Turns RGBA pixels into PNG bytes and back, entirely in memory. Encoding writes the signature,
 * then a header chunk, one compressed data chunk and an end chunk, each framed and checksummed by
 * the same helper. Decoding walks the chunks, gathers the compressed data, inflates it, then
 * undoes the row filters top to bottom, since a row can depend on the finished row above it, and
 * widens each pixel to four bytes. Bad input reaches callers as false with a message: the inner
 * decoder returns or throws, and the public wrapper converts the exception types it lists.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lanesplit.Engine;

/// <summary>
/// A small PNG codec: writes 8-bit RGBA images (screenshots, generated textures) and reads the
/// common non-interlaced 8-bit formats. Pixel bytes are RGBA, rows from the top.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Encodes RGBA pixels (rows from the top) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs a positive size");
        // A longer buffer is accepted; bytes past the last row are ignored.
        if (rgba.Length < width * height * 4) throw new ArgumentException("not enough pixel bytes", nameof(rgba));
        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(ms, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // This stream has to be disposed before raw is read below: disposal flushes the last
            // compressed bytes and the zlib trailer. leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                var row = new byte[stride + 1];
                // Starts as zeros, so the first row is stored unchanged by the filter.
                var prev = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    var cur = rgba.Slice(y * stride, stride);
                    // Filter "Up" compresses the smooth images the game makes well and is cheap.
                    row[0] = 2;
                    // The difference wraps modulo 256 and loses nothing: 3 below 5 is stored as
                    // 254, and decoding gives 254 + 5 = 259, which is 3 again as a byte.
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(cur[i] - prev[i]);
                    z.Write(row);
                    cur.CopyTo(prev);
                }
            }
            // GetBuffer returns the whole backing array, spare capacity included, so it is cut to
            // the written length.
            WriteChunk(ms, "IDAT", raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Decodes a PNG file into RGBA bytes (rows from the top).</summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        try
        {
            // Decode writes straight into the out parameters, so after a failure width and height
            // may already hold the header's values; only a true result makes the outputs
            // meaningful.
            return Decode(data, out width, out height, out rgba, out error);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = e.Message;
            return false;
        }
    }

    private static bool Decode(byte[] data, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = [];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        int pos = 8;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (pos + 8 <= data.Length && !ended)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A length above int.MaxValue reads as negative. The sum is done in long so that a
            // huge length cannot wrap around and pass the check.
            if (len < 0 || pos + 12 + (long)len > data.Length) { error = "truncated chunk"; return false; }
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    // A header body that is too short throws here or at the indexing below, which
                    // TryDecode reports as an error.
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The pieces are joined because one zlib stream may be split over several chunks,
                // at any byte.
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            // 12 covers the length, type and checksum fields, four bytes each, around the body.
            pos += 12 + len;
        }
        // Also catches a file without a header chunk, as the sizes are then still 0. The limit of
        // 67,108,864 pixels keeps the int products below in range: four bytes a pixel is at most
        // 268,435,456.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024) { error = "bad image size"; return false; }
        if (bitDepth != 8) { error = $"bit depth {bitDepth} is not supported"; return false; }
        if (interlace != 0) { error = "interlaced images are not supported"; return false; }
        // Bytes per pixel in the file; a palette image has one, the index. 0 marks an unsupported
        // type.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) { error = $"colour type {colorType} is not supported"; return false; }
        if (colorType == 3 && palette is null) { error = "palette image without a palette"; return false; }

        int stride = width * channels;
        // Each row is preceded by one byte naming its filter.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return less than asked for, so it repeats until every row is filled; 0
            // before that means the data ran out.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n <= 0) { error = "image data is truncated"; return false; }
                read += n;
            }
        }

        // The two row buffers swap after each row, so prev holds the finished row above; its
        // initial zeros stand for the row above the first.
        var cur = new byte[stride];
        var prev = new byte[stride];
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            Unfilter(filter, raw.AsSpan(rowStart + 1, stride), prev, cur, channels);
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = cur[3 * x]; rgba[o + 1] = cur[3 * x + 1]; rgba[o + 2] = cur[3 * x + 2]; rgba[o + 3] = 255; break;
                    case 3:
                        int idx = cur[x];
                        // Entries are three bytes, so index 2 reads bytes 6 to 8. An index past
                        // the palette throws, and TryDecode turns that into an error.
                        rgba[o] = palette![3 * idx]; rgba[o + 1] = palette[3 * idx + 1]; rgba[o + 2] = palette[3 * idx + 2];
                        // The alpha list may be shorter than the palette; the entries it leaves
                        // out are opaque.
                        rgba[o + 3] = paletteAlpha is not null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[2 * x]; rgba[o + 3] = cur[2 * x + 1]; break;
                    default: rgba[o] = cur[4 * x]; rgba[o + 1] = cur[4 * x + 1]; rgba[o + 2] = cur[4 * x + 2]; rgba[o + 3] = cur[4 * x + 3]; break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Rebuilds one row from left to right, the order matters because dst is read back as the left
    /// neighbour. bpp is the distance in bytes to the same channel of the pixel before; neighbours
    /// left of the row count as 0.
    /// </summary>
    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, byte[] prev, byte[] dst, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            // Sums are made in int and cut to a byte at the end. For filter 3 with a = 200, b =
            // 101 and a source of 120, the average is 150 and 270 becomes 14.
            int v = filter switch
            {
                0 => src[i],
                1 => src[i] + a,
                2 => src[i] + b,
                3 => src[i] + ((a + b) >> 1),
                4 => src[i] + Paeth(a, b, c),
                _ => throw new InvalidDataException($"unknown row filter {filter}"),
            };
            dst[i] = (byte)v;
        }
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, ties going to a, then b. With a = 50, b =
    /// 60, c = 50 the estimate is 60, so b is returned. The tie order is part of the format;
    /// changing it would corrupt decoded rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The type must have at least four characters, all ASCII. The length field counts the body
    /// alone, while the checksum covers type and body.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> buf = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, body.Length);
        s.Write(buf);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(body);
        // The running value passes from the type to the body, and is inverted once, at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(buf, crc);
        s.Write(buf);
    }

    /// <summary>
    /// Advances a running checksum; the starting value and final inversion are left to the caller,
    /// which lets calls be chained.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the effect of shifting byte n through the checksum bit by bit. For n = 128, seven
    /// shifts leave 1 and the eighth yields 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
