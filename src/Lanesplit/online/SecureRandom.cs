using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Lanesplit.Online;

/// <summary>
/// Uniform integers from the operating system's secure random source. On Linux that is the kernel's
/// random bytes, read as <see cref="Guid.NewGuid"/> reads them: <see cref="RandomNumberGenerator"/>
/// there goes through the crypto library instead, whose first use maps and starts it (some 5 MB of
/// resident memory for the life of the process, for the few draws a new player needs).
/// </summary>
internal static class SecureRandom
{
    /// <summary>A value in [0, <paramref name="toExclusive"/>).</summary>
    public static int Next(int toExclusive) => Next(0, toExclusive);

    /// <summary>A value in [<paramref name="fromInclusive"/>, <paramref name="toExclusive"/>).</summary>
    public static int Next(int fromInclusive, int toExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(toExclusive, fromInclusive);
        if (!OperatingSystem.IsLinux()) return FromCryptoLibrary(fromInclusive, toExclusive);
        uint range = (uint)(toExclusive - fromInclusive);
        // Values at or past the last whole multiple of the range are drawn again, so every value
        // is equally likely.
        uint limit = uint.MaxValue - (uint.MaxValue % range + 1) % range;
        Span<byte> bytes = stackalloc byte[16];
        while (true)
        {
            // The first four bytes of a new Guid are all random (its version and variant bits lie later).
            Guid.NewGuid().TryWriteBytes(bytes);
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
            if (v <= limit) return fromInclusive + (int)(v % range);
        }
    }

    // Its own method, so that compiling the one above does not load the crypto assembly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int FromCryptoLibrary(int fromInclusive, int toExclusive) => RandomNumberGenerator.GetInt32(fromInclusive, toExclusive);
}
