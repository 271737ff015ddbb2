using System.Globalization;
using System.Text;

namespace Lanesplit.Engine;

/// <summary>Stored text made safe for one log line: whatever a store file holds cannot start a forged line.</summary>
public static class StoredText
{
    /// <summary>Longest stored text written out whole; longer text is cut and its length given.</summary>
    public const int MaxLoggedChars = 200;

    /// <summary>
    /// The text with backslash, line breaks, tabs and every other control character escaped
    /// (<c>\n</c>, <c>\r</c>, <c>\t</c>, <c>\u001b</c>), cut after <see cref="MaxLoggedChars"/>.
    /// </summary>
    public static string ForLog(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool clean = text.Length <= MaxLoggedChars;
        foreach (char ch in text)
        {
            if (ch == '\\' || NeedsEscape(ch)) { clean = false; break; }
        }
        if (clean) return text;

        var sb = new StringBuilder(Math.Min(text.Length, MaxLoggedChars) + 16);
        int n = Math.Min(text.Length, MaxLoggedChars);
        for (int i = 0; i < n; i++)
        {
            char ch = text[i];
            switch (ch)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (NeedsEscape(ch)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
                    else sb.Append(ch);
                    break;
            }
        }
        if (text.Length > n) sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length} chars)");
        return sb.ToString();
    }

    // Control characters, and the Unicode line and paragraph separators some viewers break lines at.
    private static bool NeedsEscape(char ch) => char.IsControl(ch) || ch is '\u2028' or '\u2029' or '\u0085';
}
