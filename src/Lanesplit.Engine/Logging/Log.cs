using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>The engine log: info, warning, error, with one global switch. Texts may carry rich-text
/// colour tags; sinks that show plain text strip them.</summary>
public static partial class Log
{
    private static readonly object gate = new();
    private static readonly List<ILogSink> sinks = new();

    /// <summary>When false nothing is written (the splash sets it from its debug setting).</summary>
    public static bool Enabled { get; set; } = true;

    public static void AddSink(ILogSink sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.Remove(sink); }
    internal static void ClearSinks() { lock (gate) sinks.Clear(); }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, string text)
    {
        if (!Enabled) return;
        lock (gate)
        {
            foreach (var s in sinks)
            {
                try { s.Write(level, text); }
                catch { /* a broken sink must not break the game */ }
            }
        }
    }

    [GeneratedRegex(@"</?(color|b|i|size|sup|sub|u|s)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTag();

    /// <summary>The text without rich-text tags.</summary>
    public static string StripTags(string text) => text.IndexOf('<') < 0 ? text : RichTag().Replace(text, "");
}

/// <summary>Counts the lines a sink could not write and keeps the first reason.</summary>
internal struct LostLines
{
    public int Count;
    public string? Reason;

    /// <summary>Counts one lost line; the reason is the system's message without the quoted path.</summary>
    public void Add(Exception e, string? path = null)
    {
        Count++;
        Reason ??= path is null ? e.Message : e.Message.Replace($" : '{path}'", "", StringComparison.Ordinal);
    }

    public readonly string? Describe(string target)
        => Count == 0 ? null : $"{Count} log line(s) could not be written to {target} ({Reason})";
}

/// <summary>Writes lines to the console: warnings and info to standard output, errors to standard error.
/// A console that cannot take a line (a full disk behind a redirect) loses that line and nothing else.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    private LostLines lost;

    public LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>What could not be written, or null when every line got out.</summary>
    public string? Unwritten { get { lock (gate) return lost.Describe("the console"); } }

    public void Write(LogLevel level, string text)
    {
        if (level < MinLevel) return;
        var plain = Log.StripTags(text);
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        try
        {
            w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + plain);
        }
        catch (IOException e)
        {
            lock (gate) lost.Add(e);
        }
    }
}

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

    public void Write(LogLevel level, string text)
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
                AppendLine(level, Log.StripTags(text));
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
    private void AppendLine(LogLevel level, string plain)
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

/// <summary>Keeps lines in memory (tests read them).</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel level, string text)> lines = new();
    public void Write(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }
    public IReadOnlyList<(LogLevel level, string text)> Lines { get { lock (lines) return lines.ToArray(); } }
    public bool Contains(string fragment) { lock (lines) return lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal)); }
    public void Clear() { lock (lines) lines.Clear(); }
}
