using System.Globalization;
using Lanesplit.Engine;
using QRV.Currency;
using QRV.Garage;

namespace Lanesplit.Stunt;

/// <summary>One garage card: its lock icon and the car model made for it on first display.</summary>
public sealed class CarUI
{
    public Transform? carUITransform;
    public GameObject? LockObj;
    public bool isInstantiated;
    public GameObject? CarRef;
}

/// <summary>
/// The menu's garage screen: one car on show at a time, with buy, select and play buttons. The
/// menu calls <see cref="CheckCarIsOwned"/> when it opens the panel and <see cref="SwitchToSelectedCar"/>
/// when it closes it; the selected car is the one the race spawns.
/// </summary>
public sealed class GarageMono : Component
{
    public const string SelectText = "SELECT", SelectedText = "SELECTED";

    /// <summary>The menu (reached by message: "PlayPanelSwtchClip", "CloseMainPanel").</summary>
    public Component? menuManager;
    /// <summary>The menu's panel below the garage (its panel stack); null counts as the level list.</summary>
    public Func<int>? PreviousPanelIndex;
    /// <summary>Gets "PlayGame" by message from the play button; null: the garage loads the race itself.</summary>
    public Component? playTarget;

    public GarageBase? garageSystem;
    public UserDataJason_SO? UserDataSystem;
    public CarUI[] AllGarageCars = [];
    public Transform? EnvParent, InstantianPosTransform;
    public ItemBase? currentItem;
    public int currentCarIndex, SelectedCarIndex;
    public Label? carNameTxt, carPriceTxt, SelectTxt;
    public GameObject? PurchaseButton, PlayBtn;
    public Button? SelectButton;
    public Transform? BorderSelector;
    public ComingSoonTween? NotEnoughNotification;
    public UserData? userData;
    /// <summary>Shown while the panel is: the turntable's camera.</summary>
    public Camera? garageCamera;
    /// <summary>Menu objects hidden while the panel is shown and shown again after (for a menu
    /// that does not switch its panels itself).</summary>
    public GameObject[] coveredObjects = [];

    /// <summary>Whether the play button started the race already (one load per visit).</summary>
    public bool playStarted;

    /// <summary>Panels below the garage from which the player goes on to a race.</summary>
    public static bool LeadsToRace(int previousPanel) => previousPanel is 1 or 4 or 5;

    protected override void Start() => CheckCarIsOwned();

    protected override void OnEnable()
    {
        playStarted = false;
        if (garageCamera is { } c) c.Enabled = true;
        foreach (var go in coveredObjects) go.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (garageCamera.IsAlive()) garageCamera!.Enabled = false;
        foreach (var go in coveredObjects)
            if (go.IsAlive()) go.SetActive(true);
    }

    private ItemBase? ItemAt(int i) => garageSystem?.GetItem(ItemType.Car, i);

    /// <summary>Reads the user file, shows each card's lock and puts the selected car on show.</summary>
    public void CheckCarIsOwned()
    {
        if (garageSystem is null || UserDataSystem is null) return;
        userData = UserDataSystem.GetUserData();
        bool found = false;
        for (int i = 0; i < AllGarageCars.Length; i++)
        {
            if (ItemAt(i) is not { } item) continue;
            AllGarageCars[i].LockObj?.SetActive(!item.IsItemOwned());
            if (item.GetItemID() == userData.SelectedCarID)
            {
                SelectedCarIndex = i;
                SelectCar(i);
                found = true;
            }
        }
        if (!found && AllGarageCars.Length > 0)
        {
            Log.Warn($"Stunt garage: no card has the selected car {userData.SelectedCarID}; showing the first car");
            SelectedCarIndex = 0;
            SelectCar(0);
        }
    }

