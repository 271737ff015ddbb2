using System.Text;

namespace Lanesplit.Tools.WalkThroughs;

/// <summary>
/// How a walk-through runs, read from the comment lines at the top of its file:
/// <code>
/// # run: --scene 1 --ads test --seed 3      the game's options (mandatory; may be empty)
/// # needs: window leaderboard-server        window, leaderboard-server, promo-server, ffmpeg (repeatable)
/// # after: first-launch                     runs after that script, on its data folder
/// # known-fault: what fails and why         a fault owned elsewhere: reported apart, never fails the run
/// </code>
/// The header ends at the first line that is neither a comment nor blank.
/// </summary>
public sealed class ScriptHeader
{
    public const string Window = "window";
    public const string LeaderboardServer = "leaderboard-server";
    public const string PromoServer = "promo-server";
    /// <summary>The promotion videos are made and decoded through ffmpeg (LANESPLIT_FFMPEG, else the PATH's).</summary>
    public const string Ffmpeg = "ffmpeg";
    private static readonly string[] KnownNeeds = [Window, LeaderboardServer, PromoServer, Ffmpeg];

    /// <summary>Options the runner gives the game itself; a header must not name them.</summary>
    private static readonly string[] RunnerOptions = ["--data", "--headless", "--script"];

    /// <summary>The script's name: its file name without ".txt".</summary>
    public required string Name { get; init; }
    public required string Path { get; init; }
    public IReadOnlyList<string> Options { get; init; } = [];
    public IReadOnlySet<string> Needs { get; init; } = new HashSet<string>();
    public string? After { get; init; }
    public string? KnownFault { get; init; }

    /// <summary>Why the header cannot be run, or null when it can.</summary>
    public string? Error { get; init; }

    public bool NeedsWindow => Needs.Contains(Window);

    public static ScriptHeader Load(string path) => Parse(File.ReadAllLines(path), path);

    public static ScriptHeader Parse(IEnumerable<string> lines, string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        string? run = null, after = null, known = null, error = null;
        var needs = new HashSet<string>(StringComparer.Ordinal);
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            if (line[0] != '#') break;
            string body = line[1..].TrimStart();
            if (Field(body, "run") is { } r)
            {
                if (run is not null) error ??= "two '# run:' lines";
                run = r;
            }
            else if (Field(body, "needs") is { } n)
            {
                foreach (string need in n.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries))
                {
                    if (!KnownNeeds.Contains(need)) error ??= $"'# needs: {need}' is not one of {string.Join(", ", KnownNeeds)}";
                    needs.Add(need);
                }
            }
            else if (Field(body, "after") is { } a) after = a.Length > 0 ? a : null;
            else if (Field(body, "known-fault") is { } k) known = k.Length > 0 ? k : "(no reason given)";
        }
        var options = new List<string>();
        if (run is null) error ??= "its header has no '# run:' line";
        else if (!TrySplit(run, options, out string splitError)) error ??= "'# run:' " + splitError;
        foreach (string o in options)
            if (RunnerOptions.Contains(o)) error ??= $"'# run:' names {o}, which the runner sets itself";
        return new ScriptHeader { Name = name, Path = path, Options = options, Needs = needs, After = after, KnownFault = known, Error = error };
    }

    private static string? Field(string body, string key)
        => body.StartsWith(key + ":", StringComparison.Ordinal) ? body[(key.Length + 1)..].Trim() : null;

    /// <summary>Splits options as a shell would for plain words: spaces separate, single or double
    /// quotes keep spaces in a word.</summary>
    public static bool TrySplit(string text, List<string> words, out string error)
    {
        error = "";
        var word = new StringBuilder();
        bool inWord = false;
        char quote = '\0';
        foreach (char c in text)
        {
            if (quote != '\0')
            {
                if (c == quote) quote = '\0';
                else word.Append(c);
            }
            else if (c is '"' or '\'') { quote = c; inWord = true; }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord) words.Add(word.ToString());
                word.Clear();
                inWord = false;
            }
            else { word.Append(c); inWord = true; }
        }
        if (quote != '\0')
        {
            error = $"has an unclosed {quote}";
            return false;
        }
        if (inWord) words.Add(word.ToString());
        return true;
    }
}
