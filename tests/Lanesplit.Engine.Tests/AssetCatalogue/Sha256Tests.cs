/*
 * Checks the engine's SHA-256 against the platform's digest of the same bytes: whole, from a
 * stream and in pieces through one instance. A fixed digest of "abc" checks it without the
 * platform.
 */
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.AssetCatalogue;

public sealed class Sha256Tests
{
    // Lengths about the 64-byte block and the 56-byte room for the length field.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(100_003)]
    public void Digests_match_the_platforms_whole_in_pieces_and_from_a_stream(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives the same bytes on each run, so a failing length can be
        // repeated.
        new Random(length).NextBytes(data);
        var expected = System.Security.Cryptography.SHA256.HashData(data);

        Assert.Equal(expected, Sha256.HashData(data));
        Assert.Equal(expected, Sha256.HashData(new MemoryStream(data)));

        // Appended in uneven pieces, twice through one instance: a finish starts the next message.
        var h = new Sha256();
        var got = new byte[Sha256.HashSize];
        for (int round = 0; round < 2; round++)
        {
            int at = 0, piece = 1;
            while (at < length)
            {
                int n = Math.Min(piece, length - at);
                h.Append(data.AsSpan(at, n));
                at += n;
                // Sizes run 1, 4, 13, 40, 24, 73 and stay within 1 to 97, so pieces end at many
                // places in a block.
                piece = piece * 3 % 97 + 1;
            }
            h.Finish(got);
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void Known_digest()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(Sha256.HashData("abc"u8)));
    }
}
