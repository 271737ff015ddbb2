using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Modes;

public sealed class LevelTableTests : IDisposable
{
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
        Assert.Same(challenge, ChallengeModeLevels.Instance);
        Assert.DoesNotContain(t.Logs.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_bad_value_falls_back_to_its_default_and_a_bad_table_is_reported_and_looked_up_again_later()
    {
        var root = Path.Combine(t.DataPath, "content");
        Directory.CreateDirectory(Path.Combine(root, "Challenge Mode Levels"));
        var file = Path.Combine(root, "Challenge Mode Levels", "Challenge Mode Levels.json");
        File.WriteAllText(file, """{ "levels": [] }""");
        Assets.ContentRoot = root;
        Assert.Null(ChallengeModeLevels.Instance);
        Assert.True(t.Logs.Contains("Challenge Mode Levels.json"));
        Assert.True(t.Logs.Contains("the table holds no level"));

        File.WriteAllText(file, """{ "levels": [ { "challengeType": "DistanceInTime", "distance": 1.5, "timeToCompleteChallenge": 0 }, { "challengeType": 99, "distance": 1 } ] }""");
        var table = ChallengeModeLevels.Instance!;
        Assert.Equal(120f, table.levels[0].timeToCompleteChallenge);
        Assert.Equal(ChallengeType.Distance, table.levels[1].challengeType);
        Assert.True(t.Logs.Contains("Challenge Mode Levels/Challenge Mode Levels: levels[0].timeToCompleteChallenge: 0 is outside 1..3600; using 120"));
        Assert.True(t.Logs.Contains("Challenge Mode Levels/Challenge Mode Levels: levels[1].challengeType: 99 is not a ChallengeType; using Distance"));
    }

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

    [Fact]
    public void A_level_list_opens_on_the_next_level_or_stays_on_the_last()
    {
        Assert.Equal(1, LevelProgress.NextLevel(0, 10));
        Assert.Equal(10, LevelProgress.NextLevel(9, 10));
        Assert.Equal(10, LevelProgress.NextLevel(10, 10));
    }
}
