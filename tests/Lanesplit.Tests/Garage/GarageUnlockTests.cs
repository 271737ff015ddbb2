/*
 * Checks how a locked bike is described, bought, earned and shown in the garage. The rule tests
 * call BikeLock, BikeSteps and BikePurchase directly, with a built row or a row of
 * PlayerBikes.Instance, and set the static GameState values those rules read. The screen tests
 * call LoadGarage first, since it fills the menu and garage fields, then enable the garage menu
 * and select bikes with Show. Progress that the opening scan should see is set before the menu is
 * enabled. FailingStore, at the end, serves the purchase test that needs one write to fail.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Tests.Core;
using Kind = Lanesplit.Garage.PlayerBikes.GarageBtnEnum;

namespace Lanesplit.Tests.Garage;

public sealed class GarageUnlockTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// two cases share a host, and Dispose closes it after each one.
    /// </summary>
    private readonly GameTestHost t = new();
    private HR_MainMenuHandler menu = null!;
    /// <summary>
    /// Null until a load callback assigns it. LoadGarage fills both this and the menu; the rewarded
    /// ad count test fills only this one.
    /// </summary>
    private GarageManager garage = null!;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Builds a row outside the catalogue. Its amounts all differ (900 coins, 7 keys, 50 distance,
    /// 20 tokens), so an expected text reveals which field was read. Tests pass it with index 5:
    /// the row gives prices and conditions, while ownership and download state are stored under the
    /// index.
    /// </summary>
    private static PlayerBikes.Bike Row(Kind first, Kind second, int playerXp = 0) => new()
    {
        bikeName = "Test", coins = 900, keys = 7, distance = 50, tokens = 20, rewardToWatch = 3, levels = 10, playerXp = playerXp,
        garageBtn1Condition = first, garageBtn2Condition = second,
        speeds = new[] { new PlayerBikes.Speed { speed = 150 } },
    };

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    public void A_level_outside_a_step_table_reads_the_nearest_step(int level, int step)
    {
        // The rows count on bike 6 having steps 0 to 3 in each of its three tables: level -3 is
        // read as step 0 and level 9 as step 3. A change to the length of those tables has to be
        // matched in the rows above.
        var bike = PlayerBikes.Instance!.bikes[6];
        Assert.Equal(bike.speeds[step].speed, BikeSteps.Speed(bike, level));
        Assert.Equal(bike.brakes[step].brakes, BikeSteps.Brakes(bike, level));
        Assert.Equal(bike.handlings[step].handling, BikeSteps.Handling(bike, level));
    }

    [Fact]
    public void The_rewarded_ad_count_of_a_bike_never_goes_below_zero()
    {
        t.Load(_ => garage = new GameObject("Garage").AddComponent<GarageManager>());
        // The property works on the bike named by this static index, so the decrements below land
        // under the key of bike 2.
        GarageManager.bikeIndex = 2;
        // Bike 2 starts with two ads to watch, so the count runs 2, 1, 0 and the remaining
        // decrements have to leave it at 0.
        for (int i = 0; i < 5; i++) garage.RewardAdCount_ForBikes--;
        Assert.Equal(0, garage.RewardAdCount_ForBikes);
        // The default of -9 tells a stored zero from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(GarageManager.RewardAdCountKey(2), -9));
        // This write bypasses the property, so a negative number really is stored and the reading
        // side has to raise it to zero by itself.
        Prefs.SetInt(GarageManager.RewardAdCountKey(2), -4);
        Assert.Equal(0, GarageManager.RewardAdsLeft(2));
    }

    /// <summary>
    /// The number is the control's position among the children of an unlock group, the same
    /// positions Shown returns for the built screen. Distance and OnLevels share position 2, and -1
    /// means that no control is shown, which also covers the cast value 4.
    /// </summary>
    [Theory]
    [InlineData(Kind.Coins, 0)]
    [InlineData(Kind.Keys, 1)]
    [InlineData(Kind.Distance, 2)]
    [InlineData(Kind.OnLevels, 2)]
    [InlineData(Kind.Token, 4)]
    [InlineData(Kind.RewardAd, 5)]
    [InlineData(Kind.None, -1)]
    [InlineData((Kind)4, -1)]
    public void Each_unlock_kind_shows_its_control(Kind kind, int control)
        => Assert.Equal(control, BikeLock.ControlOf(kind));

    [Fact]
    public void The_lock_panel_writes_the_texts_of_both_kinds()
    {
        var v = BikeLock.Describe(5, Row(Kind.Distance, Kind.OnLevels));
        Assert.Equal((2, 2), (v.FirstControl, v.SecondControl));
        // Both groups write the distance list: the second group's text stays.
        Assert.Equal("Complete 10 Levels", v.DistanceText);

        v = BikeLock.Describe(5, Row(Kind.RewardAd, Kind.Coins));
        Assert.Equal((5, 0), (v.FirstControl, v.SecondControl));
        Assert.Equal("Watch 3 Ads to Unlock", v.RewardText);          // bike 5's own count, nothing watched yet
        Assert.Equal("900", v.CoinsText);

        // Tokens and distance have separate texts, so here both survive, unlike the pair of
        // distance and levels above.
        v = BikeLock.Describe(5, Row(Kind.Token, Kind.Distance));
        Assert.Equal(("Unlock On 20 Tokens", "Unlock On 50 KM"), (v.TokenText, v.DistanceText));
    }

    /// <summary>
    /// The gate closes only below the required level: 4 against 5 is gated, 5 against 5 is not, and
    /// a requirement of 0 lets a level 0 player through.
    /// </summary>
    [Theory]
    [InlineData(5, 4, true)]
    [InlineData(5, 5, false)]
    [InlineData(0, 0, false)]
    public void The_experience_level_gates_the_unlock_controls(int required, int level, bool gated)
    {
        GameState.PlayerXP = level;
        var v = BikeLock.Describe(5, Row(Kind.Coins, Kind.Keys, required));
        Assert.Equal(gated ? "Required Xp " + required : null, v.XpGateText);
        // A closed gate takes away both controls at once, leaving only its own text; an open one
        // gives positions 0 and 1 for coins and keys, and a null gate text.
        Assert.Equal(gated ? (-1, -1) : (0, 1), (v.FirstControl, v.SecondControl));
    }

    [Fact]
    public void The_levels_rule_holds_only_for_the_second_kind_of_a_downloaded_bike_and_ignores_the_level_gate()
    {
        // The two progress counters are added: 7 + 5 = 12, which meets a requirement of 12 exactly
        // and misses 13.
        GameState.LastPlayedLevel = 7;
        GameState.LastPlayedRacingLevel = 5;
        var second = Row(Kind.Coins, Kind.OnLevels, playerXp: 9);
        second.levels = 12;
        Assert.False(BikeLock.Describe(5, second).UnlockByLevels);       // not downloaded yet
        GameState.BikeDownloaded(5);
        Assert.True(BikeLock.Describe(5, second).UnlockByLevels);
        // The bike is downloaded by now and the count still suffices, so the only thing that can
        // turn the rule off is OnLevels standing as the first kind.
        var first = Row(Kind.OnLevels, Kind.Coins);
        first.levels = 12;
        Assert.False(BikeLock.Describe(5, first).UnlockByLevels);
        second.levels = 13;
        Assert.False(BikeLock.Describe(5, second).UnlockByLevels);
    }

    [Fact]
    public void The_token_and_distance_rules_differ_only_in_the_level_check()
    {
        // Tokens and distance are set to exactly what the row asks, 20 and 50, so both limits are
        // inclusive. At level 2 of 3 the token rule already holds while the distance rule waits
        // for level 3.
        var r = Row(Kind.Token, Kind.Distance, playerXp: 3);
        GameState.TotalTokens = 20;
        GameState.TotalDistanceCovered = 50f;
        GameState.PlayerXP = 2;
        Assert.True(BikeLock.TokenRuleHolds(5, r));
        Assert.False(BikeLock.DistanceRuleHolds(5, r));
        GameState.PlayerXP = 3;
        Assert.True(BikeLock.DistanceRuleHolds(5, r));
        // Ownership ends both rules, even though the tokens, distance and level still suffice.
        GameState.UnlockBike(5);
        Assert.False(BikeLock.TokenRuleHolds(5, r) || BikeLock.DistanceRuleHolds(5, r));
    }

    [Fact]
    public void A_purchase_pays_and_unlocks_together_and_refuses_what_it_cannot_pay()
    {
        var bike = PlayerBikes.Instance!.bikes[1];
        // One coin short of the price: the purchase must be refused and the bike stay locked.
        GameState.GoldCoins = bike.coins - 1;
        Assert.Equal(BikePurchaseResult.NotEnough, BikePurchase.WithCoins(1));
        Assert.False(GameState.IsBikeUnlocked(1));
        // Ten coins above the price should leave exactly 10, which tells a deduction from a
        // balance that is merely emptied. The repeated purchase below must leave those 10 alone.
        GameState.GoldCoins = bike.coins + 10;
        Assert.Equal(BikePurchaseResult.Bought, BikePurchase.WithCoins(1));
        Assert.Equal((10, true), (GameState.GoldCoins, GameState.IsBikeUnlocked(1)));
        Assert.Equal(BikePurchaseResult.AlreadyOwned, BikePurchase.WithCoins(1));
        Assert.Equal(10, GameState.GoldCoins);

        var gated = PlayerBikes.Instance.bikes[4];                    // needs level 3
        // The keys match the price exactly, so the level is the only possible reason for the
        // refusal; one level more, the same keys buy the bike and drop to 0.
        GameState.Keys = gated.keys;
        GameState.PlayerXP = gated.playerXp - 1;
        Assert.Equal(BikePurchaseResult.LevelTooLow, BikePurchase.WithKeys(4));
        GameState.PlayerXP = gated.playerXp;
        Assert.Equal(BikePurchaseResult.Bought, BikePurchase.WithKeys(4));
        Assert.Equal((0, true), (GameState.Keys, GameState.IsBikeUnlocked(4)));
    }

    [Fact]
    public void A_purchase_whose_ownership_write_fails_keeps_the_coins()
    {
        var bike = PlayerBikes.Instance!.bikes[2];
        GameState.GoldCoins = bike.coins + 5;
        // The store is swapped after the coins are set, so only the purchase meets the failure.
        // Reads still pass through to the host's store, and the checks below see what was really
        // kept.
        Prefs.Use(new FailingStore(t.Store, GameState.BikeOwnershipKey(2)));
        // The exception from the ownership write has to come back as a result instead of escaping,
        // with the balance untouched and the attempt logged.
        Assert.Equal(BikePurchaseResult.Failed, BikePurchase.WithCoins(2));
        Assert.Equal(bike.coins + 5, GameState.GoldCoins);
        Assert.False(GameState.IsBikeUnlocked(2));
        Assert.True(t.Logs.Contains("BikePurchase: buying bike 2"));
    }

    /// <summary>
    /// Builds the menu scene but leaves the garage closed; callers enable it themselves. The
    /// handler is added before GarageScreen.Build, which takes it as an argument, and the garage
    /// component is fetched from the built screen once the load and two steps are over.
    /// </summary>
    private void LoadGarage()
    {
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Menu Canvas");
            menu = canvas.GameObject.AddComponent<HR_MainMenuHandler>();
            menu.bikeSpawnLocation = new GameObject("Spawn").Transform;
            menu.mainMenu = UiFactory.Rect(canvas.Transform, "Home", Vector2.Zero).GameObject;
            menu.modsSelectionMenu = UiFactory.Rect(canvas.Transform, "Modes", Vector2.Zero).GameObject;
            menu.garageMenu = GarageScreen.Build(menu, canvas.Transform);
            InnerPopUps.Build(canvas.Transform);
        });
        t.Step(2);   // the menu's start opens its first screen
        garage = menu.garageMenu!.GetComponent<GarageManager>()!;
    }

    /// <summary>
    /// Selects the bike through the menu, as a player would, and runs three steps before the caller
    /// reads the panel.
    /// </summary>
    private void Show(int bike)
    {
        menu.SelectCarIndex(bike);
        t.Step(3);
    }

    /// <summary>
    /// Returns the positions of the active children, for instance [2] when only the distance
    /// control is on. A hidden group counts as empty whatever its children's own flags say.
    /// </summary>
    private int[] Shown(int group)
    {
        var g = garage.unlockGroups[group]!;
        if (!g.GameObject.ActiveSelf) return Array.Empty<int>();
        return Enumerable.Range(0, g.ChildCount).Where(c => g.GetChild(c).GameObject.ActiveSelf).ToArray();
    }

    private void AssertShown(int[] first, int[] second)
    {
        Assert.Equal(first, Shown(0));
        Assert.Equal(second, Shown(1));
    }

    [Fact]
    public void The_garage_draws_the_lock_panel_of_the_bike_on_show()
    {
        LoadGarage();
        menu.EnableMenu(menu.garageMenu);
        t.Step(3);
        Show(1);                                                      // coins, keys
        AssertShown(new[] { 0 }, new[] { 1 });
        Assert.False(garage.nextBtn!.ActiveSelf);
        Assert.Equal(PlayerBikes.Instance!.bikes[1].coins.ToString(System.Globalization.CultureInfo.InvariantCulture), garage.bikeCoinsTxts[0].Text);

        // Level 1 is below the 2 that bike 3 needs, so neither group shows a control. Selecting
        // the same bike again at level 2 must redraw the panel and hide the level text.
        GameState.PlayerXP = 1;
        Show(3);                                                      // distance, keys; level 2 needed
        AssertShown(Array.Empty<int>(), Array.Empty<int>());
        Assert.True(garage.xpTexts[0].GameObject.ActiveSelf);
        Assert.Equal("Required Xp 2", garage.xpTexts[0].Text);
        GameState.PlayerXP = 2;
        Show(3);
        AssertShown(new[] { 2 }, new[] { 1 });
        Assert.Equal("Unlock On 48 KM", garage.bikeDistTxts[0].Text);
        Assert.False(garage.xpTexts[0].GameObject.ActiveSelf);

        Show(0);                                                      // owned
        Assert.True(garage.nextBtn.ActiveSelf);
        Assert.False(garage.unlockGroups[0]!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bike_earned_by_completed_levels_unlocks_when_shown_and_its_panel_ends_owned()
    {
        var row = PlayerBikes.Instance!.bikes[2];
        // The test edits the catalogue row itself, so the old values are kept here and put back in
        // the finally block, even if an assertion throws. Otherwise later readers of the row would
        // see the changed rule.
        var (kind, levels) = (row.garageBtn2Condition, row.levels);
        try
        {
            row.garageBtn2Condition = Kind.OnLevels;
            row.levels = 5;
            LoadGarage();
            menu.EnableMenu(menu.garageMenu);
            Show(2);                                                  // shown (its model made) while not yet earned
            Assert.False(garage.nextBtn!.ActiveSelf);
            // 3 + 2 reaches the five levels set above. Nothing is selected anew afterwards: the
            // one call to BikeChanged must unlock the bike and also leave the panel in its owned
            // state.
            GameState.LastPlayedLevel = 3;
            GameState.LastPlayedRacingLevel = 2;
            t.Host.Call(garage.BikeChanged);
            Assert.True(GameState.IsBikeUnlocked(2));
            Assert.True(garage.nextBtn.ActiveSelf);
            Assert.False(garage.unlockGroups[1]!.GameObject.ActiveSelf);
        }
        finally
        {
            (row.garageBtn2Condition, row.levels) = (kind, levels);
        }
    }

    [Fact]
    public void The_garage_buttons_buy_a_bike_and_the_last_rewarded_ad_unlocks_one()
    {
        LoadGarage();
        menu.EnableMenu(menu.garageMenu);
        Show(1);
        GameState.GoldCoins = 100_000;
        t.Host.PressButton("Unlock Group 1/Coins");
        t.Step(3);
        Assert.True(GameState.IsBikeUnlocked(1));
        // The difference proves that the price was taken exactly once.
        Assert.Equal(100_000 - PlayerBikes.Instance!.bikes[1].coins, GameState.GoldCoins);
        Assert.True(garage.nextBtn!.ActiveSelf);

        Show(2);                                                      // coins, two rewarded ads
        // Index 1 is the second group, because the rewarded ad is the second kind of bike 2. The
        // first ad takes the count from 2 to 1 and only redraws the text; the second brings it to
        // 0 and unlocks.
        Assert.Equal("Watch 2 Ads to Unlock", garage.bikeRewardTxts[1].Text);
        garage.RewardedAdWatched(2);
        Assert.Equal("Watch 1 Ads to Unlock", garage.bikeRewardTxts[1].Text);
        Assert.False(GameState.IsBikeUnlocked(2));
        garage.RewardedAdWatched(2);
        Assert.True(GameState.IsBikeUnlocked(2));
    }

    [Fact]
    public void The_token_scan_shows_one_earned_bike_in_its_own_popup()
    {
        GameState.TotalTokens = 3;                                    // bike 1 needs 3, bike 2 needs 4
        LoadGarage();
        var popups = MainMenuInnerPopUp.Instance!;
        menu.EnableMenu(menu.garageMenu);
        garage.StartScans();                                          // a second request while one runs starts none beside it
        Assert.True(t.RunUntil(() => popups.generic!.ActiveSelf, 120));
        Assert.Equal("3 Tokens Achived For Bike " + PlayerBikes.Instance!.bikes[1].bikeName, popups.objTxt!.Text);
        // The garage screen is blocked while the popup waits for an answer. Its becoming
        // interactable again is what the tests use as the sign that the pass is over.
        Assert.False(garage.screenGroup!.Interactable);
        t.Host.PressButton("Generic Popup/Panel/Close Button");       // the close button unlocks as well
        Assert.True(t.RunUntil(() => garage.screenGroup.Interactable, 600));
        Assert.True(GameState.IsBikeUnlocked(1));
        Assert.False(GameState.IsBikeUnlocked(2));
        // Three more seconds leave time for a popup from the second scan request to appear, if it
        // had started a pass of its own.
        t.Host.Advance(3f);
        Assert.False(popups.generic!.ActiveSelf);
    }

    [Fact]
    public void Bikes_earned_together_share_one_popup_and_one_ok_then_the_first_bike_to_download_starts()
    {
        GameState.TotalTokens = 6;                                    // bikes 1-4 need 3-6 tokens; bike 4 is not downloaded
        // Marked as downloaded so that bike 3 joins the shared popup; bike 4 is earned too, but
        // its missing download keeps it out.
        GameState.BikeDownloaded(3);
        LoadGarage();
        var popups = MainMenuInnerPopUp.Instance!;
        menu.EnableMenu(menu.garageMenu);
        Assert.True(t.RunUntil(() => popups.generic!.ActiveSelf, 120));
        var bikes = PlayerBikes.Instance!.bikes;
        Assert.Equal(string.Join("\n", new[] { 1, 2, 3 }.Select(i => $"{bikes[i].tokens} Tokens Achived For Bike {bikes[i].bikeName}")), popups.objTxt!.Text);
        // A count of exactly three lines also means that no bike's line was wrapped.
        Assert.True(popups.objTxt.Layout.Height <= popups.objTxt.RectTransform.Rect.Height && popups.objTxt.LineCount == 3, "three lines fit the message box");
        t.Host.PressButton("Generic Popup/Panel/Yes Button");
        // One press must release the bikes together; no second popup is answered before the screen
        // is usable again.
        Assert.True(t.RunUntil(() => garage.screenGroup!.Interactable, 600));
        Assert.All(new[] { 1, 2, 3 }, i => Assert.True(GameState.IsBikeUnlocked(i)));
        Assert.False(GameState.IsBikeUnlocked(4));
        Assert.Equal(4, HR_MainMenuHandler._bikeIndex);               // the download of bike 4 ends the pass
        Assert.NotNull(HR_MainMenuHandler.bikeDownloadFinishAction);
        // Its download done, the scan runs again and bike 4 gets a popup of its own.
        Assert.True(t.RunUntil(() => popups.generic!.ActiveSelf, 1200));
        Assert.Equal($"6 Tokens Achived For Bike {bikes[4].bikeName}", popups.objTxt.Text);
    }

    [Fact]
    public void The_next_button_on_a_locked_bike_falls_back_to_bike_zero_before_mode_selection()
    {
        LoadGarage();
        // Both stored selections start at the locked bike, so the fallback has to reset each of
        // them as well as the menu's own index.
        GameState.CurrentCar = GameState.LastSelectedCar = 4;
        menu.EnableMenu(menu.garageMenu);
        Show(4);
        garage.NextCustomizationBtn();
        t.Host.Advance(0.5f);
        Assert.Equal((0, 0, 0), (GameState.CurrentCar, GameState.LastSelectedCar, HR_MainMenuHandler._bikeIndex));
        Assert.True(menu.modsSelectionMenu!.ActiveSelf);
        Assert.False(menu.garageMenu!.ActiveSelf);
    }
}

/// <summary>A store that refuses writes to one key, as a full disk or a damaged table would.</summary>
internal sealed class FailingStore(IPrefsStore inner, string failKey) : IPrefsStore
{
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value)
    {
        // Thrown before the inner store is touched, so the old value stays. Only integer writes
        // are checked, which is enough because the ownership flag is written as one; other keys
        // and types pass through.
        if (key == failKey) throw new IOException("disk full");
        inner.SetInt(key, value);
    }
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string? value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Save() => inner.Save();
    public void FlushFrame() => inner.FlushFrame();
    /// <summary>
    /// The wrapped store is left open because it belongs to whoever passed it in, here the test
    /// host.
    /// </summary>
    public void Dispose() { }
}
