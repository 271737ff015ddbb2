/*
 * Collects log lines in a list that also serves as the lock, so writers and readers may run on
 * different threads.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

/// <summary>Keeps lines in memory (tests read them).</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel level, string text)> lines = new();
    public void Write(LogLevel level, string text) { lock (lines) lines.Add((level, text)); }
    /// <summary>
    /// Returns a snapshot, so enumerating it is unaffected by later writes.
    /// </summary>
    public IReadOnlyList<(LogLevel level, string text)> Lines { get { lock (lines) return lines.ToArray(); } }
    public bool Contains(string fragment) { lock (lines) return lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal)); }
    public void Clear() { lock (lines) lines.Clear(); }
}
