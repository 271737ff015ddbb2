using System.Globalization;

namespace Lanesplit.Bench;

/// <summary>
/// The quality levels in the window: the published game rides the endless highway with full
/// traffic at 1280x720, uncapped, in rain at night at quality 0, 1 and 2, and on today's clear noon
/// road at quality 2, each as its own process; the mean present-to-present frame time of each is
/// printed side by side. Goals: quality 2 in rain at night holds 60 fps, and quality 0 takes at most
/// half of quality 2's frame time. Needs a display (run it under Xvfb).
/// </summary>
public static class QualityBench
{
    public const int Frames = 3600;
    public const double Fps2Goal = 60.0, Q0ShareGoal = 0.5;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly record struct Look(string Label, int Quality, string Weather, string TimeOfDay);

    private static readonly Look[] Looks =
    [
        new("rain, night, quality 0", 0, "rain", "night"),
        new("rain, night, quality 1", 1, "rain", "night"),
        new("rain, night, quality 2", 2, "rain", "night"),
        new("clear noon, quality 2", 2, "normal", "noon"),
    ];

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("quality: skipped: no display (run under xvfb-run -s \"-screen 0 1280x720x24\")");
            return 0;
        }
        var game = ProcessBench.Publish();
        if (game is null) return 1;
        var ms = new double[Looks.Length];
        var p99 = new double[Looks.Length];
        var draws = new string[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            var l = Looks[i];
            var r = ProcessBench.Game(game, ["--scene", "2", "--autoplay", "--seed", "5", "--frames", Frames.ToString(Inv), "--window", "1280x720", "--uncapped",
                "--quality", l.Quality.ToString(Inv), "--weather", l.Weather, "--time-of-day", l.TimeOfDay], 600);
            if (r is not { } doc) return 1;
            ms[i] = doc.GetProperty("frameIntervalMeanMs").GetDouble();
            p99[i] = doc.GetProperty("frameIntervalP99Ms").GetDouble();
            draws[i] = string.Format(Inv, "{0:0} draw calls, {1:0} triangles, {2:0} texture binds; {3:0.0} ms of processor time",
                Number(doc, "drawCalls"), Number(doc, "triangles"), Number(doc, "textureSwitches"), Number(doc, "cpuMsPerFrame"));
        }
        Console.WriteLine("quality: window frame time at 1280x720, uncapped, endless highway with full traffic (mean; 99th percentile):");
        for (int i = 0; i < Looks.Length; i++)
            Console.WriteLine(string.Format(Inv, "quality:   {0,-24} {1,6:0.00} ms ({2,5:0.0} fps); p99 {3:0.00} ms; a frame: {4}", Looks[i].Label, ms[i], 1000.0 / ms[i], p99[i], draws[i]));
        double fps2 = 1000.0 / ms[2], share = ms[0] / ms[2];
        bool ok = fps2 >= Fps2Goal && share <= Q0ShareGoal;
        Console.WriteLine(string.Format(Inv, "quality: quality 2 in rain at night {0:0.0} fps (goal >= {1:0}); quality 0 takes {2:0.00} of its frame time (goal <= {3:0.00}){4}",
            fps2, Fps2Goal, share, Q0ShareGoal, ok ? "" : "  <-- goal missed"));
        return ok ? 0 : 1;
    }

    private static double Number(System.Text.Json.JsonElement doc, string name)
        => doc.TryGetProperty(name, out var v) && v.ValueKind == System.Text.Json.JsonValueKind.Number ? v.GetDouble() : double.NaN;
}
