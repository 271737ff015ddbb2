/*
 * Builds each asset on first access and keeps it until the engine's static reset. The catalogue is
 * the root: the level tables, the garage's cars and the global manager are made from it, so
 * touching any of them loads it first. The garage also takes the shared user data as its currency
 * system. CreateGlobalManager keeps nothing itself, so each call returns a new manager over the
 * same cached mode list.
 */
using Lanesplit.Engine;
using QRV.Currency;
using QRV.Garage;
using QRV.LevelManager;

namespace Lanesplit.Stunt;

/// <summary>The stunt game's data assets, made once per engine from the catalogue: the settings
/// carried across scenes, the level tables, the user file and the garage.</summary>
public static class StuntAssets
{
    public const string CataloguePath = "stunt/Catalogue";

    private static StuntCatalogue? catalogue;
    private static LevelSelectionManager? levels;
    private static UserDataJason_SO? userData;
    private static GarageSystem_SO? garage;

    static StuntAssets()
    {
        // The four go together because they refer to one another: a garage left behind would still
        // hold the old user data.
        Engine.Engine.RegisterStaticReset(static () => { catalogue = null; levels = null; userData = null; garage = null; });
    }

    public static StuntCatalogue Catalogue => catalogue ??= Load();

    public static UserDataJason_SO UserData => userData ??= new UserDataJason_SO();

    public static LevelSelectionManager Levels => levels ??= CreateLevels();

    public static GarageSystem_SO Garage => garage ??= CreateGarage();

    private static StuntCatalogue Load()
    {
        var c = Assets.Load<StuntCatalogue>(CataloguePath);
        // The fallback is cached like a loaded catalogue, so the warning comes once and the file
        // is not tried again before a reset.
        if (c is null || c.Modes.Length == 0)
        {
            Log.Warn($"Stunt catalogue: content/{CataloguePath}.json is missing or lists no modes; one built-in level is used");
            return StuntCatalogue.Fallback();
        }
        if (c.TotalLevels < 1)
        {
            Log.Warn($"Stunt catalogue: TotalLevels {c.TotalLevels} is below 1; using 1");
            c.TotalLevels = 1;
        }
        return c;
    }

    internal static GlobalManager CreateGlobalManager()
    {
        var c = Catalogue;
        var g = new GlobalManager { TotalLevels = c.TotalLevels, gameModes = Levels.dataJason };
        // Takes the first stunt mode; with none in the list, StuntModeIndex keeps the value a new
        // manager has.
        for (int i = 0; i < c.Modes.Length; i++)
            if (c.Modes[i].modeType == GameModeType.Stunt) { g.StuntModeIndex = i; break; }
        return g;
    }

    private static LevelSelectionManager CreateLevels()
    {
        var c = Catalogue;
        // One entry per catalogue mode in the same order, so an index into Modes, such as
        // StuntModeIndex, fits AllModesData too.
        var modes = new GameModesData_SO { AllModesData = [.. c.Modes.Select(m => new LevelDataJason(m.fileName))] };
        return new LevelSelectionManager
        {
            dataJason = modes,
            GameLevels = Tables(c.StuntLevels),
            MegaRampLevels = Tables(c.MegaRampLevels),
            IslandLevels = Tables(c.IslandLevels),
            AngleDangleLevels = [.. c.AngleLevels.Select(l => (LevelBase)new ADLevel { LevelName = l.LevelName, levelObjective = l.levelObjective, levelDistance = l.levelDistance, levelReward = l.levelReward, Angle = l.Angle })],
        };
    }

    /// <summary>
    /// Keeps the row order, so a level's place in the catalogue is its index in the table; no rows
    /// give an empty table.
    /// </summary>
    private static LevelBase[] Tables(StuntCatalogue.LevelEntry[] rows)
        => [.. rows.Select(l => (LevelBase)new GameLevel { LevelName = l.LevelName, levelObjective = l.levelObjective, levelDistance = l.levelDistance, levelReward = l.levelReward })];

    private static GarageSystem_SO CreateGarage()
    {
        var files = new CarsJasonData_SO();
        var g = new GarageSystem_SO { CarsJasonData_SO = files, currencySystem = UserData };
        // The garage and its file data point at each other, so this half of the link waits until
        // both exist.
        files.garageSystem = g;
        g.AllCars = [.. Catalogue.Cars.Select(c => (ItemBase)new Car { UniqueID = c.UniqueID, Name = c.Name, Price = c.Price, IsOwned = c.IsOwned, carsData = files })];
        return g;
    }
}
