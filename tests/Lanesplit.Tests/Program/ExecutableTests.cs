/*
 * Starts the game as a child process through ExecutableRunner and checks its exit code, its output
 * and the files it leaves; RunOptions.TryParse is called in-process instead. Headless runs that
 * should succeed go through RunHeadless, which points the data folder and the report at a
 * temporary folder and hands back the parsed JSON. xUnit builds a new instance for each test case,
 * so the folders taken from the shared TempFolders are deleted when that case ends. The
 * full-device theory makes and deletes its own folder.
 */
using System.Text.Json;
using Lanesplit.Hosting;

namespace Lanesplit.Tests.Program;

public sealed class ExecutableTests : IDisposable
{
    /// <summary>
    /// Fields that must match between two runs of one seed. Frame times, allocation and collection
    /// counts are left out because they vary with the machine.
    /// </summary>
    private static readonly string[] NonTimingFields =
        ["frames", "scene", "sceneIndex", "seed", "headless", "warmupFrames", "distanceKm", "score", "nearMisses", "crashes", "state"];

    private readonly TempFolders temp = new("lanesplit-run");

    public void Dispose() => temp.Dispose();

    private string Temp() => temp.New();

    /// <summary>
    /// The extra arguments come after the fixed ones, so a second --frames in them follows the 120
    /// given here.
    /// </summary>
    private static JsonElement RunHeadless(string dir, int seed, params string[] more)
    {
        var report = Path.Combine(dir, "r.json");
        var r = ExecutableRunner.Run(
            ["--headless", "--frames", "120", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report, "--data", dir, .. more],
            TimeSpan.FromSeconds(120));
        // The exit code is checked before the report is read, so a failed run shows its own output
        // and not a missing-file exception.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The clone outlives the document, which is disposed on return; reading an element of a
        // disposed document throws.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Headless_run_writes_the_report_log_and_store_and_repeats_with_the_same_seed()
    {
        var dirA = Temp();
        var a = RunHeadless(dirA, 7, "--scene", "19");

        Assert.Equal(120, a.GetProperty("frames").GetInt32());
        Assert.Equal("Demo", a.GetProperty("scene").GetString());
        Assert.Equal(7, a.GetProperty("seed").GetInt32());
        Assert.True(a.GetProperty("headless").GetBoolean());
        Assert.True(a.GetProperty("meanFrameMs").GetDouble() >= 0);
        // The worst frame can't be shorter than the mean, so this holds on a machine of whatever
        // speed.
        Assert.True(a.GetProperty("worstFrameMs").GetDouble() >= a.GetProperty("meanFrameMs").GetDouble());
        Assert.True(a.GetProperty("allocatedBytesPerFrame").GetInt64() >= 0);
        Assert.True(a.GetProperty("gcCount").GetInt32() >= 0);
        // GetProperty throws on a missing name, so these fields have to be written with an
        // explicit null in this scene, not left out.
        foreach (var later in new[] { "distanceKm", "score", "nearMisses", "crashes", "state" })
            Assert.Equal(JsonValueKind.Null, a.GetProperty(later).ValueKind);
        Assert.True(File.Exists(Path.Combine(dirA, "log.txt")));
        Assert.True(File.Exists(Path.Combine(dirA, "prefs.db")));

        // The second process gets a fresh folder, so nothing stored by the first run can influence
        // it.
        var b = RunHeadless(Temp(), 7, "--scene", "19");
        // Raw JSON text is compared, which treats numbers, strings and nulls alike without a typed
        // getter for each field.
        foreach (var field in NonTimingFields)
            Assert.Equal(a.GetProperty(field).GetRawText(), b.GetProperty(field).GetRawText());
    }

    [Fact]
    public void With_no_scene_the_run_goes_from_the_splash_to_the_main_menu()
    {
        // Offline the splash asks for no ad; online its ad wait (5 s and the polls) comes first.
        var offline = RunHeadless(Temp(), 1, "--offline");
        Assert.Equal("MainMenu", offline.GetProperty("scene").GetString());
        // The longer run leaves room for the ad wait that comes before the menu.
        var online = RunHeadless(Temp(), 1, "--frames", "900");
        Assert.Equal("MainMenu", online.GetProperty("scene").GetString());
    }

    /// <summary>
    /// Unknown names, unreadable values, missing values and an unusable report path must all end
    /// the same way: code 2, with the usage on standard error.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    [InlineData("--report")]
    [InlineData("--report", "/")]                       // a folder: refused before the run, not after it
    [InlineData("--stunt", "--stunt-mode", "bogus")]   // like --mode foo
    public void Bad_options_print_usage_and_exit_2(params string[] args)
    {
        var r = ExecutableRunner.Run(args, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage:", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_that_is_not_in_the_build_list_exits_2()
    {
        var dir = Temp();
        var r = ExecutableRunner.Run(["--headless", "--scene", "77", "--frames", "1", "--data", dir], TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        // The scene number may appear on either stream, so both are joined before the search.
        Assert.Contains("77", r.Stderr + r.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs arguments with the whole expected object, so it also pins the defaults of the
    /// options it doesn't name. The first row does this for no arguments at all.
    /// </summary>
    public static TheoryData<string[], RunOptions> Parsed => new()
    {
        { [], new RunOptions() },
        { ["--headless", "--frames", "600", "--seed", "-3"], new RunOptions { Headless = true, Frames = 600, Seed = -3 } },
        { ["--scene", "2", "--data", "d", "--offline", "--report", "r.json", "--screenshot", "s.png"],
            new RunOptions { Scene = 2, DataDir = "d", Offline = true, Report = "r.json", Screenshot = "s.png" } },
        { ["--window", "1000x700"], new RunOptions { Window = (1000, 700) } },
        { ["--scene", "3", "--level", "12"], new RunOptions { Scene = 3, Level = 12 } },
    };

    [Theory]
    [MemberData(nameof(Parsed))]
    public void Options_parse(string[] args, RunOptions expected)
    {
        Assert.True(RunOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(expected, o);
    }

    /// <summary>
    /// The cases differ in kind: "--data --headless" must not take an option name as a value,
    /// "1280" lacks a height, "10x720" has the right form but too small a width, and level 0 is
    /// below the accepted range.
    /// </summary>
    [Theory]
    [InlineData("--scene", "-1")]
    [InlineData("--frames")]
    [InlineData("--data", "--headless")]
    [InlineData("headless")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "10x720")]
    [InlineData("--level", "0")]
    public void Options_refuse_bad_values(params string[] args)
    {
        Assert.False(RunOptions.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Writes to /dev/full fail with "no space left on device". Commands that exist to print then
    /// end with 1, while a bad option keeps its usual 2.
    /// </summary>
    [LinuxTheory]
    [InlineData("--help", 1)]
    [InlineData("--bogus", 2)]
    [InlineData("--dump-state", 1)]
    public void Output_to_a_full_device_ends_cleanly_with_the_commands_code(string option, int code)
    {
        var data = ExecutableRunner.TempDir("lanesplit-full");
        try
        {
            // Both streams of a bad option go to the full device; the others keep standard error to report it.
            string redirect = option == "--bogus" ? "> /dev/full 2> /dev/full" : "> /dev/full";
            // After sh -c, the first argument following the command text becomes $0 and the rest
            // "$@". Run appends "dotnet", the dll and then the options, so the shell runs dotnet
            // with the dll and options behind it. With exec the game replaces the shell, and its
            // exit code is the one returned.
            var r = ExecutableRunner.Run([option, "--data", data], TimeSpan.FromSeconds(60), "sh", ["-c", "exec \"$0\" \"$@\" " + redirect]);
            Assert.True(r.ExitCode == code, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.DoesNotContain("Unhandled exception", r.Stderr, StringComparison.Ordinal);
            // For --bogus the shell has sent standard error to the full device too, so no message
            // can reach this process.
            if (option != "--bogus") Assert.Contains("cannot write the output", r.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
