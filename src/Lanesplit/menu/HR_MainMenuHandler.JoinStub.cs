using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Menu;

// joined at merge: the screen machine's own file declares these members; this stand-in keeps the
// garage side building and testable on its own and goes when the two halves meet.
public sealed partial class HR_MainMenuHandler
{
    private static HR_MainMenuHandler? instance;

    public static HR_MainMenuHandler? Instance => instance.IsAlive() ? instance : null;

    public GameObject? mainMenu, garageMenu, modsSelectionMenu;

    protected override void Awake()
    {
        if (!instance.IsAlive()) instance = this;
        InitBikes();
    }

    protected override void Start() => SpawnBike(_bikeIndex, false);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void EnableMenu(GameObject? screen)
    {
        foreach (var s in new[] { mainMenu, garageMenu, modsSelectionMenu })
            if (s is not null) s.SetActive(ReferenceEquals(s, screen));
        if (ReferenceEquals(screen, modsSelectionMenu)) SelectBike();
        if (screen is not null && ReferenceEquals(screen, mainMenu) && _bikeIndex != GameState.CurrentCar)
        {
            // Home shows the bike the player rides, not the last one browsed.
            _bikeIndex = GameState.CurrentCar;
            SpawnBike(0, false);
        }
        bool garage = screen is not null && ReferenceEquals(screen, garageMenu);
        GameState.CurrentScreen = garage ? Analytics.AdsAnalytics.Screen_State.Garage : Analytics.AdsAnalytics.Screen_State.MainMenu;
        SetCameraPosition.Instance?.ChangePos(garage ? SetCameraPosition.Garage : SetCameraPosition.Home);
        SetCameraPosition.Instance?.CarViewState(garage);
        if (garage) GarageManager.Instance?.StartScans();
        Update_BikeSpec_UI(true);
    }
}
