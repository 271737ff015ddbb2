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
        OwnAnalytics.SendEvent(VersionEventName(App.Version));
        OwnAnalytics.SendEvent("Game_Start");
        _isFirstSession = false;
    }

    /// <summary>The launch's version event: "APK_Version_" and the version with every character the
    /// analytics back end refuses in a name (anything but letters, digits and '_') as '_', at most 40
    /// characters ("0.1.0" gives "APK_Version_0_1_0").</summary>
    public static string VersionEventName(string version)
    {
        var sb = new System.Text.StringBuilder("APK_Version_");
        foreach (char c in version ?? "")
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        return sb.Length > 40 ? sb.ToString(0, 40) : sb.ToString();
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
