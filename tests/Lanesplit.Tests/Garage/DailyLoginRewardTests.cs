/*
 * Checks the daily login reward from the claim button to the saved state. A claim opens the panel,
 * which walks through the steps of the day (coins, keys, then a mode and a bike if the day has
 * them); each is paid plainly or through a rewarded ad, and the last one closes the day by storing
 * its number and time. The tests replace the reward table with three known days, the ad service
 * with one whose payout they trigger themselves, and the clock with a fixed time. Calling Open
 * again stands for leaving and restarting the app.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu.Daily;
using Lanesplit.Online;
using Lanesplit.Tests.Core;
using Step = Lanesplit.Garage.DailyRewardPanel.Step;
using State = Lanesplit.Garage.DailyRewardBtnNew.DailyRewardState;

namespace Lanesplit.Tests.Garage;

public sealed class DailyLoginRewardTests : IDisposable
{
    /// <summary>
    /// Fixed in local time and converted to UTC for the clock; the stored claim time is compared
    /// with this same local value.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 12, 31, 20, 0, 0, DateTimeKind.Local);
    private readonly GameTestHost t = new();
    private readonly DeferredAds ads = new();
    private DailyRewardScreen screen = null!;

    private DailyRewardPanel Panel => screen.panel!;

    public DailyLoginRewardTests()
    {
        WallClock.SetFixed(Day1.ToUniversalTime());
        // The table and the ads must be in place before Open builds the screen. Day 3 is the one
        // row with a mode and a bike, so it is the one with four steps; days 1 and 2 have two.
        DailyReward_Data.Instance = new DailyReward_Data
        {
            rewards =
            [
                new() { name = "Day 1", coins = 1000, keys = 2 },
                new() { name = "Day 2", coins = 500, keys = 1, rewardMultiplier = 3 },
                new() { name = "Day 3", coins = 1000, keys = 2, rewardModes = DailyReward_Data.Modes.Race, rewardBike = DailyReward_Data.BikeEnum.HayBusa },
            ],
        };
        ScreenAds.Current = ads;
        Open();
    }

    public void Dispose() => t.Dispose();

    /// <summary>A (new) visit of the screen: everything in memory is built again from the saved state.</summary>
    private void Open()
    {
        t.Load(_ =>
        {
            WorldTimeAPI.EnsureCreated();
            var canvas = UiFactory.Canvas("Menu Canvas");
            screen = DailyRewardScreen.Build(canvas.Transform, null!, null).GetComponent<DailyRewardScreen>()!;
        });
        t.Step();
    }

    /// <summary>
    /// Holds back the reward callback of each shown ad until PayAll, so a test can act between the
    /// start of an ad and its payout. With NoFill set, the noAd callback runs at once instead.
    /// </summary>
    private sealed class DeferredAds : IScreenAds
    {
        public readonly List<Action?> Pending = new();
        public bool NoFill;
        public int Loads;
        public void ShowSmallBanner() { }
        public void ShowLargeBanner() { }
        public void HideBanners() { }
        public void ShowInterstitial(float afterAdTimeScale) { }
        public void LoadInterstitial() { }
        public bool IsInterstitialLoaded() => false;
        public void LoadRewarded() => Loads++;
        public bool IsRewardedLoaded() => !NoFill;
        public void ShowRewarded(Action? reward, Action? noAd)
        {
            if (NoFill) noAd?.Invoke();
            else Pending.Add(reward);
        }

        public void PayAll()
        {
            // The list is copied and cleared before the callbacks run, so a callback that shows
            // another ad adds to an empty list and does not disturb the loop.
            var all = Pending.ToArray();
            Pending.Clear();
            foreach (var a in all) a?.Invoke();
        }
    }

    private static void Later(TimeSpan span) => WallClock.SetFixed((WallClock.Now + span).ToUniversalTime());

    [Fact]
    public void Plain_and_watched_steps_pay_in_order_and_close_the_day_with_its_time()
    {
        int coins = GameState.GoldCoins, keys = GameState.Keys;
        Assert.True(DailyLoginRewards.IsReady);
        Assert.True(screen.claimButton!.Press());
        Assert.True(Panel.claimRewardPopUp!.ActiveSelf);
        Assert.Equal("<color=#FFD700>Watch Ad</color> To 2x <color=#FFD700> Daily Reward</color>", Panel.coinDiscriptionTxt!.Text);
        Assert.True(Panel.coinsObj!.ActiveSelf);

        Panel.rewardADBtn!.Press();
        Assert.Equal(Step.Coins, Panel.current);   // nothing until the ad pays
        ads.PayAll();
        // The watched coins step pays 2 * 1000, while the keys step below is claimed plainly and
        // pays its single amount of 2.
        Assert.Equal(coins + 2000, GameState.GoldCoins);
        Assert.True(Panel.keysObj!.ActiveSelf);
        Panel.cliamBtn!.Press();
        Assert.Equal(keys + 2, GameState.Keys);
        // Day 1 has no mode and no bike, so the keys step is the last: it closes the popup and
        // writes the day number and time.
        Assert.False(Panel.claimRewardPopUp.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(DailyLoginRewards.LastRewardKey, 0));
        Assert.Equal(WorldTimeAPI.FormatDateTime(Day1), Prefs.GetString(DailyLoginRewards.LastRewardTimeKey, ""));
        Assert.False(DailyLoginRewards.IsReady);
        // The clock has not moved since the claim, so the full 24 hours are left.
        Assert.Equal("24:00:00", DailyLoginRewards.TimeLeftText());
    }

    [Fact]
    public void A_late_ad_reward_or_a_second_click_never_pays_a_step_twice()
    {
        int coins = GameState.GoldCoins;
        screen.Claim();
        Panel.rewardADBtn!.Press();
        Panel.cliamBtn!.Press();                   // claimed plainly while the ad was up
        // The callback was created for the coins step, but the panel now stands at Keys. It must
        // pay neither the coins again nor the keys, so the total stays at the plain 1000.
        ads.PayAll();                              // the ad's reward arrives for a step already paid
        Assert.Equal(coins + 1000, GameState.GoldCoins);
        Assert.Equal(Step.Keys, Panel.current);
        screen.Claim();                            // a second start while the sequence runs
        Assert.Equal(Step.Keys, Panel.current);
        ads.NoFill = true;
        Panel.rewardADBtn.Press();
        Assert.Equal(1, ads.Loads);                // no ad: a new one is asked for, the step stays open
        Assert.Equal(Step.Keys, Panel.current);
    }

    [Fact]
    public void A_day_with_a_mode_and_a_bike_pays_four_steps_and_unlocks_both()
    {
        // With day 2 as the last one paid, day 3 becomes the available day.
        Prefs.SetInt(DailyLoginRewards.LastRewardKey, 2);
        screen.Claim();
        Assert.Equal("<color=#FFD700>Watch Ad</color> To 2x <color=#FFD700> Daily Reward</color>", Panel.keyDiscriptionTxt!.Text);
        var order = new List<Step>();
        for (int i = 0; i < 4; i++)
        {
            // The step is noted before the press, because the press pays it and moves the panel
            // on.
            order.Add(Panel.current);
            Panel.cliamBtn!.Press();
        }
        Assert.Equal([Step.Coins, Step.Keys, Step.Mode, Step.Bike], order);
        Assert.True(GameState.IsRacingModeUnlocked);
        // The HayBusa entry of the table unlocks the bike with index 4.
        Assert.True(GameState.IsBikeUnlocked(4));
        Assert.Equal(3, Prefs.GetInt(DailyLoginRewards.LastRewardKey, 0));
    }

    /// <summary>
    /// Each paid step is saved at once, while the day number is written after the last step. That
    /// is why the day is still ready after a restart and why paid steps are skipped: coins and keys
    /// before the first restart, the mode before the second, and the bike by the final grant.
    /// </summary>
    [Fact]
    public void A_sequence_left_in_the_middle_resumes_at_its_first_unpaid_step()
    {
        Prefs.SetInt(DailyLoginRewards.LastRewardKey, 2);
        int coins = GameState.GoldCoins, keys = GameState.Keys;
        screen.Claim();
        Panel.cliamBtn!.Press();
        Panel.cliamBtn.Press();                    // coins and keys paid, then the app is left
        Open();
        Assert.True(DailyLoginRewards.IsReady);    // the day stays claimable
        screen.Claim();
        Assert.Equal(Step.Mode, Panel.current);
        Panel.cliamBtn!.Press();
        Open();
        Panel.GiveOnlyReward();                    // the returning-session grant pays only the bike
        Assert.Equal(coins + 1000, GameState.GoldCoins);
        Assert.Equal(keys + 2, GameState.Keys);
        Assert.True(GameState.IsRacingModeUnlocked);
        Assert.True(GameState.IsBikeUnlocked(4));
        Assert.Equal(3, Prefs.GetInt(DailyLoginRewards.LastRewardKey, 0));
        // The bike closed the day and the clock is fixed, so this call finds no ready day and pays
        // nothing.
        Panel.GiveOnlyReward();                    // not ready again for a day
        Assert.Equal(coins + 1000, GameState.GoldCoins);
    }

    [Fact]
    public void The_next_day_is_ready_24_hours_after_the_claim_and_the_cycle_starts_again_after_its_last_day()
    {
        for (int day = 1; day <= 3; day++)
        {
            Assert.Equal(day, DailyLoginRewards.AvailableDay);
            Panel.GiveOnlyReward();
            // 23.99 hours is just short of the wait; the further 0.02 makes 24.01 and crosses it.
            // The wait runs from the claim itself, not from midnight.
            Later(TimeSpan.FromHours(23.99));
            Assert.False(DailyLoginRewards.IsReady);
            Later(TimeSpan.FromHours(0.02));
            Assert.True(DailyLoginRewards.IsReady);
        }
        Assert.Equal(3, Prefs.GetInt(DailyLoginRewards.LastRewardKey, 0));
        Assert.Equal(1, DailyLoginRewards.AvailableDay);
        Panel.GiveOnlyReward();
        Assert.Equal(1, Prefs.GetInt(DailyLoginRewards.LastRewardKey, 0));
        Later(TimeSpan.FromHours(-30));            // the clock set back waits at most one day
        // Uncapped, the wait would be 24 + 30 = 54 hours, so a wrong clock could lock the reward
        // for long; the time left is cut to 24 hours.
        Assert.Equal("24:00:00", DailyLoginRewards.TimeLeftText());
    }

    [Fact]
    public void A_last_reward_beyond_the_table_is_logged_and_read_within_the_cycle()
    {
        Prefs.SetInt(DailyLoginRewards.LastRewardKey, 7);
        // In a cycle of three days, 7 falls on day 1 (7 = 2 * 3 + 1), so day 2 comes next. The
        // claim then stores 2, which brings the saved value back into the table.
        Assert.Equal(2, DailyLoginRewards.AvailableDay);
        Assert.True(t.Logs.Contains("outside the table"));
        int coins = GameState.GoldCoins;
        Panel.GiveOnlyReward();
        // A grant without an ad pays the plain 500, although day 2 has a multiplier of 3.
        Assert.Equal(coins + 500, GameState.GoldCoins);
        Assert.Equal(2, Prefs.GetInt(DailyLoginRewards.LastRewardKey, 0));
    }

    /// <summary>
    /// The arguments are the day shown, the day available next and the last day paid. The 24-hour
    /// wait plays no part in the state.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 2, State.UNCLAIMED_AVAILABLE)]
    [InlineData(3, 2, 1, State.UNCLAIMED_UNAVAILABLE)]
    [InlineData(1, 2, 1, State.CLAIMED)]
    public void Calendar_days_show_their_state(int day, int available, int last, State expected)
        => Assert.Equal(expected, DailyRewardBtnNew.StateOf(day, available, last));

    [Fact]
    public void The_calendar_shows_claimed_available_and_waiting_days_with_the_time_left()
    {
        Panel.GiveOnlyReward();
        Later(TimeSpan.FromHours(2.5));
        screen.RefreshCalendar();
        // Day 2 is already marked available by its number while its wait still runs. The wait
        // appears as text, 24 - 2.5 hours = 21:30:00, and as a claim button that can't be pressed.
        Assert.Equal([State.CLAIMED, State.UNCLAIMED_AVAILABLE, State.UNCLAIMED_UNAVAILABLE], screen.days.Select(d => d.btnState));
        Assert.Equal("21:30:00", screen.days[1].waitTxt!.Text);
        Assert.False(screen.claimButton!.Interactable);
        Assert.Equal("Coins 1000 / Keys 2 / Mode / Bike", screen.days[2].coinTxts[0].Text);
        Assert.True(screen.days[0].claimed!.ActiveSelf);
        Assert.True(screen.days[1].selected!.ActiveSelf);
    }
}
