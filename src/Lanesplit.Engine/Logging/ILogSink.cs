using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}
