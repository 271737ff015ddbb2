using System.Diagnostics;
using System.Globalization;

namespace Lanesplit.Tests.Program;

/// <summary>A test that opens game windows on a private X server (Xvfb); skipped without one.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux and Xvfb";
        else if (!File.Exists("/usr/bin/Xvfb") && !File.Exists("/usr/bin/xvfb-run"))
            Skip = "needs Xvfb (install xvfb, which provides xvfb-run: apt-get install xvfb xauth)";
    }
}

/// <summary>Every way out of the window game ends the process within 2 s: --frames, a script's end, a
/// script's failure, the menu's QUIT and SIGTERM.</summary>
[Trait("Category", "Window")]
public sealed class WindowExitTests : IDisposable
{
    private const double GoalSeconds = 2.0;
    private readonly TempFolders temp = new("lanesplit-winexit");
    private readonly Process xvfb;
    private readonly string display;

    public WindowExitTests()
    {
        if (!File.Exists("/usr/bin/Xvfb")) { xvfb = null!; display = ""; return; }
        var psi = new ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        display = ":" + (xvfb.StandardOutput.ReadLine() ?? "").Trim();
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) xvfb.Kill();
        xvfb?.Dispose();
        temp.Dispose();
    }

    private string Script(string text)
    {
        var path = Path.Combine(temp.New(), "exit.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the game in a window; returns its exit code, its output and the seconds from
    /// <paramref name="endsAt"/>'s moment (a line of output, or the signal) to the process's end.</summary>
    private (int code, string output, double seconds) RunWindow(string[] args, string endLine, bool sigterm = false)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutableRunner.FindGameDll());
        foreach (var a in new[] { "--verbose", "--ads", "none", "--offline", "--data", temp.New() }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var output = new System.Text.StringBuilder();
        long endSeen = 0;
        using var p = Process.Start(psi)!;
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
            if (line.Contains(endLine, StringComparison.Ordinal)) Interlocked.CompareExchange(ref endSeen, Stopwatch.GetTimestamp(), 0);
        }
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (sigterm)
            {
                var until = DateTime.UtcNow.AddSeconds(90);
                while (Interlocked.Read(ref endSeen) == 0 && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
                Thread.Sleep(1000);
                endSeen = Stopwatch.GetTimestamp();
                using var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])!;
                kill.WaitForExit();
            }
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the game did not end within 120 s\n" + output);
            p.WaitForExit();
            double seconds = endSeen == 0 ? double.NaN : Stopwatch.GetElapsedTime(endSeen).TotalSeconds;
            lock (output) return (p.ExitCode, output.ToString(), seconds);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [XvfbFact]
    public void Every_way_out_of_the_window_game_ends_the_process_within_2_s()
    {
        var cases = new (string way, string[] args, string endLine, bool sigterm, int code)[]
        {
            ("--frames", ["--scene", "1", "--frames", "90"], "Ran 90 frames", false, 0),
            ("a script's end", ["--scene", "1", "--script", Script("frames 60\n")], "script passed", false, 0),
            ("a script's failure", ["--scene", "1", "--script", Script("frames 30\nexpect-scene 4\nframes 600\n")], "FAILED", false, 1),
            // The stunt menu's QUIT (the game's own quit, the script cut short by it).
            ("QUIT", ["--stunt", "--scene", "1", "--script", Script("frames 90\nclick Quit\nframes 900\n")], "the game quit", false, 1),
            ("SIGTERM", ["--scene", "1"], "Leaderboard: not available", true, 0),
        };
        foreach (var (way, args, endLine, sigterm, code) in cases)
        {
            // A busy machine can hold a process past the goal once; a way out that really lingers
            // misses it again on the second try.
            double first = double.NaN;
            for (int attempt = 0; attempt < 2; attempt++)
            {
                var (exit, output, seconds) = RunWindow(args, endLine, sigterm);
                Assert.True(exit == code, $"{way}: exit {exit}\n{output}");
                Assert.False(double.IsNaN(seconds), $"{way}: \"{endLine}\" was never printed\n{output}");
                if (seconds <= GoalSeconds) break;
                Assert.True(attempt == 0, FormattableString.Invariant($"{way}: the process ended {first:0.00} s and then {seconds:0.00} s after \"{endLine}\"\n{output}"));
                first = seconds;
            }
        }
    }
}
