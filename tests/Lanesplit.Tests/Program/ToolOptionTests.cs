/*
 * Checks the tester's options at two levels. The --set tests call the key lookup, the assignment
 * parser and the option parser in-process, with a GameTestHost where values are written and read
 * back through the game's own state. The other tests start the game through ExecutableRunner with
 * a temporary data folder, then judge the exit code, the console streams and the files left
 * behind. In those runs 0 means success, 1 a script that failed while running, and 2 an option or
 * script that was refused.
 */
using Lanesplit.Core;
using Lanesplit.Garage;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Program;

/// <summary>The tester's options: --set against the declared keys, --script and --verbose.</summary>
public sealed class ToolOptionTests : IDisposable
{
    private readonly TempFolders temp = new("lanesplit-tools");

    public void Dispose() => temp.Dispose();

    private string Temp() => temp.New();

    /// <summary>
    /// The fixed name matters: tests look for messages such as "walk.txt:2:", made of the file name
    /// and the line number. A second call with the same folder overwrites the first script.
    /// </summary>
    private static string ScriptFile(string dir, string text)
    {
        var path = Path.Combine(dir, "walk.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static ExecutableRunner.Result Run(params string[] args) => ExecutableRunner.Run(args, TimeSpan.FromSeconds(120));

    // ---- --set: keys and types come from the declarations ----

    [Fact]
    public void Every_declared_key_and_every_family_key_is_found_under_its_own_name_only()
    {
        // Declares the keys before the lists are walked; loops over an incomplete list would pass
        // without checking the missing keys.
        StateKeys.DeclareAll();
        foreach (var k in StateKey.All)
        {
            var found = StateKeys.Find(k.Key, out string error);
            Assert.True(found is not null, error);
            Assert.Equal((k.Key, k.Rule), (found.Key, found.Rule));
        }
        // A family covers the indexes First to First + Count - 1. UpSpeed0 .. UpSpeed14, for
        // example, is First 0 and Count 15, so i runs from 0 to 14.
        foreach (var f in StateKeyFamily.All)
            for (int i = f.First; i < f.First + f.Count; i++)
            {
                var found = StateKeys.Find(f.Key(i), out string error);
                Assert.True(found is not null, error);
                Assert.Equal((f.Key(i), f.Rule), (found.Key, found.Rule));
                // Exactly one family may claim a name; with two, the key found would depend on
                // which was asked first.
                Assert.Single(StateKeyFamily.All, other => other.TryIndex(f.Key(i), out _));
            }
        // Names one known member, so an empty family list cannot let the loop above pass
        // unnoticed.
        Assert.Contains(StateKeyFamily.All, f => f.Key(3) == "UpSpeed3");
    }

    /// <summary>
    /// A null error means the key must be found; otherwise it is a fragment of the expected reason.
    /// The refused rows sit at the edges: unlock_bike1 is just below its range and UpSpeed15 just
    /// above. UpSpeed03 has a valid number but is not the spelling the family gives index 3, and
    /// currency differs from Currency in case alone.
    /// </summary>
    [Theory]
    [InlineData("UpSpeed3", null)]
    [InlineData("unlock_bike2.Purchased", null)]
    [InlineData("Bike14Downloaded", null)]
    [InlineData("TimesOfDay", null)]
    [InlineData("unlock_bike1.Purchased", "did you mean unlock_bike2.Purchased .. unlock_bike15.Purchased")]
    [InlineData("UpSpeed15", "did you mean UpSpeed0 .. UpSpeed14")]
    [InlineData("UpSpeed03", "not a saved-state key")]
    [InlineData("currency", "did you mean Currency")]
    [InlineData("Nothing", "--dump-state lists them")]
    public void Key_names_are_looked_up_exactly(string name, string? error)
    {
        var key = StateKeys.Find(name, out string why);
        if (error is null) Assert.True(key is not null, why);
        else
        {
            Assert.Null(key);
            Assert.Contains(error, why, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Rows cover each way to be refused here: text or a fraction for a whole number, NaN for a
    /// number, a word that is no flag or colour, a missing "=" and an empty key before it.
    /// </summary>
    [Theory]
    [InlineData("Currency=lots", "holds a whole number")]
    [InlineData("Currency=1.5", "holds a whole number")]
    [InlineData("TotalTokens=NaN", "holds a number")]
    [InlineData("SnowEnvUnlocked=maybe", "is a flag")]
    [InlineData("BikeColor3=red", "is not a valid value of BikeColor3")]
    [InlineData("Currency", "is not KEY=VALUE")]
    [InlineData("=5", "is not KEY=VALUE")]
    public void Values_of_the_wrong_type_are_refused(string text, string error)
    {
        Assert.False(StateKeys.TryParseAssignment(text, out _, out string why));
        Assert.Contains(error, why, StringComparison.Ordinal);
    }

    [Fact]
    public void Assignments_write_the_value_typed_by_the_key()
    {
        using var t = new GameTestHost();
        // One row for each kind of value: whole number, decimal, flag, family member and colour.
        // FF0000FF is red, green, blue, alpha, so it reads back as Color.Red. 2.5 has an exact
        // float form, which lets the test compare without a tolerance.
        foreach (var text in new[] { "Currency=5000", "TotalTokens=2.5", "IsFirstSession=false", "UpSpeed3=2", "BikeColor3=FF0000FF", "highwaynight=true" })
        {
            // Parsing yields the assignment; Apply must follow for the value to reach the state
            // checked below.
            Assert.True(StateKeys.TryParseAssignment(text, out var a, out string why), why);
            a.Apply();
        }
        Assert.Equal(5000, GameState.GoldCoins);
        Assert.Equal(2.5f, GameState.TotalTokens);
        Assert.False(GameState.IsFirstSession);
        Assert.Equal(2, Prefs.GetInt("UpSpeed3", 0));
        Assert.Equal(Color.Red, GameState.LoadBikeColor(3));
        Assert.True(GameState.TimeOfDay_NightHighway);
    }

    [Fact]
    public void The_garage_daily_and_results_keys_can_be_set_and_day_keys_ahead_of_their_day()
    {
        using var t = new GameTestHost();
        // The current day is 1 while the keys below name day 9, and the challenge count is 2 while
        // an index key names 7, so the keys must be accepted ahead of time.
        Prefs.SetInt("PlayingDays", 1);
        Prefs.SetInt("DailyChallengeCount", 2);
        foreach (var text in new[] { "highscore=1234.5", "EndlessModePlayCount=3", "DailyChallengeActive=1", "WheeliesPerformedForTime.Day9=29",
                     "PerformWheelie.Day9.Claimed=1", "CurrentDailyChallengeIndex.7=4", "CurrentXp=99.5", "LastReward=3", "RewardAdCount_ForBikes_5=1" })
        {
            Assert.True(StateKeys.TryParseAssignment(text, out var a, out string why), why);
            a.Apply();
        }
        Assert.True(DailyChallenges.DailyChallengeActive);
        // Moving to day 9 makes the daily goals read the Day9 keys written earlier: 29 for the
        // wheelies and 1 for the claim.
        Prefs.SetInt("PlayingDays", 9);
        Assert.Equal((29, 1), (DailyGoals.Instance!.WheeliesPerformedForTime, Prefs.GetInt(DailyGoals.ClaimKey(Goal.PerformWheelie), 0)));
        Assert.Equal(1, GarageManager.RewardAdsLeft(5));
        Assert.Equal(1234.5f, Prefs.GetFloat("highscore", 0f));
        // Keys of challenges not reached yet read their own default, -1 for the chosen index.
        Assert.Equal(-1, StateKeys.Find("CurrentDailyChallengeIndex.3", out _)!.GetInt());
        // Day0 lies outside the family's range, so no key is found.
        Assert.Null(StateKeys.Find("WheeliesPerformedForTime.Day0", out _));
    }

    [Fact]
    public void The_new_options_parse_and_a_bad_set_is_refused_at_parse_time()
    {
        // --set may be repeated with other options in between; the values are collected in the
        // order given.
        Assert.True(RunOptions.TryParse(["--set", "Currency=9", "--verbose", "--set", "UpSpeed3=2", "--script", "w.txt"], out var o, out var error), error);
        Assert.Equal(["Currency=9", "UpSpeed3=2"], o.Sets.Select(s => s.ToString()));
        Assert.True(o.Verbose);
        Assert.Equal("w.txt", o.ScriptPath);

        // The value is checked against the key's type during option parsing, and the message
        // repeats the whole option so the user can tell which --set was wrong.
        Assert.False(RunOptions.TryParse(["--set", "Currency=many"], out _, out error));
        Assert.Contains("--set Currency=many: Currency holds a whole number", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// One row has an unknown key and the other a known key with a value of the wrong type; both
    /// must stop the program with exit code 2.
    /// </summary>
    [Theory]
    [InlineData("Bogus=1", "'Bogus' is not a saved-state key")]
    [InlineData("XPLevel=high", "XPLevel holds a whole number")]
    public void A_bad_set_exits_2_before_anything_runs(string set, string message)
    {
        var dir = Temp();
        var r = Run("--headless", "--frames", "5", "--set", set, "--data", dir);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(dir)); // no store, no log
    }

    // ---- --script ----

    [Theory]
    [InlineData("endless-pause-resume.txt")]
    [InlineData("menu-keys-and-state.txt")]
    [InlineData("first-launch.txt")]
    public void The_shipped_walk_throughs_pass_headless(string name)
    {
        // The scripts are read from the repository tree, not from the test output folder.
        var script = Path.Combine(ExecutableRunner.RepositoryRoot(), "tools", "scripts", name);
        // The walk-throughs are about the menus and the run: no test ad comes between their steps.
        var r = Run("--headless", "--scene", "1", "--seed", "2", "--ads", "none", "--script", script, "--data", Temp());
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // Exit code 0 alone would not show that the script reached its end, so its closing line is
        // required too.
        Assert.Contains("script passed", r.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Set_values_are_in_the_store_the_run_reads_and_each_step_is_logged()
    {
        var dir = Temp();
        var script = ScriptFile(dir, "# check the store\nexpect-scene MainMenu\ndump-state\n");
        var r = Run("--headless", "--scene", "1", "--set", "Currency=5000", "--set", "UpSpeed3=2", "--script", script, "--data", dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stdout.Split('\n');
        Assert.Contains(lines, l => l.Contains("walk.txt:2: expect-scene MainMenu", StringComparison.Ordinal));
        // All three fragments must be on the same output line. The blank after the name keeps out
        // longer names that begin with Currency.
        Assert.Contains(lines, l => l.Contains("Currency ", StringComparison.Ordinal) && l.Contains(" 5000 ", StringComparison.Ordinal) && l.Contains(" yes ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("UpSpeed3 ", StringComparison.Ordinal) && l.Contains(" 2 ", StringComparison.Ordinal));
        Assert.Contains("walk.txt:3: dump-state", File.ReadAllText(Path.Combine(dir, "log.txt")), StringComparison.Ordinal);
    }

    [Theory]
    // A click waits up to 300 frames for its button before it fails, so that row runs longer.
    [InlineData("wait 100ms\nclick Nope\n", 1, "walk.txt:2: FAILED (click Nope)", "No active button named 'Nope'", 400)]
    [InlineData("wait 100ms\nexpect-scene Endless\n", 1, "walk.txt:2: FAILED", "the active scene is 'MainMenu'", 30)]
    [InlineData("wait 5s\n", 1, "walk.txt:1: FAILED", "the run ended before the script did: --frames 30 reached", 30)]
    [InlineData("wait 1s\nclick\nhop\n", 2, "walk.txt:2: click needs", "walk.txt:3: unknown step 'hop'", 30)]
    public void A_script_that_fails_or_does_not_parse_gives_a_non_zero_exit(string text, int exit, string where, string why, int frames)
    {
        var dir = Temp();
        var r = Run("--headless", "--scene", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", ScriptFile(dir, text), "--data", dir);
        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(where, r.Stderr, StringComparison.Ordinal);
        Assert.Contains(why, r.Stderr, StringComparison.Ordinal);
    }

    // ---- the console ----

    [Fact]
    public void The_console_shows_info_lines_only_with_verbose_and_the_log_file_keeps_them()
    {
        var quietDir = Temp();
        // Both runs share these arguments, including the seed and the frame count, so --verbose is
        // the difference that matters between them.
        string[] run = ["--headless", "--scene", "2", "--autoplay", "--seed", "3", "--frames", "1500"];
        var quiet = Run([.. run, "--data", quietDir]);
        Assert.True(quiet.ExitCode == 0, $"exit {quiet.ExitCode}\n{quiet.Stdout}\n{quiet.Stderr}");
        Assert.DoesNotContain("[info]", quiet.Stdout, StringComparison.Ordinal);
        // A fresh start has no exit time to measure, and a run that adds no whole km is routine.
        Assert.DoesNotContain("[error]", quiet.Stderr, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(quietDir, "log.txt"));
        // The log file writes the level as "Info", the console as "[info]", hence the different
        // texts for the same message.
        Assert.Contains("Info Highway Env Selected Camera Position", log, StringComparison.Ordinal);
        Assert.Contains("Info current Distance level is less than player's tile level", log, StringComparison.Ordinal);

        var verbose = Run([.. run, "--verbose", "--data", Temp()]);
        Assert.Contains("[info] Highway Env Selected Camera Position", verbose.Stdout, StringComparison.Ordinal);
    }
}
