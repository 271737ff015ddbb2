namespace Lanesplit.Analytics;

/// <summary>The screen vocabulary of the menus and the label of the last pressed reward button.</summary>
public static partial class AdsAnalytics
{
    /// <summary>The menu screen on show; also the screen tag of button analytics.</summary>
    public enum Screen_State
    {
        MainMenu = 0,
        Garage = 1,
        ModeSelection = 2,
        Setting = 3,
        EnvSelection = 4,
        Gameplay = 5,
    }

    /// <summary>The reward button the player pressed last; the rewarded show and complete events carry it.</summary>
    public static string last_Rewarded_ButtonClicked = "";

    // Registered from a field initializer so other parts of this class stay free to declare a static constructor.
    internal static readonly bool vocabularyResetRegistered = RegisterVocabularyReset();

    private static bool RegisterVocabularyReset()
    {
        Engine.Engine.RegisterStaticReset(static () => last_Rewarded_ButtonClicked = "");
        return true;
    }
}
