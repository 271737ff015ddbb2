namespace QRV.LevelManager;

/// <summary>The level file of each mode, indexed by the menu's mode index.</summary>
public sealed class GameModesData_SO
{
    public LevelDataJason[] AllModesData = [];

    /// <summary>Element <paramref name="modeIndex"/>; an index outside the list answers the first
    /// mode's file (logged), so a bad menu index never loses progress elsewhere.</summary>
    public LevelDataJason GetModeData(int modeIndex)
    {
        if (modeIndex >= 0 && modeIndex < AllModesData.Length) return AllModesData[modeIndex];
        Lanesplit.Engine.Log.Warn($"Stunt modes: no level file for mode index {modeIndex}; using mode 0's");
        return AllModesData.Length > 0 ? AllModesData[0] : new LevelDataJason();
    }
}
