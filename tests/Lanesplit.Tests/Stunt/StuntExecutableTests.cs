/*
 * Runs the built game as a separate process and judges it only by exit code, output and files. The
 * first run plays a seeded race on autoplay and writes a JSON report; the second dumps the state
 * which the first left in the same data folder, so their order matters.
 */
using System.Text.Json;
using Lanesplit.Tests.Program;

namespace Lanesplit.Tests.Stunt;

/// <summary>The stunt game through the executable: an unattended race ends its level and reports
/// it, and <c>--stunt --dump-state</c> shows the files it left.</summary>
public sealed class StuntExecutableTests : IDisposable
{
    /// <summary>
    /// Gives the test its own data folder, so progress starts from nothing and the asserted level
    /// and coins come from this run.
    /// </summary>
    private readonly TempFolders temp = new("lanesplit-stunt");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void An_autoplayed_race_ends_the_level_and_reports_outcome_and_reward()
    {
        var dir = temp.New();
        var report = Path.Combine(dir, "r.json");
        var r = ExecutableRunner.Run(["--stunt", "--headless", "--scene", "2", "--level", "1", "--autoplay", "--seed", "3", "--report", report, "--data", dir], TimeSpan.FromSeconds(120));
        // The message carries both output streams, since a failure in another process leaves no
        // other trace here.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("StuntRace", root.GetProperty("scene").GetString());
        Assert.Equal("won", root.GetProperty("outcome").GetString());
        Assert.Equal(500, root.GetProperty("reward").GetInt32());
        Assert.Equal(1, root.GetProperty("stuntLevel").GetInt32());

        var dump = ExecutableRunner.Run(["--stunt", "--dump-state", "--data", dir], TimeSpan.FromSeconds(60));
        Assert.Equal(0, dump.ExitCode);
        Assert.Contains("# user file: StuntUserData.json", dump.Stdout, StringComparison.Ordinal);
        // The reward, and whatever coins the car picked up on the way.
        var currency = System.Text.RegularExpressions.Regex.Match(dump.Stdout, "\"currency\": (\\d+)");
        Assert.True(currency.Success, dump.Stdout);
        Assert.True(int.Parse(currency.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 500, currency.Value);
        // Winning level 1 stores 2: the number names the level now open, not the one just
        // finished.
        Assert.Contains("\"LastCompletedLevel\": 2", dump.Stdout, StringComparison.Ordinal);
        // Line endings are unified first because the expected text spans two lines.
        Assert.Contains("# mode 1 (Angle) level file: AngleLevelData.json\n  (missing", dump.Stdout.Replace("\r\n", "\n", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "AngleLevelData.json"))); // the dump creates nothing
    }
}
