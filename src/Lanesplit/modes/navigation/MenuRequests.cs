namespace Lanesplit.Modes.Navigation;

/// <summary>
/// Requests a run scene leaves for the main menu, read (and cleared) by the menu when it starts:
/// <see cref="isEnableModeSelection"/> opens the mode picker. The bike-upgrade request is
/// <see cref="HR_OptionsHandler.forchellengingModeBol"/>.
/// </summary>
public static class MenuRequests
{
    /// <summary>Open the mode picker on arrival.</summary>
    public static bool isEnableModeSelection;

    static MenuRequests()
    {
        Engine.Engine.RegisterStaticReset(static () => isEnableModeSelection = false);
    }
}
