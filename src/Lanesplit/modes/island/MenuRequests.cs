using Lanesplit.Engine;

namespace Lanesplit.Modes.Island;

/// <summary>
/// Requests a run leaves for the main menu's next start: the menu reads them when it starts and
/// clears what it consumed.
/// </summary>
public static class MenuRequests
{
    /// <summary>Open this mode's level list when the menu starts (an island or angle-jump level
    /// just ended); null opens the menu's first screen.</summary>
    public static LevelMode? levelListOnStart;

    static MenuRequests()
    {
        Engine.Engine.RegisterStaticReset(static () => levelListOnStart = null);
    }
}
