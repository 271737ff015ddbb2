/*
 * Turns the command line into one settings object for a run of walk-through scripts and works out
 * where the built programs lie. FindRoot supplies a repository folder that can be passed to Parse,
 * which starts from defaults under that root and lets each switch overwrite one of them. Setters
 * are private, so after Parse returns only the Only list can still be changed from outside. The
 * program paths are computed on each read from Root and Configuration.
 */
using System.Globalization;

namespace Lanesplit.Tools.WalkThroughs;

/// <summary>The runner's command line and the paths it works with.</summary>
public sealed class WalkSettings
{
    public const string Usage = """
        WalkThroughs [NAME ...] [--jobs N] [--window-jobs N] [--timeout SECONDS] [--out DIR] [--configuration Debug|Release] [--scripts DIR]
          NAME              run only these scripts (file names without .txt; a script's '# after:' predecessors run too)
          --jobs N          scripts run at once (default: a third of the cores, 2 to 6)
          --window-jobs N   of those, window scripts (default: half of --jobs, at least 1)
          --timeout S       a script still running after S seconds fails (default 300)
          --out DIR         each script's log, data folder and screenshots go to DIR/<name>/ (default ci-out/walk)
          --configuration C the build of the game and the servers to run (default Debug; build it first)
          --scripts DIR     the walk-throughs (default tools/scripts)
        Window scripts run under xvfb-run; the game and the servers are the built ones, started directly.
        """;

    public required string Root { get; init; }
    public string ScriptsDir { get; private set; } = "";
    public string OutDir { get; private set; } = "";
    public string Configuration { get; private set; } = "Debug";
    /// <summary>
    /// The integer division is clamped: 4 cores give 1, raised to 2; 12 give 4; 32 give 10, lowered
    /// to 6.
    /// </summary>
    public int Jobs { get; private set; } = Math.Clamp(System.Environment.ProcessorCount / 3, 2, 6);
    /// <summary>
    /// Computed on read, so without an explicit value it follows the final Jobs wherever --jobs
    /// stands: 5 jobs give 2.
    /// </summary>
    public int WindowJobs => windowJobs ?? Math.Max(1, Jobs / 2);
    private int? windowJobs;
    public TimeSpan Timeout { get; private set; } = TimeSpan.FromSeconds(300);
    public List<string> Only { get; } = [];

    public string Game => Built("src/Lanesplit", "Lanesplit.dll");
    public string LeaderboardServer => Built("tools/LeaderboardServer", "LeaderboardServer.dll");
    public string PromoServer => Built("tools/PromoServer", "PromoServer.dll");

    /// <summary>
    /// Configuration and the target framework are both folder names here, so a change of framework
    /// in the projects must be matched in this path.
    /// </summary>
    private string Built(string project, string dll) => Path.Combine(Root, project, "bin", Configuration, "net10.0", dll);

    /// <summary>The dotnet host that runs the built programs (the one running this tool when known).</summary>
    public static string DotnetHost => System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Reads the switches; null with a message for a bad command line.</summary>
    public static WalkSettings? Parse(string[] args, string root, out string error)
    {
        error = "";
        var s = new WalkSettings { Root = root };
        s.ScriptsDir = Path.Combine(root, "tools", "scripts");
        s.OutDir = Path.Combine(root, "ci-out", "walk");
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Null after the last argument, which makes every guard below fail, so a switch
            // without its value ends as an error.
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                // NumberStyles.None accepts digits only, so "-1", "+4" and " 4" fail the guard and
                // reach the default branch, as 0 does.
                case "--jobs" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int j) && j >= 1:
                    // The extra i++ steps over the value, which would otherwise be read as a
                    // script name.
                    s.Jobs = j; i++; break;
                case "--window-jobs" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w >= 1:
                    s.windowJobs = w; i++; break;
                case "--timeout" when int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int t) && t >= 1:
                    s.Timeout = TimeSpan.FromSeconds(t); i++; break;
                case "--out" when !string.IsNullOrWhiteSpace(next):
                    // A relative path resolves against the current folder, whereas the default
                    // lies under root.
                    s.OutDir = Path.GetFullPath(next); i++; break;
                case "--scripts" when !string.IsNullOrWhiteSpace(next):
                    s.ScriptsDir = Path.GetFullPath(next); i++; break;
                // The match is case-sensitive: "release" is rejected.
                case "--configuration" when next is "Debug" or "Release":
                    s.Configuration = next; i++; break;
                default:
                    // Both unknown switches and known ones with a bad value land here, hence the
                    // value in the message: "bad option --jobs 0".
                    if (a.StartsWith('-'))
                    {
                        error = $"bad option {a}{(next is null ? "" : " " + next)}";
                        return null;
                    }
                    // With the extension any folder is dropped too: "tools/scripts/a.txt" becomes
                    // "a", while "tools/scripts/a" stays whole.
                    s.Only.Add(a.EndsWith(".txt", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(a) : a);
                    break;
            }
        }
        return s;
    }

    /// <summary>The folder holding Lanesplit.slnx, from the current folder up, else from this tool's folder up.</summary>
    public static string? FindRoot()
    {
        foreach (string start in new[] { System.Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            // Walks towards the drive root, so the nearest enclosing match wins; the second start
            // is tried only when the first finds none.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Lanesplit.slnx"))) return dir.FullName;
        }
        return null;
    }
}
