using System.Globalization;

namespace Lanesplit.Engine;

/// <summary>
/// A stretch of a label's text with one style, pointing into the original string (tags excluded),
/// or a line break (<see cref="LineBreak"/>, no characters).
/// </summary>
public struct RichTextRun
{
    public int Start;
    public int Length;
    /// <summary>Font size in canvas units, resolved (a superscript is already reduced).</summary>
    public float Size;
    public UiFontStyle Style;
    public bool HasColor;
    /// <summary>The colour of a <c>&lt;color&gt;</c> tag (when <see cref="HasColor"/>).</summary>
    public Color Color;
    /// <summary>Multiplies the alpha (an <c>&lt;alpha&gt;</c> tag), 1 when none.</summary>
    public float Alpha;
    /// <summary>Raise of the baseline in canvas units (superscripts up, subscripts down).</summary>
    public float BaselineOffset;
    public bool Underline;
    public bool Strikethrough;
    public bool LineBreak;

    public readonly bool Bold => (Style & UiFontStyle.Bold) != 0;
    public readonly bool Italic => (Style & UiFontStyle.Italic) != 0;

    public readonly string TextOf(string source) => LineBreak ? "\n" : source.Substring(Start, Length);
}

/// <summary>
/// Parses the rich-text markup labels understand: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;u&gt;</c>,
/// <c>&lt;s&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (also #RGB, #RGBA, #RRGGBBAA and names such as red),
/// <c>&lt;alpha=#AA&gt;</c>, <c>&lt;size=28&gt;</c> (canvas units), <c>&lt;size=80%&gt;</c> and
/// <c>&lt;size=1.5em&gt;</c> (of the label's size), <c>&lt;size=+4&gt;</c>/<c>&lt;size=-4&gt;</c>,
/// <c>&lt;sup&gt;</c>, <c>&lt;sub&gt;</c> and <c>&lt;br&gt;</c>, each closed by its <c>&lt;/…&gt;</c>
/// form; "\r\n", "\n" and "\r" break lines. Tags nest. A tag that is not understood (or has a value
/// that does not parse) stays in the text as written; a closing tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    public const float SuperscriptScale = 0.6f;

    [ThreadStatic] private static List<Color>? colorStack;
    [ThreadStatic] private static List<float>? sizeStack;
    [ThreadStatic] private static List<float>? alphaStack;

    /// <summary>Parses into a fresh list.</summary>
    public static List<RichTextRun> Parse(string? text, float baseSize = 14f, bool richText = true)
    {
        var runs = new List<RichTextRun>();
        Parse(text, baseSize, richText, runs);
        return runs;
    }

    /// <summary>Parses into <paramref name="runs"/> (cleared first). Without <paramref name="richText"/>
    /// only line breaks split the text.</summary>
    public static void Parse(string? text, float baseSize, bool richText, List<RichTextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var colors = colorStack ??= new List<Color>(4);
        var sizes = sizeStack ??= new List<float>(4);
        var alphas = alphaStack ??= new List<float>(2);
        colors.Clear();
        sizes.Clear();
        alphas.Clear();
        int bold = 0, italic = 0, under = 0, strike = 0, sup = 0, sub = 0;

        int segStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r' || c == '\n')
            {
                Flush(i);
                runs.Add(new RichTextRun { Start = i, Length = 0, LineBreak = true, Size = CurrentSize(), Alpha = 1f });
                i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                segStart = i;
                continue;
            }
            if (c == '<' && richText)
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = close < 0 ? -1 : text.IndexOf('<', i + 1, close - i - 1);
                if (close > i && nextOpen < 0)
                {
                    // Close the text before the tag with the style it had; a piece split off by
                    // something that turns out not to be a tag merges back with the next one.
                    Flush(i);
                    segStart = i;
                    if (TryTag(text.AsSpan(i + 1, close - i - 1), out bool isBreak))
                    {
                        if (isBreak) runs.Add(new RichTextRun { Start = i, Length = 0, LineBreak = true, Size = CurrentSize(), Alpha = 1f });
                        i = close + 1;
                        segStart = i;
                        continue;
                    }
                }
            }
            i++;
        }
        Flush(text.Length);

        float CurrentSize()
        {
            float s = sizes.Count > 0 ? sizes[^1] : baseSize;
            if (sup > 0 || sub > 0) s *= SuperscriptScale;
            return s;
        }

        void Flush(int end)
        {
            if (end <= segStart) return;
            float parentSize = sizes.Count > 0 ? sizes[^1] : baseSize;
            var style = (bold > 0 ? UiFontStyle.Bold : 0) | (italic > 0 ? UiFontStyle.Italic : 0);
            var run = new RichTextRun
            {
                Start = segStart,
                Length = end - segStart,
                Size = CurrentSize(),
                Style = style,
                HasColor = colors.Count > 0,
                Color = colors.Count > 0 ? colors[^1] : Color.White,
                Alpha = alphas.Count > 0 ? alphas[^1] : 1f,
                BaselineOffset = sup > 0 ? parentSize * 0.45f : sub > 0 ? -parentSize * 0.15f : 0f,
                Underline = under > 0,
                Strikethrough = strike > 0,
            };
            // Merge with the previous run when nothing but a no-op tag separated them.
            if (runs.Count > 0)
            {
                var last = runs[^1];
                if (!last.LineBreak && last.Start + last.Length == run.Start && SameStyle(last, run))
                {
                    last.Length += run.Length;
                    runs[^1] = last;
                    return;
                }
            }
            runs.Add(run);
        }

        bool TryTag(ReadOnlySpan<char> tag, out bool isBreak)
        {
            isBreak = false;
            tag = tag.Trim();
            if (tag.Length == 0) return false;
            bool closing = tag[0] == '/';
            if (closing) tag = tag[1..].TrimStart();
            int eq = tag.IndexOf('=');
            var name = (eq >= 0 ? tag[..eq] : tag).Trim();
            var value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;

            if (Is(name, "b")) return Toggle(ref bold, closing, eq);
            if (Is(name, "i")) return Toggle(ref italic, closing, eq);
            if (Is(name, "u")) return Toggle(ref under, closing, eq);
            if (Is(name, "s")) return Toggle(ref strike, closing, eq);
            if (Is(name, "sup")) return Toggle(ref sup, closing, eq);
            if (Is(name, "sub")) return Toggle(ref sub, closing, eq);
            if (Is(name, "br") || Is(name, "br/"))
            {
                isBreak = !closing;
                return true;
            }
            if (Is(name, "color"))
            {
                if (closing) { if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); return true; }
                if (eq < 0 || !TryParseColor(value, out var col)) return false;
                colors.Add(col);
                return true;
            }
            if (Is(name, "alpha"))
            {
                if (closing) { if (alphas.Count > 0) alphas.RemoveAt(alphas.Count - 1); return true; }
                var v = value;
                if (v.Length > 0 && v[0] == '#') v = v[1..];
                if (v.Length != 2 || !int.TryParse(v, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int a)) return false;
                alphas.Add(a / 255f);
                return true;
            }
            if (Is(name, "size"))
            {
                if (closing) { if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1); return true; }
                if (eq < 0 || !TryParseSize(value, baseSize, out float s)) return false;
                sizes.Add(s);
                return true;
            }
            return false;
        }
    }

    private static readonly Dictionary<string, Color> colorCache = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Colour text through a cache, so repeated markup does not allocate.</summary>
    private static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        lock (colorCache)
        {
            var lookup = colorCache.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(value, out color)) return true;
            var text = value.ToString();
            if (!ColorUtil.TryParseHtml(text, out color)) return false;
            if (colorCache.Count < 512) colorCache[text] = color;
            return true;
        }
    }

    private static bool Toggle(ref int depth, bool closing, int eq)
    {
        if (eq >= 0) return false;
        if (closing) { if (depth > 0) depth--; }
        else depth++;
        return true;
    }

    private static bool SameStyle(in RichTextRun a, in RichTextRun b)
        => a.Size == b.Size && a.Style == b.Style && a.HasColor == b.HasColor && a.Color == b.Color && a.Alpha == b.Alpha
           && a.BaselineOffset == b.BaselineOffset && a.Underline == b.Underline && a.Strikethrough == b.Strikethrough;

    private static bool Is(ReadOnlySpan<char> name, string tag) => name.Equals(tag, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, out float size)
    {
        size = baseSize;
        if (v.Length == 0) return false;
        const NumberStyles ns = NumberStyles.Float;
        var inv = CultureInfo.InvariantCulture;
        if (v[^1] == '%')
        {
            if (!float.TryParse(v[..^1], ns, inv, out float p) || p < 0f) return false;
            size = baseSize * p / 100f;
            return true;
        }
        if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(v[..^2], ns, inv, out float em) || em < 0f) return false;
            size = baseSize * em;
            return true;
        }
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        bool relative = v[0] == '+' || v[0] == '-';
        if (!float.TryParse(v, ns, inv, out float n)) return false;
        size = relative ? baseSize + n : n;
        if (size < 0f) size = 0f;
        return true;
    }

    /// <summary>The text without the tags it understands (line breaks kept as '\n').</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var runs = Parse(text);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs)
        {
            if (r.LineBreak) sb.Append('\n');
            else sb.Append(text, r.Start, r.Length);
        }
        return sb.ToString();
    }
}
