using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;

namespace Lanesplit.SceneSetup;

/// <summary>
/// A developer scene with the garage side of the menu on its own: the stage with the bike, the top
/// bar, a bare home screen, the garage screen, a stand-in mode-selection screen and the popups.
/// It opens on the garage.
/// </summary>
public static class GarageCheckScene
{
    public const int BuildIndex = 18;
    public const string Name = "GarageCheck";

    public static void Build(Scene scene)
    {
        GameServices.EnsureCreated();
        GameState.GameStarted = false;
        Ride.RunClock.RunTime();
        var stage = MenuStage.Build(scene);

        var canvas = UiFactory.Canvas("Menu Canvas");
        // The menu's screens are laid out for at least 1920x1080 units: on a short or a narrow window
        // the canvas grows the other way instead of squeezing them.
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Transform;
        var menu = canvas.GameObject.AddComponent<HR_MainMenuHandler>();
        menu.bikeSpawnLocation = stage.BikeSpawn;

        var home = UiFactory.Rect(root, "Home Screen", Vector2.Zero);
        home.Stretch();
        var toGarage = MenuLook.BigButton(home.Transform, "Garage Button", "GARAGE", new Vector2(420f, 130f), MenuLook.Accent, null, 54f);
        toGarage.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(420f, 130f), new Vector2(0.5f, 0f));
        menu.mainMenu = home.GameObject;

        var modes = UiFactory.Rect(root, "Mode Selection Screen", Vector2.Zero);
        modes.Stretch();
        var modesPanel = MenuLook.RoundedPanel(modes.Transform, "Panel", MenuLook.Panel, new Vector2(900f, 300f));
        modesPanel.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 300f));
        MenuLook.Text(modesPanel.Transform, "Title", "MODE SELECTION", 60f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 90f));
        var modesBack = MenuLook.BigButton(modesPanel.Transform, "Back Button", "BACK", new Vector2(300f, 100f), MenuLook.Neutral, null, 40f);
        modesBack.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 100f), new Vector2(0.5f, 0f));
        modes.GameObject.SetActive(false);
        menu.modsSelectionMenu = modes.GameObject;

        var garage = GarageScreen.Build(menu, root);
        menu.garageMenu = garage;
        toGarage.OnClick.AddListener(() => menu.EnableMenu(menu.garageMenu));
        modesBack.OnClick.AddListener(() => menu.EnableMenu(menu.garageMenu));

        TopBar.Build(root);
        var popups = InnerPopUps.Build(root);
        popups.homeScreen = home.GameObject;
        canvas.GameObject.AddComponent<GarageCheckStart>().menu = menu;
    }
}

/// <summary>Opens the developer scene on the garage once the menu is up.</summary>
public sealed class GarageCheckStart : Component
{
    public HR_MainMenuHandler? menu;

    protected override void Start()
    {
        if (menu is not null) menu.EnableMenu(menu.garageMenu);
    }
}
