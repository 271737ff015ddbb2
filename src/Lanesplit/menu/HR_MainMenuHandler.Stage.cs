using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Menu;

/// <summary>What a screen change asks of the stage behind the menu: the bike on show, the camera's framing and the garage's scans.</summary>
public sealed partial class HR_MainMenuHandler
{
    /// <summary>Home shows the bike the player rides (not the last one browsed); the garage lets the player turn the view.</summary>
    private void ShowStage(bool visible)
    {
        // The bike on show stands on the stage only behind the home screen and the garage.
        if (_bikeIndex >= 0 && _bikeIndex < _createdBikes.Length && _createdBikes[_bikeIndex] is { } bike && bike.IsAlive() && bike.ActiveSelf != visible)
            bike.SetActive(visible);
        if (!visible) return;
        if (Current == MenuScreen.Home && _bikeIndex != GameState.CurrentCar)
        {
            _bikeIndex = GameState.CurrentCar;
            SpawnBike(0, false);
        }
        SetCameraPosition.Instance?.CarViewState(Current == MenuScreen.Garage);
        GarageCamera.Instance?.HoldView(Current == MenuScreen.Garage);
    }

    /// <summary>The group the garage camera's unlock shot fades: set on the scene, else the menu canvas's own (made on first use).</summary>
    public CanvasGroup? mainMenuCanvasGroup;

    public CanvasGroup? MenuCanvasGroup()
    {
        if (mainMenuCanvasGroup.IsAlive()) return mainMenuCanvasGroup;
        var canvas = garageMenu.IsAlive() ? garageMenu!.GetComponentInParent<Canvas>() : null;
        if (canvas is null) return null;
        mainMenuCanvasGroup = canvas.GetComponent<CanvasGroup>() ?? canvas.GameObject.AddComponent<CanvasGroup>();
        return mainMenuCanvasGroup;
    }

    /// <summary>The garage's unlock scans (one at a time) start when it opens.</summary>
    private static void GarageEntered() => GarageManager.Instance?.StartScans();

    /// <summary>The camera frames the bike at this share of the picture width (home 0.5, garage 0.58); below 0 it stays.</summary>
    private static void CameraFraming(float x)
    {
        if (x < 0f || SetCameraPosition.Instance is not { } moves) return;
        moves.ChangePos(x > 0.54f ? SetCameraPosition.Garage : SetCameraPosition.Home);
    }
}
