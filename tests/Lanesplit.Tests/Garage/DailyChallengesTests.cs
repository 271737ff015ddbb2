/*
 * Exercises the daily challenge from the main menu screen to the run it starts, under a wall clock
 * the tests set by hand. MenuOpenAt builds the host, fixes the time, writes saved values and opens
 * the panel, in that order, and hands back the host for the test to dispose. The eligibility and
 * bike draw tests skip the menu and call the controller's static methods on a bare GameTestHost.
 * Progress is kept in preferences (count, current index, next playing time, lent bikes), so the
 * tests compare those values before and after a launch.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Modes;
using Lanesplit.Online;
using Lanesplit.Tests.Core;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Traffic = Lanesplit.Ride.HR_GamePlayHandler.TrafficMode;

namespace Lanesplit.Tests.Garage;

/// <summary>The daily challenge: its wait and countdown, the challenge and bike picks, the launch and what it leaves.</summary>
public sealed class DailyChallengesTests
{
    /// <summary>
    /// Ten minutes before midnight at the turn of a year, so that a short wait already crosses into
    /// a new day, month and year.
    /// </summary>
    private static readonly DateTime Launch = new(2026, 12, 31, 23, 50, 0, DateTimeKind.Local);

    /// <summary>
    /// Takes local time and hands the clock UTC, so the local reading is the same whatever time
    /// zone the machine is in.
    /// </summary>
    private static void At(DateTime local) => WallClock.SetFixed(local.ToUniversalTime());

    private static (Ride.RideHost ride, HR_MainMenuHandler menu, DailyChallengesController screen) MenuOpenAt(DateTime local, Action? saved = null)
    {
        var ride = new Ride.RideHost();
        At(local); // after the host, which sets its own clock
        // Saved values go in before the menu scene loads, so the screen reads them when it first
        // fills itself.
        saved?.Invoke();
        ride.Host.LoadScene(SceneSetup.GameScenes.MainMenu);
        ride.Step();
        var menu = HR_MainMenuHandler.Instance!;
        menu.EnableMenu(menu.dailyChallengesPanel);
        ride.Step();
        return (ride, menu, menu.dailyChallengesPanel!.GetComponent<DailyChallengesController>()!);
    }

    /// <summary>
    /// The time of 30 is the same for each challenge made here; the tests only vary the kind and
    /// its value.
    /// </summary>
    private static DailyChallenge Make(Challenge kind, float value) => new() { challenge = kind, value = value, time = 30f };

    [Theory]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(0, 23, 50, "23:50:00")]
    [InlineData(1, 1, 0, "25:00:00")]   // whole days count in the hours
    [InlineData(3, 5, 7, "77:07:00")]
    public void The_countdown_shows_total_hours(int days, int hours, int minutes, string text)
        => Assert.Equal(text, DailyChallengesController.CountdownText(new TimeSpan(days, hours, minutes, 0)));

    [Fact]
    public void The_first_challenge_is_offered_at_once_and_the_next_one_after_its_wait_across_midnight()
    {
        var (ride, menu, screen) = MenuOpenAt(Launch);
        using var _ = ride;
        Assert.True(screen.isDailyChallengeAvailable);
        Assert.True(screen.mainMenuAvailableIcon!.ActiveInHierarchy);
        int chosen = DailyChallenges.CurrentDailyChallengeIndex;
        screen.PopulateDailyChallenges();
        Assert.Equal(chosen, DailyChallenges.CurrentDailyChallengeIndex); // re-shown before the launch: the same challenge

        // Set before the launch, which works out the next playing time from it. More than 24 hours
        // makes the countdown pass a whole day.
        screen.hoursBetweenChallenges = 30f;
        Assert.True(screen.LaunchDailyChallenge());
        Assert.Equal(1, DailyChallenges.DailyChallengeCount);
        Assert.Equal(-1, DailyChallenges.CurrentDailyChallengeIndex); // the next count has no challenge yet
        Assert.Equal(Launch.AddHours(30), WorldTimeAPI.TryParseDateTime(DailyChallenges.NextPlayingTime));

        // Ten minutes later, past midnight: waiting, the countdown in total hours, the launch locked.
        At(Launch.AddMinutes(10));
        menu.EnableMenu(menu.dailyChallengesPanel); // back on the screen
        ride.Step(2);
        Assert.False(screen.isDailyChallengeAvailable);
        Assert.False(screen.launchButton!.Interactable);
        // 30 hours less the ten minutes gone by; hours are not wrapped at 24.
        Assert.Equal("29:50:00", screen.timerTextList[0].Text);
        At(Launch.AddHours(30).AddSeconds(-2));
        // The steps give the countdown time to redraw, while the fixed clock stays two seconds
        // short of the end.
        ride.Step(65);
        Assert.Equal("00:00:02", screen.timerTextList[0].Text);

        // The wait ends on the next day while the screen is shown.
        At(Launch.AddHours(30));
        // No menu call here: the open screen has to notice by itself that the wait is over, unlock
        // the launch and pick a new challenge.
        ride.Step(65);
        Assert.True(screen.isDailyChallengeAvailable);
        Assert.True(screen.launchButton.Interactable);
        Assert.NotEqual(-1, DailyChallenges.CurrentDailyChallengeIndex);
    }

    [Fact]
    public void A_speed_challenge_is_offered_only_when_a_bike_it_would_be_lent_reaches_its_speed()
    {
        using var t = new GameTestHost();
        var bikes = PlayerBikes.Instance!.bikes;
        GameState.UnlockBike(1);
        GameState.UnlockBike(2);
        // Speeds are read from the bike table instead of being written in, so the test follows
        // changes to the table as long as these two bikes differ.
        float slow = Math.Min(bikes[1].speeds[0].maxSpeed, bikes[2].speeds[0].maxSpeed);
        float fast = Math.Max(bikes[1].speeds[0].maxSpeed, bikes[2].speeds[0].maxSpeed);
        Assert.True(fast > slow, "the fixture needs two owned bikes of different first speeds");
        int fastBike = bikes[1].speeds[0].maxSpeed == fast ? 1 : 2;

        // Indices 0 to 3 are race and stunt kinds, which are not offered. Index 4 asks for one
        // more than the faster bike reaches, index 5 for exactly its speed, which is enough, and
        // index 6 has no speed to meet. That leaves 5 and 6.
        DailyChallenge[] table =
        [
            Make(Challenge.ClassicRace, 1), Make(Challenge.StuntMode, 1), Make(Challenge.EliminationRace, 1), Make(Challenge.HeadToHeadRace, 1),
            Make(Challenge.SustainSpeedForTime, fast + 1), Make(Challenge.SustainSpeedForTime, fast), Make(Challenge.NearMisses, 10),
        ];
        Assert.Equal([5, 6], DailyChallengesController.EligibleIndices(table));
        // Repeated because the draw is random: a single call could hit the faster bike by luck.
        for (int i = 0; i < 10; i++) Assert.Equal(fastBike, DailyChallengesController.GetBikeIndex(table[5]));

        // Once both were lent, the pool is the stored list (bike 0 and the bikes not owned): too slow for either.
        DailyChallenges.BikesPlayed = [0, 1, 2];
        // The expected list is worked out from the bike table: index 5 stays if a bike in the
        // joined lists reaches the speed and is not sci-fi, while index 6 stays either way.
        bool anyFastStored = DailyChallenges.BikesPlayed.Concat(DailyChallengesController.GetAllBikesIndex())
            .Any(b => bikes[b].speeds[0].maxSpeed >= fast && !bikes[b].isSciFiBike);
        Assert.Equal(anyFastStored ? [5, 6] : new[] { 6 }, DailyChallengesController.EligibleIndices(table));
    }

    [Fact]
    public void The_bike_is_drawn_from_owned_bikes_not_yet_lent_then_from_the_stored_list_and_a_sci_fi_pick_gives_bike_0()
    {
        using var t = new GameTestHost();
        var bikes = PlayerBikes.Instance!.bikes;
        int sciFi = Array.FindIndex(bikes, b => b.isSciFiBike);
        GameState.UnlockBike(2);
        GameState.BikeDownloaded(sciFi);
        var challenge = Make(Challenge.NearMisses, 10);
        // Bike 2 is the only candidate: bike 0 is in the stored list by default, bike 1 is not
        // owned, and the sci-fi bike is not handed out.
        for (int i = 0; i < 10; i++) Assert.Equal(2, DailyChallengesController.GetBikeIndex(challenge));
        Assert.Contains(1, DailyChallenges.BikesPlayed); // built in and not owned: stored as played
        Assert.Contains(sciFi, DailyChallenges.BikesPlayed);

        // Now bike 2 counts as lent too, so no owned bike is left and the draw falls back to the
        // stored list.
        DailyChallenges.BikesPlayed = [0, 2, sciFi];
        // Forty draws are gathered into a set, which makes it very likely that the sci-fi entry is
        // hit at least once and has to be replaced by bike 0.
        var drawn = Enumerable.Range(0, 40).Select(_ => DailyChallengesController.GetBikeIndex(challenge)).ToHashSet();
        Assert.DoesNotContain(sciFi, drawn);
        // Bike 1 is allowed although the list above leaves it out, since a draw stores built-in
        // bikes that are not owned.
        Assert.Subset(new HashSet<int> { 0, 1, 2 }, drawn);
    }

    [Fact]
    public void A_launch_lends_the_bike_in_two_way_challenge_traffic_and_the_own_bike_comes_back_in_the_run()
    {
        var (ride, menu, screen) = MenuOpenAt(Launch);
        using var _ = ride;
        GameState.CurrentCar = 0;
        GameState.UnlockBike(1);
        // Starts from one-way traffic so that the two-way value checked below can only come from
        // the launch.
        GameState.TrafficMode = Traffic.OneWay;
        // Replaces the random pick with a known challenge; the launch uses whatever is current at
        // that moment.
        DailyChallenges.Instance!.currentChallenge = Make(Challenge.DistanceInOppositeDirection, 300);
        Assert.True(screen.LaunchDailyChallenge());
        Assert.True(DailyChallenges.DailyChallengeActive);
        Assert.Equal(1, GameState.CurrentCar);
        Assert.Equal(1, DailyChallengesController.CurrentDailObjectiveCar);
        // The player's own bike, 0, is remembered here for as long as the lent one is in use; -1
        // would mean nothing is stored.
        Assert.Equal(0, Prefs.GetInt(BoosterKeys.LastBikeIndex, -1));
        Assert.Contains(1, DailyChallenges.BikesPlayed);
        Assert.Equal(GameMode.ChallengeMode, GameState.GameMode);
        Assert.Equal(Traffic.TwoWay, GameState.TrafficMode);
        Assert.Equal(MenuScreen.Loading, menu.Current);
        Assert.Equal(HR_MainMenuHandler.ChallengeScene, LoadingScreenManager.Instance.buildIndex);

        Assert.True(ride.RunUntil(() => ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex == HR_MainMenuHandler.ChallengeScene, 600));
        // The own bike returns only after the challenge scene is active, so the run can first take
        // up the lent one.
        Assert.True(ride.RunUntil(() => GameState.CurrentCar == 0, 60 * 10));
        // The stored index is gone once it has been used, so a later run has nothing to restore.
        Assert.Equal(-1, Prefs.GetInt(BoosterKeys.LastBikeIndex, -1));
        Assert.True(DailyChallenges.DailyChallengeActive); // the run can tell it is a daily challenge
    }

    /// <summary>
    /// Each name picks a case of the switch below, which sets up one reason for the launch to be
    /// refused.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "loading", "waiting", "race kind" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_launch_that_cannot_go_on_consumes_nothing(string why)
    {
        var (ride, menu, screen) = MenuOpenAt(Launch);
        using var _ = ride;
        GameState.CurrentCar = 0;
        GameState.UnlockBike(1);
        switch (why)
        {
            // Stands for a run that is already loading, so a second launch must not start.
            case "loading": LoadingScreenManager.RunLoadStarted = true; break;
            case "waiting":
                // The next playing time lies two hours ahead; the screen is then filled again so
                // that it works out its availability from it.
                DailyChallenges.NextPlayingTime = WorldTimeAPI.FormatDateTime(Launch.AddHours(2));
                screen.PopulateDailyChallenges();
                break;
            // A race kind is not eligible for the daily challenge, and putting it in place
            // directly gets it past the normal pick.
            case "race kind": DailyChallenges.Instance!.currentChallenge = Make(Challenge.ClassicRace, 2); break;
        }
        // Taken after the case is set up and before the launch, so the comparisons below show only
        // what the refused launch did.
        string next = DailyChallenges.NextPlayingTime, played = Prefs.GetString("DailyChallengesBikesPlayed", "0");
        int index = DailyChallenges.CurrentDailyChallengeIndex;

        Assert.False(screen.LaunchDailyChallenge());
        Assert.False(DailyChallenges.DailyChallengeActive);
        Assert.Equal(0, DailyChallenges.DailyChallengeCount);
        Assert.False(DailyChallenges.CurrentDailyChallengeTried);
        Assert.Equal(index, DailyChallenges.CurrentDailyChallengeIndex);
        Assert.Equal(next, DailyChallenges.NextPlayingTime);
        Assert.Equal(played, Prefs.GetString("DailyChallengesBikesPlayed", "0"));
        Assert.Equal(0, GameState.CurrentCar);
        // No own bike was put aside, so nothing would be restored by a later run.
        Assert.Equal(-1, Prefs.GetInt(BoosterKeys.LastBikeIndex, -1));
        Assert.NotEqual(MenuScreen.Loading, menu.Current);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // a plain challenge level is no daily challenge
    public void A_won_daily_challenge_run_raises_its_goal_event(bool daily, int raised)
    {
        using var ride = new Ride.RideHost(GameMode.ChallengeMode);
        // Written before the scene loads, so the run sees the flag from its first frame.
        DailyChallenges.DailyChallengeActive = daily;
        GameState.CurrentChallengeLevel = 2;
        ride.Host.LoadScene(SceneSetup.RunScenes.Challenge);
        int won = 0;
        DailyGoals.Instance!.wonDailyChallenge += () => won++;
        ride.StartRace();
        // The win is called directly, so the result does not depend on riding the level to its
        // end.
        ChallengeModeController._Instance!.LevelWin();
        Assert.Equal(raised, won);
    }

    [Fact]
    public void The_calendar_strip_numbers_the_challenges_from_the_next_one_and_its_play_launches_it()
    {
        // Four challenges are already played when the menu opens, so the next one is number 5.
        var (ride, _, screen) = MenuOpenAt(Launch, () => DailyChallenges.DailyChallengeCount = 4);
        using var _ride = ride;
        ride.Advance(0.5f);
        var strip = screen.GetComponentInChildren<Lanesplit.Garage.Calendar.Scroller>()!;
        var numbers = strip.Cells.Select(c => c.GetComponent<Lanesplit.Garage.Calendar.Cell>()!.number).ToArray();
        // Range takes a start and a count: 33 numbers, 5 to 37.
        Assert.Equal(Enumerable.Range(5, 33), numbers);
        Assert.Equal(34, strip.list!.Content!.Transform.ChildCount);                 // and the hidden first item
        var milestones = screen.GetComponentsInChildren<Lanesplit.Garage.Calendar.DummyCell>().Select(d => d.number);
        // Every fifth number after the four already played: 4 + 5 = 9, then 14, 19 and 24.
        Assert.Equal([9, 14, 19, 24], milestones);
        Assert.Equal((4f, 30f), (screen.overAllSlider!.Value, screen.overAllSlider.MaxValue));
        var cell = screen.GetComponentInChildren<Lanesplit.Garage.Calendar.SelectedCell>()!;
        Assert.Equal("5", cell.titleTxt[0].Text);
        // The selected cell and the screen must describe the same challenge, since either can
        // launch it.
        Assert.Equal(screen.challengeDescriptionText!.Text, cell.disTxt!.Text);
        Assert.False(cell.lockPanel!.ActiveSelf);

        // Presses the play button of the strip's cell, not the screen's own launch button; the
        // launch waits for the animation, hence the advance that follows.
        cell.btn!.OnClick.Invoke();
        ride.Advance(0.6f);                                                           // the press animation, then the launch
        Assert.True(DailyChallenges.DailyChallengeActive);
        Assert.Equal(5, DailyChallenges.DailyChallengeCount);
    }
}

