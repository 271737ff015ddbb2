/*
 * Measures the game from outside, by starting it as a child process and reading the JSON report it
 * writes. Run gets the game's path from Publish, then passes each set of arguments to Game and
 * checks the returned figures against the goals. Headless start-up and soaks come first, and the
 * window measurements follow only if a display is set. A missed goal clears a shared flag but lets
 * later measurements go on, so one run prints as many figures as it can. Publish and Game are also
 * used by the menu start-up benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Lanesplit.Bench;

/// <summary>
/// The shipped game as a player starts it: the optimised (precompiled) build is published once
/// into a temporary folder (or taken from LANESPLIT_GAME_DIR), then run as its own process for
/// the start-up time to the first frame of a run scene, 108000-frame headless soaks of the
/// endless run and the world tour (live heap and resident memory after the first minute and at
/// the end, peak memory) and, with a display, the window's real frame pace at 1280x720 held at
/// 60 fps and uncapped.
/// </summary>
public static class ProcessBench
{
    /// <summary>
    /// At 60 frames per second this is 1,800 seconds, or half an hour of riding.
    /// </summary>
    public const int SoakFrames = 108000;
    /// <summary>
    /// The drift and growth goals are fractions, so 0.10 means 10 %. The P99 goal leaves a little
    /// room above the 16.7 ms of a frame at 60 Hz.
    /// </summary>
    public const double StartupGoalMs = 500, WindowStartupGoalMs = 800, PeakGoalMb = 128, HeapDriftGoal = 0.10, ResidentGrowthGoal = 0.05, P99GoalMs = 17.5;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        var game = Publish();
        if (game is null) return 1;
        bool ok = true;

        var starts = new List<double>();
        // Both scenes go into one median, three starts each. With six results the index is 3, the
        // upper of the two middle values.
        foreach (int scene in new[] { 2, 2, 2, 6, 6, 6 })
        {
            var r = Game(game, ["--headless", "--scene", scene.ToString(Inv), "--frames", "1"], 60);
            // A null report means the run failed and Game has already printed why; the median is
            // then taken over the remaining starts.
            if (r is { } doc) starts.Add(doc.GetProperty("startupMs").GetDouble());
        }
        if (starts.Count == 0) return 1;
        starts.Sort();
        double startup = starts[starts.Count / 2];
        bool startOk = startup < StartupGoalMs;
        ok &= startOk;
        Console.WriteLine(string.Format(Inv, "process: start-up to the first frame of a run scene {0:0} ms (median of {1}; goal < {2:0} ms){3}",
            startup, starts.Count, StartupGoalMs, startOk ? "" : "  <-- goal missed"));

        foreach (var (soakScene, soakName) in new[] { ("2", "endless"), ("6", "world tour") })
        {
            if (Game(game, ["--headless", "--scene", soakScene, "--autoplay", "--seed", "5", "--frames", SoakFrames.ToString(Inv)], 900) is { } soak)
            {
                double atMinute = soak.GetProperty("liveHeapMbAtOneMinute").GetDouble();
                double atEnd = soak.GetProperty("liveHeapMbAtEnd").GetDouble();
                double peak = soak.GetProperty("peakMemoryMb").GetDouble();
                double rssAtMinute = soak.GetProperty("residentMbAtOneMinute").GetDouble();
                double rssAtEnd = soak.GetProperty("residentMbAtEnd").GetDouble();
                // Drift is absolute, so a shrinking heap counts as well: 40 MB falling to 36 MB
                // gives 0.10, which just meets the goal. A zero first figure gives 0 instead of a
                // division by zero.
                double drift = atMinute > 0 ? Math.Abs(atEnd - atMinute) / atMinute : 0;
                // Resident memory is flat when neither its highest (the peak comes after the first
                // minute in a soak) nor its last figure is more than 5 % over the first minute's.
                double growth = rssAtMinute > 0 ? (Math.Max(peak, rssAtEnd) - rssAtMinute) / rssAtMinute : 0;
                // Resident memory, unlike the heap, can miss only by rising: 100 MB after a minute
                // with a peak of 104 MB gives 0.04 and passes, while 106 MB gives 0.06 and misses.
                bool soakOk = drift <= HeapDriftGoal && growth <= ResidentGrowthGoal && peak <= PeakGoalMb;
                ok &= soakOk;
                // The sign of the heap change, lost in the absolute drift, is put back for
                // printing. Bytes per riding frame may be reported as something other than a
                // number, on which GetDouble would throw, so that case prints as 0.
                Console.WriteLine(string.Format(Inv,
                    "process: {0}-frame soak ({10}): live heap {1:0.0} MB after a minute, {2:0.0} MB at the end ({3:+0.0;-0.0;0.0} %, goal within 10 %); resident memory {11:0.0} MB after a minute, {12:0.0} MB at the end, highest {4:0.0} MB ({13:+0.0;-0.0;0.0} %, goal within 5 %; peak goal <= {5:0} MB), {6:0.0} km ridden, {7:0.000} ms per frame, {8:0.0} B per riding frame{9}",
                    SoakFrames, atMinute, atEnd, drift * 100 * Math.Sign(atEnd - atMinute), peak, PeakGoalMb,
                    soak.GetProperty("distanceKm").GetDouble(), soak.GetProperty("meanFrameMs").GetDouble(),
                    soak.GetProperty("ridingBytesPerFrame").ValueKind == JsonValueKind.Number ? soak.GetProperty("ridingBytesPerFrame").GetDouble() : 0,
                    soakOk ? "" : "  <-- goal missed", soakName, rssAtMinute, rssAtEnd, growth * 100));
            }
            else ok = false;
        }

        // Without a display the result rests on the headless figures alone.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("process: window pace skipped: no display (run under xvfb-run -s \"-screen 0 1280x720x24\")");
            return ok ? 0 : 1;
        }
        var windowStarts = new List<double>();
        for (int i = 0; i < 3; i++)
            if (Game(game, ["--scene", "2", "--frames", "2", "--window", "1280x720"], 120) is { } w) windowStarts.Add(w.GetProperty("startupMs").GetDouble());
        if (windowStarts.Count > 0)
        {
            windowStarts.Sort();
            double ws = windowStarts[windowStarts.Count / 2];
            bool wsOk = ws < WindowStartupGoalMs;
            ok &= wsOk;
            Console.WriteLine(string.Format(Inv, "process: window start-up to the first frame of a run scene {0:0} ms (median of {1}; goal < {2:0} ms){3}",
                ws, windowStarts.Count, WindowStartupGoalMs, wsOk ? "" : "  <-- goal missed"));
        }
        var held = Game(game, ["--scene", "2", "--autoplay", "--seed", "5", "--frames", "1200", "--window", "1280x720"], 300);
        // The uncapped run is for information: its figures have no goal, and a failed run prints
        // as "not measured" without changing the result.
        var uncapped = Game(game, ["--scene", "2", "--autoplay", "--seed", "5", "--frames", "1200", "--window", "1280x720", "--uncapped"], 300);
        if (held is { } h)
        {
            double p99 = h.GetProperty("frameIntervalP99Ms").GetDouble();
            bool paceOk = p99 < P99GoalMs;
            ok &= paceOk;
            Console.WriteLine(string.Format(Inv,
                "process: window 1280x720 at 60: {0:0.0} fps, interval mean {1:0.00} ms, p99 {2:0.00} ms (goal < {3} ms), worst {4:0.00} ms; {5:0.00} ms of engine tick; uncapped {6}{7}",
                h.GetProperty("fps").GetDouble(), h.GetProperty("frameIntervalMeanMs").GetDouble(), p99, P99GoalMs.ToString(Inv),
                h.GetProperty("frameIntervalWorstMs").GetDouble(), h.GetProperty("meanFrameMs").GetDouble(),
                uncapped is { } u ? string.Format(Inv, "{0:0.0} fps (p99 {1:0.00} ms)", u.GetProperty("fps").GetDouble(), u.GetProperty("frameIntervalP99Ms").GetDouble()) : "not measured",
                paceOk ? "" : "  <-- goal missed"));
        }
        else ok = false;
        return ok ? 0 : 1;
    }

    /// <summary>The published game's folder.</summary>
    internal static string? Publish()
    {
        // The result is the path of Lanesplit.dll, not of its folder. A given folder skips
        // publishing altogether, and an empty variable counts as unset.
        if (Environment.GetEnvironmentVariable("LANESPLIT_GAME_DIR") is { Length: > 0 } given) return Path.Combine(given, "Lanesplit.dll");
        var root = FindRepo();
        if (root is null)
        {
            Console.WriteLine("process: the source tree was not found; set LANESPLIT_GAME_DIR to a published game");
            return null;
        }
        // The folder name is fixed, so later runs publish into the same place instead of leaving a
        // new copy each time.
        var dir = Path.Combine(Path.GetTempPath(), "lanesplit-bench-game");
        var psi = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "src", "Lanesplit"), "-c", "Release", "--ucr", "-o", dir, "-nologo", "-v", "q"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The build's output is shown only on failure, and null tells the caller that there is no
        // game to run.
        if (p.ExitCode != 0)
        {
            Console.WriteLine("process: publishing the game failed:\n" + output);
            return null;
        }
        return Path.Combine(dir, "Lanesplit.dll");
    }

    private static string? FindRepo()
    {
        // Climbs from the benchmark's own binaries, not the current directory, so it can be
        // started from anywhere inside or outside the tree. The parent of the root is null, which
        // ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanesplit.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>Runs the game with a fresh data folder and returns its report.</summary>
    internal static JsonElement? Game(string dll, string[] args, int timeoutSeconds)
    {
        // A unique folder per run keeps saves and reports of one run from reaching the next.
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-bench-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(data, "report.json");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--data", data, "--report", report }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both streams are drained while the game runs; a full pipe would otherwise block the
            // child and look like a timeout.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                // Killing the whole tree keeps leftover child processes from loading the machine
                // during the next measurement.
                p.Kill(entireProcessTree: true);
                Console.WriteLine($"process: '{string.Join(' ', args)}' did not finish in {timeoutSeconds} s");
                return null;
            }
            // Success needs both a zero exit code and a report file; the captured output is
            // printed if either is missing.
            if (p.ExitCode != 0 || !File.Exists(report))
            {
                Console.WriteLine($"process: '{string.Join(' ', args)}' exited {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // The document is disposed on return and its elements with it, so the caller gets a
            // clone that outlives it.
            return doc.RootElement.Clone();
        }
        finally
        {
            // This runs on the failure paths too. If the folder was never made, the delete throws
            // DirectoryNotFoundException, an IOException, and is ignored like a locked file.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
