using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

/// <summary>
/// Appends plain lines with a time stamp to a file, one unbuffered write per line, so a failed write
/// loses that line only and closing never has anything left to flush. Lines that cannot be written
/// (a full disk, a removed drive) are counted, and the file is opened again for the next line; the
/// first line that gets through afterwards is preceded by a note of how many were lost. When the file
/// would grow past <see cref="MaxBytes"/> it is renamed to <see cref="RotatedPath"/> (replacing the one
/// before) and a new file starts, so the two together hold the latest lines.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size the log file may reach before it is rotated (some 40 000 lines).</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private FileStream? stream;
    private bool rotates;
    private long size;
    private long rotateAt;
    private byte[] buffer = new byte[512];
    private char[] chars = new char[256];
    private char[] plainChars = new char[256];
    private LostLines lost;
    private int lostSinceLastWrite;
    private bool disposed;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FilePath = Path.GetFullPath(path);
        RotatedPath = Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + ".1" + Path.GetExtension(FilePath));
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        stream = OpenFile();
        rotateAt = maxBytes;
    }

    /// <summary>The file being written.</summary>
    public string FilePath { get; }

    /// <summary>The previous file, kept after a rotation ("log.txt" gives "log.1.txt").</summary>
    public string RotatedPath { get; }

    public long MaxBytes { get; }

    /// <summary>What could not be written, or null when every line reached the file.</summary>
    public string? Unwritten { get { lock (gate) return lost.Describe(FilePath); } }

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            if (disposed) return;
            try
            {
                if (lostSinceLastWrite > 0)
                {
                    AppendLine(LogLevel.Warning, $"{lostSinceLastWrite} line(s) before this one could not be written ({lost.Reason})");
                    lostSinceLastWrite = 0;
                }
                AppendLine(level, Log.StripTags(text, ref plainChars));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                lost.Add(e, FilePath);
                lostSinceLastWrite++;
                CloseQuietly();   // the next line opens the file again (it may be back, or replaced)
            }
        }
    }

    private static string Format(LogLevel level, string plain) => $"{DateTime.UtcNow.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture)} {LevelName(level)} {plain}{Environment.NewLine}";

    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        _ => level.ToString(),
    };

    // The line as Format writes it, laid out in a reused buffer: a line written makes no strings.
    private void AppendLine(LogLevel level, ReadOnlySpan<char> plain)
    {
        string name = LevelName(level), newLine = Environment.NewLine;
        int need = TimeFormat.Length + 8 + name.Length + plain.Length + newLine.Length;
        if (need > chars.Length) chars = new char[Math.Max(need, chars.Length * 2)];
        var line = chars.AsSpan();
        if (!DateTime.UtcNow.TryFormat(line, out int n, TimeFormat, System.Globalization.CultureInfo.InvariantCulture)) n = 0;
        line[n++] = ' ';
        name.CopyTo(line[n..]);
        n += name.Length;
        line[n++] = ' ';
        plain.CopyTo(line[n..]);
        n += plain.Length;
        newLine.CopyTo(line[n..]);
        n += newLine.Length;
        Append(line[..n]);
    }

    private void Append(ReadOnlySpan<char> line)
    {
        int n = Utf8.GetMaxByteCount(line.Length);
        if (n > buffer.Length) buffer = new byte[Math.Max(n, buffer.Length * 2)];
        n = Utf8.GetBytes(line, buffer);
        stream ??= OpenFile();
        if (rotates && size > 0 && size + n > rotateAt)
        {
            Rotate();
            stream ??= OpenFile();
        }
        stream.Write(buffer, 0, n);
        size += n;
    }

    /// <summary>Opens the file for appending; only a regular file (not a device or a pipe) is rotated.</summary>
    private FileStream OpenFile()
    {
        var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        rotates = fs.CanSeek;
        size = rotates ? fs.Length : 0;
        return fs;
    }

    private void Rotate()
    {
        CloseQuietly();
        try
        {
            File.Move(FilePath, RotatedPath, overwrite: true);
            rotateAt = MaxBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Go on in the same file and try again once it has grown by another cap.
            stream = OpenFile();
            rotateAt = size + MaxBytes;
            var note = Utf8.GetBytes(Format(LogLevel.Warning, $"{Path.GetFileName(FilePath)} could not be renamed to {Path.GetFileName(RotatedPath)} ({e.Message}); it grows past its cap"));
            stream.Write(note);
            size += note.Length;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            CloseQuietly();
        }
    }

    private void CloseQuietly()
    {
        // Every line went out with its own write: closing has nothing left to flush.
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream = null;
    }
}
