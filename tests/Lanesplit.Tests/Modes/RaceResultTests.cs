/*
 * Checks how a race is ranked, shown and judged, from the order of the bikes on the road to the
 * results card. The small tests feed rows of figures to the standings, the place table, the rider
 * names and the position readout without riding. The full race test sends chosen riders over the
 * finish line, rides the player's bike after them, and follows the verdict through the manager,
 * the daily goals, the saved progress and the panel. The level lives in the static GameState, so
 * the race tests set it before they build their host.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Ride.Racing;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Modes;

public sealed class RaceResultTests
{
    /// <summary>
    /// The last array reads from the lead backwards and holds indexes into the z array. In the
    /// first row z is 10, 30, 20, so bike 1 leads, bike 2 follows and bike 0 is last: 1, 2, 0.
    /// </summary>
    public static TheoryData<string, float[], int[]> Orders => new()
    {
        // case, z of each bike in the order they joined, joined index of each bike from the lead
        { "by z, largest first", new[] { 10f, 30f, 20f }, new[] { 1, 2, 0 } },
        { "a tie goes to the bike that joined later", new[] { 5f, 5f, 5f }, new[] { 2, 1, 0 } },
        { "a tie among others", new[] { 40f, 7f, 7f, 50f }, new[] { 3, 0, 2, 1 } },
        { "behind the start counts too", new[] { -3f, 0f }, new[] { 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_bike_is_ranked_by_how_far_along_the_road_it_is(string situation, float[] zs, int[] expected)
    {
        using var game = new GameTestHost();
        var standings = new RaceStandings();
        var bikes = zs.Select((z, i) =>
        {
            var go = new GameObject("Bike " + i);
            go.Transform.Position = new Vector3(0f, 0f, z);
            standings.Add(go.Transform);
            return go.Transform;
        }).ToArray();
        standings.Add(bikes[0]);   // joining twice changes nothing
        standings.Rank();
        // The standings are turned back into joining indexes, because positions alone would not
        // tell tied bikes apart. The sequence covers Count entries, so a bike counted twice would
        // make it too long and fail.
        Assert.True(expected.SequenceEqual(Enumerable.Range(0, standings.Count).Select(i => Array.IndexOf(bikes, standings[i]))), situation);
        Assert.Equal(Array.IndexOf(expected, 0) + 1, standings.PlaceOf(bikes[0]));

        // The order is kept from frame to frame and follows the bikes as they move.
        bikes[expected[^1]].Position = new Vector3(0f, 0f, 1000f);
        standings.Rank();
        Assert.Same(bikes[expected[^1]], standings[0]);
    }

    public static TheoryData<int, int, int, string, bool> Places => new()
    {
        // format, place, place shown, suffix, won
        { 3, 1, 1, "st", true },
        { 3, 2, 2, "nd", false },
        { 3, 4, 2, "nd", false },   // a duel shows any other place as second
        { 1, 1, 1, "st", true },
        { 1, 3, 3, "rd", true },
        { 1, 4, 4, "th", false },
        { 2, 2, 2, "nd", true },
        { 5, 5, 5, "th", false },
        { 2, 6, 0, "", false },     // past the table: nothing shown
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_place_is_shown_and_decides_the_win_by_the_race_format(int format, int place, int shown, string suffix, bool won)
    {
        var view = RacePlaces.View(format, place);
        Assert.Equal((shown, suffix, won), (view.ShownPlace, view.Suffix, view.Won));
        // Highlight is the zero-based row of the shown place, so second place gives 1. With
        // nothing shown there is no row to compare.
        if (shown > 0) Assert.Equal(shown - 1, view.Highlight);
    }

    /// <summary>
    /// The player's place is the riders ahead plus one: two ahead in format 1 means third and a
    /// win, three ahead means fourth and a loss. The last row starts with progress 7, above the
    /// level being raced, so overwriting it would show.
    /// </summary>
    public static TheoryData<int, int, bool, int> Finishes => new()
    {
        // level (format), riders across the line before the player, won, progress before the race
        { 3, 1, false, 0 },   // the duel: second loses
        { 3, 0, true, 0 },
        { 1, 2, true, 0 },    // third wins in every format but the duel
        { 1, 3, false, 0 },
        { 1, 0, true, 7 },    // a win never lowers progress
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void Crossing_the_finish_line_places_the_player_by_the_finish_order_and_ends_the_race_once(int level, int ahead, bool won, int progress)
    {
        GameState.CurrentRacingLevel = level;
        using var ride = new RideHost(GameMode.RacingMode);
        GameState.LastPlayedRacingLevel = progress;
        int wonRace = 0, finished = 0;
        DailyGoals.Instance = new DailyGoals { wonRace = () => wonRace++ };
        RacingManager.OnRacingLevelFinished += () => finished++;
        var bike = ride.StartRace();
        ride.Script();
        ride.Controller.holdSpeedKmh = 90f;
        var manager = RacingManager.instance!;
        var line = manager.finished!;
        var spawner = line.GameObject.GetComponent<RacingModeCheckPointSpawner>()!;
        float distance = RacingDatabase.Instance!.Levels[level - 1].Distance;
        Assert.Equal(ride.Run.spawnLocation!.Position.Z + distance, line.Position.Z, 1);

        var riders = RacingRiders.Riders;
        for (int i = 0; i < ahead; i++)
        {
            // The first crossing returns the rider's place; a repeat by the same object returns 0
            // and uses up no place. Three riders ahead get 1, 2 and 3, which leaves 4 for the
            // player although each rider reported twice.
            Assert.Equal(i + 1, spawner.Crossed(riders[i].GameObject));
            Assert.Equal(0, spawner.Crossed(riders[i].GameObject));   // its other collider
        }

        // Across the line twice within the announcement's delay.
        for (int pass = 0; pass < 2; pass++)
        {
            // The bike is set 4 units short of the line and rides until it is 3 units beyond, so
            // each pass goes over the line in motion instead of appearing behind it.
            ride.Controller.Rigid.Teleport(new Vector3(bike.Transform.Position.X, 0f, line.Position.Z - 4f), Quaternion.Identity);
            Assert.True(ride.RunUntil(() => bike.Transform.Position.Z > line.Position.Z + 3f, 120), "the bike never crossed the line");
        }
        Assert.True(ride.RunUntil(() => finished > 0, 300), "the finish was never announced");
        ride.Advance(3f);

        Assert.Equal(1, finished);
        Assert.Equal(ahead + 1, manager.FinishPlaceOf(bike.GameObject));
        Assert.Equal(RideLayers.PlayerName, bike.GameObject.Name);
        Assert.Equal(won ? RunOutcome.Won : RunOutcome.Failed, RunEnd.OutcomeOf(bike));
        // Asking for the verdict again must give the same answer without side effects; the
        // won-race count is read after this call to prove it.
        Assert.Equal(won, manager.DisplayPointsTable());   // the results ask again
        Assert.Equal(won ? 1 : 0, wonRace);
        // A win stores the higher of the level and the old progress: level 3 over 0 gives 3, level
        // 1 over 7 keeps 7. A loss leaves the value as it was.
        Assert.Equal(won ? Math.Max(level, progress) : progress, GameState.LastPlayedRacingLevel);
        Assert.Equal(ahead + 1, manager.PlayerPlace);

        // The results judge the race by the same table and show the finish order.
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 400), "the results never showed");
        var panel = HR_GameOverPanel.Instance!;
        Assert.Equal(won, panel.Won);
        // The card names the race and the finish banner has made way for it (it would show through).
        Assert.Equal("RACE RESULTS", panel.levelResults!.Transform.Find("Results Title")!.GameObject.GetComponent<Label>()!.Text);
        Assert.False(panel.levelFinishPopupForRacing!.ActiveSelf);
        string table = panel.RacingPointTablePanel!.GetComponent<Label>()!.Text;
        Assert.Contains((ahead + 1) + RacePlaces.Suffix(ahead + 1) + " Player", table, StringComparison.Ordinal);
        Assert.EndsWith(won ? "WON" : "FAILED", table, StringComparison.Ordinal);
        Assert.Equal(won ? 1 : 0, wonRace);
    }

    /// <summary>
    /// The finish event is raised by hand while the player has no place in the finish order, so a
    /// missing place must lead to Failed and not pass for a win.
    /// </summary>
    [Fact]
    public void A_finish_announced_without_the_player_across_the_line_is_not_won()
    {
        GameState.CurrentRacingLevel = 1;
        using var ride = new RideHost(GameMode.RacingMode);
        var bike = ride.StartRace();
        RacingManager.RaiseRacingLevelFinished();
        Assert.Equal(RunOutcome.Failed, RunEnd.OutcomeOf(bike));
        Assert.False(RacingManager.instance!.isRaceWon);
    }

    [Fact]
    public void A_level_with_a_rider_named_like_the_player_is_refused_and_the_menu_says_so()
    {
        GameState.CurrentRacingLevel = 1;
        var row = RacingDatabase.Instance!.Levels[0];
        // The row is changed before the host is built, so the race is set up from the changed row.
        // One clashing name leaves the whole rider list empty, not just that rider's entry.
        row.BikerInformationn[1].bikeName = RideLayers.PlayerName;
        using var ride = new RideHost(GameMode.RacingMode);
        ride.Step(5);
        Assert.Empty(RacingRiders.Riders);
        Assert.True(ride.Game.Logs.Contains("is refused"));
        Assert.Equal(RacingRiders.RefusedMessage, RunNotice.Pending);   // the menu shows it
        Assert.True(ride.RunUntil(() => Lanesplit.Engine.Scenes.ActiveIndex == 1, 600));
    }

    /// <summary>
    /// The fallback is "Rider " and the index plus one, used for the player's name and for an empty
    /// one alike.
    /// </summary>
    [Fact]
    public void A_rider_named_like_the_player_races_under_a_name_of_its_own()
    {
        using var game = new GameTestHost();
        Assert.Equal("Rider 2", RacingRiders.RiderName(RideLayers.PlayerName, 1));
        Assert.Equal("Rider 1", RacingRiders.RiderName("", 0));
        Assert.Equal("Ace", RacingRiders.RiderName("Ace", 0));
        Assert.True(game.Logs.Contains("is named \"Player\", which only the player's bike may be"));
    }

    /// <summary>
    /// The rows fit the whole percent of the track plus one, held between 1 and 101: 505 of 1000 is
    /// 50 percent and reads 51, 999 reads 100. A track length of 0 reads 1 instead of the result of
    /// a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f, 1)]
    [InlineData(-50f, 1000f, 1)]
    [InlineData(505f, 1000f, 51)]
    [InlineData(999f, 1000f, 100)]
    [InlineData(1000f, 1000f, 101)]   // the end reads one past 100
    [InlineData(3000f, 1000f, 101)]
    [InlineData(10f, 0f, 1)]          // no track length
    public void The_position_readout_runs_from_1_to_101(float z, float endZ, int position) =>
        Assert.Equal(position, PlayerPositionTracker.Position(z, endZ));
}
