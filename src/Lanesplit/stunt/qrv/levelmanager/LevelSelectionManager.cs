using Lanesplit.Stunt;

namespace QRV.LevelManager;

/// <summary>The level tables of every mode and the level-file updates of the level list.</summary>
public sealed class LevelSelectionManager
{
    public LevelBase[] GameLevels = [];
    public LevelBase[] MegaRampLevels = [];
    public LevelBase[] AngleDangleLevels = [];
    public LevelBase[] IslandLevels = [];
    public LevelBase? FreeModeLevels;
    public LevelBase? currentlevel;
    public int currentLevelNo;
    public int nextIncompLevel;
    public GameModesData_SO dataJason = new();

    /// <summary>Level <paramref name="levelIndex"/> (from 0) of the mode's table: the race table
    /// serves the stunt and angle modes alike; null for another mode or an index outside the table.</summary>
    public LevelBase? GetlevelData(GameModeType mode, int levelIndex)
    {
        var table = mode switch
        {
            GameModeType.Stunt or GameModeType.Angle => GameLevels,
            GameModeType.MegaRamp => MegaRampLevels,
            GameModeType.Island => IslandLevels,
            _ => null,
        };
        return table is not null && levelIndex >= 0 && levelIndex < table.Length ? table[levelIndex] : null;
    }

    public void UpdateLevelsData(int modeIndex, int slot, int stars)
    {
        var file = dataJason.GetModeData(modeIndex);
        var d = file.GetLevelsData();
        if (d.Slot(slot) is { } s)
        {
            s.levelCompleted = true;
            s.stars = stars;
        }
        file.PushDataToJson(d);
    }

    public LevelManagerData GetLevelsStatusData(int modeIndex) => dataJason.GetModeData(modeIndex).GetLevelsData();

    public void SetCurrentLevel(int levelIndex)
    {
        currentlevel = levelIndex >= 0 && levelIndex < GameLevels.Length ? GameLevels[levelIndex] : null;
        currentLevelNo = levelIndex;
    }

    public int GetCurrentLevelNo() => currentLevelNo;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called through the level asset the menus hold")]
    public int GetNextPlayableLevel() => 0;
    public bool IsLevelPlayable() => nextIncompLevel >= currentLevelNo;
}
