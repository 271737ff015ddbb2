/*
 * Checks the list of ended runs in the report against the fields that describe the current run.
 * The first test plays three challenge runs in-process and ends them by a win, a failure and a
 * return to the menu, waiting for the results panel or a new handler between steps. The other two
 * start the game as a separate headless process with a fixed seed and read its JSON report, and in
 * one case its log. Their frame counts are tied to the frame on which that seeded race finishes.
 */
using System.Text.Json;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Modes;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Tests.Program;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

/// <summary>The report's list of the runs that ended, next to the figures of the current run.</summary>
public sealed class RunListTests
{
    /// <summary>
    /// Takes a fresh snapshot of the static tally, so a report fetched mid-run does not change when
    /// later runs end.
    /// </summary>
    private static RunReport Report()
    {
        var report = new RunReport();
        RunTally.Fill(report);
        return report;
    }

    private static void AwaitResults(RideHost ride) =>
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 300), "no results");

    /// <summary>
    /// The caller must capture the old handler before pressing the button. A handler that is merely
    /// present proves nothing, since the old one stays in place until the scene is replaced.
    /// </summary>
    private static void AwaitNewRun(RideHost ride, HR_GamePlayHandler before) =>
        Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is { } r && !ReferenceEquals(r, before), 200), "no new run");

    [Fact]
    public void A_won_level_then_next_a_failed_level_then_restart_and_a_run_left_for_the_menu_are_listed_in_order()
    {
        GameState.CurrentChallengeLevel = 1;
        using var ride = new RideHost(GameMode.ChallengeMode);
        // Set again after the host is built, so the race starts on level 1 whatever construction
        // did to the value.
        GameState.CurrentChallengeLevel = 1;
        ride.StartRace();
        ChallengeModeController._Instance!.LevelWin();
        AwaitResults(ride);
        var first = ride.Run;
        ride.Host.PressButton("Results/Level Results/Buttons/Next Level Button");
        ride.Host.PressButton("Booster Panel/Booster Next Button");
        AwaitNewRun(ride, first);

        // Level 2 is going on: the list holds level 1 only, the current fields describe level 2.
        ride.StartRace();
        var during = Report();
        var won = Assert.Single(during.Runs!);
        // Place is null because a challenge level has no finishing position. The cast gives the
        // tuple element its nullable type.
        Assert.Equal(("challenge", 1, "won", (int?)null), (won.Mode, won.Level, won.Outcome, won.Place));
        // Only one run has ended, so its coins must equal the whole wallet total.
        Assert.Equal(ResultsWallet.CoinsPaid, won.CoinsPaid);
        Assert.True(won.CoinsPaid > 0, "a won level pays coins");
        Assert.Equal("running", during.Outcome);

        // Level 2 is failed; its results' restart starts it again.
        var second = ride.Run;
        ChallengeModeController._Instance!.LevelFail();
        AwaitResults(ride);
        ride.Host.PressButton("Results/Level Results/Buttons/Restart Button");
        ride.Host.PressButton("Booster Panel/Booster Restart Button");
        AwaitNewRun(ride, second);

        // The player leaves the third run for the menu through the pause panel.
        ride.StartRace();
        // Sixty frames of riding give the abandoned run a distance above zero, which is checked at
        // the end.
        ride.Step(60);
        ride.Run.PauseResume();
        ride.Step();
        ride.Host.PressButton("Pause Panel/Menu Button");
        // No gameplay handler exists in the menu, so a null instance marks the arrival.
        Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is null, 200), "not back in the menu");

        var runs = Report().Runs!;
        // Level 2 appears twice: a restart adds a new entry and does not replace the failed one. A
        // missing level would turn into 0 and fail the comparison.
        Assert.Equal([("challenge", 1, "won"), ("challenge", 2, "failed"), ("challenge", 2, "left")], runs.Select(r => (r.Mode, r.Level ?? 0, r.Outcome)));
        Assert.True(runs[2].DistanceKm > 0, "the left run rode a second");
        // The payouts of the three entries must add up to the wallet totals, so nothing is paid
        // outside a listed run or counted twice.
        Assert.Equal(ResultsWallet.CoinsPaid, runs.Sum(r => r.CoinsPaid));
        Assert.Equal(ResultsWallet.KeysPaid, runs.Sum(r => r.KeysPaid));
    }

    [Fact]
    public void An_autoplay_race_that_ends_and_restarts_keeps_its_place_in_the_report()
    {
        using var temp = new TempFolders("lanesplit-runs");
        var dir = temp.New();
        var path = Path.Combine(dir, "r.json");
        // The next test uses the same scene, level and seed and pins the finish between frames
        // 2911 and 3080. So 3300 frames leave at least 220 for the results to close and the race
        // to start again, while the second race is still on its countdown.
        var r = ExecutableRunner.Run(["--headless", "--autoplay", "--data", dir, "--scene", "5", "--level", "1", "--seed", "2", "--frames", "3300", "--report", path],
            TimeSpan.FromSeconds(240));
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var report = doc.RootElement;
        // The race ended, its results stayed up, and the restarted race is on its grid.
        Assert.Equal("countdown", report.GetProperty("state").GetString());
        Assert.Equal("running", report.GetProperty("outcome").GetString());
        var race = Assert.Single(report.GetProperty("runs").EnumerateArray());
        Assert.Equal("racing", race.GetProperty("mode").GetString());
        Assert.Equal(1, race.GetProperty("level").GetInt32());
        Assert.Contains(race.GetProperty("outcome").GetString(), new[] { "won", "failed" });
        Assert.InRange(race.GetProperty("place").GetInt32(), 1, 4);
        Assert.True(race.GetProperty("distanceKm").GetDouble() > 1, "the race was ridden");
        // With a single ended race, the report's totals and that race's own payouts must be the
        // same figures.
        Assert.Equal(report.GetProperty("coinsPaid").GetInt64(), race.GetProperty("coinsPaid").GetInt64());
        Assert.Equal(report.GetProperty("keysPaid").GetInt64(), race.GetProperty("keysPaid").GetInt64());
    }

    [Fact]
    public void A_finished_race_reads_over_under_its_results_and_its_results_are_no_riding_frames()
    {
        using var temp = new TempFolders("lanesplit-runs");
        // Runs the same seeded race for a given number of frames, each time in a new folder. Two
        // calls share the same opening frames, which is what makes their counters comparable.
        JsonElement Race(int frames, out string log)
        {
            var dir = temp.New();
            var path = Path.Combine(dir, "r.json");
            var r = ExecutableRunner.Run(["--headless", "--autoplay", "--data", dir, "--scene", "5", "--level", "1", "--seed", "2", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", path],
                TimeSpan.FromSeconds(240));
            Assert.True(r.ExitCode == 0, r.Stderr);
            log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // The clone outlives the document, which is disposed on return; an element still tied
            // to it could not be read by the caller.
            return doc.RootElement.Clone();
        }

        // The seeded race ends a few frames after 2910 and its results stay up well past 3080.
        var before = Race(2910, out _);
        var after = Race(3080, out var log);
        // The shorter run must still be riding at its last frame, otherwise the subtraction below
        // would start after the finish.
        Assert.Equal("riding", before.GetProperty("state").GetString());
        Assert.Equal("over", after.GetProperty("state").GetString());
        Assert.Contains(after.GetProperty("outcome").GetString(), new[] { "won", "failed" });
        var finish = System.Text.RegularExpressions.Regex.Match(log, @"Race finished: .*\(frame (\d+)\)");
        Assert.True(finish.Success, "the race finished");
        int finishFrame = int.Parse(finish.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(finishFrame, 2911, 3080);
        int ridden = after.GetProperty("ridingFrames").GetInt32() - before.GetProperty("ridingFrames").GetInt32();
        // Only frames up to the finish may count as ridden. If the race ends at frame 2950, the
        // counter may grow by at most 40, although the two runs lie 170 frames apart.
        Assert.InRange(ridden, 0, finishFrame - 2910);
    }
}
