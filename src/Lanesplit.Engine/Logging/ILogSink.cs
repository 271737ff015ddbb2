using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>A line laid out in a caller's buffer; a sink that writes it as it is makes no string of it.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}
