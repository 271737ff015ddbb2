using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Menu.Levels;

/// <summary>The world-tour screen: shows the state map each time it opens and starts the tour.</summary>
public sealed class WorldTour_MM : Component
{
    public GameObject? countryPanel, statePanel;

    protected override void OnEnable()
    {
        Modes.ModeSelectionPanelController.SetActive(countryPanel, false);
        Modes.ModeSelectionPanelController.SetActive(statePanel, true);
    }

    /// <summary>The start button; the world tour always plays scene 6, whatever the argument.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to the screen's start button")]
    public void LoadScene(int sceneIndex)
    {
        _ = sceneIndex;
        if (!Modes.PickerPopups.CanUserPlayGameplay()) return;
        HR_CreateAudioSource.PlayGameplaySound(1);
        GameState.GameMode = GameMode.WorldTourMode;
        AdRevenueAnalytics.Instance?.SetData(Prefs.GetInt("WorldTourModePlayCount", 0) + 1);
        HR_MainMenuHandler.Instance?.SelectModeScene(HR_MainMenuHandler.WorldTourScene);
    }
}
