using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Menu;

/// <summary>
/// The bike on the menu's stage: which bike is shown, its model (built on demand), the carousel
/// moves, when the shown bike becomes the player's current one, the unlocks made on behalf of the
/// garage and the bike's stats panel.
/// </summary>
public sealed partial class HR_MainMenuHandler : Component
{
    // Full scale of the stat bars and the text factors of the handling and braking figures.
    public const float SpeedScale = 400f, HandlingScale = 14f, BrakingScale = 8000f;
    public const float HandlingTextFactor = 17f, BrakingTextDivisor = 40f;

    /// <summary>The bike shown in the menu and the garage (survives scene loads).</summary>
    public static int _bikeIndex;

    /// <summary>Run once by the next bike download that completes, then cleared.</summary>
    public static Action? bikeDownloadFinishAction;

    /// <summary>One slot per catalogue bike: its created model or null (at most one is filled).</summary>
    public GameObject?[] _createdBikes = Array.Empty<GameObject?>();
    public Transform? bikeSpawnLocation;

    public Image? speedBar, handlingBar, brakeBar, speedMaxBar, handlingMaxBar, brakeMaxBar;
    public Label? speedTxt, handleTxt, brakeTxt, vehicleNameText;
    public Slider? bikeDownloadProgress;
    public GameObject? bikeNotDownloadedText;
    public bool bikeIsDownloading;

    public static int CurrentSelectedBikeInGarage => _bikeIndex;

    /// <summary>Takes the shown bike from the last confirmed one and sizes the model slots; run when the menu wakes.</summary>
    private void InitBikes()
    {
        _bikeIndex = GameState.LastSelectedCar;
        EnsureBikeSlots();
    }

    private void EnsureBikeSlots()
    {
        int count = PlayerBikes.Instance?.bikes.Length ?? 0;
        if (_createdBikes.Length != count) _createdBikes = new GameObject?[count];
        if (_bikeIndex < 0 || _bikeIndex >= Math.Max(1, count))
        {
            Log.Warn("HR_MainMenuHandler: no bike " + _bikeIndex.ToString(CultureInfo.InvariantCulture) + " to show; showing bike 0");
            _bikeIndex = 0;
        }
    }

    /// <summary>Shows the bike of <see cref="_bikeIndex"/> (with <paramref name="justUnlocked"/>, first makes
    /// <paramref name="bikeIndex"/> the shown bike and stores its ownership once it is shown).</summary>
    public async void SpawnBike(int bikeIndex, bool justUnlocked)
    {
        try
        {
            EnsureBikeSlots();
            if (justUnlocked) _bikeIndex = bikeIndex;
            foreach (var created in _createdBikes)
            {
                if (!created.IsAlive()) continue;
                created!.SetActive(false);
                Place(created);
            }
            Update_BikeSpec_UI(false);
            int shown = _bikeIndex;
            if (shown < 0 || shown >= _createdBikes.Length) return;
            var model = _createdBikes[shown];
            if (!model.IsAlive())
            {
                var row = PlayerBikes.Instance!.bikes[shown];
                if (row.isDownloadable && App.Reachability != NetworkReachability.NotReachable) SetActive(bikeDownloadProgress, true);
                if (bikeIsDownloading) return;
                if (shown < GameState.BuiltInBikeCount || !DeviceInfo.IsLowDeviceAndLowRam() || GameState.IsBikeDownloaded(shown))
                {
                    await DownloadBike(shown, justUnlocked);
                }
                else
                {
                    SetActive(bikeDownloadProgress, false);
                    ShowNotDownloaded("Low Memory");
                }
                return;
            }

            SetActive(bikeNotDownloadedText, false);
            SetActive(bikeDownloadProgress, false);
            model!.SetActive(false);
            if (bikeIndex > 0 && GameState.IsBikeUnlocked(bikeIndex)) SelectBike();
            else if (Prefs.GetInt(AllBikesMarkerKey, 0) == 1) SelectBike();
            else SelectLastSelectedBike();
            model.SetActive(true);
            if (justUnlocked) GameState.UnlockBike(_bikeIndex);
            GarageManager.Instance?.BikeChanged();
        }
        catch (Exception e)
        {
            Log.Error("HR_MainMenuHandler.SpawnBike: " + e.Message);
        }
    }

