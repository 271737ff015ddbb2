namespace Lanesplit.Stunt;

/// <summary>The stunt game's asset content (content/stunt/Catalogue.json): the modes' level files
/// in menu order, the level tables with their texts and rewards, and the garage's cars.</summary>
public sealed class StuntCatalogue
{
    public int TotalLevels = 5;
    public ModeEntry[] Modes = [];
    public LevelEntry[] StuntLevels = [];
    public LevelEntry[] MegaRampLevels = [];
    public LevelEntry[] IslandLevels = [];
    public LevelEntry[] AngleLevels = [];
    public CarEntry[] Cars = [];

    public sealed class ModeEntry
    {
        public string fileName = "StuntLevelData";
        public GameModeType modeType;
    }

    public sealed class LevelEntry
    {
        public string LevelName = "";
        public string levelObjective = "";
        public string levelDistance = "";
        public int levelReward;
        public int Angle;
    }

    public sealed class CarEntry
    {
        public int UniqueID = 1001;
        public string Name = "";
        public int Price;
        public bool IsOwned;
    }

    /// <summary>The content the game ships with when the file is missing or unreadable.</summary>
    public static StuntCatalogue Fallback() => new()
    {
        TotalLevels = 1,
        Modes =
        [
            new() { fileName = "StuntLevelData", modeType = GameModeType.Stunt },
            new() { fileName = "AngleLevelData", modeType = GameModeType.Angle },
            new() { fileName = "MegaRampLevelData", modeType = GameModeType.MegaRamp },
            new() { fileName = "IslandLevelData", modeType = GameModeType.Island },
            new() { fileName = "FreeModeLevelData", modeType = GameModeType.Stunt },
        ],
        StuntLevels = [new() { LevelName = "Level 1", levelObjective = "Reach the finish", levelReward = 500 }],
        Cars = [new() { UniqueID = 1001, Name = "Hornet", IsOwned = true }],
    };
}
