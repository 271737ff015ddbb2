using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanesplit.Fuzz;

/// <summary>
/// Generators of bad input made from good input: values swapped for hostile ones (wrong types,
/// numbers past every range, NaN, deep nesting, control characters), and cuts, insertions, repeats
/// and truncations of the text or bytes. Starting from a real file keeps most inputs close enough to
/// valid that they reach the checks behind the parser.
/// </summary>
public static class Malformed
{
    private static readonly string[] HostileValues =
    [
        "null", "\"\"", "0", "-1", "1", "2147483647", "2147483648", "-2147483649", "9223372036854775808",
        "1e400", "-1e400", "1e-400", "NaN", "\"NaN\"", "Infinity", "-Infinity", "\"Infinity\"", "0.5", "-0.0",
        "true", "false", "[]", "{}", "[null]", "[1,2,3]", "{\"a\":1}", "\"True\"", "\"abc\"",
        "\"line\\nbreak\"", "\"\\u0000\"", "\"\\ud800\"", "\"../../etc/passwd\"", "\"/abs/path\"", "\"C:\\\\x\"",
        new string('[', 200) + new string(']', 200), "\"" + new string('x', 5000) + "\"",
    ];

    private static readonly string[] Fragments = [",", ":", "{", "}", "[", "]", "\"", "\\", "/*", "//", "\n", "\0", "\uFEFF", "\u00e9", "\ud83d\ude00", "\ud800", " ", "e", "-"];

    /// <summary>A hostile JSON value: one from the list, or a random number or text.</summary>
    public static readonly Gen<string> HostileValue = Gen.Frequency(
        (6, Gen.OneOf(HostileValues)),
        (1, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "0")),
        (1, Gen.String.Select(s => JsonSerializer.Serialize(s))));

    private static readonly Gen<string> Junk = Gen.Frequency(
        (3, Gen.OneOf(Fragments)),
        (1, Gen.String[Gen.Char, 1, 8]),
        (1, HostileValue));

    /// <summary>Start and end (character offsets) of every value below the root of a JSON text.</summary>
    public static (int start, int end)[] ValueSpans(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var spans = new List<(int, int)>();
        var open = new Stack<int>();
        int CharAt(long b) => Encoding.UTF8.GetCharCount(bytes, 0, (int)b);
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    open.Push((int)reader.TokenStartIndex);
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    int s = open.Pop();
                    if (open.Count > 0) spans.Add((CharAt(s), CharAt(reader.BytesConsumed)));
                    break;
                case JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null:
                    spans.Add((CharAt(reader.TokenStartIndex), CharAt(reader.BytesConsumed)));
                    break;
            }
        }
        return spans.ToArray();
    }

    /// <summary>
    /// Edits of <paramref name="valid"/> (a JSON text): mostly one to three values replaced, sometimes
    /// characters cut, inserted, repeated or the text truncated.
    /// </summary>
    public static Gen<MutatedText> Json(string valid)
    {
        var spans = ValueSpans(valid);
        var edit = Gen.Frequency(
            (8, Gen.Select(Gen.Int[0, Math.Max(0, spans.Length - 1)], HostileValue, (i, v) => new TextEdit(0, i, 0, v))),
            (1, Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 40], (a, n) => new TextEdit(1, a, n, ""))),
            (1, Gen.Select(Gen.Int[0, int.MaxValue], Junk, (a, s) => new TextEdit(2, a, 0, s))),
            (1, Gen.Int[0, int.MaxValue].Select(a => new TextEdit(3, a, 0, ""))),
            (1, Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 200], (a, n) => new TextEdit(4, a, n, ""))));
        return edit.Array[1, 3].Select(edits => new MutatedText(Apply(valid, spans, edits), edits));
    }

    /// <summary>The text as a file read gives it back: bytes that are not UTF-8 (a lone surrogate) become U+FFFD.</summary>
    public static string AsRead(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    /// <summary>Any text at all: random characters, fragments of JSON, or hostile values.</summary>
    public static readonly Gen<string> AnyText = Gen.Frequency(
        (2, Gen.String),
        (2, Junk.Array[0, 12].Select(parts => string.Concat(parts))),
        (1, HostileValue));

    private static string Apply(string valid, (int start, int end)[] spans, TextEdit[] edits)
    {
        // Value replacements refer to the valid text's spans: apply them first, from the last span back.
        var text = new StringBuilder(valid);
        foreach (var e in edits.Where(e => e.Kind == 0 && spans.Length > 0).GroupBy(e => e.At).Select(g => g.First()).OrderByDescending(e => spans[e.At].start))
        {
            var (s, end) = spans[e.At];
            if (edits.Any(o => o.Kind == 0 && o.At != e.At && spans[o.At].start < s && spans[o.At].end >= end)) continue; // inside a replaced container
            text.Remove(s, end - s).Insert(s, e.Insert);
        }
        foreach (var e in edits)
        {
            int len = text.Length;
            int at = len == 0 ? 0 : e.At % (len + 1);
            switch (e.Kind)
            {
                case 1: text.Remove(at, Math.Min(e.Length, len - at)); break;
                case 2: text.Insert(at, e.Insert); break;
                case 3: text.Length = at; break;
                case 4: text.Insert(at, text.ToString(at, Math.Min(e.Length, len - at))); break;
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Edits of a file's bytes at the offsets <paramref name="where"/> draws from (the structural parts
    /// of a format, or anywhere): single bytes, truncations, zeroed or noisy runs, appended garbage.
    /// </summary>
    public static Gen<MutatedBytes> Bytes(byte[] valid, Gen<int> where)
    {
        var edit = Gen.Frequency(
            (6, Gen.Select(where, Gen.Byte, (a, b) => new ByteEdit(0, a, 1, b))),
            (1, where.Select(a => new ByteEdit(1, a, 0, 0))),
            (1, Gen.Select(where, Gen.Int[1, 4096], (a, n) => new ByteEdit(2, a, n, 0))),
            (1, Gen.Select(where, Gen.Int[1, 4096], Gen.Byte, (a, n, b) => new ByteEdit(3, a, n, b))),
            (1, Gen.Select(Gen.Int[1, 5000], Gen.Byte, (n, b) => new ByteEdit(4, 0, n, b))));
        return edit.Array[1, 3].Select(edits => new MutatedBytes(Apply(valid, edits), edits));
    }

    private static byte[] Apply(byte[] valid, ByteEdit[] edits)
    {
        var b = new List<byte>(valid);
        foreach (var e in edits)
        {
            if (e.Kind == 4) { b.AddRange(Enumerable.Repeat(e.Value, e.Length)); continue; }
            if (b.Count == 0) continue;
            int at = e.At % b.Count;
            switch (e.Kind)
            {
                case 0: b[at] = e.Value; break;
                case 1: b.RemoveRange(at, b.Count - at); break;
                case 2: for (int i = at; i < Math.Min(b.Count, at + e.Length); i++) b[i] = 0; break;
                case 3:
                    var rng = new Random(e.Value * 7919 + at);
                    for (int i = at; i < Math.Min(b.Count, at + e.Length); i++) b[i] = (byte)rng.Next(256);
                    break;
            }
        }
        return b.ToArray();
    }
}
