/*
 * Checks how daily goals follow the count of playing days: when the count rises, which set of
 * goals a day gets, and how counters, claims and row texts depend on it. The constructor loads a
 * host scene with a WorldTimeAPI for each test, and StartOn fixes the clock before it starts the
 * day, so the date is chosen by the test. Counts and dates are kept in Prefs and in static members
 * of DailyGoals, which the tests write directly to begin at a given day.
 */
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Online;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Garage;

public sealed class DailyGoalsDataTests : IDisposable
{
    private readonly GameTestHost t = new();
    private WorldTimeAPI source = null!;

    public DailyGoalsDataTests() => t.Load(_ => source = WorldTimeAPI.EnsureCreated());

    public void Dispose() => t.Dispose();

    private static DailyGoals Goals => DailyGoals.Instance!;

    /// <summary>
    /// The clock must be fixed before StartDay, which takes the current date from the source. The
    /// seed makes a drawn set repeatable.
    /// </summary>
    private void StartOn(DateTime localDay, int seed = 1)
    {
        WallClock.SetFixed(localDay.ToUniversalTime());
        Goals.StartDay(source, new Random(seed));
    }

    [Fact]
    public void The_shipped_asset_holds_seven_sets_of_goals_that_can_be_completed()
    {
        Assert.Equal(7, Goals.dailyGoals.Length);
        foreach (var set in Goals.dailyGoals)
        {
            Assert.NotEmpty(set.dailyGoals);
            // A goal counts as completable when a counter exists for its kind; a kind without one,
            // such as UpgradeSpeed, would stay at 0.
            Assert.All(set.dailyGoals, g => Assert.NotNull(DailyGoals.Counter(g.goal)));
        }
    }

    [Fact]
    public void Playing_days_count_once_per_new_calendar_date_however_many_dates_were_skipped()
    {
        var day1 = new DateTime(2026, 12, 30, 23, 50, 0, DateTimeKind.Local);
        StartOn(day1);
        Assert.Equal(1, DailyGoals.PlayingDays);
        Assert.Same(Goals.dailyGoals[0], Goals.goalsForToday);
        Assert.Equal(WorldTimeAPI.FormatDateTime(day1), DailyGoals.firstSessionDate);

        StartOn(day1.AddMinutes(5));              // the same date
        Assert.Equal(1, DailyGoals.PlayingDays);
        // 23:50 plus 15 minutes is 00:05 on 31 December, so a change of date is enough, although
        // far less than 24 hours passed.
        StartOn(day1.AddMinutes(15));             // past midnight, a new year
        Assert.Equal(2, DailyGoals.PlayingDays);
        StartOn(day1.AddDays(9));                 // a gap of several dates
        Assert.Equal(3, DailyGoals.PlayingDays);
        // Day 8 lies before the stored last date (day 9), and an earlier date adds nothing, so
        // turning the clock back and forth gains no playing day.
        StartOn(day1.AddDays(8));                 // the clock set back
        Assert.Equal(3, DailyGoals.PlayingDays);
        Assert.Equal(WorldTimeAPI.FormatDateTime(day1), DailyGoals.firstSessionDate);
    }

    [Fact]
    public void An_unreadable_last_playing_date_counts_as_now()
    {
        Prefs.SetInt("PlayingDays", 4);
        DailyGoals.lastPlayingDate = "garbage";
        StartOn(new DateTime(2027, 1, 2, 9, 0, 0, DateTimeKind.Local));
        // Read as now, the last date equals today, so no new day is counted and 4 stays. The bad
        // text is then replaced by a readable date.
        Assert.Equal(4, DailyGoals.PlayingDays);
        Assert.True(t.Logs.Contains("unreadable"));
        Assert.Equal(new DateTime(2027, 1, 2, 9, 0, 0), WorldTimeAPI.ParseDateTime(DailyGoals.lastPlayingDate));
    }

    /// <summary>
    /// Days 1 to 6 use the set of their own number; multiples of 7 and days below 1 give set 1,
    /// whatever the random source holds.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 6)]
    [InlineData(7, 1)]
    [InlineData(14, 1)]
    [InlineData(-3, 1)]
    public void The_set_of_a_day_follows_the_weekly_rule(int day, int set)
        => Assert.Equal(set, DailyGoals.SetNumber(day, new Random(3)));

    [Fact]
    public void Later_days_draw_every_set_from_one_to_seven()
    {
        var drawn = new HashSet<int>();
        var r = new Random(5);
        // 8 + i % 6 runs through days 8 to 13, leaving out 14, whose set is fixed. The fixed seed
        // keeps the 200 draws the same on each run.
        for (int i = 0; i < 200; i++) drawn.Add(DailyGoals.SetNumber(8 + i % 6, r));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, drawn.Order());
    }

    [Fact]
    public void Counters_and_claims_belong_to_the_playing_day()
    {
        Prefs.SetInt("PlayingDays", 3);
        Goals.EndlessPlays = 2;
        Assert.Equal(2, Prefs.GetInt("EndlessPlays.Day3"));
        Assert.Equal("PlayEndless.Day3.Claimed", DailyGoals.ClaimKey(Goal.PlayEndless));
        Goals.AllGoalsCompleted = 1;
        Assert.Equal(1, Prefs.GetInt("AllGoalsCompleted.Day3"));
        // The keys carry the day number, so nothing is cleared at a change of day: day 4 simply
        // reads keys not written yet, which give 0.
        Prefs.SetInt("PlayingDays", 4);
        Assert.Equal(0, Goals.EndlessPlays);
        Assert.Equal(0, Goals.AllGoalsCompleted);
    }

    [Theory]
    [InlineData(Goal.PlayTime, 600, 65, "01:05 / 10:00")]
    [InlineData(Goal.PlayEndlessForTime, 900, 754, "12:34 / 15:00")]
    [InlineData(Goal.DistanceCover, 5000, 1200, "1200m / 5000m")]
    [InlineData(Goal.WinRaces, 2, 1, "1 / 2")]
    [InlineData(Goal.UpgradeSpeed, 3, 0, "")]
    public void Row_texts_by_kind(Goal kind, int target, int counted, string text)
    {
        Prefs.SetInt("PlayingDays", 1);
        // UpgradeSpeed has no counter, so this call is skipped, and the row then reads 0 with an
        // empty text. Times are seconds: 754 is 12 * 60 + 34, shown as 12:34.
        DailyGoals.Counter(kind)?.Set(Goals, counted);
        var g = new DailyGoal { goal = kind, value = target };
        Assert.Equal(text, g.GetGoalValueString());
        Assert.Equal(DailyGoals.Counter(kind) is null ? 0 : counted, g.GetGoalCurrentValue());
        Assert.False(g.GetGoalCompletedState());
    }
}
