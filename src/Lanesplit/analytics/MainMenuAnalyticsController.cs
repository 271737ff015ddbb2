using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Analytics;

/// <summary>
/// The main menu's analytics: the start of the game once per process (through the queued send, so
/// nothing is lost before the back-end is ready), the Play and garage buttons, and the screen event
/// (named after <see cref="GameState.CurrentScreen"/>, valued with the button's text) of every other button.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to the menu's buttons as instance members")]
public sealed class MainMenuAnalyticsController : Component
{
    private static bool _isFirstSession = true;

    static MainMenuAnalyticsController() => Engine.Engine.RegisterStaticReset(static () => _isFirstSession = true);

    protected override void Start()
    {
        if (!_isFirstSession) return;
        OwnAnalytics.SendEvent("APK_Version:_" + App.Version);
        OwnAnalytics.SendEvent("Game_Start");
        _isFirstSession = false;
    }

    public void PlayButtonClicked()
    {
        OwnAnalytics.SendEvent("MainMenu_Next_Button_Clicked");
        OnButtonClickedEvent("Next");
        GameState.CurrentScreen = AdsAnalytics.Screen_State.Garage;
    }

    public void GarageButtonClicked() => OwnAnalytics.SendEvent("MainMenu_Garage_Button_Clicked");

    public void GarageNextButtonClicked()
    {
        OwnAnalytics.SendEvent("Garage_Next_Button_Clicked");
        OnButtonClickedEvent("Next");
        GameState.CurrentScreen = AdsAnalytics.Screen_State.ModeSelection;
    }

    /// <summary>The screen event: the current screen's name with the button's text; a failure is swallowed.</summary>
    public static void OnButtonClickedEvent(string text)
    {
        try { AdsAnalytics.SendAnalytics(GameState.CurrentScreen, text); }
        catch (Exception e) { Log.Warn("MainMenuAnalyticsController: screen event failed: " + e.Message); }
    }

    public void onButtonClickEvent(string text) => OnButtonClickedEvent(text);
}