    private const string AllBikesMarkerKey = "unlock_all_bikes.Purchased";

    /// <summary>Fetches the sci-fi content before a sci-fi bike and the bike's garage content when it is
    /// downloadable, then makes its model (at most one model exists), runs the download-finish action
    /// once and shows the bike. A failed fetch leaves the not-downloaded text and no model.</summary>
    private async Task DownloadBike(int index, bool justUnlocked)
    {
        bikeIsDownloading = true;
        bool built = false;
        try
        {
            if (GameState.IsThisIsSciFiBike(index) && !GameState.IsSciFiEnvDownloaded
                && App.Reachability != NetworkReachability.NotReachable && !DeviceInfo.IsLowDeviceAndLowRam())
                await DownloadSciFi();
            var row = PlayerBikes.Instance!.bikes[index];
            bool fetched = await FetchBike(index, row);
            await EngineTask.NextFrame();
            if (!this.IsAlive())
            {
                // The menu went meanwhile (its handles are released): this one goes too.
                if (bikeDownload?.TakeHandle() is { } late) Catalogue.Release(late);
                return;
            }
            // The models made before go, and the handles of earlier downloads with them.
            await ReleaseCatalogueHandles();
            if (bikeDownload?.TakeHandle() is { } held) _AllEnv_AllBikeReleaseMainMenu.Add(held);
            if (!fetched) return;
            var model = BikeTemplates.BuildShowroom(index);
            Place(model);
            _createdBikes[index] = model;
            if (!GameState.IsBikeDownloaded(index)) GameState.BikeDownloaded(index);
            built = true;
        }
        catch (Exception e)
        {
            Log.Error("HR_MainMenuHandler.DownloadBike: bike " + index + ": " + e.Message);
        }
        finally
        {
            bikeIsDownloading = false;
        }
        if (!built) return;
        var finish = bikeDownloadFinishAction;
        bikeDownloadFinishAction = null;
        finish?.Invoke();
        SpawnBike(index, justUnlocked);
    }

    private void Place(GameObject model)
    {
        if (bikeSpawnLocation is null) return;
        model.Transform.SetParent(bikeSpawnLocation, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
    }

    private void ShowNotDownloaded(string text)
    {
        if (bikeNotDownloadedText is null) return;
        bikeNotDownloadedText.SetActive(true);
        var label = bikeNotDownloadedText.GetComponentInChildren<Label>(true);
        if (label is not null) label.Text = text;
    }

    private static void SetActive(Component? c, bool on)
    {
        if (c.IsAlive()) c!.GameObject.SetActive(on);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go.IsAlive()) go!.SetActive(on);
    }

    /// <summary>The carousel's next arrow: the next bike, wrapping to the first.</summary>
    public void PositiveCarIndex() => SelectCarIndex(Wrap(_bikeIndex + 1));

    /// <summary>The carousel's previous arrow: the previous bike, wrapping to the last.</summary>
    public void NegativeCarIndex() => SelectCarIndex(Wrap(_bikeIndex - 1));

    private int Wrap(int index)
    {
        EnsureBikeSlots();
        int n = Math.Max(1, _createdBikes.Length);
        return ((index % n) + n) % n;
    }

    public void SelectCarIndex(int index)
    {
        _bikeIndex = index;
        GarageManager.Instance?.BikeChanged();
        SpawnBike(0, false);
    }

    /// <summary>The shown bike becomes the current bike, and the next run's top speed follows it.</summary>
    public static void SelectBike()
    {
        GameState.CurrentCar = _bikeIndex;
        GameState.LastSelectedCar = GameState.CurrentCar;
        HR_PlayerHandler.maxSpeed = GarageManager.GetBikeSpeed(GameState.CurrentCar);
    }

    public static void SelectLastSelectedBike()
    {
        GameState.CurrentCar = GameState.LastSelectedCar;
        HR_PlayerHandler.maxSpeed = GarageManager.GetBikeSpeed(GameState.CurrentCar);
    }

    /// <summary>Unlocks the shown bike (after a coin, key or rewarded-ad unlock) with the camera's unlock shot.</summary>
    public void UnlockBike()
    {
        GameState.UnlockBike(_bikeIndex);
        SetCameraPosition.Instance?.BikeUnlockShot(null);
        SpawnBike(0, false);
    }

