/*
 * Tests the stunt garage at three depths: purchases on the catalogue asset, the garage panel
 * driven through the menu's buttons, and the race scene that spawns the selected car. Balance,
 * ownership and selection live in files under the host's data folder, and the tests read them back
 * to see what was really stored. Scenes have to be registered before one is loaded. The last test
 * stands apart and checks the currency events with a dispatcher built by hand.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;
using Lanesplit.Tests.Core;
using QRV.Common;
using QRV.Currency;
using QRV.Garage;

namespace Lanesplit.Tests.Stunt;

/// <summary>The stunt garage: purchases and their failures, the garage screen's buttons and
/// selection, the selected car in the race, and the currency event wiring.</summary>
public sealed class StuntGarageTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    private string PathIn(string name) => Path.Combine(t.DataPath, name);

    private static UserData User => StuntAssets.UserData.GetUserData();

    /// <summary>
    /// Reaches the wanted balance by adding the difference, which is negative when the balance must
    /// fall. From 4000, SetBalance(5000) adds 1000.
    /// </summary>
    private static void SetBalance(int amount)
    {
        var users = StuntAssets.UserData;
        users.AddAmount(amount - users.GetUserData().currency);
    }

    /// <summary>
    /// Reads ownership from disk, not from the Car object, so a change made only in memory is
    /// noticed. The file must already exist.
    /// </summary>
    private bool CarFileOwned(int id) => Json.ToRecord<CarData>(File.ReadAllText(PathIn(id + ".json")))!.owned;

    /// <summary>
    /// Names the file whose write is made to fail during the purchase.
    /// </summary>
    public enum Fault { None, OwnershipWrite, CurrencyWrite }

    // The Viper (index 1) costs 5000 in the catalogue.
    [Theory]
    [InlineData(6000, false, Fault.None, true, true, 1000)]
    [InlineData(5000, false, Fault.None, true, true, 0)]
    [InlineData(4999, false, Fault.None, false, false, 4999)]
    [InlineData(6000, true, Fault.None, true, true, 6000)] // already owned: nothing charged
    [InlineData(6000, false, Fault.OwnershipWrite, false, false, 6000)]
    [InlineData(6000, false, Fault.CurrencyWrite, false, false, 6000)] // ownership written back
    public void A_purchase_charges_and_owns_together_or_not_at_all(int balance, bool owned, Fault fault, bool bought, bool ownedAfter, int balanceAfter)
    {
        var garage = StuntAssets.Garage;
        var viper = (Car)garage.AllCars[1];
        Assert.Equal(5000, viper.Price);
        SetBalance(balance);
        Assert.False(viper.IsItemOwned()); // its file is written now, owned false
        if (owned) Assert.True(viper.SetItemOwned(true));
        int updates = 0;
        // Subscribed after the balance and ownership are set up, so only updates raised by the
        // purchase are counted.
        StuntAssets.UserData.UpdateUserCurrencyEvent += () => updates++;

        // A folder where the write's temporary file goes makes that file's write fail.
        string? block = fault switch
        {
            Fault.OwnershipWrite => PathIn("1002.json.tmp"),
            Fault.CurrencyWrite => PathIn("StuntUserData.json.tmp"),
            _ => null,
        };
        if (block is not null) Directory.CreateDirectory(block);
        bool result = garage.PurchaseItem(ItemType.Car, 1);
        // Removed straight after the purchase. Delete without the recursive flag throws if
        // anything was put in the folder.
        if (block is not null) Directory.Delete(block);

        Assert.Equal(bought, result);
        Assert.Equal(ownedAfter, CarFileOwned(1002));
        // The file and the runtime flag must agree, also after a failed write.
        Assert.Equal(ownedAfter, viper.runtimeIsOwned);
        Assert.Equal(balanceAfter, User.currency);
        // One update for a real charge, none for a refusal or for a car already owned, although
        // the latter still returns true.
        Assert.Equal(bought && !owned ? 1 : 0, updates);
    }

    [Fact]
    public void Only_cars_of_the_catalogue_can_be_bought()
    {
        // Far more than the Viper's 5000, so a refusal can't come from the balance.
        SetBalance(50000);
        Assert.False(StuntAssets.Garage.PurchaseItem((ItemType)7, 1));
        Assert.False(StuntAssets.Garage.PurchaseItem(ItemType.Car, 9));
        Assert.Equal(50000, User.currency);
    }

    /// <summary>
    /// Goes through the real menu: registers the scenes, loads the main menu, presses Cars and
    /// returns the garage component. The steps give the menu and then the panel time to come up.
    /// </summary>
    private GarageMono OpenGarage()
    {
        StuntScenes.RegisterAll(t.Host.Engine.SceneSystem);
        t.Host.LoadScene((int)ActiveScene.MainMenu);
        t.Step(2);
        t.Host.PressButton("Cars");
        t.Step(2);
        return EngineObject.FindFirstOfType<GarageMono>()!;
    }

    /// <summary>
    /// Takes the parents into account, so an active object under a closed panel counts as not
    /// shown. Null counts as not shown too.
    /// </summary>
    private static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy;

    [Fact]
    public void The_garage_buys_selects_and_races_the_selected_car()
    {
        SetBalance(4000);
        var g = OpenGarage();
        // As if reached from the level list, on the way to a race.
        g.PreviousPanelIndex = () => 4;
        // Evaluates the buttons again, since the panel was opened with the real previous index,
        // before the line above replaced it.
        g.CheckCarIsOwned();
        Assert.Equal(StuntGarageScreen.PanelName, g.GameObject.Name);
        Assert.True(g.garageCamera!.Enabled);
        // New install: the Hornet is selected and on show, the other cards locked.
        Assert.Equal((0, "Hornet"), (g.SelectedCarIndex, g.carNameTxt!.Text));
        Assert.Equal([false, true, true], g.AllGarageCars.Select(c => c.LockObj!.ActiveSelf));
        Assert.True(Shown(g.PlayBtn));
        Assert.False(Shown(g.PurchaseButton));

        // Looking at a locked car offers only the purchase: Play and Select are hidden, and the
        // Viper's model replaces the Hornet's.
        t.Host.PressButton("Car Viper");
        Assert.Equal(("Viper", "5000"), (g.carNameTxt.Text, g.carPriceTxt!.Text));
        Assert.True(Shown(g.PurchaseButton));
        Assert.False(Shown(g.PlayBtn) || Shown(g.SelectButton!.GameObject));
        Assert.False(Shown(g.AllGarageCars[0].CarRef));
        Assert.True(Shown(g.AllGarageCars[1].CarRef));

        // Too little: the badge plays, nothing changes.
        t.Host.PressButton("Buy");
        Assert.Equal(ComingSoonTween.animationState.isPlaying, g.NotEnoughNotification!.animState);
        Assert.Equal(4000, User.currency);
        Assert.True(g.AllGarageCars[1].LockObj!.ActiveSelf);

        // Exactly the price, so the purchase leaves 0.
        SetBalance(5000);
        t.Host.PressButton("Buy");
        Assert.Equal(0, User.currency);
        Assert.False(g.AllGarageCars[1].LockObj!.ActiveSelf);
        // Buying doesn't select: the car now offers an active Select button, and the user file
        // changes only when that is pressed.
        Assert.True(Shown(g.SelectButton!.GameObject) && g.SelectButton.Interactable);
        Assert.Equal(GarageMono.SelectText, g.SelectTxt!.Text);
        Assert.False(Shown(g.PurchaseButton));

        t.Host.PressButton("Select");
        Assert.Equal(1002, User.SelectedCarID); // written at once
        Assert.Equal(GarageMono.SelectedText, g.SelectTxt.Text);
        Assert.True(Shown(g.PlayBtn));

        // Browsing on and leaving puts the selected car back on show; each model is made once.
        var viperModel = g.AllGarageCars[1].CarRef;
        // The Falcon is only looked at, never selected, so Back must hide its model and bring the
        // Viper's back.
        t.Host.PressButton("Car Falcon");
        t.Host.PressButton("Back");
        Assert.False(g.GameObject.ActiveSelf);
        Assert.False(g.garageCamera.Enabled);
        Assert.True(viperModel!.ActiveSelf);
        Assert.False(g.AllGarageCars[2].CarRef!.ActiveSelf);
        t.Host.PressButton("Cars");
        t.Host.PressButton("Car Viper");
        // Compares references: showing the car again must reuse the model from before the garage
        // was closed.
        Assert.Same(viperModel, g.AllGarageCars[1].CarRef);

        // Play loads the race, which spawns the Viper.
        GlobalManager.Shared.LevelNo = 1;
        t.Host.PressButton("Play");
        Assert.True(t.RunUntil(() => GameManager.Instance?.PlayerCar is not null, 600), "the race spawned no car"); // the loading screen stays up 2 s
        var body = GameManager.Instance!.PlayerCar!.CarBody!.GameObject.GetComponent<MeshRenderer>()!;
        // The body mesh's name tells which catalogue car was spawned.
        Assert.Equal("Viper Body", body.Mesh!.Name);
    }

    /// <summary>
    /// Panels 1 and 4 are the modes and level lists, which lead to a race; 0 is the main panel,
    /// which doesn't.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_selected_car_offers_play_only_on_the_way_to_a_race(int previousPanel, bool play)
    {
        var g = OpenGarage();
        g.PreviousPanelIndex = () => previousPanel;
        g.CheckCarIsOwned();
        Assert.Equal(play, Shown(g.PlayBtn));
        Assert.Equal(!play, Shown(g.SelectButton!.GameObject));
        // The car is already selected, so the button has nothing left to do, whether it is shown
        // or not.
        Assert.False(g.SelectButton.Interactable);
        Assert.Equal(GarageMono.SelectedText, g.SelectTxt!.Text);
    }

    [Theory]
    [InlineData(1001, "Stunt Car Body")]
    [InlineData(1003, "Falcon Body")]
    [InlineData(4242, "Stunt Car Body")] // no such car: the first catalogue car
    public void The_race_spawns_the_car_the_user_file_selects(int selected, string body)
    {
        // Written before the scene loads, because the car is spawned during the load and is
        // checked with no step in between.
        StuntAssets.UserData.SetSelectedCar(selected);
        StuntScenes.RegisterAll(t.Host.Engine.SceneSystem);
        // Prepares level 1 directly, without the menu and its loading screen.
        StuntLaunch.Prepare(1, autoplay: false);
        t.Host.LoadScene((int)ActiveScene.GamePlay);
        var car = GameManager.Instance!.PlayerCar!;
        Assert.Equal(body, car.CarBody!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Name);
    }

    [Fact]
    public void The_dispatcher_wires_the_currency_events_once_while_enabled()
    {
        var users = new UserDataJason_SO();
        var go = new GameObject("Balance");
        var label = go.AddComponent<CurrencyManagerMono>();
        label.currencySystem = users;
        label.currencyTxt = UiFactory.Label(UiFactory.Canvas().Transform, "Text", "");
        var menu = go.AddComponent<FreeCoinsProbe>();
        var d = go.AddComponent<EnableDisableEventDispatcher>();
        d.currencyManagerMono = label;
        d.currencySystem = users;
        d.menuManager = menu;
        // Ten rounds of disabling and enabling. A handler left behind in each round would multiply
        // the 250 below.
        for (int i = 0; i < 10; i++) { go.SetActive(false); go.SetActive(true); }

        users.CallBackAnimAddCoinEvent(250);
        users.CallBackAddCoinEvent(70);
        // Only the animated grant pays: the 70 goes to the menu as a notice and leaves the balance
        // at 250.
        Assert.Equal(250, users.GetUserData().currency);
        Assert.Equal("250", label.currencyTxt.Text);
        Assert.Equal([70], menu.amounts);

        go.SetActive(false);
        users.CallBackAnimAddCoinEvent(250);
        users.CallBackAddCoinEvent(70);
        // Changes the balance directly. The result is 250 + 5 = 255, so the second animated 250
        // was not paid, and the label keeps its old text because nothing is wired to it any more.
        users.AddAmount(5);
        users.CallBackUserUpdateEvent();
        Assert.Equal(255, users.GetUserData().currency);
        Assert.Equal("250", label.currencyTxt.Text);
        Assert.Single(menu.amounts);
    }

    /// <summary>
    /// Stands in for the menu. The type is private to this class, so the dispatcher can only reach
    /// the method by name: keep its name and int parameter.
    /// </summary>
    private sealed class FreeCoinsProbe : Component
    {
        public readonly List<int> amounts = [];
        public void RewardedAdCallBackMethod(int amount) => amounts.Add(amount);
    }
}