    /// <summary>A card's button: puts car <paramref name="carIdex"/> on show (its model made on first use).</summary>
    public void SelectCar(int carIdex)
    {
        if (carIdex < 0 || carIdex >= AllGarageCars.Length || ItemAt(carIdex) is not { } item) return;
        if (currentCarIndex >= 0 && currentCarIndex < AllGarageCars.Length) AllGarageCars[currentCarIndex].CarRef?.SetActive(false);
        currentItem = item;
        currentCarIndex = carIdex;
        var card = AllGarageCars[carIdex];
        if (!card.isInstantiated && InstantianPosTransform is { } at && EnvParent is { } env)
        {
            card.CarRef = item.CreateItem(at, at.Rotation, env);
            card.isInstantiated = true;
        }
        card.CarRef?.SetActive(true);
        if (BorderSelector is { } border && card.carUITransform is { } t)
        {
            border.SetParent(t, false);
            border.LocalPosition = Vector3.Zero;
            border.GameObject.GetComponent<RectTransform>()?.Stretch(-10f, -10f, -10f, -10f);
        }
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        if (currentItem is not { } item) return;
        if (carNameTxt is { } n) n.Text = item.GetItemName();
        if (carPriceTxt is { } p) p.Text = item.GetItemPrice().ToString(CultureInfo.InvariantCulture);
        int selectedId = userData?.SelectedCarID ?? -1;
        if (!item.IsItemOwned())
        {
            PlayBtn?.SetActive(false);
            SelectButton?.GameObject.SetActive(false);
            PurchaseButton?.SetActive(true);
        }
        else if (item.GetItemID() != selectedId)
        {
            PurchaseButton?.SetActive(false);
            PlayBtn?.SetActive(false);
            SetSelect(true, SelectText, shown: true);
        }
        else
        {
            PurchaseButton?.SetActive(false);
            SetSelect(false, SelectedText, shown: false);
            bool toRace = LeadsToRace(PreviousPanelIndex?.Invoke() ?? 1);
            PlayBtn?.SetActive(toRace);
            if (!toRace) SelectButton?.GameObject.SetActive(true);
        }
    }

    private void SetSelect(bool interactable, string text, bool shown)
    {
        if (SelectButton is not { } b) return;
        b.Interactable = interactable;
        b.GameObject.SetActive(shown);
        if (SelectTxt is { } t) t.Text = text;
    }

    /// <summary>The buy button: buys the car on show, or plays the not-enough badge.</summary>
    public void PurchaseCar()
    {
        if (garageSystem is null) return;
        if (!garageSystem.PurchaseItem(ItemType.Car, currentCarIndex))
        {
            if (NotEnoughNotification is { } badge)
            {
                badge.menuManager ??= menuManager; // its sound plays through the menu
                badge.DoAnimationOnEnable();
            }
            return;
        }
        if (currentCarIndex >= 0 && currentCarIndex < AllGarageCars.Length) AllGarageCars[currentCarIndex].LockObj?.SetActive(false);
        RefreshButtons();
    }

    /// <summary>The select button: the car on show becomes the selected car (written at once).</summary>
    public void SelectForStunt()
    {
        if (currentItem is not { } item || UserDataSystem is null || !item.IsItemOwned()) return;
        int id = item.GetItemID();
        UserDataSystem.SetSelectedCar(id);
        if (SelectButton is { } b) b.Interactable = false;
        userData ??= new UserData();
        userData.SelectedCarID = id;
        SelectedCarIndex = currentCarIndex;
        RefreshButtons();
    }

    /// <summary>Leaving the garage leaves the selected car on show.</summary>
    public void SwitchToSelectedCar() => SelectCar(SelectedCarIndex);

    /// <summary>The play button: hands over to the menu's race loading, or loads the race.</summary>
    public void PlayGame()
    {
        if (playStarted) return;
        playStarted = true;
        if (playTarget.IsAlive()) { playTarget!.SendMessage("PlayGame"); return; }
        GlobalManager.Shared.PFlow = PanelFlow.LevelSelection;
        Scenes.LoadAsync((int)ActiveScene.GamePlay);
    }

    /// <summary>Shows the panel and refreshes it (what the menu does when it opens the garage).</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        CheckCarIsOwned();
    }

    /// <summary>The back button: the menu closes the panel, or the panel hides itself.</summary>
    public void Back()
    {
        if (menuManager.IsAlive()) { menuManager!.SendMessage("CloseMainPanel", 3); return; }
        SwitchToSelectedCar();
        GameObject.SetActive(false);
    }
}
