namespace Lanesplit.Engine.Desktop;

/// <summary>
/// A developer's aid for finding what the renderer's passes cost: with
/// <c>LANESPLIT_SKIP_PASSES=sky,overlays</c> (names of <see cref="DrawPass"/>, any case, comma
/// separated) in the environment the window leaves those passes out of every frame, so a run's report
/// (`cpuMsPerFrame`, the frame interval) shows what they took. Read once when the program starts;
/// without it every pass is drawn. The screen effects' pass cannot be left out.
/// </summary>
internal static class PassSkips
{
    public const string Variable = "LANESPLIT_SKIP_PASSES";

    private static readonly bool[] Skipped = Read();

    /// <summary>True when the environment asked to leave <paramref name="pass"/> out.</summary>
    public static bool Skips(DrawPass pass) => Skipped[(int)pass];

    private static bool[] Read()
    {
        var skipped = Parse(Environment.GetEnvironmentVariable(Variable), out var unknown);
        if (unknown.Count > 0)
            Log.Warn($"{Variable}: unknown pass name(s) {string.Join(", ", unknown)} (known: {string.Join(", ", Enum.GetValues<DrawPass>().Where(p => p != DrawPass.Screen))})");
        else if (Array.IndexOf(skipped, true) >= 0)
            Log.Info($"{Variable}: the window leaves out {Environment.GetEnvironmentVariable(Variable)}");
        return skipped;
    }

    /// <summary>The passes a value names, indexed by <see cref="DrawPass"/>; names that are no pass
    /// (and the screen effects' pass) go to <paramref name="unknown"/>.</summary>
    internal static bool[] Parse(string? value, out List<string> unknown)
    {
        var skipped = new bool[DrawCounter.PassCount];
        unknown = new List<string>();
        if (string.IsNullOrWhiteSpace(value)) return skipped;
        foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, out _) && Enum.TryParse<DrawPass>(part, ignoreCase: true, out var pass) && pass != DrawPass.Screen)
                skipped[(int)pass] = true;
            else
                unknown.Add(part);
        }
        return skipped;
    }
}
