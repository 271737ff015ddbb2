/*
 * Runs the game executable on a temporary data folder and checks what becomes of prefs.db. A test
 * first saves Currency as 1234 and closes the store, then StartRiding launches an endless run that
 * uses the folder. RunBriefly starts a 30-frame run on the same folder, either beside the riding
 * one or after it was killed, and its exit code and output are judged. Riding processes are kept
 * in a list so that Dispose can end them before it deletes the folder.
 */
using System.Diagnostics;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Program;

/// <summary>The saved state against a second copy of the game and a killed riding run, with real processes.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string dir = ExecutableRunner.TempDir("lanesplit-folder");
    private readonly List<Process> started = new();

    private string Store => Path.Combine(dir, "prefs.db");

    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>An endless riding run with the bot on, until it is killed.</summary>
    private Process StartRiding()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ExecutableRunner.FindGameDll(), "--headless", "--scene", "2", "--autoplay", "--data", dir }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        started.Add(p);
        // Both streams are redirected, so they must be drained even though the text is dropped; a
        // full pipe would block the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The start has taken its backup once the run is under way.
        var until = DateTime.UtcNow.AddSeconds(60);
        // The write-ahead log must exist before the caller goes on, since it is the file a test
        // deletes or damages after the kill.
        while (!File.Exists(Store + ".bak") || !File.Exists(Store + "-wal"))
        {
            Assert.False(p.HasExited, "the riding run ended by itself");
            Assert.True(DateTime.UtcNow < until, "the riding run did not start within 60 s");
            Thread.Sleep(50);
        }
        Thread.Sleep(1000); // ride a while
        return p;
    }

    private static void Kill(Process p)
    {
        // A kill gives the game no chance to close its store. The wait makes sure the process is
        // gone before its files are changed or opened by the next run.
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    private ExecutableRunner.Result RunBriefly() => ExecutableRunner.Run(["--headless", "--verbose", "--frames", "30", "--data", dir], TimeSpan.FromSeconds(120));

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_without_touching_the_store()
    {
        using (var s = SqlitePrefsStore.Open(Store)) s.SetInt("Currency", 1234);
        var riding = StartRiding();
        var second = RunBriefly();
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("Another copy of the game is already running on the data folder", second.Stderr, StringComparison.Ordinal);
        // The run is verbose, so the absence of "Prefs:" lines is taken as the sign that it never
        // got as far as the store.
        Assert.DoesNotContain("Prefs:", second.Stdout + second.Stderr, StringComparison.Ordinal);
        Kill(riding);
    }

    /// <summary>
    /// The second column is a regular expression. The untouched log has two valid outcomes, because
    /// the kill may come when frames are still waiting in it or when a checkpoint has already moved
    /// them all.
    /// </summary>
    public static TheoryData<string, string> LogsAfterAKill => new()
    {
        // what happens to prefs.db-wal after the kill, what the next start logs
        { "deleted", @"the last run did not close prefs\.db and prefs\.db-wal is missing; the store comes back as of its last checkpoint" },
        { "damaged", @"prefs\.db-wal is damaged \(its header [^)]*\); the store comes back as of its last checkpoint \(the damaged log is kept as prefs\.db-wal\.corrupt-" },
        { "left alone", @"the last run did not close prefs\.db; (recovered \d+ frame\(s\) from prefs\.db-wal|its last checkpoint holds everything)" },
    };

    [Theory]
    [MemberData(nameof(LogsAfterAKill))]
    public void A_killed_riding_run_comes_back_from_its_log_or_its_checkpoint_and_the_log_says_which(string wal, string logged)
    {
        using (var s = SqlitePrefsStore.Open(Store)) s.SetInt("Currency", 1234);
        // The second round kills a run that started from a store already brought back once.
        for (int kill = 0; kill < 2; kill++)
        {
            var riding = StartRiding();
            Kill(riding);
            var walPath = Store + "-wal";
            switch (wal)
            {
                case "deleted":
                    // The -shm file is SQLite's index into the log, so it goes together with the
                    // log.
                    File.Delete(walPath);
                    File.Delete(Store + "-shm");
                    break;
                case "damaged":
                    using (var fs = new FileStream(walPath, FileMode.Open))
                    {
                        if (fs.Length == 0) fs.SetLength(32); // a checkpoint emptied it; a zeroed header is damage too
                        // Byte 24 of SQLite's 32-byte log header starts its checksum, so these
                        // four bytes make the header fail its own check.
                        fs.Position = 24;
                        fs.Write([0xde, 0xad, 0xbe, 0xef]);
                    }
                    break;
            }

            var next = RunBriefly();
            Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Stdout}\n{next.Stderr}");
            Assert.Matches(logged, next.Stdout + next.Stderr);
            Assert.Matches(logged, File.ReadAllText(Path.Combine(dir, "log.txt")));
            // Opened read-only so that the check does not alter the store before the next round.
            var saved = SqlitePrefsStore.OpenReadOnly(Store);
            Assert.Null(saved.Damage);
            // At least, not exactly, 1234: a higher value is accepted, a lost one is not.
            Assert.True(saved.GetInt("Currency") >= 1234, "a saved value went backwards");
        }
    }
}
