/*
 * Tests the menu's upgrade and unlock popups and the upgrade popup shown in a run. The menu popups
 * act only once they have closed, so the tests press a button by its scene path, step a few
 * frames, then advance half a second before checking the outcome. The run popup hands its request
 * over through two statics of the menu handler, a flag and a callback, and the next level is set
 * when the guided flow ends.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage.Popups;
using Lanesplit.Menu;
using Lanesplit.Modes;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Downloads;

public sealed class BikeUpgradePopupTests
{
    /// <summary>
    /// Loads the main menu and lets 2.5 s pass before handing over the host, which the caller
    /// disposes. The remote lookup is replaced before the load, so code that asks while the menu
    /// starts already gets false for every key.
    /// </summary>
    private static Ride.RideHost MenuHost()
    {
        var ride = new Ride.RideHost();
        NewUser_FirstSession.RemoteBool = _ => false;
        ride.Host.LoadScene(SceneSetup.GameScenes.MainMenu);
        ride.Step();
        ride.Host.Advance(2.5f);
        return ride;
    }

    private static void Press(Ride.RideHost ride, GameObject popup, string button)
        => ride.Host.PressButton(popup.Transform.FindDeep(button)!.Path);

    [Fact]
    public void The_upgrade_popup_names_the_level_and_its_speed_and_plays_it_after_closing()
    {
        using var ride = MenuHost();
        var popup = PopUpBikeUpgrade.Instance!;
        // The array counts from 0 and the popup from 1, so level 14 is row 13.
        var row = ChallengeModeLevels.Instance!.levels[13];
        ride.Host.Call(() => popup.BikeUpgradePopUp(14));
        ride.Step(30);
        Assert.True(popup.bikeUpgradePopup!.ActiveSelf);
        Assert.Equal(row.bikeUpgradeSpeed + "KM/h", popup.bikeReqSpeedTxt!.Text);
        Assert.All(popup.levelNumTxt, l => Assert.Equal("14", l.Text));
        Assert.All(popup.objTxt, l => Assert.Equal(row.levelObjective, l.Text));

        // Starts from another level, so the later 14 can only come from the button.
        GameState.CurrentChallengeLevel = 1;
        Press(ride, popup.bikeUpgradePopup, "Play Button");
        ride.Step(5);
        Assert.Equal(1, GameState.CurrentChallengeLevel); // waits for the close
        ride.Host.Advance(0.5f);
        ride.Step(5);
        Assert.Equal(14, GameState.CurrentChallengeLevel);
        Assert.Equal(Lanesplit.Ride.HR_GamePlayHandler.GameMode.ChallengeMode, GameState.GameMode);
    }

    [Theory]
    [InlineData(1499, false)]
    [InlineData(1500, true)]
    public void The_guided_upgrade_needs_the_upgrade_price_and_pays_nothing(int coins, bool guided)
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        var popup = PopUpBikeUpgrade.Instance!;
        // 1500 is the lowest sum that opens the guided upgrade; the rows sit on either side of it.
        GameState.GoldCoins = coins;
        ride.Host.Call(() => popup.BikeUpgradePopUp(3));
        ride.Step(30);
        Press(ride, popup.bikeUpgradePopup!, "Garage Button");
        ride.Step(5);
        Assert.Equal(!guided, popup.coinsNotAwailablePopUp!.GameObject.ActiveSelf);
        ride.Host.Advance(0.5f);
        ride.Step(5);
        // Comparing two bools checks both directions: the garage opens with enough coins and stays
        // shut without.
        Assert.Equal(guided, menu.Current == MenuScreen.Garage);
        // The coins are the same in both cases, so the price acts only as a threshold here.
        Assert.Equal(coins, GameState.GoldCoins);
    }

    [Fact]
    public void The_unlock_popup_leaves_the_shown_bike_when_the_asked_bike_is_not_downloaded()
    {
        using var ride = MenuHost();
        var menu = HR_MainMenuHandler.Instance!;
        var popup = PopUpBikeUpgrade.Instance!;
        int shown = HR_MainMenuHandler._bikeIndex;
        int wanted = 9;
        Assert.False(GameState.IsBikeDownloaded(wanted));
        // Gives exactly the bike's price, so a lack of coins cannot be the reason the shown bike
        // stays.
        GameState.GoldCoins = Lanesplit.Garage.PlayerBikes.Instance!.bikes[wanted].coins;
        ride.Host.Call(() => popup.BikeUnlockPopUp(4, wanted));
        ride.Step(30);
        Press(ride, popup.bikeUnlockPopup!, "Garage Button");
        ride.Host.Advance(0.5f);
        ride.Step(5);
        Assert.Equal(MenuScreen.Garage, menu.Current);
        Assert.Equal(shown, HR_MainMenuHandler._bikeIndex);
        // The popup still remembers the bike asked for, although the menu's own index has not
        // moved.
        Assert.Equal(wanted, popup.bikeIndex);
    }

    [Fact]
    public void The_run_popup_asks_the_menu_for_the_garage_and_then_plays_the_next_level()
    {
        using var game = new GameTestHost();
        game.Load(_ => new GameObject("Popups").AddComponent<UiCanvasHolder>());
        PopUpBikeUpgradeGameplay popup = null!;
        game.Host.Call(() => popup = PopUpBikeUpgradeGameplay.Build(UiFactory.Canvas("Run Canvas").Transform));
        GameState.CurrentChallengeLevel = 5;
        GameState.GoldCoins = 1499;
        game.Host.Call(() => { popup.BikeUpgradePopUp(6); popup.UpgradeBtn(); });
        // One coin short, the press must leave both statics untouched, or the menu would open the
        // garage at its next start.
        Assert.False(HR_MainMenuHandler.isGarageMenuOnStart);
        Assert.Null(HR_MainMenuHandler.actionOnStartGarage);

        GameState.GoldCoins = 1500;
        game.Host.Call(popup.UpgradeBtn);
        Assert.True(HR_MainMenuHandler.isGarageMenuOnStart);
        Assert.NotNull(HR_MainMenuHandler.actionOnStartGarage);
        game.Host.Call(() => HR_MainMenuHandler.actionOnStartGarage!.Invoke());
        // Running the callback also clears it, so one request is served once.
        Assert.Null(HR_MainMenuHandler.actionOnStartGarage);

        game.Host.Call(PopUpBikeUpgradeGameplay.AfterGuidedFlow);
        // Level 6 was named when the popup opened, while the current level was 5; it takes effect
        // only at this point.
        Assert.Equal(6, GameState.CurrentChallengeLevel);
        Assert.Equal(Lanesplit.Ride.HR_GamePlayHandler.GameMode.ChallengeMode, GameState.GameMode);
    }

    /// <summary>
    /// Empty component that gives the loaded scene an object; the popup is built afterwards on its
    /// own canvas.
    /// </summary>
    private sealed class UiCanvasHolder : Component { }
}
