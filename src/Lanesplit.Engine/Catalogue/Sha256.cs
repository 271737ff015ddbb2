using System.Buffers.Binary;
using System.Numerics;

namespace Lanesplit.Engine;

/// <summary>
/// SHA-256 in managed code, for the catalogue's content checks. The platform's own hash on Linux
/// goes through the crypto library, whose first use maps and starts it for the rest of the process
/// (some 5 MB of resident memory, more than the game's whole content); this gives the same digests.
/// One instance hashes one message at a time: <see cref="Append"/> its bytes in any pieces, then
/// <see cref="Finish"/>, which makes it ready for the next.
/// </summary>
public sealed class Sha256
{
    public const int HashSize = 32;

    private static readonly uint[] K =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    private readonly uint[] state = new uint[8];
    private readonly uint[] schedule = new uint[64];
    private readonly byte[] block = new byte[64];
    private int blockLength;
    private long messageLength;

    public Sha256() => Reset();

    /// <summary>The digest of <paramref name="data"/>.</summary>
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var hash = new byte[HashSize];
        HashData(data, hash);
        return hash;
    }

    /// <summary>Writes the digest of <paramref name="data"/> into <paramref name="destination"/> (32 bytes).</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> destination)
    {
        var h = new Sha256();
        h.Append(data);
        h.Finish(destination);
    }

    /// <summary>The digest of what is left to read of <paramref name="stream"/>.</summary>
    public static byte[] HashData(Stream stream)
    {
        var h = new Sha256();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) h.Append(buffer.AsSpan(0, n));
        var hash = new byte[HashSize];
        h.Finish(hash);
        return hash;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        messageLength += data.Length;
        if (blockLength > 0)
        {
            int take = Math.Min(block.Length - blockLength, data.Length);
            data[..take].CopyTo(block.AsSpan(blockLength));
            blockLength += take;
            data = data[take..];
            if (blockLength < block.Length) return;
            Compress(block);
            blockLength = 0;
        }
        while (data.Length >= block.Length)
        {
            Compress(data[..block.Length]);
            data = data[block.Length..];
        }
        data.CopyTo(block);
        blockLength = data.Length;
    }

    /// <summary>Writes the digest of everything appended since the last finish (32 bytes) and starts afresh.</summary>
    public void Finish(Span<byte> destination)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(destination.Length, HashSize);
        ulong bits = (ulong)messageLength * 8;
        block[blockLength++] = 0x80;
        if (blockLength > 56)
        {
            block.AsSpan(blockLength).Clear();
            Compress(block);
            blockLength = 0;
        }
        block.AsSpan(blockLength, 56 - blockLength).Clear();
        BinaryPrimitives.WriteUInt64BigEndian(block.AsSpan(56), bits);
        Compress(block);
        for (int i = 0; i < state.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(destination[(i * 4)..], state[i]);
        Reset();
    }

    private void Reset()
    {
        state[0] = 0x6a09e667; state[1] = 0xbb67ae85; state[2] = 0x3c6ef372; state[3] = 0xa54ff53a;
        state[4] = 0x510e527f; state[5] = 0x9b05688c; state[6] = 0x1f83d9ab; state[7] = 0x5be0cd19;
        blockLength = 0;
        messageLength = 0;
    }

    private void Compress(ReadOnlySpan<byte> chunk)
    {
        var w = schedule;
        for (int t = 0; t < 16; t++) w[t] = BinaryPrimitives.ReadUInt32BigEndian(chunk[(t * 4)..]);
        for (int t = 16; t < 64; t++)
        {
            uint x = w[t - 15], y = w[t - 2];
            uint s0 = BitOperations.RotateRight(x, 7) ^ BitOperations.RotateRight(x, 18) ^ (x >> 3);
            uint s1 = BitOperations.RotateRight(y, 17) ^ BitOperations.RotateRight(y, 19) ^ (y >> 10);
            w[t] = w[t - 16] + s0 + w[t - 7] + s1;
        }
        uint a = state[0], b = state[1], c = state[2], d = state[3];
        uint e = state[4], f = state[5], g = state[6], h = state[7];
        for (int t = 0; t < 64; t++)
        {
            uint S1 = BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25);
            uint ch = (e & f) ^ (~e & g);
            uint t1 = h + S1 + ch + K[t] + w[t];
            uint S0 = BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22);
            uint maj = (a & b) ^ (a & c) ^ (b & c);
            h = g; g = f; f = e; e = d + t1;
            d = c; c = b; b = a; a = t1 + S0 + maj;
        }
        state[0] += a; state[1] += b; state[2] += c; state[3] += d;
        state[4] += e; state[5] += f; state[6] += g; state[7] += h;
    }
}
