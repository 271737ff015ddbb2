/*
 * Checks what a game over offers the player: a rotation of popups, gifts paid for with a rewarded
 * ad, and the ladder of rewards for reaching a level. Most tests go through GameOver, which spawns
 * a bike, ends the run and waits until the offer has had time to open; Again then reloads the
 * scene for a further run. Prefs and GameState carry the rotation, the fail count and the recorded
 * rungs from one run to the next. The ladder's own rules are tested without a ride, by calling
 * RewardLadder.Next and then Record.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Offers;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Tests.Ride;
using Gift = Lanesplit.Modes.Offers.GameOverPopUps.Gift;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Lanesplit.Platform.Ads;
using Lanesplit.Tests.Ads;
using Rung = Lanesplit.Modes.Offers.RewardLadder.Rung;
using End = Lanesplit.Tests.Modes.ResultsTests.End;

namespace Lanesplit.Tests.Modes;

public sealed class GameOverOffersTests
{
    /// <summary>What the viewer does with the gift's rewarded ad (none: no ad filled).</summary>
    public enum Rewarded { WatchedToEnd, ClosedEarly, NoFill }

    /// <summary>
    /// Looked up on each read, because a scene reload replaces the object and a kept reference
    /// would point at the old one.
    /// </summary>
    private static GameOverPopUps Offers => EngineObject.FindFirstOfType<GameOverPopUps>()!;

    /// <summary>Spawns the bike with <paramref name="score"/>, ends the run and steps until the offer has had its time (0.5 s after the results).</summary>
    private static GameOverPopUps GameOver(RideHost ride, End end, float score = 100f)
    {
        var bike = ride.SpawnBike();
        bike.Score = score;
        bike.Distance = 1.0;
        ResultsTests.EndRun(end);
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 400), "the results never showed");
        ride.Advance(0.8f);
        return Offers;
    }

    /// <summary>
    /// Prepares a further run of the same session: the scene is rebuilt while prefs and GameState
    /// stay, and that is what keeps the rotation going. The three steps let the new scene start.
    /// </summary>
    private static void Again(RideHost ride)
    {
        ride.Host.Engine.SceneSystem.ReloadActive();
        ride.Step(3);
    }

    /// <summary>The rotation's objects that are showing, by their offer numbers.</summary>
    private static int[] Showing(GameOverPopUps p)
    {
        // Collects whatever is visible, so comparing the result with a one-element array also
        // proves that no second offer of the rotation is open.
        var shown = new List<int>();
        if (p.skipLvlObj!.ActiveSelf) shown.Add(GameOverPopUps.SkipLevelOffer);
        if (p.coins3000Obj!.ActiveSelf) shown.Add(GameOverPopUps.CoinsOffer);
        if (p.doubleCoinsObj!.ActiveSelf) shown.Add(GameOverPopUps.DoubleCoinsOffer);
        if (p.rewardRemoveAdObj!.ActiveSelf) shown.Add(GameOverPopUps.RemoveAdOffer);
        return shown.ToArray();
    }

    /// <summary>
    /// A missing key counts as not shown.
    /// </summary>
    private static bool Marked(int n) => Prefs.GetInt(GameOverPopUps.OfferShownKey + n, 0) == 1;

    /// <summary>
    /// The offers turn in the order 3, 5, 8 and begin again. Offer 2, the level skip, cuts in on
    /// the second fail in a row. In the second row that is run 2; in the third it is run 4, since
    /// the win at run 2 clears the count and run 3 brings it to 1.
    /// </summary>
    public static TheoryData<GameMode, End[], int[]> Rotations => new()
    {
        // mode, the ends of the runs in turn, the offer each game over shows
        { GameMode.EndlessMode, new[] { End.Crash, End.Crash, End.Crash, End.Crash, End.Crash }, new[] { 3, 5, 8, 3, 5 } },
        { GameMode.ChallengeMode, new[] { End.Fail, End.Fail, End.Fail, End.Fail }, new[] { 3, 2, 5, 8 } },   // the skip once per cycle
        { GameMode.ChallengeMode, new[] { End.Fail, End.Win, End.Fail, End.Fail }, new[] { 3, 5, 8, 2 } },    // a win starts the count again
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Each_game_over_shows_the_next_offer_of_the_rotation_kept_across_runs(GameMode mode, End[] ends, int[] offers)
    {
        using var ride = new RideHost(mode);
        GameState.CurrentChallengeLevel = 2;
        for (int i = 0; i < ends.Length; i++)
        {
            // The first run uses the scene the host has just built; later ones need a reload.
            if (i > 0) Again(ride);
            var p = GameOver(ride, ends[i]);
            Assert.Equal(new[] { offers[i] }, Showing(p));
            Assert.True(Marked(offers[i]));
        }
        // Reads the ends backwards until one is not a fail, which gives 4 for the second row and 2
        // for the third. Endless runs count none.
        int failsInARow = mode == GameMode.ChallengeMode ? ends.Reverse().TakeWhile(e => e == End.Fail).Count() : 0;
        Assert.Equal(failsInARow, GameOverPopUps.consecutiveChallengeLvlFailCount);
    }

    [Fact]
    public void A_game_over_that_quits_before_its_offer_shows_logs_no_error()
    {
        // The test attaches its own sink because the log is read after the ride is disposed. The
        // finally block takes it off the shared Log even when an assertion throws.
        var logs = new CaptureLogSink();
        Log.AddSink(logs);
        try
        {
            using (var ride = new RideHost())
            {
                ride.SpawnBike();
                ResultsTests.EndRun(End.Crash);
                Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 400), "the results never showed");
            } // the game quits inside the offer's wait
            Assert.DoesNotContain(logs.Lines, l => l.level == LogLevel.Error && l.text.Contains("GameOverPopUps", StringComparison.Ordinal));
        }
        finally { Log.RemoveSink(logs); }
    }

    [Fact]
    public void The_ad_free_offer_tells_whole_minutes_and_a_running_period_starts_the_cycle_over()
    {
        Assert.Equal("WATCH VIDEO AD TO GET\n <color=#FBD956> 5 MINUTES AD FREE\nGAMEPLAY</color>", GameOverPopUps.AdFreeText(300));
        // Seconds are cut down to whole minutes, so 300 and 359 both read as 5.
        Assert.Equal(GameOverPopUps.AdFreeText(300), GameOverPopUps.AdFreeText(359));

        using var ride = new RideHost();
        // With 3 and 5 marked, offer 8 would be next in turn. The running ad-free period makes the
        // cycle reset instead, so the coins offer opens and the marks under 5 and 14 are gone.
        Prefs.SetInt(GameOverPopUps.OfferShownKey + "3", 1);
        Prefs.SetInt(GameOverPopUps.OfferShownKey + "5", 1);
        Prefs.SetInt(GameOverPopUps.OfferShownKey + "14", 1);
        Prefs.SetInt(GameOverPopUps.ConsecutiveFailKey, 4);
        GameState.IsRewardRemoveAdCounting = true;
        var p = GameOver(ride, End.Crash);
        Assert.Equal(new[] { GameOverPopUps.CoinsOffer }, Showing(p));
        Assert.Contains(ride.Game.Logs.Lines, l => l.text == "All PopUps Reset");
        Assert.Equal((false, false), (Marked(5), Marked(14)));
        Again(ride);
        Assert.False(Prefs.HasKey(GameOverPopUps.ConsecutiveFailKey)); // an endless run clears the challenge's count
    }

    /// <summary>
    /// Crosses the values of Gift with the three ad endings. A value added to Gift is picked up
    /// here by itself, but the popup and press switches in the test would treat it as Keys until it
    /// gets its own arms.
    /// </summary>
    public static TheoryData<Gift, Rewarded> GiftCases()
    {
        var cases = new TheoryData<Gift, Rewarded>();
        foreach (var gift in Enum.GetValues<Gift>())
            foreach (var ads in new[] { Rewarded.WatchedToEnd, Rewarded.ClosedEarly, Rewarded.NoFill })
                cases.Add(gift, ads);
        return cases;
    }

    [Theory]
    [MemberData(nameof(GiftCases))]
    public void A_gift_pays_once_when_its_ad_is_watched_to_the_end_and_nothing_otherwise(Gift gift, Rewarded ads)
    {
        // An ad is made ready before the run unless the case is NoFill. The connection is then
        // forced to look present, so the result does not depend on the machine running the test.
        using var ride = new RideHost(GameMode.ChallengeMode, beforeRun: ads == Rewarded.NoFill ? null : h => AdsTestKit.RewardedReady(h));
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameState.CurrentChallengeLevel = 2;
        var p = GameOver(ride, End.Win, score: 400f);
        var stats = p.gameOverStats!;
        // Read after the results have shown, so that later differences come from the gift. Both
        // run totals must be above zero, or doubling them would look the same as paying nothing.
        var (coins, keys, runCoins, runKeys) = (GameState.GoldCoins, GameState.Keys, stats.totalEarnedCoins, stats.totalEarnedKeys);
        Assert.True(runCoins > 0 && runKeys > 0);
        var popup = gift switch
        {
            Gift.DoubleCoins => p.doubleCoinsObj!,
            Gift.DoubleKeys => p.doubleKeysObj!,
            Gift.DoubleScore => p.doubleScoreObj!,
            Gift.RemoveAd => p.rewardRemoveAdObj!,
            Gift.Coins => p.coins3000Obj!,
            _ => p.key3Obj!,
        };
        // A game over opens one offer of the rotation, which need not be this gift's, so the popup
        // under test is opened by hand.
        popup.SetActive(true);
        Action press = gift switch
        {
            Gift.DoubleCoins => p.RevardAd_DoubleCoins,
            Gift.DoubleKeys => p.RevardAd_DoubleKeys,
            Gift.DoubleScore => p.RevardAd_DoubleScore,
            Gift.RemoveAd => p.RewardRemoveAd,
            Gift.Coins => () => p.RevardAd_Coins(3000),
            _ => () => p.RevardAd_Keys(3),
        };
        press();
        if (ads != Rewarded.NoFill) AdsTestKit.Watch(ride.Host, toTheEnd: ads == Rewarded.WatchedToEnd, () => TestAdScreen.Current is null);
        ride.Advance(0.2f);
        // Left out after an early close: the gift is unclaimed there, so another press would be a
        // new try and not a repeat.
        if (ads != Rewarded.ClosedEarly)
        {
            press();   // a second press: claimed (or still no ad) pays nothing more
            ride.Advance(0.2f);
        }

        bool paid = ads == Rewarded.WatchedToEnd;
        // Doubling adds the run's own total once more, and the fixed gifts add 3000 coins or 3
        // keys. The score and ad-free gifts change neither balance and have their own checks
        // below.
        var (dCoins, dKeys) = gift switch
        {
            Gift.DoubleCoins => (runCoins, 0),
            Gift.DoubleKeys => (0, runKeys),
            Gift.Coins => (3000, 0),
            Gift.Keys => (0, 3),
            _ => (0, 0),
        };
        if (!paid) (dCoins, dKeys) = (0, 0);
        Assert.Equal((coins + dCoins, keys + dKeys), (GameState.GoldCoins, GameState.Keys));
        // The run's totals rise by the same amount as the player's balance, so the results stay in
        // step with what was paid.
        Assert.Equal((runCoins + dCoins, runKeys + dKeys), (stats.totalEarnedCoins, stats.totalEarnedKeys));
        Assert.Equal(paid && gift == Gift.DoubleScore ? 800f : 400f, HR_PlayerHandler.instance!.Score);
        Assert.Equal(paid && gift == Gift.RemoveAd, GameState.IsRewardRemoveAdCounting);
        Assert.Equal(paid, p.IsClaimed(gift));
        var button = popup.GetComponentInChildren<Button>(true)!;
        Assert.Equal(paid, button.GetComponentInChildren<Label>()!.Text == "CLAIMED");
        // The pattern is false for a missing CanvasGroup as well, so an unpaid button passes with
        // or without one.
        Assert.Equal(paid, button.GetComponent<CanvasGroup>() is { Interactable: false, Alpha: 0.6f });
    }

    /// <summary>
    /// Both ways end at 2000 for a score of 1000. In endless mode the results grant 1000 and the
    /// gift adds another 1000; in a race nothing is granted when the ad is watched, and the later
    /// grant counts 2000.
    /// </summary>
    [Theory]
    [InlineData(GameMode.EndlessMode, End.Crash)]    // the results have granted the run's experience: the gift adds the added half
    [InlineData(GameMode.RacingMode, End.RaceFinish)] // pressed before the race's grant: that grant counts the doubled score itself
    public void The_double_score_gift_reaches_the_experience_once(GameMode mode, End end)
    {
        using var ride = new RideHost(mode, beforeRun: h => AdsTestKit.RewardedReady(h));
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        GameState.CurrentRacingLevel = 1;
        var bike = ride.SpawnBike();
        bike.Score = 1000f;
        ResultsTests.EndRun(end);
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 400), "the results never showed");
        var xp = PlayerExperienceManager.instance!;
        Assert.Equal(mode == GameMode.EndlessMode ? 1 : 0, xp.experienceGrants);
        Offers.RevardAd_DoubleScore();
        AdsTestKit.Watch(ride.Host, toTheEnd: true, () => TestAdScreen.Current is null);
        // Twelve seconds leave the race time to make its own grant; counting the doubled part
        // twice would push the total past 2000.
        ride.Advance(12f);
        Assert.Equal(2000f, Prefs.GetFloat(PlayerExperienceManager.CurrentXpKey, 0f), 2);
        Assert.Equal(1, GameState.PlayerXP);
        Assert.Equal(2000, Offers.gameOverStats!.totalEarnedScore);
    }

    /// <summary>
    /// The rungs are not sorted by level: at level 5 TimeTrialMode comes before BikeNinja, though
    /// level 4 already reaches BikeNinja. The last two rows differ in level alone: 19 reaches
    /// EndlessTwoWay, while 18 falls through to BikeNinja.
    /// </summary>
    public static TheoryData<int, string[], Rung, string?> Rungs => new()
    {
        // level, keys already 1, the rung, the key it sets
        { 3, Array.Empty<string>(), Rung.None, null },
        { 4, Array.Empty<string>(), Rung.BikeNinja, "RewPopUpShowed6" },
        { 5, Array.Empty<string>(), Rung.TimeTrialMode, "TimeTrialModeUnlocked" },
        { 5, new[] { "TimeTrialModeUnlocked" }, Rung.BikeNinja, "RewPopUpShowed6" },
        { 7, new[] { "TimeTrialModeUnlocked" }, Rung.RaceMode, "RacingModeUnlocked" },
        { 7, new[] { "TimeTrialModeUnlocked", "RacingModeUnlocked", "RewPopUpShowed1", "RewPopUpShowed6" }, Rung.SecondBike, "RewPopUpShowed7" },
        { 8, new[] { "TimeTrialModeUnlocked", "RacingModeUnlocked" }, Rung.Morning, "RewPopUpShowed1" },
        { 8, new[] { "TimeTrialModeUnlocked", "RacingModeUnlocked", "RewPopUpShowed1" }, Rung.WinterSnowEnv, "SnowEnvUnlocked" },
        { 19, new[] { "TimeTrialModeUnlocked", "RacingModeUnlocked", "RewPopUpShowed1", "SnowEnvUnlocked", "WorldTourEnvUnlocked", "RewPopUpShowed2" }, Rung.EndlessTwoWay, "RewPopUpShowed3" },
        { 18, new[] { "TimeTrialModeUnlocked", "RacingModeUnlocked", "RewPopUpShowed1", "SnowEnvUnlocked", "WorldTourEnvUnlocked", "RewPopUpShowed2" }, Rung.BikeNinja, "RewPopUpShowed6" },
    };

    [Theory]
    [MemberData(nameof(Rungs))]
    public void The_ladder_gives_the_first_rung_the_level_reaches_and_records_it(int level, string[] before, Rung rung, string? key)
    {
        using var game = new Lanesplit.Tests.Core.GameTestHost();
        foreach (var k in before) Prefs.SetInt(k, 1);
        Assert.Equal(rung, RewardLadder.Next(level));
        // Runs for Rung.None too, which has to pass without throwing.
        RewardLadder.Record(rung);
        if (key is not null) Assert.Equal(1, Prefs.GetInt(key, 0));
        if (rung != Rung.None) Assert.NotEqual(rung, RewardLadder.Next(level)); // at most once
    }

    [Theory]
    [InlineData(5, "unlock_all_modes.Purchased")]        // time trial: the last of the modes group
    [InlineData(8, "unlock_all_environments.Purchased")] // snow: the last of the environments group
    public void An_unlock_of_the_ladder_completes_its_group_when_it_was_the_last(int level, string marker)
    {
        using var game = new Lanesplit.Tests.Core.GameTestHost();
        // Unlocks the rest of the tested group ahead, so that the recorded rung is the one
        // completing it. Level 8 also needs the time trial unlocked, or the ladder would give that
        // rung before the snow.
        foreach (var k in new[] { "RacingModeUnlocked", "WorldTourEnvUnlocked", "EndlessModeTwoWayUnlocked", "DesertEnvUnlocked", "RewPopUpShowed1" }) Prefs.SetInt(k, 1);
        GameState.TimeOfDay_MorningHighway = GameState.TimeOfDay_EveningHighway = GameState.TimeOfDay_NightHighway = true;
        if (level == 8) GameState.IsTimeTrialModeUnlocked = true;
        Assert.Equal(0, Prefs.GetInt(marker, 0));
        RewardLadder.Record(RewardLadder.Next(level));
        Assert.Equal(1, Prefs.GetInt(marker, 0));
        // Recording a rung opens related content as well: the two-way time trial and the island
        // download at level 5, the snow's night at level 8.
        if (level == 5) Assert.True(GameState.IsTimeTrialModeTwoWayUnlocked && GameState.IslandModeDownloadable);
        else Assert.True(GameState.TimeOfDay_NightSnow);
    }

    [Fact]
    public void The_level_reward_popup_shows_after_the_experience_and_unlocks_then_the_next_game_over_shows_the_next_rung()
    {
        using var ride = new RideHost();
        GameState.PlayerXP = 4;
        Prefs.SetFloat(PlayerExperienceManager.CurrentXpKey, 4980f); // 10 more: level 5
        var p = GameOver(ride, End.Crash, score: 10f);
        Assert.False(p.rewTimeTrialMode.obj!.ActiveSelf); // the level-up display and its panel come first
        // The level-up panel holds the reward back. Six seconds let it appear, ClosePanel
        // dismisses it in code, and one more second lets the reward popup open.
        ride.Advance(6f);
        PlayerExperienceManager.instance!.ClosePanel();
        ride.Advance(1f);
        Assert.Equal(5, GameState.PlayerXP);
        Assert.True(p.rewTimeTrialMode.obj.ActiveSelf);
        Assert.True(GameState.IsTimeTrialModeUnlocked);

        Again(ride);
        // The reload made a new popup object, so p is fetched again. A score of 0 adds no
        // experience, and with the time trial already recorded the ladder moves on to BikeNinja.
        p = GameOver(ride, End.Crash, score: 0f);
        ride.Advance(1f);
        Assert.False(p.rewTimeTrialMode.obj!.ActiveSelf);
        Assert.True(p.rewBikeNinja.obj!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(RewardLadder.ShownKey + "6", 0));

        // Its view-bike button asks the menu for the garage; the request runs once and clears itself.
        p.BikeViewBtn(5);
        // The button leaves a flag and an action in static fields for the menu to find. Invoking
        // the action here plays the menu's part; it clears the field itself, so a later menu start
        // does not open the garage again through it.
        Assert.True(Lanesplit.Menu.HR_MainMenuHandler.isGarageMenuOnStart);
        Lanesplit.Menu.HR_MainMenuHandler.actionOnStartGarage!.Invoke();
        Assert.Null(Lanesplit.Menu.HR_MainMenuHandler.actionOnStartGarage);
    }
}
