/*
 * Carries one script from header to WalkResult: RunAsync makes the checks that need no process and
 * starts the servers, RunGameAsync starts the game and waits, and GameOutput reads each output
 * line as it arrives. The verdict rests on both the exit code and what GameOutput found in the
 * text. The failures foreseen here come back as failed results, so the rest of the run goes on.
 * Servers outlive the game, because only RunAsync's finally block stops them.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Lanesplit.Tools.WalkThroughs;

/// <summary>
/// Runs one walk-through: starts the servers its header needs, runs the built game on the data folder
/// given (headless, or under xvfb-run for a window script) with the script, and tells from the game's
/// output which step failed and why. The game's output, its data folder and its screenshots stay in
/// the script's output folder.
/// </summary>
public static partial class WalkRun
{
    /// <summary>The game's variables that reach the local servers; a script without the server runs without them.</summary>
    private static readonly string[] ServerVariables =
        ["LANESPLIT_LEADERBOARD_URL", "LANESPLIT_LEADERBOARD_TOKEN", "LANESPLIT_PROMO_URL", "LANESPLIT_PROMO_TOKEN"];

    /// <summary>
    /// The scripts of a chain pass the same dataDir and each its own outDir; display matters only
    /// to a script that needs a window.
    /// </summary>
    public static async Task<WalkResult> RunAsync(ScriptHeader script, string dataDir, string outDir, int display, WalkSettings settings)
    {
        var clock = Stopwatch.StartNew();
        // Reads the clock when the result is made, so the time reported includes starting the
        // servers.
        WalkResult Result(bool passed, string reason) => new(script, passed, reason, clock.Elapsed);
        if (script.Error is not null) return Result(false, script.Error);
        if (!File.Exists(settings.Game)) return Result(false, $"the game is not built: {settings.Game} is missing (dotnet build Lanesplit.slnx)");
        if (script.Needs.Contains(ScriptHeader.Ffmpeg) && !FfmpegFound())
            return Result(false, "needs ffmpeg, which is not installed (apt-get install ffmpeg, or set LANESPLIT_FFMPEG)");
        Directory.CreateDirectory(dataDir);

        // Declared outside the try so that when the second server fails to start, the finally
        // block still stops the first.
        var servers = new List<LocalServer>();
        try
        {
            foreach (string need in new[] { ScriptHeader.LeaderboardServer, ScriptHeader.PromoServer })
            {
                if (!script.Needs.Contains(need)) continue;
                // Launch throws InvalidOperationException for a server that is missing, exits
                // early or is not ready in time; the JSON and key exceptions can come from reading
                // the leaderboard's client settings. Other types leave this method, after the
                // finally block.
                try { servers.Add(LocalServer.Start(need, settings, outDir)); }
                catch (Exception e) when (e is InvalidOperationException or IOException or System.Text.Json.JsonException or KeyNotFoundException)
                {
                    return Result(false, $"the {need} did not start: {e.Message}");
                }
            }
            // Awaited here, not returned as a task, or the finally block would stop the servers
            // while the game still runs.
            return await RunGameAsync(script, dataDir, outDir, display, settings, servers, Result).ConfigureAwait(false);
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    private static async Task<WalkResult> RunGameAsync(ScriptHeader script, string dataDir, string outDir, int display, WalkSettings settings,
        List<LocalServer> servers, Func<bool, string, WalkResult> result)
    {
        var start = new ProcessStartInfo
        {
            WorkingDirectory = outDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var args = start.ArgumentList;
        if (script.NeedsWindow)
        {
            // A server number of its own per slot, so scripts started together do not race for one display.
            start.FileName = "xvfb-run";
            // With -a, xvfb-run takes the next free server number from the one given by -n
            // upwards. The text after -s is a single argument that it hands on to the X server.
            foreach (string a in new[] { "-a", "-n", display.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", WalkSettings.DotnetHost })
                args.Add(a);
        }
        else start.FileName = WalkSettings.DotnetHost;
        args.Add(settings.Game);
        foreach (string o in script.Options) args.Add(o);
        args.Add("--data");
        args.Add(dataDir);
        if (!script.NeedsWindow) args.Add("--headless");
        args.Add("--script");
        args.Add(Path.GetFullPath(script.Path));
        // The child's environment starts as a copy of the runner's, so values set in the caller's
        // shell are removed first; the servers' own are added after that, and the other order
        // would erase them.
        foreach (string v in ServerVariables) start.Environment.Remove(v);
        foreach (var s in servers)
            foreach (var (k, v) in s.Environment) start.Environment[k] = v;

        var output = new GameOutput(Path.Combine(outDir, "game.log"));
        output.Write("$ " + start.FileName + " " + string.Join(' ', args.Select(a => a.Contains(' ', StringComparison.Ordinal) ? $"\"{a}\"" : a)));
        Process process;
        try { process = Process.Start(start) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // The using blocks below are not reached on this path, so the log is closed by hand.
            output.Dispose();
            return result(false, $"cannot start {start.FileName}: {e.Message}{(script.NeedsWindow ? " (install xvfb and xauth)" : "")}");
        }
        using (process)
        using (output)
        {
            process.OutputDataReceived += (_, e) => output.Write(e.Data);
            process.ErrorDataReceived += (_, e) => output.Write(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Counts from here, so the time the servers took to start does not use up the script's
            // limit.
            using var timeout = new CancellationTokenSource(settings.Timeout);
            try
            {
                await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The whole tree goes because in a window run the game is a descendant of
                // xvfb-run, and killing only the parent could leave it running.
                try { process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { } // it ended just now
                // Waits without the timeout's token, which is already cancelled and would end this
                // wait at once.
                await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
                return result(false, $"timed out after {settings.Timeout.TotalSeconds:0} s{output.LastStepSuffix}");
            }
            process.WaitForExit(); // the output's last lines
            int code = process.ExitCode;
            // Exit code 0 alone is not a pass: the game must also have printed "script passed".
            // Otherwise the most exact reason known wins: the failed step, then the last error,
            // then the exit code.
            if (code == 0 && output.Passed) return result(true, "");
            return result(false, output.Failure ?? output.LastError ?? $"the game exited with code {code}{output.LastStepSuffix}");
        }
    }

    private static bool FfmpegFound()
    {
        // A value that is set decides alone: if it names no existing file the answer is false,
        // without a search of the PATH. An empty value counts as unset.
        if (System.Environment.GetEnvironmentVariable("LANESPLIT_FFMPEG") is { Length: > 0 } set) return File.Exists(set);
        string path = System.Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "ffmpeg")));
    }

    /// <summary>
    /// Takes "script a.txt:12: FAILED (click): no button" apart into 12, "click" and "no button".
    /// It has no start anchor, so other text may come before "script".
    /// </summary>
    [GeneratedRegex(@"script \S+:(\d+): FAILED \((.*?)\): (.*)$")]
    private static partial Regex FailedStep();

    /// <summary>
    /// Would match a FAILED line as well, so Write must try FailedStep first.
    /// </summary>
    [GeneratedRegex(@"^script \S+:(\d+): (.*)$")]
    private static partial Regex StepLine();

    /// <summary>The game's output, written to its log file and read for the script's outcome.</summary>
    private sealed class GameOutput(string path) : IDisposable
    {
        private readonly StreamWriter log = new(path) { AutoFlush = true };
        private bool closed;
        private string? lastStep;

        public bool Passed { get; private set; }
        public string? Failure { get; private set; }
        /// <summary>
        /// Each later error replaces it, while Failure keeps the first. The step named in it is the
        /// last one seen when the error came.
        /// </summary>
        public string? LastError { get; private set; }

        public string LastStepSuffix => lastStep is null ? "" : $" at {lastStep}";

        public void Write(string? line)
        {
            if (line is null) return;
            // Standard output and standard error are read side by side, so their callbacks can
            // arrive together; the lock keeps log lines whole and the fields in step.
            lock (log)
            {
                // A line that arrives after Dispose is dropped, since the closed writer would
                // throw.
                if (closed) return;
                log.WriteLine(line);
                // Cuts a leading tag: in "[info] script passed" the "] " is found at 5, so the
                // text from 7 on, "script passed", is kept. A line without such a tag stays whole.
                string plain = line.StartsWith('[') && line.IndexOf("] ", StringComparison.Ordinal) is > 0 and var end ? line[(end + 2)..] : line;
                // The order of the tests matters, as the first match wins. The error test looks at
                // the uncut line, because plain has lost its "[error] " tag by then.
                if (FailedStep().Match(plain) is { Success: true } f) Failure ??= $"line {f.Groups[1].Value} ({f.Groups[2].Value}): {f.Groups[3].Value}";
                else if (StepLine().Match(plain) is { Success: true } s) lastStep = $"line {s.Groups[1].Value} ({s.Groups[2].Value})";
                else if (plain == "script passed") Passed = true;
                else if (line.StartsWith("[error] ", StringComparison.Ordinal) || line.StartsWith("Lanesplit: ", StringComparison.Ordinal))
                    LastError = FirstLine(plain) + LastStepSuffix;
            }
        }

        private static string FirstLine(string text) => text.Split('\n')[0].Trim();

        public void Dispose()
        {
            lock (log)
            {
                // Set under the lock that Write takes, so a callback waiting there sees it before
                // it can touch the writer.
                closed = true;
                log.Dispose();
            }
        }
    }
}
