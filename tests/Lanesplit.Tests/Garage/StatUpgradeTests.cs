/*
 * Tests what a stat upgrade costs, which levels it raises and when it is refused, first by calling
 * StatUpgrade directly and then by pressing the garage's own buttons. Levels seeds the stored
 * levels of a bike and Now reads them back through StatUpgrade, so a test sets coins, free
 * upgrades and levels, acts, and compares. The garage tests go through OpenGarage, which loads the
 * real garage scene; the state must be set before it, because the controls are checked as they
 * stand after that load. In the default tables one purchase costs 1500 coins and lifts a stat from
 * 0 to its top level, 3.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Ads;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Garage;

public sealed class StatUpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case starts with its own host
    /// and store. Tests that do not call Levels rely on that for levels starting at 0.
    /// </summary>
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Serves both as the index into PlayerBikes.bikes and as the number in the level keys.
    /// </summary>
    private const int Bike = 1;

    /// <summary>
    /// Writes the stored levels straight to Prefs, without a purchase, so coins and free upgrades
    /// stay as the test set them.
    /// </summary>
    private static void Levels(int speed, int brakes, int handling, int accel = 0)
    {
        Prefs.SetInt(GarageManager.UpSpeedKey(Bike), speed);
        Prefs.SetInt(GarageManager.UpBrakeKey(Bike), brakes);
        Prefs.SetInt(GarageManager.UpHandlingKey(Bike), handling);
        Prefs.SetInt(GarageManager.UpAccelKey(Bike), accel);
    }

    /// <summary>
    /// Reads through StatUpgrade.Level instead of Prefs, in the same order as the parameters of
    /// Levels: speed, brakes, handling, acceleration.
    /// </summary>
    private static (int s, int b, int h, int a) Now()
        => (StatUpgrade.Level(UpgradeStat.Speed, Bike), StatUpgrade.Level(UpgradeStat.Brakes, Bike),
            StatUpgrade.Level(UpgradeStat.Handling, Bike), StatUpgrade.Level(UpgradeStat.Acceleration, Bike));

    /// <summary>
    /// Traced example: "free" with 0 coins and 2 free upgrades spends one of them, leaving 0 coins,
    /// 1 free and speed 3. "speed" with 3000 coins and 1 free upgrade pays 1500 and keeps the free
    /// one, because a single upgrade is paid in coins only.
    /// </summary>
    public static TheoryData<string, int, int, int, UpgradeResult, int, int, int> Purchases => new()
    {
        // route, coins, free upgrades, starting speed/brake/handling level | result, coins after, free after, speed after
        { "full", 1499, 0, 0, UpgradeResult.NotEnoughCoins, 1499, 0, 0 },
        { "full", 1500, 0, 0, UpgradeResult.Upgraded, 0, 0, 3 },
        { "full", 200, 1, 0, UpgradeResult.Upgraded, 200, 0, 3 },
        // The free control with no free upgrade held is paid for, never given away.
        { "free", 3000, 0, 0, UpgradeResult.Upgraded, 1500, 0, 3 },
        { "free", 1000, 0, 0, UpgradeResult.NotEnoughCoins, 1000, 0, 0 },
        { "free", 0, 2, 0, UpgradeResult.Upgraded, 0, 1, 3 },
        // At the top nothing is taken, neither coins nor a free upgrade.
        { "full", 3000, 1, 3, UpgradeResult.AtTop, 3000, 1, 3 },
        { "free", 3000, 1, 3, UpgradeResult.AtTop, 3000, 1, 3 },
        { "speed", 3000, 1, 0, UpgradeResult.Upgraded, 1500, 1, 3 },
        { "speed", 3000, 0, 3, UpgradeResult.AtTop, 3000, 0, 3 },
        { "speed", 1499, 0, 0, UpgradeResult.NotEnoughCoins, 1499, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Each_route_takes_its_price_once_and_only_below_the_top(string route, int coins, int free, int level,
        UpgradeResult expected, int coinsAfter, int freeAfter, int speedAfter)
    {
        GameState.GoldCoins = coins;
        GarageManager.Free_Upgrade = free;
        Levels(level, level, level);
        // Any route other than "speed" buys the full upgrade, which takes a free upgrade first and
        // coins when none is held.
        var result = route == "speed" ? StatUpgrade.Single(Bike, UpgradeStat.Speed) : StatUpgrade.Full(Bike, FullUpgradePayment.FreeUpgradeOrCoins);
        Assert.Equal(expected, result);
        Assert.Equal((coinsAfter, freeAfter), (GameState.GoldCoins, GarageManager.Free_Upgrade));
        var now = Now();
        Assert.Equal(speedAfter, now.s);
        bool full = route != "speed";
        // A full upgrade moves brakes and handling along with speed, while a single one must leave
        // them at the starting level: the row "speed", 3000, 1, 0 ends at (3, 0, 0, 0).
        Assert.Equal(full ? speedAfter : level, now.b);
        Assert.Equal(full ? speedAfter : level, now.h);
        Assert.Equal(0, now.a);                                        // a full upgrade never raises acceleration
    }

    [Theory]
    [InlineData(3, 0, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(0, 0, 3)]
    public void Once_one_of_its_stats_is_at_the_top_the_full_upgrade_is_greyed_and_takes_nothing(int speed, int brakes, int handling)
    {
        // 6000 coins would pay for four upgrades, so a refusal here can only come from the level
        // and not from the price.
        GameState.GoldCoins = 6000;
        Levels(speed, brakes, handling);
        var garage = OpenGarage(Bike);
        foreach (var control in new[] { garage.speedCoinBtn!, garage.speedRevBtn! })
        {
            var group = control.GetComponent<CanvasGroup>()!;
            // Both the button and its CanvasGroup must refuse input, and the alpha must show it.
            Assert.Equal((false, false, GarageManager.GreyedAlpha), (control.Interactable, group.Interactable, group.Alpha));
        }
        // Calling StatUpgrade directly goes round the greyed button and shows that the rule holds
        // in the purchase itself, not just in the display.
        Assert.Equal(UpgradeResult.AtTop, StatUpgrade.Full(Bike, FullUpgradePayment.FreeUpgradeOrCoins));
        Assert.Equal((speed, brakes, handling, 0), Now());
        Assert.Equal(6000, GameState.GoldCoins);
        // The single upgrades still raise the others.
        Assert.Equal(UpgradeResult.Upgraded, StatUpgrade.Single(Bike, UpgradeStat.Acceleration));
        Assert.Equal(4500, GameState.GoldCoins);
    }

    /// <summary>
    /// The top is length - 1 and a purchase adds up to 3 levels: with 6 rows the level goes 0, 3,
    /// 5, and with 10 rows 0, 3, 6, 9.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 3, 5 })]      // a partial last step stops at the top
    [InlineData(2, new[] { 1 })]
    [InlineData(1, new int[0])]           // one step: already at the top
    [InlineData(10, new[] { 3, 6, 9 })]
    public void The_top_level_comes_from_the_length_of_the_step_table(int length, int[] steps)
    {
        var row = PlayerBikes.Instance!.bikes[Bike];
        // Replaces the bike's speed table with rising speeds of 100, 110, 120 and so on, so the
        // speed checked at the end reveals which row is in use.
        row.speeds = Enumerable.Range(0, length).Select(i => new PlayerBikes.Speed { speed = 100 + 10 * i }).ToArray();
        // Far more than the longest case spends, so the purchase loop stops at the top and not for
        // lack of coins.
        GameState.GoldCoins = 100_000;
        var seen = new List<int>();
        while (StatUpgrade.Single(Bike, UpgradeStat.Speed) == UpgradeResult.Upgraded) seen.Add(StatUpgrade.Level(UpgradeStat.Speed, Bike));
        Assert.Equal(steps, seen);
        // A partial step costs the full 1500: six rows take two purchases, the second worth two
        // levels, and leave 97,000 coins.
        Assert.Equal(100_000 - steps.Length * 1500, GameState.GoldCoins);
        Assert.True(StatUpgrade.IsAtTop(Bike, UpgradeStat.Speed));
        // The bike's speed comes from the last row of the table, for six rows 100 + 10 * 5 = 150.
        Assert.Equal(100 + 10 * (length - 1), GarageManager.GetBikeSpeed(Bike));
    }

    [Fact]
    public void A_failing_write_leaves_coins_free_upgrades_and_levels_as_they_were()
    {
        // 100 coins cannot pay, so the free upgrade is the payment that must survive the failure.
        GameState.GoldCoins = 100;
        GarageManager.Free_Upgrade = 1;
        Levels(0, 0, 0);
        // The wrapped store fails on the speed key. With the other levels written before it, the
        // test covers undoing writes that had already succeeded, not merely stopping early.
        Prefs.Use(new FailingStore(t.Store, GarageManager.UpSpeedKey(Bike)));   // speed is written last
        Assert.Equal(UpgradeResult.Failed, StatUpgrade.Full(Bike, FullUpgradePayment.FreeUpgradeOrCoins));
        Assert.Equal((100, 1), (GameState.GoldCoins, GarageManager.Free_Upgrade));
        Assert.Equal((0, 0, 0, 0), Now());
        Assert.Contains(t.Logs.Lines, l => l.level == LogLevel.Error && l.text.Contains("left as they were", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bike_built_after_an_upgrade_rides_at_its_new_levels_and_can_show_the_upgrade_notice()
    {
        // Exactly enough for the two purchases below, 1500 each.
        GameState.GoldCoins = 3000;
        Assert.Equal(UpgradeResult.Upgraded, StatUpgrade.Full(Bike, FullUpgradePayment.FreeUpgradeOrCoins));
        Assert.Equal(UpgradeResult.Upgraded, StatUpgrade.Single(Bike, UpgradeStat.Acceleration));
        // The templates must be registered before Build can make a bike, and the empty scene
        // loaded next gives it a place to live.
        Lanesplit.Ride.Vehicle.BikeTemplates.RegisterAll();
        t.Load(_ => { });
        var bike = Lanesplit.Ride.Vehicle.BikeTemplates.Build(Bike);
        var row = PlayerBikes.Instance!.bikes[Bike];
        var ctl = bike.GetComponent<Lanesplit.Ride.Vehicle.BikeController>()!;
        // The stats come from row 3 of each table, the level both purchases reached from 0.
        Assert.Equal(row.speeds[3].speed, ctl.maxspeed);
        Assert.Equal(row.handlings[3].handling, ctl.handling);
        // The controller holds the table's acceleration divided by 50, hence the comparison to
        // four decimals.
        Assert.Equal(row.accelerations[3].acceleration / 50f, ctl.acceleration, 4);
        var notice = bike.GetComponent<HR_PlayerHandler>()!.UpgradeNoti!;
        var effect = notice.GetComponent<Lanesplit.Ride.UpgradeNotification>()!.UpgradeParti!;
        Assert.False(effect.ActiveSelf);
        // StartBlinking is found by its name as text, so renaming the method breaks this call
        // without a compile error.
        notice.SendMessage("StartBlinking");
        Assert.True(effect.ActiveSelf);
    }

    // ---- the garage's controls ----

    private GarageManager OpenGarage(int bike)
    {
        // The scenes must be registered, and the bike owned and selected, before the load, since
        // the garage opens on the selected bike. The three seconds let the opening settle, and the
        // bikeIndex check stops a test from going on with the wrong bike.
        GameScenes.RegisterAll(t.Host.Engine.SceneSystem);
        GameState.UnlockBike(bike);
        GameState.CurrentCar = GameState.LastSelectedCar = bike;
        t.Host.LoadScene(GarageCheckScene.BuildIndex);
        t.Host.Advance(3f);
        var garage = GarageManager.Instance!;
        Assert.Equal(bike, GarageManager.bikeIndex);
        return garage;
    }

    [Fact]
    public void The_full_upgrade_control_redraws_the_bars_greys_at_the_top_and_hands_the_new_top_speed_to_the_run()
    {
        // The free upgrade pays for the full one, so all 1600 coins are left for the acceleration
        // upgrade, which brings them down to 100.
        GameState.GoldCoins = 1600;
        GarageManager.Free_Upgrade = 1;
        var garage = OpenGarage(Bike);
        var menu = HR_MainMenuHandler.Instance!;
        // The count label sits inside a badge, and it is the badge, its parent, that is shown or
        // hidden.
        Assert.True(garage.freeCustUpgradeTxt!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("1", garage.freeCustUpgradeTxt.Text);
        // Taken before the purchase because the bar is checked for growth, not for an exact fill.
        float before = menu.speedBar!.FillAmount;

        t.Host.PressButton("Menu Canvas/Garage Screen/Bike Panel/Upgrades/Full Upgrade Coins");
        t.Host.Advance(1.5f);
        Assert.Equal((3, 3, 3, 0), Now());
        Assert.Equal(1600, GameState.GoldCoins);                                  // the free upgrade paid
        Assert.False(garage.freeCustUpgradeTxt.Transform.Parent!.GameObject.ActiveSelf);
        Assert.True(menu.speedBar.FillAmount > before);
        Assert.Equal(210f, HR_PlayerHandler.maxSpeed);
        Assert.Equal("MAX", garage.fullUpgradePriceTxt!.Text);
        var group = garage.speedCoinBtn!.GetComponent<CanvasGroup>()!;
        Assert.Equal((false, GarageManager.GreyedAlpha), (group.Interactable, group.Alpha));
        Assert.False(garage.speedRevBtn!.GetComponent<CanvasGroup>()!.Interactable);
        Assert.Equal("MAX", garage.upgradePriceTxts[(int)UpgradeStat.Speed]!.Text);
        // A full upgrade leaves acceleration at 0, so its control keeps its price and stays usable
        // while the others read MAX.
        Assert.Equal("1500", garage.upgradePriceTxts[(int)UpgradeStat.Acceleration]!.Text);
        Assert.True(garage.accelBtn!.Interactable);

        t.Host.PressButton("Menu Canvas/Garage Screen/Bike Panel/Upgrades/Single Upgrades/ACCEL Upgrade");
        t.Host.Step(2);
        Assert.Equal(100, GameState.GoldCoins);
        Assert.False(garage.accelBtn.Interactable);
        Assert.Equal("MAX", garage.upgradePriceTxts[(int)UpgradeStat.Acceleration]!.Text);
    }

    [Fact]
    public void Too_few_coins_tell_the_player_and_a_bike_not_owned_shows_no_upgrades()
    {
        // One coin short of the price, the closest case that must be refused.
        GameState.GoldCoins = 1499;
        var garage = OpenGarage(Bike);
        t.Host.PressButton("Menu Canvas/Garage Screen/Bike Panel/Upgrades/Single Upgrades/SPEED Upgrade");
        t.Host.Step(2);
        Assert.True(GeneralPopupMessage.Instance.IsShowing);
        Assert.Equal(GarageManager.NotEnoughCoinsText, GeneralPopupMessage.Instance.text!.Text);
        Assert.Equal((0, 1499), (Now().s, GameState.GoldCoins));

        t.Host.Call(() => HR_MainMenuHandler.Instance!.SelectCarIndex(2));          // bike 2 is not owned
        t.Host.Step(3);
        Assert.False(garage.upgradePanel!.ActiveSelf);
        Assert.False(garage.speedCoinBtn!.GetComponent<CanvasGroup>()!.Interactable);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void The_rewarded_full_upgrade_is_paid_only_by_a_watched_ad(bool toTheEnd, int level)
    {
        // The ad service is made ready before the garage opens, and an ad is loaded after it, so
        // the button has one to show when pressed.
        AdsTestKit.RewardedReady(t.Host);
        GameState.GoldCoins = 5000;
        OpenGarage(3);
        AdsTestKit.RewardedLoadedNow(t.Host);
        t.Host.PressButton("Menu Canvas/Garage Screen/Bike Panel/Upgrades/Full Upgrade Ad");
        Assert.Equal(AdRevenueAnalytics.ButtonName.Bike_Upgrade_Harley, AdRevenueAnalytics.GetButtonName(AdRevenueAnalytics.AdType.Rewarded));
        // The event counts bikes from 1, so bike index 3 is reported as 4.
        Assert.Equal("Upgrade_Bike_4", AdsAnalytics.last_Rewarded_ButtonClicked);
        // The wait differs by case: a finished ad is done when the speed level has risen, an
        // abandoned one when its screen has gone.
        AdsTestKit.Watch(t.Host, toTheEnd, () => toTheEnd ? Prefs.GetInt(GarageManager.UpSpeedKey(3), 0) > 0 : Lanesplit.Platform.Ads.TestAdScreen.Current is null);
        t.Host.Advance(3f);
        Assert.Equal(level, Prefs.GetInt(GarageManager.UpSpeedKey(3), 0));
        Assert.Equal(level, Prefs.GetInt(GarageManager.UpHandlingKey(3), 0));
        // The ad is the whole payment, so coins and free upgrades stay untouched either way.
        Assert.Equal((5000, 0), (GameState.GoldCoins, GarageManager.Free_Upgrade));
    }

    [Fact]
    public void With_a_free_upgrade_held_the_ad_control_spends_it_and_shows_no_ad()
    {
        GameState.GoldCoins = 5000;
        GarageManager.Free_Upgrade = 2;
        var garage = OpenGarage(Bike);
        var ad = garage.speedRevBtn!.Transform;
        // Relies on the order of the button's children: the ad icon comes first and the free badge
        // last.
        Assert.True(ad.GetChild(ad.ChildCount - 1).GameObject.ActiveSelf);          // the free badge
        Assert.False(ad.GetChild(0).GameObject.ActiveSelf);                        // not the ad icon
        t.Host.PressButton("Menu Canvas/Garage Screen/Bike Panel/Upgrades/Full Upgrade Ad");
        t.Host.Advance(1f);
        // With no ad screen open, the level rise below can only come from the free upgrade, whose
        // count drops from 2 to 1.
        Assert.Null(Lanesplit.Platform.Ads.TestAdScreen.Current);
        Assert.Equal((3, 3, 3, 0), Now());
        Assert.Equal((5000, 1), (GameState.GoldCoins, GarageManager.Free_Upgrade));
        Assert.Equal("1", garage.freeCustUpgradeTxt!.Text);
    }
}
