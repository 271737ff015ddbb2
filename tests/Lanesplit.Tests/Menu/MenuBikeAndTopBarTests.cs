/*
 * Tests the main menu's bike carousel and spec panel, the top bar with its profile and toast, the
 * loading tips, and the popups that guard a run or offer a reward. xUnit builds a new instance of
 * the class for every test case, so the host field starts fresh and Dispose ends it afterwards.
 * Tests that need the menu call LoadMenu, which fills the menu field; the others load a scene with
 * just the component they check. State passes through static stores such as Prefs and GameState,
 * so a test writes them before the step that reads them.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Menu;

public sealed class MenuBikeAndTopBarTests : IDisposable
{
    private readonly GameTestHost t = new();
    /// <summary>
    /// Null until LoadMenu has run its scene callback, so a test must call LoadMenu before using
    /// it.
    /// </summary>
    private HR_MainMenuHandler menu = null!;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Builds a canvas with the menu handler, a spawn point and the garage screen. The optional
    /// callback runs last in the same scene build and gets the canvas root, so a test can add a top
    /// bar beside the menu before time moves on.
    /// </summary>
    private void LoadMenu(Action<Transform>? more = null)
    {
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Menu Canvas");
            menu = canvas.GameObject.AddComponent<HR_MainMenuHandler>();
            menu.bikeSpawnLocation = new GameObject("Spawn").Transform;
            menu.garageMenu = GarageScreen.Build(menu, canvas.Transform);
            more?.Invoke(canvas.Transform);
        });
    }

    /// <summary>
    /// The rows imply a catalogue of 15 bikes, numbered 0 to 14: next from 14 gives 0 and previous
    /// from 0 gives 14, while 6 moves to 7 or 5.
    /// </summary>
    [Theory]
    [InlineData(14, true, 0)]
    [InlineData(0, false, 14)]
    [InlineData(6, true, 7)]
    [InlineData(6, false, 5)]
    public void The_carousel_arrows_wrap_around_the_catalogue(int from, bool next, int to)
    {
        LoadMenu();
        menu.EnableMenu(menu.garageMenu);
        // Written after the garage has opened, so the arrow starts from this index whatever bike
        // the opening chose.
        HR_MainMenuHandler._bikeIndex = from;
        t.Host.Call(() =>
        {
            if (next) menu.PositiveCarIndex();
            else menu.NegativeCarIndex();
        });
        t.Step(3);
        Assert.Equal(to, HR_MainMenuHandler._bikeIndex);
        // The menu and the garage hold separate indexes, and they must agree once the new bike has
        // loaded.
        Assert.Equal(to, GarageManager.bikeIndex);
    }

    /// <summary>
    /// Bike 5 is on show at level 0 while bike 2 is selected at level 3. Different levels make a
    /// mix-up visible: reading bike 2's level for the panel, or bike 5's speed for the run, gives
    /// another number.
    /// </summary>
    [Fact]
    public void The_spec_panel_shows_the_bike_on_show_at_its_own_levels_and_the_run_keeps_the_selected_bike()
    {
        Prefs.SetInt(GarageManager.UpSpeedKey(2), 3);
        Prefs.SetInt(GarageManager.UpSpeedKey(5), 0);
        LoadMenu();
        GameState.CurrentCar = GameState.LastSelectedCar = 2;
        GarageManager.bikeIndex = 2;                                  // the garage still holds the previous bike
        HR_MainMenuHandler._bikeIndex = 5;
        menu.Update_BikeSpec_UI(false);
        var five = PlayerBikes.Instance!.bikes[5];
        var two = PlayerBikes.Instance.bikes[2];
        Assert.Equal(five.bikeName, menu.vehicleNameText!.Text);
        // The text is the speed at the shown bike's own level, then its top speed. The invariant
        // culture keeps a decimal point in the expected text on machines with other regional
        // settings.
        Assert.Equal("<color=#ffff><b>" + five.speeds[0].speed.ToString(CultureInfo.InvariantCulture) + "/</b></color>"
                     + five.speeds[^1].speed.ToString(CultureInfo.InvariantCulture), menu.speedTxt!.Text);
        // The bar is scaled to 400, so a top speed of 200 would fill half of it.
        Assert.Equal(five.speeds[^1].speed / 400f, menu.speedMaxBar!.FillAmount, 3);
        // The run's speed limit still comes from selected bike 2 at its stored level 3.
        Assert.Equal(two.speeds[3].speed, HR_PlayerHandler.maxSpeed);
    }

    [Fact]
    public void Browsing_a_locked_bike_keeps_the_current_bike_and_an_owned_one_loaded_for_the_first_time_becomes_current()
    {
        GameState.CurrentCar = GameState.LastSelectedCar = 0;
        LoadMenu();
        t.Step(5);
        menu.SelectCarIndex(1);                                       // locked: shown, not current
        t.Step(5);
        Assert.Equal(1, HR_MainMenuHandler._bikeIndex);
        Assert.Equal(0, GameState.CurrentCar);
        Assert.NotNull(menu._createdBikes[1]);
        // Exactly one live bike may remain, so the one shown before has to be destroyed when the
        // next appears.
        Assert.Single(menu._createdBikes, b => b.IsAlive());

        menu.UnlockBike(2, null);                                     // unlocked and shown: current
        t.Step(5);
        Assert.Equal((2, 2), (HR_MainMenuHandler._bikeIndex, GameState.CurrentCar));
        Assert.True(GameState.IsBikeUnlocked(2));
    }

    /// <summary>
    /// Two bikes are loaded after one registration. The first load runs the action and clears it,
    /// so the count stays at 1; an action left in place would run again for bike 2.
    /// </summary>
    [Fact]
    public void The_download_finish_action_runs_once_and_is_cleared()
    {
        LoadMenu();
        // Lets the menu's start-up run before the action is set, so that the selections below are
        // what trigger it.
        t.Step(3);
        int runs = 0;
        HR_MainMenuHandler.bikeDownloadFinishAction = () => runs++;
        menu.SelectCarIndex(1);
        t.Step(5);
        menu.SelectCarIndex(2);
        t.Step(5);
        Assert.Equal(1, runs);
        Assert.Null(HR_MainMenuHandler.bikeDownloadFinishAction);
    }

    [Fact]
    public void The_top_bar_follows_the_saved_state_within_a_second()
    {
        TopBar.Parts parts = null!;
        LoadMenu(root => parts = TopBar.Build(root));
        t.Step(2);
        GameState.GoldCoins = 4321;
        GameState.Keys = 17;
        GameState.TotalDistanceCovered = 12.34f;
        // Nothing tells the bar about the new values. It has to read them itself, and 1.2 seconds
        // leaves a margin over its one-second limit.
        t.Host.Advance(1.2f);
        Assert.Equal(("4321", "17", "12.3 KM"), (parts.Bar.coins!.Text, parts.Bar.keys!.Text, parts.Bar.distance!.Text));
    }

    /// <summary>
    /// At level 4 the goal is 4990. The stored 1200.7 is shown as 1200, with the fraction cut off,
    /// and the bar stands at about 1200 / 4990 = 0.24.
    /// </summary>
    [Fact]
    public void The_menus_experience_manager_shows_the_stored_level_and_progress()
    {
        GameState.PlayerXP = 4;
        Prefs.SetFloat(Lanesplit.Modes.Results.PlayerExperienceManager.CurrentXpKey, 1200.7f);
        TopBar.Parts parts = null!;
        t.Host.Scene(1, "MainMenu", _ => parts = TopBar.Build(UiFactory.Canvas("Menu Canvas").Transform));
        t.Host.LoadScene(1);
        t.Host.Advance(2.5f);
        var xp = parts.Bar.GetComponent<Lanesplit.Modes.Results.PlayerExperienceManager>()!;
        Assert.Same(xp, Lanesplit.Modes.Results.PlayerExperienceManager.instance);
        Assert.Equal(("4", "1200 / 4990"), (xp.levelText!.Text, xp.experienceText!.Text));
        Assert.InRange(xp.experianceProgressBar!.FillAmount, 0.24f, 0.25f);
    }

    [Fact]
    public void The_profile_labels_seconds_as_seconds_and_rebuilds_its_rows_without_keeping_old_ones()
    {
        TopBar.Parts parts = null!;
        LoadMenu(root => parts = TopBar.Build(root));
        GameState.totalOppositeDir = 95;
        parts.Profile.GameObject.SetActive(true);
        t.Step(2);
        int rows = parts.Profile.rowsContainer!.Transform.ChildCount;
        // The null test comes first, so a row without any label is passed over before its "Value"
        // child is looked up. The 95 stored above must appear with SEC as its unit.
        Assert.Contains(parts.Profile.rows, r => r.GetComponentInChildren<Label>(true) is not null
            && r.Transform.Find("Value")!.GameObject.GetComponent<Label>()!.Text == "95 SEC");
        // Enabling the profile again builds its rows anew. An equal child count two steps later
        // shows that the earlier rows were removed and not added to.
        parts.Profile.GameObject.SetActive(false);
        parts.Profile.GameObject.SetActive(true);
        t.Step(2);
        Assert.Equal(rows, parts.Profile.rowsContainer.Transform.ChildCount);
    }

    [Fact]
    public void A_toast_ignores_a_second_message_while_showing_and_a_later_one_shows_at_full_opacity()
    {
        TopBar.Parts parts = null!;
        LoadMenu(root => parts = TopBar.Build(root));
        t.Step(2);
        var toast = parts.Toast;
        toast.ShowMessage("first", 1f);
        toast.ShowMessage("second", 1f);
        Assert.Equal("first", toast.text!.Text);
        // Long enough for the one-second message and its fade to end, after which the toast
        // accepts a message again.
        t.Host.Advance(2.5f);
        Assert.Equal(0f, toast.group!.Alpha, 3);
        toast.ShowMessage("third", 1f);
        // Read without a step in between, so the new text and the full opacity must be set by the
        // call itself, although the last fade left the opacity at 0.
        Assert.Equal(("third", 1f), (toast.text.Text, toast.group.Alpha));
    }

    [Fact]
    public void Tips_go_on_from_the_stored_index_and_wrap()
    {
        TipsLoading tips = null!;
        Prefs.SetInt(TipsLoading.TipIndexKey, 2);
        t.Load(_ =>
        {
            var canvas = UiFactory.Canvas("Loading");
            tips = canvas.GameObject.AddComponent<TipsLoading>();
            tips.tipTxt = UiFactory.Label(canvas.Transform, "Tip", "");
            tips.tips = new[] { "a", "b", "c" };
        });
        Assert.Equal("c", tips.tipTxt!.Text);
        // Index 2 showed the last of three tips, so the next stored index wraps to 0. The default
        // of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt(TipsLoading.TipIndexKey, -1));
    }

    /// <summary>
    /// An offline player passes in session 1 and is stopped in session 2; being online lets session
    /// 2 through. The popup must show exactly when play is refused.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(2, true, true)]
    public void The_internet_gate_stops_an_offline_run_from_the_second_session_on(int session, bool online, bool canPlay)
    {
        MainMenuInnerPopUp popups = null!;
        t.Load(_ =>
        {
            var rc = new GameObject("Services").AddComponent<RemoteConfigManager_Firebase>();
            rc.isAutoInitilized = false;
            rc.AddRemoteConfig("InternetPopup", "true");
            popups = InnerPopUps.Build(UiFactory.Canvas("Menu Canvas").Transform);
        });
        // Session and reachability are set after the scene has loaded, so the gate has to read
        // them when it is asked.
        Prefs.SetInt("Session_GAME", session);
        App.ReachabilityOverride = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Assert.Equal(canPlay, popups.CanUserPlayGameplay());
        Assert.Equal(!canPlay, popups.internetNotAvailPopup!.ActiveSelf);
    }

    /// <summary>
    /// Part minutes are dropped: 59 seconds give 0, and 1799 seconds are 29 minutes with 59 seconds
    /// left over.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(59, 0)]
    [InlineData(60, 1)]
    [InlineData(1799, 29)]
    public void The_ad_free_offer_counts_whole_minutes(int seconds, int minutes)
        => Assert.Equal(minutes, MainMenuInnerPopUp.OfferMinutes(seconds));

    /// <summary>
    /// The popup is closed one second into its countdown, then four more seconds pass. A countdown
    /// still running after the close would show itself through the reward callback or the retry
    /// text checked at the end.
    /// </summary>
    [Fact]
    public void Closing_the_watch_ads_popup_during_the_countdown_shows_no_ad_and_shrinks_its_own_panel()
    {
        MainMenuInnerPopUp popups = null!;
        t.Load(_ => popups = InnerPopUps.Build(UiFactory.Canvas("Menu Canvas").Transform));
        bool rewarded = false;
        popups.ShowPopUp_RewardAd(2, () => rewarded = true);
        Assert.Equal("Watch <color=#FFCB31>2 Ads</color> to Unlock", popups.popup2RwardCounterTxt!.Text);
        t.Host.Advance(1f);
        popups.CloseRewardAdPopUp();
        t.Host.Advance(4f);
        Assert.False(rewarded);
        Assert.False(popups.popup2Panel!.ActiveSelf);
        // The closing animation must shrink the first child of this popup's own panel down to
        // zero.
        Assert.Equal(0f, popups.popup2Panel.Transform.GetChild(0).LocalScale.X, 3);
        Assert.NotEqual("<color=#FF0000>Try Again!</color>", popups.popup2RwardCounterTxt.Text);
    }
}
