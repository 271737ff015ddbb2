using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Hosting;

/// <summary>A script file that does not parse; the message names every bad line.</summary>
public sealed class ScriptParseException(string message) : FormatException(message);
