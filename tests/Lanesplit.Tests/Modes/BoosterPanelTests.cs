/*
 * Checks the booster offers shown after a crash, from the draw of a booster for a card to its
 * effect in the next run. The early tests build boosters with Kind and call BoosterPanels.Choose,
 * Prepare, CheckforCondition and GiveReward directly on a GameTestHost. The later ones drive a
 * whole ride through RideHost, press the panel's buttons, watch an ad and load the next run. State
 * passes between these steps through Prefs keys, GameState and static flags such as
 * BoosterRewardNotification.IsRewardeGranted, so a host is created before anything else is
 * touched. For boosters that draw an item, Prepare has to run before the condition is read or the
 * reward given.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Modes.Navigation;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Gauges;
using Lanesplit.Tests.Core;
using Lanesplit.Tests.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Lanesplit.Tests.Ads;

namespace Lanesplit.Tests.Modes;

/// <summary>
/// CheckforCondition reads the opposite way from what one may expect: true means the booster is to
/// be skipped, false means it may be offered. The assertions below rely on that sense.
/// </summary>
public sealed class BoosterPanelTests
{
    /// <summary>
    /// Throws when no handler exists, so a test stops with a clear message and not with a null
    /// reference further on.
    /// </summary>
    private static HR_OptionsHandler Handler => HR_OptionsHandler.instance ?? throw new InvalidOperationException("no options handler");

    /// <summary>
    /// Builds a booster on a GameObject of its own, since it is a component. The type name serves
    /// as title, which lets tests name a booster with nameof. Callers need a running host first.
    /// </summary>
    private static T Kind<T>(bool checkCond = true) where T : Boosters, new()
    {
        var b = new GameObject(typeof(T).Name).AddComponent<T>();
        b.Title = typeof(T).Name;
        b.CheckCond = checkCond;
        return b;
    }

    [Fact]
    public void A_card_whose_candidates_are_all_rejected_is_hidden_and_one_acceptable_candidate_is_always_found()
    {
        using var game = new GameTestHost(3);
        GameState.GameMode = GameMode.EndlessMode;
        // Extra time is never offered in an endless run; a mode ban rejects the bonus life.
        var life = Kind<GetBonusLife>(false);
        life.NotToShowInModes = [GameMode.EndlessMode];
        var rejected = new BoosterCard { Booster = [Kind<GetExtraTime>(), life, Kind<GetExtraTime>()] };
        // Choose returns an index into the card's Booster array, and -1 when no candidate is
        // acceptable.
        Assert.Equal(-1, BoosterPanels.Choose(rejected));
        Assert.Contains(game.Logs.Lines, l => l.text.Contains("the card is hidden", StringComparison.Ordinal));

        var nos = Kind<GetExtendedNos>(false);
        var oneGood = new BoosterCard { Booster = [Kind<GetExtraTime>(), Kind<GetExtraTime>(), Kind<GetExtraTime>(), Kind<GetExtraTime>(), nos] };
        // Four of the five candidates are rejected, so only index 4 may come back. Repeating the
        // call matters because the draw is random: a picker that gave up after a few unlucky draws
        // would sooner or later return -1 here.
        for (int i = 0; i < 40; i++) Assert.Equal(4, BoosterPanels.Choose(oneGood));
        // A card without candidates gives -1 as well and must not throw.
        Assert.Equal(-1, BoosterPanels.Choose(new BoosterCard()));

        // A booster an earlier card shows is drawn again only when nothing else is left.
        var pair = new BoosterCard { Booster = [Kind<GetBonusLife>(false), Kind<GetExtendedNos>(false)] };
        for (int i = 0; i < 20; i++) Assert.Equal(1, BoosterPanels.Choose(pair, [nameof(GetBonusLife)]));
        // With both names already shown, the exclusion gives way: the result is index 0 or 1, not
        // -1.
        Assert.InRange(BoosterPanels.Choose(pair, [nameof(GetBonusLife), nameof(GetExtendedNos)]), 0, 1);

        // The panel hides such a card and shows the others.
        var root = new GameObject("Panel");
        // The root stays inactive while the panel is set up, because activation is what makes it
        // choose and fill its cards. Activated before AllBoosters is assigned, it would have no
        // cards to work on.
        root.SetActive(false);
        var panel = root.AddComponent<BoosterPanels>();
        var cardA = new GameObject("A");
        var cardB = new GameObject("B");
        rejected.Root = cardA;
        oneGood.Root = cardB;
        var title = new GameObject("Title").AddComponent<Label>();
        oneGood.Title = title;
        nos.Title = "Nos";
        panel.AllBoosters = [rejected, oneGood];
        root.SetActive(true);
        Assert.False(cardA.ActiveSelf);
        Assert.True(cardB.ActiveSelf);
        Assert.Equal((-1, 4), (panel.IndexA, panel.IndexB));
        // The card shows the booster's title in upper case, so "Nos" becomes "NOS".
        Assert.Equal("NOS", title.Text);
    }

    /// <summary>
    /// Columns are mode, challenge level and whether extra time is offered. The time trial row
    /// shows that a low level does not matter there, the two rows with level 20 that a high level
    /// does not help in other modes, and level 8 sits on the limit, which is itself excluded.
    /// </summary>
    public static TheoryData<GameMode, int, bool> ExtraTimeCases() => new()
    {
        { GameMode.TimeTrialMode, 1, true },
        { GameMode.EndlessMode, 20, false },
        { GameMode.WorldTourMode, 20, false },
        { GameMode.ChallengeMode, 8, false },
    };

    [Theory]
    [MemberData(nameof(ExtraTimeCases))]
    public void The_extra_time_booster_is_offered_only_in_time_trials_and_timed_challenges_above_level_8(GameMode mode, int level, bool offered)
    {
        using var game = new GameTestHost();
        GameState.GameMode = mode;
        GameState.CurrentChallengeLevel = level;
        Assert.Equal(!offered, Kind<GetExtraTime>().CheckforCondition());
    }

    [Fact]
    public void A_card_asking_for_a_fitting_booster_offers_the_wheelie_before_a_wheelie_level()
    {
        using var game = new GameTestHost();
        var rows = ChallengeModeLevels.Instance!.levels;
        // The level is searched by type, so reordering the table does not break the test.
        // CurrentChallengeLevel is used as an index into this same array.
        int row = Array.FindIndex(rows, r => r.challengeType == ChallengeType.WheelieForTime);
        Assert.True(row >= 0, "the level table holds a wheelie-for-time level");
        GameState.GameMode = GameMode.ChallengeMode;
        GameState.CurrentChallengeLevel = row;
        var card = new BoosterCard { CheckForSpecificBooster = true, Booster = [Kind<GetBonusLife>(false), Kind<GetExtendedNos>(false), Kind<GetExtendedWheelie>(false)] };
        for (int i = 0; i < 10; i++) Assert.Equal(2, BoosterPanels.Choose(card));
        card.CheckForSpecificBooster = false;
        // With the flag off the draw is random again. One result other than 2 among 60 draws is
        // enough to prove it, and a uniform draw from three would practically never miss that.
        Assert.Contains(Enumerable.Range(0, 60).Select(_ => BoosterPanels.Choose(card)), i => i != 2);
    }

    [Fact]
    public void Skin_and_glove_boosters_draw_only_items_not_owned_and_are_skipped_when_everything_is_owned()
    {
        using var game = new GameTestHost();
        var bikes = PlayerBikes.Instance!;
        // Slots with an empty icon name do not count as skins. Three or more named ones are
        // required so that some are owned while one stays free.
        int car = Array.FindIndex(bikes.bikes, b => b.bikeSkinIcons.Count(n => n.Length > 0) >= 3);
        Assert.True(car >= 0);
        GameState.CurrentCar = car;
        var icons = bikes.bikes[car].bikeSkinIcons;
        int free = Array.FindLastIndex(icons, n => n.Length > 0);
        // Marks every slot but one as owned, so the random draw has a single legal result and can
        // be asserted exactly.
        for (int i = 0; i < icons.Length; i++)
            if (i != free) Prefs.SetInt(Boosters.SkinOwnedKey(car, i), 1);
        var skin = Kind<GetBikeSkin>();
        for (int i = 0; i < 10; i++)
        {
            skin.Prepare();
            Assert.Equal(free, skin.RandomSelectedIndex);
        }
        // The reward both records ownership of the drawn skin and selects it for this bike. That
        // was the last free one, so the next Prepare finds nothing and the booster is to be
        // skipped.
        skin.GiveReward();
        Assert.Equal(1, Prefs.GetInt(Boosters.SkinOwnedKey(car, free)));
        Assert.Equal(free, Prefs.GetInt(Boosters.SkinSelectedKey(car)));
        skin.Prepare();
        Assert.True(skin.CheckforCondition());

        Assert.True(bikes.gloves.Length >= 3);
        int lastGlove = bikes.gloves.Length - 1;
        // Leaves only the last glove to win: with five gloves, 1 to 3 are unlocked and 4 remains.
        // Glove 0 is not unlocked here, yet the draw must not return it.
        for (int i = 1; i < lastGlove; i++) GameState.Unlock_Glove(i);
        var gloves = Kind<GetGloves>();
        gloves.Prepare();
        Assert.False(gloves.CheckforCondition());
        Assert.Equal(lastGlove, gloves.RandomSelectedIndex);
        gloves.GiveReward();
        Assert.True(GameState.isGloveUnlocked(lastGlove));
        Assert.Equal(lastGlove, GameState.SelectedGlove);
        gloves.Prepare();
        Assert.True(gloves.CheckforCondition());
        int before = GameState.SelectedGlove;
        // A reward given with nothing left to draw must leave the selected glove as it was.
        gloves.GiveReward();
        Assert.Equal(before, GameState.SelectedGlove);
    }

    /// <summary>
    /// Four starting points for top level 3. Four steps below is clamped to level 0 and rises to 3,
    /// two below goes from 1 to 3 and not 4, one below from 2 to 3, and at the top the level stays
    /// 3 and the booster is to be skipped.
    /// </summary>
    [Theory]
    [InlineData(4, 3)]
    [InlineData(2, 3)]
    [InlineData(1, 3)]
    [InlineData(0, 3)]
    public void The_full_upgrade_raises_three_levels_of_the_bike_that_will_ride_never_past_the_top(int stepsBelowTop, int top)
    {
        using var game = new GameTestHost();
        var bikes = PlayerBikes.Instance!.bikes;
        int car = 3;
        // Levels are indexes into speeds, so a top level of 3 needs exactly four entries. This
        // fails early if the bike table changes.
        Assert.Equal(top + 1, bikes[car].speeds.Length);
        int level = Math.Max(0, top - stepsBelowTop), expected = Math.Min(top, level + 3);
        GameState.CurrentCar = car;
        GarageManager.bikeIndex = 0; // the garage last showed another bike
        foreach (var key in new[] { GarageManager.UpSpeedKey(car), GarageManager.UpBrakeKey(car), GarageManager.UpHandlingKey(car), GarageManager.UpAccelKey(car) })
            Prefs.SetInt(key, level);
        var up = Kind<FullyUpgradeBike>();
        Assert.Equal(level >= top, up.CheckforCondition());
        up.GiveReward();
        Assert.Equal(expected, Prefs.GetInt(GarageManager.UpSpeedKey(car)));
        Assert.Equal(expected, Prefs.GetInt(GarageManager.UpBrakeKey(car)));
        Assert.Equal(expected, Prefs.GetInt(GarageManager.UpHandlingKey(car)));
        // Acceleration is not part of the upgrade and keeps its starting level. Bike 0, the one
        // the garage last showed, must stay untouched too.
        Assert.Equal(level, Prefs.GetInt(GarageManager.UpAccelKey(car)));
        Assert.Equal(0, Prefs.GetInt(GarageManager.UpSpeedKey(0)));
        Assert.Equal(bikes[car].speeds[expected].speed, HR_PlayerHandler.maxSpeed);
        // The default of -5 cannot be mistaken for a stored value, so a key that was never written
        // fails the check. The key is set even when the levels were already at the top.
        Assert.Equal(1, Prefs.GetInt(BoosterKeys.FullUpgrade, -5));
    }

    [Fact]
    public void The_first_start_defaults_are_written_once_and_the_full_upgrade_key_as_an_integer()
    {
        using var game = new GameTestHost();
        BoosterPanels.WriteFirstStartDefaults();
        // The stored value is 0, so 7 is passed as default to tell a written zero from a missing
        // key.
        Assert.Equal(0, Prefs.GetInt(BoosterKeys.FullUpgrade, 7));
        Assert.Equal((-1, -1, 1), (Prefs.GetInt(BoosterKeys.BonusLife), Prefs.GetInt(BoosterKeys.LastBikeIndex), Prefs.GetInt(BoosterPanels.FirstTimeBoosters)));
        // Stands for a bonus life earned since the first start. The second call must keep it,
        // otherwise a later start would wipe the player's booster.
        Prefs.SetInt(BoosterKeys.BonusLife, 1);
        BoosterPanels.WriteFirstStartDefaults();
        Assert.Equal(1, Prefs.GetInt(BoosterKeys.BonusLife));
    }

    /// <summary>
    /// The car is a zero-based index while the order and the candidates hold one-based bike
    /// numbers, so car 4 is number 5. Number 1 is accepted with car 1 but not with car 4, so the
    /// filter depends on the current bike beyond leaving that bike out. In the last row nothing
    /// survives.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, new[] { 3, 4, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(1, new[] { 1, 2, 3, 4 }, new[] { 1, 3, 4 })]
    [InlineData(4, new[] { 1, 2, 5 }, new int[0])]
    public void Try_bike_lends_only_other_bikes_and_without_a_candidate_is_skipped_and_grants_nothing(int car, int[] order, int[] candidates)
    {
        using var game = new GameTestHost();
        GameState.CurrentCar = car;
        var lend = Kind<GetRandomBike>();
        lend.BikeOrder = order;
        lend.Prepare();
        Assert.Equal(candidates, lend.selectedNumbers.Order().ToArray());
        if (candidates.Length > 0)
        {
            // RandomSelectedIndex is zero-based, hence the +1 before it is compared with the bike
            // numbers.
            Assert.Contains(lend.RandomSelectedIndex + 1, candidates);
            Assert.False(lend.CheckforCondition());
            return;
        }
        Assert.Equal(-1, lend.RandomSelectedIndex);
        Assert.True(lend.CheckforCondition());
        // Refusing the reward also leaves the reason in BoosterPanels.Message. GiveReward is then
        // called regardless, to show that it neither switches the bike nor writes the key for
        // giving one back.
        Assert.False(lend.OnRewardedCondition());
        Assert.Equal(GetRandomBike.NoBikeToLend, BoosterPanels.Message);
        lend.GiveReward();
        Assert.Equal(car, GameState.CurrentCar);
        Assert.False(Prefs.HasKey(BoosterKeys.LastBikeIndex));
    }

    /// <summary>A crashed endless run with its booster panel shown by the results' restart.</summary>
    private static BoosterPanels CrashAndOpenPanel(RideHost ride)
    {
        var bike = ride.StartRace();
        // Brings about the end of the run without a real collision: the bike is stopped and the
        // crash event raised by hand, after which the results need some time to appear.
        bike.DisableBike();
        HR_PlayerHandler.RaiseBikeCrashed();
        Assert.True(ride.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 600));
        ride.Host.PressButton("Results/Level Results/Buttons/Restart Button");
        var panel = Handler.BoosterPanel!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        return panel;
    }

    [Fact]
    public void A_card_is_taken_once_for_a_watched_ad_and_the_next_run_announces_it()
    {
        using var ride = new RideHost();
        // Fixes the reported network state, so the outcome does not hang on the machine running
        // the test.
        App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var panel = CrashAndOpenPanel(ride);
        Assert.Equal(3, panel.AllBoosters.Length);
        Assert.All(panel.AllBoosters, c => Assert.True(c.Root!.ActiveSelf));
        var card = panel.AllBoosters[1];
        // The draw is random, so the test works with whatever booster card B holds. IndexB is the
        // choice for AllBoosters[1].
        var booster = card.Booster[panel.IndexB];
        Assert.Equal(booster.Title.ToUpperInvariant(), card.Title!.Text);

        // No fill: nothing granted, the card stays open.
        ride.Host.PressButton("Booster Panel/Card B/Watch Ad Button");
        ride.Step(5);
        Assert.True(card.Btns[0].Interactable);
        Assert.False(BoosterRewardNotification.IsRewardeGranted);

        AdsTestKit.RewardedLoadedNow(ride.Host);
        // A lent bike that is not downloaded would bring up a message in place of the ad, so it is
        // marked as downloaded in case this booster was drawn.
        if (booster is GetRandomBike lend) GameState.BikeDownloaded(lend.RandomSelectedIndex);
        ride.Host.PressButton("Booster Panel/Card B/Watch Ad Button");
        AdsTestKit.Watch(ride.Host, toTheEnd: true, () => BoosterRewardNotification.IsRewardeGranted);
        Assert.False(card.Btns[0].Interactable);
        Assert.True(card.TakenMark!.ActiveSelf);
        Assert.Equal(BoosterPanels.TakenLabel, card.Btns[0].GetComponentInChildren<Label>()!.Text);
        // The flag is cleared so that a second grant from the taken card would show up. It is set
        // again afterwards because the next run needs it to announce the reward.
        BoosterRewardNotification.IsRewardeGranted = false;
        panel.OnClickBtnB();
        ride.Step(10);
        Assert.False(BoosterRewardNotification.IsRewardeGranted);
        BoosterRewardNotification.IsRewardeGranted = true;

        var first = ride.Run;
        ride.Host.PressButton("Booster Panel/Booster Restart Button");
        // Waits for a different handler object, since the old run's instance could still be the
        // current one just after the button press.
        Assert.True(ride.RunUntil(() => HR_GamePlayHandler.Instance is { } r && !ReferenceEquals(r, first), 240));
        ride.Step(3);
        var note = GameObject.Find("Booster Notification")!.GetComponent<BoosterRewardNotification>()!;
        Assert.True(note.RewardPanel!.ActiveSelf);
        Assert.Equal(booster.Title + " GRANTED", note.RewardText!.Text);
        // Showing the announcement uses up the flag, so a further run would not announce the same
        // reward.
        Assert.False(BoosterRewardNotification.IsRewardeGranted);
    }

    [Fact]
    public void Try_bike_with_a_bike_not_downloaded_shows_the_message_and_no_ad()
    {
        using var ride = new RideHost();
        var panel = CrashAndOpenPanel(ride);
        var lend = panel.AllBoosters[1].Booster.OfType<GetRandomBike>().Single();
        // Forces both the bike and the card's choice, so the random draw has no say. The assertion
        // below makes sure the chosen bike really is not downloaded.
        lend.RandomSelectedIndex = PlayerBikes.BikeCount - 1;
        Assert.False(GameState.IsBikeDownloaded(lend.RandomSelectedIndex));
        panel.IndexB = Array.IndexOf(panel.AllBoosters[1].Booster, lend);
        panel.OnClickBtnB();
        ride.Step(10);
        Assert.True(panel.MessagePanel!.ActiveSelf);
        Assert.Equal(GetRandomBike.NotDownloaded, panel.MessageText!.Text);
        Assert.False(BoosterRewardNotification.IsRewardeGranted);
        // Accepts a missing key as well as -1, because both mean that no bike is on loan.
        Assert.False(Prefs.GetInt(BoosterKeys.LastBikeIndex, -1) >= 0);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter. Extra time has two entries
    /// since time trials and challenges apply it in different controllers.
    /// </summary>
    public enum Effect { BonusLife, ExtendedNos, ExtendedWheelie, ExtraTimeTrial, ExtraTimeChallenge, FullUpgrade, LentBike }

    [Theory]
    [InlineData(Effect.BonusLife)]
    [InlineData(Effect.ExtendedNos)]
    [InlineData(Effect.ExtendedWheelie)]
    [InlineData(Effect.ExtraTimeTrial)]
    [InlineData(Effect.ExtraTimeChallenge)]
    [InlineData(Effect.FullUpgrade)]
    [InlineData(Effect.LentBike)]
    public void An_armed_booster_acts_in_the_next_run_and_is_used_up(Effect effect)
    {
        var mode = effect switch
        {
            Effect.ExtraTimeTrial => GameMode.TimeTrialMode,
            Effect.ExtraTimeChallenge => GameMode.ChallengeMode,
            _ => GameMode.EndlessMode,
        };
        using var ride = new RideHost(mode);
        int own = 2, lent = 6;
        switch (effect)
        {
            case Effect.BonusLife: Kind<GetBonusLife>().GiveReward(); break;
            case Effect.ExtendedNos: Kind<GetExtendedNos>().GiveReward(); break;
            case Effect.ExtendedWheelie: Kind<GetExtendedWheelie>().GiveReward(); break;
            case Effect.ExtraTimeTrial or Effect.ExtraTimeChallenge:
                // Level 12 lies above the limit of 8 for timed challenges. The time trial case
                // shares this line.
                GameState.CurrentChallengeLevel = 12;
                Kind<GetExtraTime>().GiveReward();
                break;
            case Effect.FullUpgrade:
                GameState.CurrentCar = own;
                Kind<FullyUpgradeBike>().GiveReward();
                break;
            default:
                GameState.CurrentCar = own;
                var b = Kind<GetRandomBike>();
                // BikeOrder holds one-based numbers, so index 6 is entered as 7. As the only entry
                // it makes the draw certain.
                b.BikeOrder = [lent + 1];
                b.Prepare();
                b.GiveReward();
                Assert.Equal(lent, GameState.CurrentCar);
                break;
        }
        // The scene is loaded only after the reward was given, because the starting run is what
        // picks up the armed booster.
        ride.Host.LoadScene(RideHost.SceneOf(mode));
        // Checked before the ride is stepped, so the countdown has not yet eaten into the
        // allowance plus the 20 added by the booster.
        if (effect == Effect.ExtraTimeTrial)
            Assert.Equal(TimeTrialModeController.FirstAllowance + 20f, TimeTrialModeController.insance!._totalTimeToReachNextCheckpoint, 3);
        var bike = ride.SpawnBike();
        ride.Step(2);
        switch (effect)
        {
            case Effect.BonusLife:
                ride.StartRace();
                ride.Script();
                ride.Controller.holdSpeedKmh = 80f;
                ride.Step(2);
                bike.BikeCrashed();
                // The key falling back to -1 shows the life was spent. The ride then goes on a
                // little, to prove that the crash led to one respawn and not to game over.
                Assert.True(ride.RunUntil(() => Prefs.GetInt(BoosterKeys.BonusLife) == -1, 600));
                ride.Advance(3f);
                Assert.Equal(1, bike.RespawnCount);
                Assert.False(bike._gameOver);
                break;
            case Effect.ExtendedNos or Effect.ExtendedWheelie:
                bool nos = effect == Effect.ExtendedNos;
                var controls = BikeTouchControls.Instance!;
                // Both buttons carry the same gauge component. Its isNos flag tells them apart,
                // and BoosterKey gives the key that must already be used up at the start of the
                // run.
                var gauge = (nos ? controls.NOSButton : controls.wheelieButton)!.GetComponent<NosImageFill>()!;
                Assert.Equal(nos, gauge.isNos);
                Assert.True(gauge.useDoubleNos);
                Assert.Equal(-1, Prefs.GetInt(gauge.BoosterKey));
                break;
            case Effect.ExtraTimeTrial:
                // Extra time is spent when its key is 0, unlike the boosters that go back to -1.
                // The default of -1 makes a missing key fail.
                Assert.Equal(0f, Prefs.GetFloat(BoosterKeys.ExtraTime, -1f));
                break;
            case Effect.ExtraTimeChallenge:
                Assert.Equal(20f, ChallengeModeController._Instance!.ExtraTime);
                Assert.Equal(0f, Prefs.GetFloat(BoosterKeys.ExtraTime, -1f));
                break;
            case Effect.FullUpgrade:
                var row = PlayerBikes.Instance!.bikes[own];
                // The bike starts at level 0, so three steps lead to index 3, capped at the last
                // entry of the row. The key is cleared only later in the run, to 0 and not -1,
                // hence the wait.
                Assert.Equal(row.speeds[Math.Min(3, row.speeds.Length - 1)].speed, ride.Controller.maxspeed);
                Assert.True(ride.RunUntil(() => Prefs.GetInt(BoosterKeys.FullUpgrade) == 0, 1200));
                break;
            default:
                Assert.Equal(lent, GameState.CurrentCar);
                Assert.Equal(PlayerBikes.Instance!.bikes[lent].speeds[0].speed, ride.Controller.maxspeed);
                // The loan covers the ride but not the selection afterwards: while the run goes
                // on, CurrentCar returns to the player's own bike and the key is reset to -1.
                ride.Advance(6f);
                Assert.Equal(own, GameState.CurrentCar);
                Assert.Equal(-1, Prefs.GetInt(BoosterKeys.LastBikeIndex));
                break;
        }
    }
}
