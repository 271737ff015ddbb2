/*
 * Starts the game and the promotion server as separate dotnet processes, sends them real signals
 * with the kill command and checks that they end with exit code 0. Each test first waits for proof
 * that the child is up: a store file and a log line for the game, the first output line for the
 * server. The game test then reads the report and starts a second run on the same data folder, so
 * what the first run left on disk is checked too. The two attributes skip these tests on Windows.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Lanesplit.Tests.Program;

/// <summary>A fact that sends POSIX signals (not on Windows).</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs POSIX signals";
    }
}

/// <summary>A theory that sends POSIX signals (not on Windows).</summary>
public sealed class PosixTheoryAttribute : TheoryAttribute
{
    public PosixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs POSIX signals";
    }
}

public sealed class SignalTests : IDisposable
{
    private readonly TempFolders temp = new("lanesplit-signal");

    public void Dispose() => temp.Dispose();

    [PosixTheory]
    [InlineData("TERM")]
    [InlineData("HUP")] // the terminal closed: the same clean end
    public void SIGTERM_and_SIGHUP_end_a_riding_run_like_ctrl_c_with_the_store_saved_and_the_report_written(string signal)
    {
        var dir = temp.New();
        var report = Path.Combine(dir, "report.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // No --frames is passed, so the run has no frame limit of its own and the signal is what
        // should end it.
        foreach (var a in new[] { ExecutableRunner.FindGameDll(), "--headless", "--scene", "2", "--autoplay", "--data", dir, "--report", report })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        try
        {
            // The output is read and thrown away: a redirected pipe that nobody reads can fill up
            // and block the game.
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(60);
            // Riding: the store is open and the bike has started (the first frames are counted by then).
            while (!File.Exists(Path.Combine(dir, "prefs.db-wal")) || !LogHas(dir, "LevelStartedWithBike"))
            {
                // An early exit fails here at once instead of using up the 60 s.
                Assert.False(game.HasExited, "the riding run ended by itself");
                Assert.True(DateTime.UtcNow < until, "the riding run did not start within 60 s");
                Thread.Sleep(50);
            }
            Thread.Sleep(1000);   // ride a while

            // Process.Kill would send SIGKILL, which a process cannot handle, so the kill command
            // sends the named signal: "TERM" becomes kill -TERM with the process id.
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit after SIG" + signal);
            // The overload without a time-out also waits for the redirected output to reach its
            // end, which the timed one does not promise.
            game.WaitForExit();
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal("Endless", doc.RootElement.GetProperty("scene").GetString());
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        }
        // The store was closed cleanly: the next start finds nothing to recover.
        var next = ExecutableRunner.Run(["--headless", "--verbose", "--frames", "5", "--data", dir], TimeSpan.FromSeconds(120));
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Stdout}\n{next.Stderr}");
        // The second run uses the same folder, and --verbose puts info lines on the console as
        // well, so the phrase is looked for in both streams.
        Assert.DoesNotContain("did not close", next.Stdout + next.Stderr, StringComparison.Ordinal);
    }

    [PosixFact]
    public void The_promotion_server_stops_cleanly_on_SIGTERM()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "PromoServer.dll"), "--port", "0" }) psi.ArgumentList.Add(a);
        psi.Environment["PROMOSERVER_TOKEN"] = "1|" + new string('a', 40);
        using var server = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        var errors = server.StandardError.ReadToEndAsync(); // read, so a chatty start never fills the pipe
        try
        {
            // Blocks until the server prints a line, so the signal is not sent before that. If the
            // server ends without printing, the result is null and the assertion below fails.
            string? first = server.StandardOutput.ReadLine();
            Assert.True(first?.Contains("Ctrl+C stops it", StringComparison.Ordinal) == true, first);
            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(10)), "the promotion server ignored SIGTERM");
            server.WaitForExit();
            Assert.True(server.ExitCode == 0, errors.Result);
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Polled while the game is still writing its log. A missing file or a failed read counts as
    /// "not there yet", and the caller tries again 50 ms later.
    /// </summary>
    private static bool LogHas(string dir, string text)
    {
        var log = Path.Combine(dir, "log.txt");
        if (!File.Exists(log)) return false;
        try
        {
            // Sharing must allow writing and deleting, or the open could clash with the handle the
            // game holds on the log.
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