    /// <summary>Unlocks bike <paramref name="bikeInd"/> and shows it as the current bike;
    /// <paramref name="action"/> runs when the unlock shot ends.</summary>
    public void UnlockBike(int bikeInd, Action? action)
    {
        GameState.UnlockBike(bikeInd);
        var shot = SetCameraPosition.Instance;
        if (shot is not null) shot.BikeUnlockShot(action);
        else action?.Invoke();
        SpawnBike(0, false);
        SpawnBike(bikeInd, true);
    }

    public void UnlockBikeAfterAd()
    {
        GameState.UnlockBike(_bikeIndex);
        SetCameraPosition.Instance?.BikeUnlockShot(null);
        OwnAnalytics.BikeUnlockedWithAd(_bikeIndex);
        SpawnBike(0, false);
    }

    /// <summary>The stats panel of the bike on show, at that bike's own stored upgrade levels.</summary>
    public void Update_BikeSpec_UI(bool isFromStart)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is null || _bikeIndex < 0 || _bikeIndex >= bikes.Length) return;
        var bike = bikes[_bikeIndex];
        var spec = BikeSpec.Of(_bikeIndex, bike);
        HR_PlayerHandler.maxSpeed = GarageManager.GetBikeSpeed(GameState.CurrentCar);

        SetFill(speedMaxBar, spec.BestSpeed / SpeedScale);
        SetFill(brakeMaxBar, spec.BestBrakes / BrakingScale);
        SetFill(handlingMaxBar, spec.BestHandling / HandlingScale);
        Bar(speedBar, spec.Speed / SpeedScale, isFromStart);
        Bar(handlingBar, spec.Handling / HandlingScale, isFromStart);
        Bar(brakeBar, spec.Brakes / BrakingScale, isFromStart);
        if (vehicleNameText is not null) vehicleNameText.Text = bike.bikeName;
        if (speedTxt is not null) speedTxt.Text = spec.SpeedText;
        if (handleTxt is not null) handleTxt.Text = spec.HandlingText;
        if (brakeTxt is not null) brakeTxt.Text = spec.BrakesText;
    }

    private static void SetFill(Image? bar, float fill)
    {
        if (bar is null) return;
        Tween.Kill(bar);
        bar.FillAmount = fill;
    }

    private static void Bar(Image? bar, float fill, bool isFromStart)
    {
        if (bar is null) return;
        Tween.Kill(bar);
        if (isFromStart)
        {
            bar.FillAmount = 0f;
            bar.TweenFillAmount(fill, 0.8f).SetDelay(0.5f);
        }
        else
        {
            bar.TweenFillAmount(fill, 0.8f).SetEase(Ease.OutBounce);
        }
    }
}

/// <summary>The stats panel's figures for one bike at its own stored upgrade levels.</summary>
public readonly record struct BikeSpec(int Speed, float Handling, int Brakes, int BestSpeed, float BestHandling, int BestBrakes)
{
    public static BikeSpec Of(int index, PlayerBikes.Bike bike)
        => new(BikeSteps.Speed(bike, Prefs.GetInt(GarageManager.UpSpeedKey(index), 0)),
            BikeSteps.Handling(bike, Prefs.GetInt(GarageManager.UpHandlingKey(index), 0)),
            BikeSteps.Brakes(bike, Prefs.GetInt(GarageManager.UpBrakeKey(index), 0)),
            BikeSteps.BestSpeed(bike), BikeSteps.BestHandling(bike), BikeSteps.BestBrakes(bike));

    private static string Pair(int current, int best)
        => "<color=#ffff><b>" + current.ToString(CultureInfo.InvariantCulture) + "/</b></color>" + best.ToString(CultureInfo.InvariantCulture);

    public string SpeedText => Pair(Speed, BestSpeed);
    public string HandlingText => Pair((int)(Handling * HR_MainMenuHandler.HandlingTextFactor), (int)(BestHandling * HR_MainMenuHandler.HandlingTextFactor));
    public string BrakesText => Pair((int)(Brakes / HR_MainMenuHandler.BrakingTextDivisor), (int)(BestBrakes / HR_MainMenuHandler.BrakingTextDivisor));
}
