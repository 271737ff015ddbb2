/*
 * Checks what a finished run pays and shows: coins, keys, the high score, experience levels and
 * the count-up labels. The payout tests share one path: SetFigures writes the run's figures to the
 * bike, EndRun ends the run, and Settle waits until the results are up and their bonus is paid.
 * Balances and progress live in the static GameState and Prefs, so the tests store a known value
 * first or compare with a reading taken beforehand. The count-up tests need no ride and step a
 * single label frame by frame in a GameTestHost.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using TrafficMode = Lanesplit.Ride.HR_GamePlayHandler.TrafficMode;

namespace Lanesplit.Tests.Modes;

public sealed class ResultsTests
{
    /// <summary>The run's figures of every case: 62 + 70 + 64 + 26 = 222 coins with the shipped multipliers.</summary>
    private static void SetFigures(HR_PlayerHandler bike, float score = 100f)
    {
        bike.Distance = 2.5;
        bike.NearMisses = 7;
        bike.HighSpeedTotal = 12.9f;
        bike.OppositeSideTotal = 3.3f;
        bike.Score = score;
    }

    public enum End { Crash, Win, Fail, TimeOver, TimeWon, RaceFinish }

    /// <summary>
    /// The controllers are reached through their singletons, so the end given has to match the mode
    /// the host was built for.
    /// </summary>
    internal static void EndRun(End end)
    {
        switch (end)
        {
            case End.Crash:
                HR_PlayerHandler.instance!.DisableBike();
                HR_PlayerHandler.RaiseBikeCrashed();
                break;
            case End.Win: ChallengeModeController._Instance!.LevelWin(); break;
            case End.Fail: ChallengeModeController._Instance!.LevelFail(); break;
            case End.TimeOver: TimeTrialModeController.insance!.TimeOver(false); break;
            case End.TimeWon: TimeTrialModeController.insance!.TimeOver(true); break;
            case End.RaceFinish: RacingManager.RaiseRacingLevelFinished(); break;
        }
    }

    private static void Settle(RideHost ride)
    {
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 400), "the results never showed");
        ride.Step(30); // the statistics start 0.1 s after the results and pay their bonus
    }

    /// <summary>
    /// The bonus is a share of the 222 riding coins, cut to a whole number: 10 % is 22.2 and pays
    /// 22, 15 % is 33.3 and pays 33, 20 % is 44.4 and pays 44. The daily goals hear the sum before
    /// the bonus, so a challenge win counts 222 + 800 = 1022, while a two-way run that pays 244
    /// counts 222.
    /// </summary>
    public static TheoryData<GameMode, TrafficMode, int, int, End, int, int, int> Payouts => new()
    {
        // mode, traffic, "TimesOfDay", level, end, coins paid (with the bonus), keys, coins the daily goals hear
        { GameMode.EndlessMode, TrafficMode.OneWay, 0, 1, End.Crash, 222, 0, 222 },
        { GameMode.EndlessMode, TrafficMode.TwoWay, 1, 1, End.Crash, 222 + 22, 0, 222 },   // two-way, never the night's 20 %
        { GameMode.EndlessMode, TrafficMode.OneWay, 1, 1, End.Crash, 222 + 44, 0, 222 },
        { GameMode.WorldTourMode, TrafficMode.OneWay, 0, 1, End.Crash, 222 + 33, 0, 222 }, // a noon tour: 15 %
        { GameMode.ChallengeMode, TrafficMode.OneWay, 3, 2, End.Win, 222 + 800, 1, 1022 },
        { GameMode.ChallengeMode, TrafficMode.OneWay, 0, 0, End.Win, 222 + 650, 1, 872 },  // level 0 reads the first row
        { GameMode.ChallengeMode, TrafficMode.OneWay, 0, 2, End.Fail, 222, 0, 222 },
        { GameMode.TimeTrialMode, TrafficMode.OneWay, 2, 1, End.TimeWon, 222 + 33, 0, 222 }, // not a daily challenge: not won
        { GameMode.TimeTrialMode, TrafficMode.TwoWay, 0, 1, End.TimeOver, 222 + 22, 0, 222 },
        { GameMode.RacingMode, TrafficMode.OneWay, 1, 1, End.RaceFinish, 1000, 1, 1000 },  // the row's reward, no riding coins, no bonus
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void Each_mode_pays_its_results_once_and_adds_the_lifetime_statistics_once(GameMode mode, TrafficMode traffic, int timesOfDay,
        int level, End end, int coins, int keys, int goalCoins)
    {
        using var ride = new RideHost(mode, traffic: traffic);
        Prefs.SetInt(GameState.TimesOfDayKey, timesOfDay);
        GameState.CurrentChallengeLevel = level;
        GameState.CurrentRacingLevel = level;
        int heard = 0;
        DailyGoals.Instance = new DailyGoals { earnedGoldCoins = n => heard += n };
        var bike = ride.SpawnBike();
        SetFigures(bike);
        // Read just before the end, so the payment is measured as a difference and the starting
        // balances do not matter.
        var (coins0, keys0) = (GameState.GoldCoins, GameState.Keys);
        EndRun(end);
        Settle(ride);
        ride.Step(600); // ten more seconds on the frozen screen pay nothing more

        Assert.Equal((coins, keys, goalCoins), (GameState.GoldCoins - coins0, GameState.Keys - keys0, heard));
        Assert.Equal((long)coins, ResultsWallet.CoinsPaid);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        bool raced = mode == GameMode.RacingMode;
        // A race leaves the lifetime statistics alone. The other modes add the whole part of each
        // figure: 12.9 counts as 12 and 3.3 as 3.
        Assert.Equal(raced ? (0, 0, 0) : (12, 3, 7), (GameState.totalMaxSpeedAchived, GameState.totalOppositeDir, GameState.TotalNearMiss));
        // A challenge win is the one end that counts here; the time trial's win and the race
        // finish leave the total at 0.
        Assert.Equal(end == End.Win ? 1 : 0, GameState.TotalRaceWon);
        var stats = EngineObject.FindFirstOfType<GameOverStats>()!;
        Assert.Equal(coins, stats.totalEarnedCoins);
        Assert.Equal(keys, stats.totalEarnedKeys);
    }

    [Fact]
    public void The_high_score_is_kept_and_only_a_higher_score_replaces_it()
    {
        using var ride = new RideHost();
        Prefs.SetFloat(GameOverStats.HighScoreKey, 500f);
        SetFigures(ride.SpawnBike(), score: 500f); // equal: not a new high score
        EndRun(End.Crash);
        Settle(ride);
        var stats = EngineObject.FindFirstOfType<GameOverStats>()!;
        Assert.False(stats.NewHighScore);
        Assert.Equal(("500", "500"), (stats.highestScoreTxt!.Text, stats.currentScoreTxt!.Text));

        HR_PlayerHandler.instance!.Score = 1234.7f;
        // The reload starts a second run in the same host while the stored high score stays, so
        // 1234.7 is measured against 500. The statistics object is looked up again afterwards,
        // because the one found earlier belonged to the scene before the reload.
        ride.Host.Engine.SceneSystem.ReloadActive();
        ride.Step(3);
        SetFigures(ride.SpawnBike(), score: 1234.7f);
        EndRun(End.Crash);
        Settle(ride);
        stats = EngineObject.FindFirstOfType<GameOverStats>()!;
        Assert.True(stats.NewHighScore);
        // The stored score is replaced at once and keeps its fraction, while the label goes on
        // showing the old 500 and later shows the whole part, 1234.
        Assert.Equal(1234.7f, Prefs.GetFloat(GameOverStats.HighScoreKey, 0f), 3);
        Assert.Equal("500", stats.highestScoreTxt!.Text); // shown with the celebration, 5 s later
        ride.Advance(5.2f);
        Assert.Equal("1234", stats.highestScoreTxt.Text);
        Assert.NotEqual(Vector3.One, stats.highestScoreTxt.Transform.LocalScale);
    }

    [Fact]
    public void Double_keys_pays_the_runs_keys_once_more_and_a_race_refresh_grants_no_experience_again()
    {
        using (var ride = new RideHost(GameMode.ChallengeMode))
        {
            GameState.Keys = 7;
            GameState.CurrentChallengeLevel = 2;
            SetFigures(ride.SpawnBike());
            EndRun(End.Win);
            Settle(ride);
            Assert.Equal(8, GameState.Keys);
            var panel = HR_GameOverPanel.Instance!;
            panel.Grant2XKeys();
            panel.Grant2XKeys();
            // The win's one key makes 7 into 8 and the doubling adds it once more for 9. If the
            // second call paid as well, this would be 10.
            Assert.Equal(9, GameState.Keys);
            Assert.Equal(2, panel._totalkeysChallenging);
        }

        using (var ride = new RideHost(GameMode.RacingMode))
        {
            GameState.CurrentRacingLevel = 1;
            GameState.Keys = 7;
            SetFigures(ride.SpawnBike(), score: 3000f); // one level up
            EndRun(End.RaceFinish);
            Settle(ride);
            ride.Advance(8f);
            // Level 1 needs 2500, so a score of 3000 gives level 2 and leaves 500 as progress.
            // That remainder is checked again further down, where another grant of 3000 would have
            // changed it.
            Assert.Equal((2, 8), (GameState.PlayerXP, GameState.Keys));
            // Read after the level-up has been paid, so the later rise of 1000 is the race
            // reward's second payment alone.
            int coins = GameState.GoldCoins;
            var panel = HR_GameOverPanel.Instance!;
            panel.Grant2XKeys();
            panel.Grant2XRewards();
            panel.Grant2XRewards();
            ride.Advance(12f);
            Assert.Equal(2, GameState.PlayerXP);
            Assert.Equal(500f, Prefs.GetFloat(PlayerExperienceManager.CurrentXpKey, 0f), 2);
            Assert.Equal((coins + 1000, 9), (GameState.GoldCoins, GameState.Keys));
            Assert.Equal("2000", panel.angleDangleTotalMoney!.Text);
        }
    }

    /// <summary>
    /// The thresholds grow with the level: 2500 leaves level 1 and 3330 leaves level 2, so 5830
    /// reaches level 3 with nothing over. Level 4 needs 4990, since 1200.7 + 3800 = 5000.7 leaves
    /// 10.7. Each level gained pays 1000 at once and 1200 in the panel. The rows that reach level 3
    /// or 5 bring a key, the one that stops at level 2 brings none.
    /// </summary>
    public static TheoryData<int, float, float[], int, float, int, int, int> Grants => new()
    {
        // start level, start progress, scores of the grants, level, progress, coins at once, coins of the last panel, its keys
        { 1, 0f, new[] { 2500f }, 2, 0f, 1000, 1200, 0 },
        { 1, 0f, new[] { 2499.9f }, 1, 2499.9f, 0, 0, 0 },
        { 1, 0f, new[] { 5830f }, 3, 0f, 2000, 2400, 1 },
        { 1, 0f, new[] { 2500f, 3330f }, 3, 0f, 2000, 1200, 1 }, // the second grant pays only its own level
        { 4, 1200.7f, new[] { 3800f }, 5, 10.7f, 1000, 1200, 1 },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void Experience_levels_up_across_one_or_several_thresholds_and_pays_each_grants_levels(int startLevel, float startXp, float[] scores,
        int level, float progress, int atOnce, int panelCoins, int panelKeys)
    {
        using var ride = new RideHost();
        GameState.PlayerXP = startLevel;
        Prefs.SetFloat(PlayerExperienceManager.CurrentXpKey, startXp);
        var bike = ride.SpawnBike();
        var xp = PlayerExperienceManager.instance!;
        // The level was stored before the bike spawned, so the manager's target must already
        // belong to that level.
        Assert.Equal(PlayerExperienceManager.TargetOf(startLevel), xp.targetXp);
        int panelPaid = 0;
        foreach (var score in scores)
        {
            bike.Score = score;
            int before = GameState.GoldCoins;
            xp.IncreaseExperience();
            // The expected sum is counted down by what each grant pays at once and has to end at
            // 0. With grants of 2500 and 3330 it goes from 2000 to 1000 to 0.
            atOnce -= GameState.GoldCoins - before;
            before = GameState.GoldCoins;
            ride.Advance(12f);
            // Overwritten on each pass, so the last panel is the one compared: in the row with two
            // grants that is 1200, not 2400.
            panelPaid = GameState.GoldCoins - before;
            // Closed and left for half a second before the next grant, so that each grant opens a
            // panel of its own.
            xp.ClosePanel();
            ride.Step(30);
        }
        Assert.Equal(0, atOnce);
        Assert.Equal(level, GameState.PlayerXP);
        // The default of -1 keeps a missing entry from passing as a progress of 0.
        Assert.Equal(progress, Prefs.GetFloat(PlayerExperienceManager.CurrentXpKey, -1f), 0.01f);
        Assert.Equal(panelCoins, panelPaid);
        Assert.Equal(panelKeys, xp.rewardKeys);
        Assert.False(xp.increasingExperience);
        Assert.Equal(xp.level, int.Parse(xp.levelText?.Text ?? xp.level.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_level_up_reward_is_doubled_and_paid_again_at_most_once_per_panel()
    {
        using var ride = new RideHost();
        var bike = ride.SpawnBike();
        var xp = PlayerExperienceManager.instance!;
        var again = xp.GameObject.AddComponent<RewardLvlXP>();
        bike.Score = 2500f;
        xp.IncreaseExperience();
        ride.Advance(8f);
        Assert.True(xp.coinCollectionPanel!.ActiveSelf);
        int coins = GameState.GoldCoins;
        xp.GrantDouble();
        xp.GrantDouble();
        again.Grant();
        again.Grant();
        // Four calls through two components on the same object add 2400 between them, two times
        // the panel's 1200, so pressing again adds nothing more.
        Assert.Equal(coins + 1200 + 1200, GameState.GoldCoins);
        Assert.Equal((2400, "2400"), (xp.rewardCoins, xp.rewardText!.Text));
        ride.Advance(2f);
        Assert.False(xp.coinCollectionPanel.ActiveSelf);
        Assert.False(xp.increasingExperience);
    }

    /// <summary>A count-up label on its own canvas, written <paramref name="text"/> before it wakes.</summary>
    private static HR_CountAnimation CountLabel(GameTestHost game, string text)
    {
        // Filled inside the Load callback, which has to have run by the time Load returns;
        // otherwise the caller would get null.
        HR_CountAnimation counter = null!;
        game.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Results", 10);
            var label = UiFactory.Label(canvas.Transform, "Figure", text);
            counter = label.GameObject.AddComponent<HR_CountAnimation>();
        });
        return counter;
    }

    [Fact]
    public void A_count_up_label_climbs_in_whole_numbers_to_its_figure_in_about_a_second()
    {
        using var game = new GameTestHost();
        var c = CountLabel(game, "250");
        game.Step(10);
        Assert.Equal("0", c.text!.Text); // shown 0 until told to count
        c.actNow = true;
        game.Step();
        Assert.Equal("5", c.text.Text); // starts at 1, then 250 per second
        var seen = new List<int>();
        for (int i = 0; i < 58; i++)
        {
            game.Step();
            seen.Add(int.Parse(c.text.Text, CultureInfo.InvariantCulture));
        }
        // Comparing the values with their own sorted copy shows that the count never drops, while
        // repeated values are allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        // After 59 steps of 1/60 s the count is at 1 + 59 * 250 / 60, about 246.8: close to the
        // figure but not finished. Two more steps would pass 250, where it has to stop.
        Assert.InRange(seen[^1], 240, 249);
        Assert.False(c.finished);
        game.Step(2);
        Assert.Equal("250", c.text.Text);
        Assert.True(c.finished);
        game.Step(30);
        Assert.Equal("250", c.text.Text);
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("-40", "-40")]
    [InlineData(" 1,234.5 ", "1235")]
    public void A_count_up_reaches_zero_negative_and_grouped_figures_whatever_the_culture(string figure, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a copy is changed. With the separators swapped,
        // the current culture would not read "1,234.5" as 1234.5, so the expected 1235 also shows
        // that parsing does not depend on it. The half is rounded up, not cut off.
        var commaDecimals = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaDecimals.NumberFormat.NumberDecimalSeparator = ",";
        commaDecimals.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = commaDecimals;
        try
        {
            using var game = new GameTestHost();
            var c = CountLabel(game, figure);
            c.actNow = true;
            game.Step();
            // One step from -1 at 40 per second gives -1 - 40 / 60, about -1.67, which is shown
            // rounded as -2.
            if (figure == "-40") Assert.Equal("-2", c.text!.Text); // counts down through the negatives
            game.Step(70);
            Assert.Equal(shown, c.text!.Text);
        }
        finally
        {
            // Put back even when an assertion throws, or later code on this thread would run with
            // the swapped separators.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_count_up_woken_before_its_figure_was_written_counts_to_the_written_figure()
    {
        using var game = new GameTestHost();
        var c = CountLabel(game, "0");
        c.actNow = true;
        game.Step(5);
        // The label has already been counting towards 0 for five steps, so it must notice a text
        // it did not write itself and take it as the new figure.
        c.text!.Text = "120"; // the results write the run's figure after the label woke
        game.Step(70);
        Assert.Equal("120", c.text.Text);
        c.text.Text = "oops";
        game.Step(3);
        Assert.Equal("oops", c.text.Text); // not a number: left as written, logged once
        // Three steps meet the same bad text but a single error line is allowed, so the message
        // must not repeat with each frame.
        Assert.Single(game.Logs.Lines, l => l.level == LogLevel.Error && l.text.Contains("'oops' is not a number", StringComparison.Ordinal));
    }
}
