using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Hosting;

public enum ScriptStepKind { Wait, Frames, Click, Key, Screenshot, ExpectScene, DumpState, Drag, ExpectKey, ExpectReport, WaitFor, ExpectHidden, ExpectText }

/// <summary>One step of a script, with the line it came from.</summary>
public sealed record ScriptStep(int Line, ScriptStepKind Kind, string Text)
{
    /// <summary>The button, file or scene the step names.</summary>
    public string Argument { get; init; } = "";
    public double Seconds { get; init; }
    public int Frames { get; init; }
    public Key Key { get; init; }
    public KeyAction KeyAction { get; init; }
    /// <summary>A drag's start and end in window pixels (origin top-left).</summary>
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    /// <summary>An expect-key or expect-report step's comparison and the value it compares with.</summary>
    public string Operator { get; init; } = "=";
    public string Expected { get; init; } = "";
}

/// <summary>
/// A plain-text walk-through for <c>--script FILE</c>: one step a line, blank lines and lines
/// starting with "#" ignored.
/// <code>
/// wait 2s | wait 500ms        real (unscaled) time
/// frames 120                  that many frames
/// click &lt;button name, path or label&gt;
/// wait-for 40s &lt;button&gt;       until the button can be clicked (a crash's offer, a loaded ad), at most that long
/// key &lt;name&gt; down|up|tap
/// drag X1 Y1 X2 Y2 FRAMES     press at (X1, Y1), move to (X2, Y2) over FRAMES frames, release
/// screenshot FILE
/// expect-scene &lt;name or build index&gt;
/// expect-key KEY OP VALUE     a saved-state key (as --dump-state names it) against VALUE
/// expect-report FIELD OP VALUE a field of the --report JSON as it stands now (runs.0.outcome reaches into lists)
/// expect-hidden &lt;button&gt;     the button cannot be clicked now (missing, hidden, locked or covered)
/// expect-text &lt;label&gt; OP TEXT the text of a shown label (by name or path): = or != the text, ~ holds it
/// dump-state
/// OP is one of = != &lt; &lt;= &gt; &gt;= (the ordering ones compare numbers)
/// </code>
/// </summary>
public sealed class Script
{
    private Script(string name, IReadOnlyList<ScriptStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    public string Name { get; }
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads and parses a script file (named by its file name in messages); throws
    /// <see cref="ScriptParseException"/> for a bad line or a file that cannot be read.</summary>
    public static Script Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptParseException($"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>How many bad lines a parse error names; past that it gives their count.</summary>
    public const int ShownErrors = 10;

    /// <summary>Parses the text of a script; the first <see cref="ShownErrors"/> bad lines are reported as
    /// "name:line: reason" (a long line quoted in part), with the count of all.</summary>
    public static Script Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (TryParseLine(i + 1, line, out var step, out string error)) steps.Add(step);
            else if (errors.Count < ShownErrors) errors.Add($"{name}:{(i + 1).ToString(CultureInfo.InvariantCulture)}: {(error.Length > 200 ? error[..200] + "…" : error)} in \"{(line.Length > 80 ? line[..80] + "…" : line)}\"");
            else errors.Add("");
        }
        if (errors.Count > ShownErrors)
            throw new ScriptParseException(string.Join(System.Environment.NewLine, errors.Take(ShownErrors))
                + System.Environment.NewLine + $"{name}: {errors.Count.ToString(CultureInfo.InvariantCulture)} bad lines in all; only the first {ShownErrors.ToString(CultureInfo.InvariantCulture)} are shown");
        if (errors.Count > 0) throw new ScriptParseException(string.Join(System.Environment.NewLine, errors));
        if (steps.Count == 0) throw new ScriptParseException($"{name}: the script has no steps");
        return new Script(name, steps);
    }

