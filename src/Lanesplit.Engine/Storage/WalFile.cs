using System.Buffers.Binary;

namespace Lanesplit.Engine;

/// <summary>What a store's write-ahead log holds before the store is opened.</summary>
internal enum WalState
{
    /// <summary>No log file (a clean close removes it).</summary>
    Missing,
    /// <summary>A log truncated by a checkpoint: the store file holds everything.</summary>
    Empty,
    /// <summary>Every frame of the current log passes its checksum.</summary>
    Intact,
    /// <summary>The header or a frame of the current log fails its checksum; SQLite drops it and everything after.</summary>
    Damaged,
}

/// <summary>The result of <see cref="WalFile.Inspect"/>.</summary>
/// <param name="Frames">Frames of the current log that pass their checksum.</param>
/// <param name="CommittedFrames">Of those, the frames up to the last commit (what a reopen replays).</param>
/// <param name="Problem">Why the log is damaged.</param>
internal readonly record struct WalReport(WalState State, int Frames, int CommittedFrames, string? Problem);

/// <summary>
/// Reads a SQLite write-ahead log without opening the database, so the store can tell a clean log
/// from a damaged one (SQLite itself silently replays only the frames before the first bad one).
/// The log is a 32-byte header (magic, version, page size, checkpoint sequence, two salts, a checksum
/// of the first 24 bytes) and frames of a 24-byte header (page number, database size after a commit or
/// 0, the two salts, a running checksum over the first 8 header bytes and the page) and one page.
/// Frames whose salts differ from the header's are left over from before the last restart and are not
/// part of the log. A short last frame is a write cut off by a kill: it was never committed.
/// </summary>
internal static class WalFile
{
    private const uint MagicLittleEndian = 0x377f0682, MagicBigEndian = 0x377f0683;
    private const uint Version = 3007000;
    private const int HeaderSize = 32, FrameHeaderSize = 24;

    public static WalReport Inspect(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new WalReport(WalState.Missing, 0, 0, null);
            if (info.Length == 0) return new WalReport(WalState.Empty, 0, 0, null);
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return Read(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable here means unreadable for SQLite too; it reports that itself when it opens.
            return new WalReport(WalState.Missing, 0, 0, null);
        }
    }

    private static WalReport Read(Stream s)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        if (ReadFull(s, header) < HeaderSize) return Damaged(0, 0, "it is shorter than a log header");
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (MagicLittleEndian or MagicBigEndian)) return Damaged(0, 0, "its header is not a write-ahead log header");
        bool bigEndian = magic == MagicBigEndian;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        uint pageSize = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        if (version != Version || pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0)
            return Damaged(0, 0, "its header is damaged");
        uint s0 = 0, s1 = 0;
        Checksum(header[..24], bigEndian, ref s0, ref s1);
        if (s0 != BinaryPrimitives.ReadUInt32BigEndian(header[24..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(header[28..]))
            return Damaged(0, 0, "its header fails its checksum");
        uint salt1 = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        uint salt2 = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);

        var frame = new byte[FrameHeaderSize + (int)pageSize];
        int frames = 0, committed = 0;
        while (true)
        {
            int got = ReadFull(s, frame);
            if (got < frame.Length) break; // end of file, or a frame cut off before it was committed
            var fh = frame.AsSpan(0, FrameHeaderSize);
            if (BinaryPrimitives.ReadUInt32BigEndian(fh[8..]) != salt1 || BinaryPrimitives.ReadUInt32BigEndian(fh[12..]) != salt2)
            {
                // Left over from before the log restarted, and so is everything after it; a later
                // frame of the current log means this one was damaged.
                int at = frames + 1;
                for (int later = at + 1; ReadFull(s, frame) == frame.Length; later++)
                    if (BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(8)) == salt1 && BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(12)) == salt2)
                        return Damaged(frames, committed, $"frame {at} does not belong to the log, but frame {later} after it does");
                break;
            }
            Checksum(fh[..8], bigEndian, ref s0, ref s1);
            Checksum(frame.AsSpan(FrameHeaderSize), bigEndian, ref s0, ref s1);
            if (BinaryPrimitives.ReadUInt32BigEndian(fh) == 0
                || s0 != BinaryPrimitives.ReadUInt32BigEndian(fh[16..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(fh[20..]))
                return Damaged(frames, committed, $"frame {frames + 1} of {frames + 1 + RemainingFrames(s, frame.Length)} fails its checksum");
            frames++;
            if (BinaryPrimitives.ReadUInt32BigEndian(fh[4..]) != 0) committed = frames;
        }
        return new WalReport(WalState.Intact, frames, committed, null);
    }

    private static WalReport Damaged(int frames, int committed, string problem) => new(WalState.Damaged, frames, committed, problem);

    private static int RemainingFrames(Stream s, int frameSize)
        => s.CanSeek ? (int)Math.Min(int.MaxValue, (s.Length - s.Position) / frameSize) : 0;

    private static int ReadFull(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>SQLite's log checksum: two running sums over pairs of 32-bit words in the log's byte order.</summary>
    private static void Checksum(ReadOnlySpan<byte> data, bool bigEndian, ref uint s0, ref uint s1)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s0 += x0 + s1;
                s1 += x1 + s0;
            }
        }
    }
}
