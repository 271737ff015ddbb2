/*
 * Orders severities from lowest to highest, so sinks can filter by comparison.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Lanesplit.Engine;

public enum LogLevel { Info, Warning, Error }
