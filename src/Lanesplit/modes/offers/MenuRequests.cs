namespace Lanesplit.Modes.Offers;

/// <summary>
/// Requests a run scene leaves for the main menu, read by the menu when it starts: open the garage
/// (and run <see cref="actionOnStartGarage"/> once it is open). The menu controller points
/// <see cref="SelectCarIndex"/> at its bike selection, so a request can show a given bike.
/// </summary>
public static class MenuRequests
{
    /// <summary>The menu opens on the garage.</summary>
    public static bool isGarageMenuOnStart;
    /// <summary>Runs once the garage is open; each action clears it when it runs.</summary>
    public static Action? actionOnStartGarage;
    /// <summary>Shows a bike (catalogue index) in the garage; set by the menu controller.</summary>
    public static Action<int>? SelectCarIndex;

    static MenuRequests()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            isGarageMenuOnStart = false;
            actionOnStartGarage = null;
            SelectCarIndex = null;
        });
    }

    /// <summary>Asks the menu to open the garage on bike <paramref name="bikeIndex"/>.</summary>
    public static void ShowBikeInGarage(int bikeIndex)
    {
        isGarageMenuOnStart = true;
        actionOnStartGarage += () =>
        {
            SelectCarIndex?.Invoke(bikeIndex);
            actionOnStartGarage = null;
        };
    }
}
