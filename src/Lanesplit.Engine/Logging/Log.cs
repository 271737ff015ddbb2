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

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string text)
    {
        if (level < MinLevel) return;
        var plain = Log.StripTags(text);
        var w = level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + plain);
    }
}

/// <summary>Appends plain lines with a time stamp to a file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
        => writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {Log.StripTags(text)}");

    public void Dispose() => writer.Dispose();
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