    private static bool TryParseLine(int number, string line, out ScriptStep step, out string error)
    {
        step = null!;
        error = "";
        int space = line.IndexOfAny([' ', '\t']);
        string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var inv = CultureInfo.InvariantCulture;
        switch (verb)
        {
            case "wait":
                if (!TryDuration(rest, out double seconds)) { error = "wait needs a time such as 2s or 500ms"; return false; }
                step = new ScriptStep(number, ScriptStepKind.Wait, line) { Seconds = seconds };
                return true;
            case "frames":
                if (!int.TryParse(rest, NumberStyles.None, inv, out int frames) || frames < 1) { error = "frames needs a whole number of at least 1"; return false; }
                step = new ScriptStep(number, ScriptStepKind.Frames, line) { Frames = frames };
                return true;
            case "wait-for":
                int gap = rest.IndexOfAny([' ', '\t']);
                if (gap < 0 || !TryDuration(rest[..gap], out double bound) || rest[gap..].Trim().Length == 0)
                {
                    error = "wait-for needs a time and a button (wait-for 40s NO THANKS)";
                    return false;
                }
                step = new ScriptStep(number, ScriptStepKind.WaitFor, line) { Seconds = bound, Argument = rest[gap..].Trim() };
                return true;
            case "click":
                if (rest.Length == 0) { error = "click needs a button name, path or label"; return false; }
                step = new ScriptStep(number, ScriptStepKind.Click, line) { Argument = rest };
                return true;
            case "key":
                var parts = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) { error = "key needs a key name and down, up or tap"; return false; }
                if (!TryKey(parts[0], out var key)) { error = $"'{parts[0]}' is not a key (names such as Escape, P, Space, Left, LeftShift, 2)"; return false; }
                KeyAction action;
                switch (parts[1].ToLowerInvariant())
                {
                    case "down": action = KeyAction.Down; break;
                    case "up": action = KeyAction.Up; break;
                    case "tap": action = KeyAction.Tap; break;
                    default: error = $"'{parts[1]}' is not down, up or tap"; return false;
                }
                step = new ScriptStep(number, ScriptStepKind.Key, line) { Key = key, KeyAction = action };
                return true;
            case "drag":
                var d = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                var n = new float[4];
                if (d.Length != 5 || !int.TryParse(d[4], NumberStyles.None, inv, out int dragFrames) || dragFrames < 1
                    || !Enumerable.Range(0, 4).All(k => float.TryParse(d[k], NumberStyles.Float, inv, out n[k]) && float.IsFinite(n[k])))
                {
                    error = "drag needs the start and end points in pixels and a number of frames (drag 900 300 1200 300 30)";
                    return false;
                }
                step = new ScriptStep(number, ScriptStepKind.Drag, line) { From = new Vector2(n[0], n[1]), To = new Vector2(n[2], n[3]), Frames = dragFrames };
                return true;
            case "screenshot":
                if (rest.Length == 0) { error = "screenshot needs a file name"; return false; }
                step = new ScriptStep(number, ScriptStepKind.Screenshot, line) { Argument = rest };
                return true;
            case "expect-scene":
                if (rest.Length == 0) { error = "expect-scene needs a scene name or build index"; return false; }
                step = new ScriptStep(number, ScriptStepKind.ExpectScene, line) { Argument = rest };
                return true;
            case "expect-key":
            case "expect-report":
                var e = rest.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
                if (e.Length != 3 || Array.IndexOf(Operators, e[1]) < 0)
                {
                    error = $"{verb} needs a name, one of = != < <= > >= and a value ({verb} {(verb == "expect-key" ? "Currency >= 500" : "outcome = won")})";
                    return false;
                }
                if (e[1] is not ("=" or "!=") && !double.TryParse(e[2], NumberStyles.Float, inv, out _))
                {
                    error = $"'{e[1]}' compares numbers, and '{e[2]}' is not one";
                    return false;
                }
                step = new ScriptStep(number, verb == "expect-key" ? ScriptStepKind.ExpectKey : ScriptStepKind.ExpectReport, line)
                { Argument = e[0], Operator = e[1], Expected = e[2] };
                return true;
            case "expect-hidden":
                if (rest.Length == 0) { error = "expect-hidden needs a button name, path or label"; return false; }
                step = new ScriptStep(number, ScriptStepKind.ExpectHidden, line) { Argument = rest };
                return true;
            case "expect-text":
                if (!TrySplitText(rest, out string label, out string op, out string wanted))
                {
                    error = "expect-text needs a label name or path, one of = != ~ and a text (expect-text Island Objective ~ Level: 1)";
                    return false;
                }
                step = new ScriptStep(number, ScriptStepKind.ExpectText, line) { Argument = label, Operator = op, Expected = wanted };
                return true;
            case "dump-state":
                if (rest.Length != 0) { error = "dump-state takes nothing after it"; return false; }
                step = new ScriptStep(number, ScriptStepKind.DumpState, line);
                return true;
            default:
                error = $"unknown step '{verb}' (steps: wait, wait-for, frames, click, key, drag, screenshot, expect-scene, expect-key, expect-report, expect-hidden, expect-text, dump-state)";
                return false;
        }
    }

    private static readonly string[] Operators = ["=", "!=", "<", "<=", ">", ">="];

    /// <summary>Splits "label name OP text" at the first operator standing alone between spaces.</summary>
    private static bool TrySplitText(string rest, out string label, out string op, out string text)
    {
        label = op = text = "";
        int at = -1;
        foreach (var candidate in new[] { "=", "!=", "~" })
        {
            int i = rest.IndexOf(" " + candidate + " ", StringComparison.Ordinal);
            if (i > 0 && (at < 0 || i < at)) (at, op) = (i, candidate);
        }
        if (at < 0) return false;
        label = rest[..at].Trim();
        text = rest[(at + op.Length + 2)..].Trim();
        return label.Length > 0 && text.Length > 0;
    }

    /// <summary>Whether a label's <paramref name="actual"/> text stands to <paramref name="expected"/>
    /// as <paramref name="op"/> says: = and != whole texts, ~ a part of it; runs of white space count as one.</summary>
    public static bool CompareText(string actual, string op, string expected)
    {
        static string Flat(string t) => string.Join(' ', t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        string a = Flat(actual), e = Flat(expected);
        return op switch
        {
            "=" => a == e,
            "!=" => a != e,
            _ => a.Contains(e, StringComparison.Ordinal),
        };
    }

    /// <summary>Whether <paramref name="actual"/> stands in the relation to <paramref name="expected"/>:
    /// numbers compare as numbers (so "1" equals "1.0"), other text exactly.</summary>
    public static bool Compare(string actual, string op, string expected)
    {
        var inv = CultureInfo.InvariantCulture;
        bool numbers = double.TryParse(actual, NumberStyles.Float, inv, out double a) & double.TryParse(expected, NumberStyles.Float, inv, out double b);
        if (!numbers) return op switch { "=" => actual == expected, "!=" => actual != expected, _ => false };
        return op switch
        {
            "=" => a == b,
            "!=" => a != b,
            "<" => a < b,
            "<=" => a <= b,
            ">" => a > b,
            _ => a >= b,
        };
    }

    private static bool TryDuration(string text, out double seconds)
    {
        seconds = 0;
        double scale;
        string number;
        if (text.EndsWith("ms", StringComparison.OrdinalIgnoreCase)) { scale = 0.001; number = text[..^2]; }
        else if (text.EndsWith('s') || text.EndsWith('S')) { scale = 1; number = text[..^1]; }
        else return false;
        if (!double.TryParse(number.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) || value <= 0) return false;
        seconds = value * scale;
        return true;
    }

    /// <summary>A key by its engine name (any case) or a short form: a digit, "esc", "shift", "ctrl", "alt", "return".</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        switch (name.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl": key = Key.LeftControl; return true;
            case "alt": key = Key.LeftAlt; return true;
            case "return": key = Key.Enter; return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !int.TryParse(name, out _);
    }
}
