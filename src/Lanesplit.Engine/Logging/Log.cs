using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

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

    /// <summary>An info line laid out in the caller's buffer (a line written while the game plays).</summary>
    public static void Info(ReadOnlySpan<char> text)
    {
        if (!Enabled) return;
        lock (gate)
        {
            foreach (var s in sinks)
            {
                try { s.Write(LogLevel.Info, text); }
                catch { /* a broken sink must not break the game */ }
            }
        }
    }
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

    /// <summary>The text without rich-text tags, laid out in <paramref name="room"/> (grown when too
    /// small) rather than in a new string.</summary>
    public static ReadOnlySpan<char> StripTags(ReadOnlySpan<char> text, ref char[] room)
    {
        if (text.IndexOf('<') < 0) return text;
        if (room.Length < text.Length) room = new char[Math.Max(text.Length, room.Length * 2)];
        int n = 0, at = 0;
        foreach (var m in RichTag().EnumerateMatches(text))
        {
            text[at..m.Index].CopyTo(room.AsSpan(n));
            n += m.Index - at;
            at = m.Index + m.Length;
        }
        text[at..].CopyTo(room.AsSpan(n));
        return room.AsSpan(0, n + text.Length - at);
    }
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
