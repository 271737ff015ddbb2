/*
 * Covers the level tables, the progress rules built on them and the level lists that use both.
 * Tables are read from JSON on access to their Instance, checked, and repaired or refused with a
 * log line. LevelProgress then compares a level number with the last one reached to decide what
 * can be played, and the list managers turn that into a selected level, a highlighter position and
 * a visible or hidden start button. The tests share one host per case, whose log they search for
 * the expected messages.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Modes;

public sealed class LevelTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own host
    /// and log, and Dispose closes them afterwards.
    /// </summary>
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_shipped_tables_load_and_pass_their_content_check()
    {
        var challenge = ChallengeModeLevels.Instance;
        Assert.NotNull(challenge);
        Assert.Equal(30, challenge!.levels.Length);
        Assert.All(challenge.levels, l => Assert.False(string.IsNullOrWhiteSpace(l.levelObjective)));
        Assert.True(challenge.levels[^1].levelWinCoins > challenge.levels[0].levelWinCoins);
        Assert.NotNull(RacingDatabase.Instance);
        Assert.NotEmpty(RacingDatabase.Instance!.Levels[0].BikerInformationn);
        Assert.NotNull(IslandModeLevels.Instance);
        Assert.NotNull(AngleDangleModeLevels.Instance);
        // A second read must return the same object, which shows that a table that loaded well is
        // kept and not parsed again.
        Assert.Same(challenge, ChallengeModeLevels.Instance);
        // This comes last so that an error logged by any of the four loads above is caught.
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_bad_value_falls_back_to_its_default_and_a_bad_table_is_reported_and_looked_up_again_later()
    {
        var root = Path.Combine(t.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Challenge Mode Levels"));
        var file = Path.Combine(root, "Challenge Mode Levels", "Challenge Mode Levels.json");
        File.WriteAllText(file, """{ "levels": [] }""");
        // The file is written first and the content root redirected before Instance is read, so
        // the first lookup already meets the empty table.
        Assets.ContentRoot = root;
        Assert.Null(ChallengeModeLevels.Instance);
        Assert.True(t.Logs.Contains("Challenge Mode Levels.json"));
        Assert.True(t.Logs.Contains("the table holds no level"));

        // The refused table must not be remembered as missing: the same file is overwritten with
        // usable rows and the next read of Instance has to pick it up.
        File.WriteAllText(file, """{ "levels": [ { "challengeType": "DistanceInTime", "distance": 1.5, "timeToCompleteChallenge": 0 }, { "challengeType": 99, "distance": 1 } ] }""");
        var table = ChallengeModeLevels.Instance!;
        // A bad field costs only that field. Time 0 lies below the minimum of 1 and becomes 120,
        // kind 99 becomes Distance, and both rows stay in the table.
        Assert.Equal(120f, table.levels[0].timeToCompleteChallenge);
        Assert.Equal(ChallengeType.Distance, table.levels[1].challengeType);
        Assert.True(t.Logs.Contains("Challenge Mode Levels/Challenge Mode Levels: levels[0].timeToCompleteChallenge: 0 is outside 1..3600; using 120"));
        Assert.True(t.Logs.Contains("Challenge Mode Levels/Challenge Mode Levels: levels[1].challengeType: 99 is not a ChallengeType; using Distance"));
    }

    /// <summary>
    /// The three flags are time limit, distance and time, in that order. DistanceInTime shows a
    /// distance under a time limit, while WheelieForTimeInDistance shows both a distance and a time
    /// but has no limit.
    /// </summary>
    [Theory]
    [InlineData(ChallengeType.DistanceInTime, true, true, false)]
    [InlineData(ChallengeType.WheelieForTimeInDistance, false, true, true)]
    [InlineData(ChallengeType.SustainSpeedForTime, false, false, true)]
    [InlineData(ChallengeType.Score, false, false, false)]
    public void A_row_says_which_targets_its_kind_uses(ChallengeType kind, bool timeLimit, bool distance, bool time)
    {
        var row = new ChallengeModeLevels.Level { challengeType = kind };
        Assert.Equal(timeLimit, row.HasTimeLimit);
        Assert.Equal(distance, row.ShowDistance);
        Assert.Equal(time, row.ShowTime);
    }

    /// <summary>
    /// The level right after the last one reached is current, lower ones are completed and higher
    /// ones locked. With progress 3, level 2 is completed and level 4 current; with progress 0,
    /// level 2 is locked.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "current")]
    [InlineData(0, 2, "locked")]
    [InlineData(3, 2, "completed")]
    [InlineData(3, 4, "current")]
    public void Level_state_follows_the_progress_value(int last, int level, string state)
    {
        string actual = LevelProgress.IsCompleted(level, last) ? "completed" : LevelProgress.IsCurrent(level, last) ? "current" : "locked";
        Assert.Equal(state, actual);
        Assert.Equal(state != "locked", LevelProgress.IsPlayable(level, last));
    }

    /// <summary>
    /// The next level is the last one plus 1, held at the table's length: 9 of 10 gives 10, and 10
    /// of 10 stays at 10 instead of giving 11.
    /// </summary>
    [Fact]
    public void A_level_list_opens_on_the_next_level_or_stays_on_the_last()
    {
        Assert.Equal(1, LevelProgress.NextLevel(0, 10));
        Assert.Equal(10, LevelProgress.NextLevel(9, 10));
        Assert.Equal(10, LevelProgress.NextLevel(10, 10));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(3, 4, 4)]
    [InlineData(6, 6, 6)]
    [InlineData(9, 6, 6)]
    public void A_level_list_opens_on_the_next_level_and_offers_start_only_when_it_is_playable(int last, int opened, int playableUpTo)
    {
        GameState.LastPlayedIslandLevel = last;
        GameState.LastPlayedAngleDangleLevel = last;
        GameState.LastPlayedRacingLevel = last;
        // Both variables are filled inside the Load callback, so nothing may use them before that
        // call returns.
        IslandModeLevelsManager island = null!;
        AngleDangleModeLevelsManager angle = null!;
        t.Load(_ =>
        {
            island = new GameObject("Island Levels").AddComponent<IslandModeLevelsManager>();
            // Children placed 100 units apart make the highlighter's position readable: level 4
            // must put it at x = 300.
            for (int i = 0; i < 6; i++) new GameObject("Level " + (i + 1), island.Transform).Transform.Position = new Vector3(100f * i, 0f, 0f);
            island.levelHighlighter = new GameObject("Highlighter").Transform;
            island.levelStartButton = new GameObject("Start");
            island.levelObjective = UiFactory.Label(new GameObject("Canvas").Transform, "Objective", "", 30f, TextAnchor.MiddleCenter, new Vector2(400f, 50f));
            angle = new GameObject("Angle Levels").AddComponent<AngleDangleModeLevelsManager>();
            angle.levelStartButton = new GameObject("Angle Start");
            new GameObject("Racing Levels").AddComponent<RacingModeLevelsManager>();
        });
        t.Step();
        Assert.Equal(opened, GameState.CurrentIslandLevel);
        // The same progress goes to all three modes, but their tables differ in length, so these
        // limits are read from the tables and not from the case's columns.
        Assert.Equal(Math.Min(last + 1, RacingDatabase.Instance!.Levels.Length), GameState.CurrentRacingLevel);
        Assert.Equal(Math.Min(last + 1, AngleDangleModeLevels.Instance!.levels.Length), GameState.CurrentAngleDangleLevel);
        Assert.Equal(new Vector3(100f * (opened - 1), 0f, 0f), island.levelHighlighter!.Position);
        Assert.Equal("Complete the stunts in island Level: " + opened, island.levelObjective!.Text);

        for (int level = 1; level <= 6; level++)
        {
            island.SelectLevel(level);
            Assert.Equal(level <= playableUpTo, island.levelStartButton!.ActiveSelf);
        }
        // Level 2 opens as soon as level 1 has been reached, hence the limit of 1.
        angle.SelectLevel(2);
        Assert.Equal(last >= 1, angle.levelStartButton!.ActiveSelf);
    }

    [Fact]
    public void The_angle_jump_objective_names_the_ramp_and_a_second_list_copy_removes_itself()
    {
        AngleDangleModeLevelsManager first = null!, second = null!;
        t.Load(_ =>
        {
            first = new GameObject("Angle Levels").AddComponent<AngleDangleModeLevelsManager>();
            first.levelObjective = UiFactory.Label(new GameObject("Canvas").Transform, "Objective", "", 30f, TextAnchor.MiddleCenter, new Vector2(400f, 50f));
            second = new GameObject("Angle Levels (2)").AddComponent<AngleDangleModeLevelsManager>();
        });
        t.Step(2);
        // After two steps the later copy is gone and the static Instance still refers to the
        // first, so the list in use is not replaced.
        Assert.False(second.IsAlive());
        Assert.Same(first, AngleDangleModeLevelsManager.Instance);
        var ramp = AngleDangleModeLevels.Instance!.levels[0].slopePivotRotation;
        Assert.Equal("Jump over " + ramp.ToString(System.Globalization.CultureInfo.InvariantCulture) + "<sup>o</sup> slope", first.levelObjective!.Text);
        // A number beyond the table is reported in the log and does not throw.
        first.SelectLevel(99);
        Assert.True(t.Logs.Contains("there is no angle-jump level 99"));
    }

    [Fact]
    public void Progress_only_rises_and_the_challenge_level_reads_back_within_the_table()
    {
        // Raise returns true only when it changes the stored value: 4 is accepted, then 2 is lower
        // and the second 4 is equal, so both are refused.
        Assert.True(LevelProgress.Raise(LevelMode.Racing, 4));
        Assert.False(LevelProgress.Raise(LevelMode.Racing, 2));
        Assert.False(LevelProgress.Raise(LevelMode.Racing, 4));
        Assert.Equal(4, GameState.LastPlayedRacingLevel);
        Assert.True(LevelProgress.IsPlayable(LevelMode.Racing, 5));
        Assert.False(LevelProgress.IsPlayable(LevelMode.Racing, 6));

        // The out-of-range 500 reads back as the number of rows in the challenge table.
        GameState.CurrentChallengeLevel = 500;
        Assert.Equal(ChallengeModeLevels.Instance!.levels.Length, GameState.CurrentChallengeLevel);
        // One chosen number is stored for several modes, each held to its own table: 8 fits
        // challenge and racing, but the island has 6 levels, so 6 is stored and logged.
        LevelChoice.PlayLevel(8, startScene: 5);
        Assert.Equal((8, 8, 6), (GameState.CurrentChallengeLevel, GameState.CurrentRacingLevel, GameState.CurrentIslandLevel));
        Assert.True(t.Logs.Contains("the Island table has 6 levels; its runs play level 6"));
    }
}
