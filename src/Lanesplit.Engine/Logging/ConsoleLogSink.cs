using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

/// <summary>Writes lines to the console: warnings and info to standard output, errors to standard error.
/// A console that cannot take a line (a full disk behind a redirect) loses that line and nothing else.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();
    private LostLines lost;

    public LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>What could not be written, or null when every line got out.</summary>
    public string? Unwritten { get { lock (gate) return lost.Describe("the console"); } }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level >= MinLevel) Write(level, text.ToString());
    }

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
