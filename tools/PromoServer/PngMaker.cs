/*
 * Builds a complete PNG in memory from a size and two colours. Make fills a buffer of raw rows,
 * compresses it and writes the signature and three chunks in the order the format demands. Chunk
 * frames each one with its length and a checksum from the shared CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Lanesplit.Tools.PromoServer;

/// <summary>Small RGB PNG pictures drawn in code: a diagonal gradient in a game's colours with a
/// light frame and a band, so each promotion is told apart at a glance.</summary>
public static class PngMaker
{
    public static byte[] Make(int width, int height, (byte r, byte g, byte b) from, (byte r, byte g, byte b) to)
    {
        // Each row is a filter byte plus three bytes per pixel: 2 by 2 pixels take (2 * 3 + 1) * 2
        // = 14 bytes.
        var raw = new byte[(width * 3 + 1) * height];
        int i = 0;
        for (int y = 0; y < height; y++)
        {
            raw[i++] = 0; // filter: none
            for (int x = 0; x < width; x++)
            {
                // Runs from 0 at the top left to 1 at the bottom right; Math.Max avoids dividing
                // by zero when a side is one pixel.
                float t = (x / (float)Math.Max(1, width - 1) + y / (float)Math.Max(1, height - 1)) * 0.5f;
                bool frame = x < 4 || y < 4 || x >= width - 4 || y >= height - 4;
                // At height 120 the limit is 10, so rows 51 to 69 form the band.
                bool band = Math.Abs(y - height / 2) < Math.Max(2, height / 12);
                // The frame wins over the band. Brightening by 60 can pass 255 (220 gives 280),
                // hence the cap before the cast.
                byte Mix(byte a, byte b) => frame ? (byte)240 : band ? (byte)Math.Min(255, (a + (b - a) * t) + 60) : (byte)(a + (b - a) * t);
                raw[i++] = Mix(from.r, to.r);
                raw[i++] = Mix(from.g, to.g);
                raw[i++] = Mix(from.b, to.b);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this must end before
            // z is read; leaveOpen keeps z usable.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length, and is inverted only once both have
        // passed through.
        uint crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shift steps per byte value, using the bit-reversed CRC-32 polynomial, so Crc
            // needs one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Takes and returns the running value, so calls can be chained over several arrays; empty data
    /// leaves it unchanged.
    /// </summary>
    private static uint Crc(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
