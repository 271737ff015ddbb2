/*
 * Holds the table of road piece recipes that the rest of the world content is derived from. Three
 * small factories fill in what each kind of piece has in common, and Build lists the rows, adjusts
 * a few of them and indexes the result by name. This happens once, when the class is first used,
 * and All and Find then serve the same recipe objects to their callers. WorldCatalogue walks All
 * to register templates, fill the patch data and write descriptors, so a row added here reaches
 * all three, except that batches stay out of the patch data.
 */
using Lanesplit.Core;
using S = Lanesplit.Ride.World.Content.Scenery;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// Every road piece the game ships: the environment patches of the patch ring (named after the
/// patch-name enumeration), the world-tour patches and the road batches of the batch road.
/// </summary>
internal static class WorldRecipes
{
    /// <summary>
    /// Filled by the static initialiser, so an exception in Build surfaces as a
    /// TypeInitializationException on first use and again on later uses of the class.
    /// </summary>
    private static readonly Dictionary<string, PatchRecipe> byName = Build();

    /// <summary>
    /// Hands out the shared recipe objects, not copies. The template factories registered by
    /// WorldCatalogue capture these same objects, so changing a recipe later also changes what
    /// those factories receive.
    /// </summary>
    public static IReadOnlyCollection<PatchRecipe> All => byName.Values;

    /// <summary>
    /// Matches the exact, case-sensitive recipe name and gives null when there is none. A batch is
    /// found as "Forest Batch 2", not by its catalogue key "Environment Batches/Forest/2".
    /// </summary>
    public static PatchRecipe? Find(string name) => byName.TryGetValue(name, out var r) ? r : null;

    /// <summary>
    /// The environment does double duty: it picks the palette here, and in WorldCatalogue it picks
    /// the label and the patch dictionary the piece lands in.
    /// </summary>
    private static PatchRecipe Patch(string name, GameState.Environment env, float trees, params S[] features) => new()
    {
        Name = name,
        Environment = env,
        Palette = Palette.For(env),
        Kind = PieceKind.Patch,
        Length = RoadLayout.HighwayPatchLength,
        Features = features,
        TreesPerKm = trees,
    };

    /// <summary>
    /// World-tour pieces share the environment none, so the palette can't be derived from it and
    /// the desert flag chooses instead. WorldCatalogue tests the kind before the environment when
    /// it files these pieces; otherwise none would fall through to the highway dictionary.
    /// </summary>
    private static PatchRecipe Tour(string name, bool desert, RoadCurve curve, float trees, params S[] features) => new()
    {
        Name = name,
        Environment = GameState.Environment.none,
        Palette = desert ? Palette.Desert : Palette.Highway,
        Kind = PieceKind.WorldTourPatch,
        Length = RoadLayout.WorldTourPatchLength,
        Curve = curve,
        Features = features,
        TreesPerKm = trees,
    };

    /// <summary>
    /// The name must read "&lt;set&gt; Batch &lt;number&gt;" with a one-word set, because
    /// WorldCatalogue takes the text before the first space as the set and parses the text after
    /// the last space as an integer. "Snow Batch 3" becomes "Environment Batches/Snow/3". The
    /// length set here is provisional, as Build replaces it for some environments.
    /// </summary>
    private static PatchRecipe Batch(string name, GameState.Environment env, float trees, params S[] features) => new()
    {
        Name = name,
        Environment = env,
        Palette = Palette.For(env),
        Kind = PieceKind.Batch,
        Length = RoadLayout.HighwayPatchLength,
        Features = features,
        TreesPerKm = trees,
    };

    /// <summary>
    /// Uses the same length constant as Tour, which keeps a curve and its piece equally long.
    /// Leaving out the last two arguments gives a hill of 0, while Bend(20f, 2, 14f, 2) adds a hill
    /// of 14 with 2 lobes.
    /// </summary>
    private static RoadCurve Bend(float amplitude, int lobes, float hill = 0f, int hillLobes = 1)
        => new(RoadLayout.WorldTourPatchLength, amplitude, lobes, hill, hillLobes);

    private static Dictionary<string, PatchRecipe> Build()
    {
        // Short names keep each table row on one line. Snow is Sn because S is already the alias
        // for Scenery.
        const GameState.Environment H = GameState.Environment.Highway, Sn = GameState.Environment.Snow,
            De = GameState.Environment.Desert, Sf = GameState.Environment.SciFi,
            In = GameState.Environment.Industry, Co = GameState.Environment.CountrySide;
        // A row makes a piece available but doesn't place it in a run: that takes an entry in a
        // sequence of WorldCatalogue too. DesertDiversion, for example, is listed here and in the
        // world-tour download keys, yet is absent from WorldTourSequence.
        var list = new List<PatchRecipe>
        {
            // Highway patches.
            Patch(nameof(SpawnSequenceHighway.Airport), H, 120f, S.Airport, S.Signs, S.Plains),
            Patch(nameof(SpawnSequenceHighway.SolarFarm), H, 80f, S.SolarFarm, S.Signs, S.Pylons),
            Patch(nameof(SpawnSequenceHighway.ArmyCamp), H, 220f, S.ArmyCamp, S.Hills),
            Patch(nameof(SpawnSequenceHighway.Forest), H, 460f, S.Forest, S.Rocks, S.Signs),
            Patch(nameof(SpawnSequenceHighway.BridgePath), H, 260f, S.TrussBridge, S.Signs),
            Patch(nameof(SpawnSequenceHighway.TunnelPath), H, 300f, S.Tunnel, S.Hills, S.Signs),
            Patch(nameof(SpawnSequenceHighway.SeaPort), H, 160f, S.SeaPort, S.Signs),
            Patch(nameof(SpawnSequenceHighway.PowerPlant), H, 150f, S.PowerPlant, S.Signs),
            Patch(nameof(SpawnSequenceHighway.JunglePark), H, 480f, S.Jungle, S.Hills),
            Patch(nameof(SpawnSequenceHighway.Bridge2Path), H, 240f, S.ArchBridge, S.Village),
            Patch(nameof(SpawnSequenceHighway.Village), H, 200f, S.Village, S.Plains, S.Signs),
            // Snow patches.
            Patch(nameof(SpawnSequenceHighway.Snow1), Sn, 420f, S.Mountains, S.Snowbanks, S.Cabins),
            Patch(nameof(SpawnSequenceHighway.Snow2), Sn, 360f, S.Tunnel, S.Mountains, S.Snowbanks),
            Patch(nameof(SpawnSequenceHighway.Snow3), Sn, 300f, S.FrozenLake, S.Cabins, S.Snowbanks, S.Mountains),
            // Desert patches.
            Patch(nameof(SpawnSequenceHighway.Patch01_Desert), De, 60f, S.Cactus, S.Rocks, S.Signs),
            Patch(nameof(SpawnSequenceHighway.Patch02_Desert), De, 40f, S.Mesas, S.Rocks),
            Patch(nameof(SpawnSequenceHighway.Patch03_Desert), De, 50f, S.Fueling, S.Signs, S.Pylons),
            Patch(nameof(SpawnSequenceHighway.Patch04_Desert), De, 30f, S.Dunes, S.Rocks),
            Patch(nameof(SpawnSequenceHighway.Patch05_Desert), De, 40f, S.Cliffs, S.Mesas),
            Patch(nameof(SpawnSequenceHighway.Patch06_Desert), De, 50f, S.BusStation, S.Signs),
            Patch(nameof(SpawnSequenceHighway.Patch07_Desert), De, 40f, S.Tunnel, S.Mesas),
            Patch(nameof(SpawnSequenceHighway.Patch08_Desert), De, 40f, S.SolarFarm, S.Dunes),
            Patch(nameof(SpawnSequenceHighway.Patch09_Desert), De, 50f, S.WindMills, S.Rocks),
            Patch(nameof(SpawnSequenceHighway.Patch10_Desert), De, 70f, S.Village, S.Cactus, S.Mesas),
            // Sci-fi patches.
            Patch(nameof(SpawnSequenceHighway.SciFi_Patch_1), Sf, 40f, S.SciFiTowers, S.SciFiGrid, S.SciFiArches),
            Patch(nameof(SpawnSequenceHighway.SciFi_Patch_2), Sf, 40f, S.SciFiPyramids, S.SciFiGrid, S.SciFiRings),
            Patch(nameof(SpawnSequenceHighway.SciFi_Patch_3), Sf, 30f, S.SciFiTowers, S.SciFiRings, S.SciFiGrid),
            Patch(nameof(SpawnSequenceHighway.SciFi_Patch_4), Sf, 40f, S.Tunnel, S.SciFiArches, S.SciFiGrid),
            Patch(nameof(SpawnSequenceHighway.SciFi_Patch_5), Sf, 30f, S.SciFiTowers, S.SciFiPyramids, S.SciFiArches, S.SciFiGrid),
            // World-tour patches: a curving road, foliage or desert.
            Tour(nameof(SpawnSequenceHighway.ArchBridge), false, Bend(25f, 2), 220f, S.ArchBridge, S.Hills),
            Tour(nameof(SpawnSequenceHighway.CaliforniaBridge), false, Bend(18f, 1), 160f, S.SuspensionBridge, S.Hills),
            Tour(nameof(SpawnSequenceHighway.DesertDiversion), true, Bend(30f, 2), 50f, S.Diversion, S.Rocks),
            Tour(nameof(SpawnSequenceHighway.DesertFuelingPlains), true, Bend(20f, 1), 50f, S.Fueling, S.Pylons),
            Tour(nameof(SpawnSequenceHighway.DesertHilly), true, Bend(20f, 2, 14f, 2), 40f, S.Mesas, S.Rocks),
            Tour(nameof(SpawnSequenceHighway.DesertLeanLeftPlains), true, Bend(-45f, 1), 50f, S.Dunes, S.Rocks),
            Tour(nameof(SpawnSequenceHighway.DesertNavedaBusStation), true, Bend(15f, 1), 40f, S.BusStation, S.Signs),
            Tour(nameof(SpawnSequenceHighway.DesertPlains), true, Bend(25f, 2), 60f, S.Rocks, S.Signs),
            Tour(nameof(SpawnSequenceHighway.DesertZigZagPlains), true, Bend(20f, 4), 50f, S.Mesas),
            Tour(nameof(SpawnSequenceHighway.FoilageLeanLeftPlains), false, Bend(-40f, 1), 220f, S.Plains, S.Signs),
            Tour(nameof(SpawnSequenceHighway.FoilageTumpetInterchange), false, Bend(15f, 1), 200f, S.Interchange),
            Tour(nameof(SpawnSequenceHighway.FoilageTumpetInterchangeBuildings), false, Bend(15f, 1), 100f, S.Interchange),
            Tour(nameof(SpawnSequenceHighway.FoliageCliffsStraight), false, new RoadCurve(RoadLayout.WorldTourPatchLength), 150f, S.Cliffs),
            Tour(nameof(SpawnSequenceHighway.FoliageDesertTransition), false, Bend(25f, 2), 160f, S.Rocks, S.Signs),
            Tour(nameof(SpawnSequenceHighway.FoliageFuelingPlains), false, Bend(20f, 1), 200f, S.Fueling, S.Plains),
            Tour(nameof(SpawnSequenceHighway.FoliageGroundPowerPlants), false, Bend(22f, 2), 150f, S.PowerPlant),
            Tour(nameof(SpawnSequenceHighway.FoliageHilly), false, Bend(20f, 2, 16f, 2), 300f, S.Hills, S.Forest),
            Tour(nameof(SpawnSequenceHighway.FoliagePlains), false, Bend(25f, 2), 240f, S.Plains, S.Signs),
            Tour(nameof(SpawnSequenceHighway.FoliagePlainWindMills), false, Bend(20f, 2), 120f, S.WindMills, S.Plains),
            Tour(nameof(SpawnSequenceHighway.FoliageZigZagPlains), false, Bend(20f, 4), 220f, S.Plains),
            Tour(nameof(SpawnSequenceHighway.GroundDiamondInterchange), false, Bend(12f, 1), 180f, S.Interchange, S.Village),
            Tour(nameof(SpawnSequenceHighway.RichmondTollPlaza), false, Bend(15f, 1), 160f, S.TollPlaza, S.Buildings),
            Tour(nameof(SpawnSequenceHighway.RoadZigZagCliffs), false, Bend(30f, 3, 10f, 1), 120f, S.Cliffs),
            Tour(nameof(SpawnSequenceHighway.SanMateoTollPlazaUSA), false, Bend(12f, 1), 180f, S.TollPlaza, S.Plains),
            // Road batches of the batch road.
            Batch("Forest Batch 1", H, 460f, S.Forest, S.Signs),
            Batch("Forest Batch 2", H, 260f, S.Village, S.Plains),
            Batch("Forest Batch 3", H, 320f, S.Hills, S.Rocks),
            Batch("Forest Batch 4", H, 200f, S.Plains, S.Pylons),
            Batch("Snow Batch 1", Sn, 420f, S.Snowbanks),
            Batch("Snow Batch 2", Sn, 300f, S.Cabins, S.Snowbanks),
            Batch("Snow Batch 3", Sn, 400f, S.Snowbanks, S.Rocks),
            Batch("Snow Batch 4", Sn, 350f, S.Snowbanks, S.Mountains),
            Batch("Industry Batch 1", In, 60f, S.Factories, S.Tanks),
            Batch("Industry Batch 2", In, 60f, S.Containers, S.Factories, S.Pylons),
            Batch("Industry Batch 3", In, 80f, S.Factories, S.Buildings),
            Batch("CountrySide Batch 1", Co, 160f, S.Fields, S.Farm),
            Batch("CountrySide Batch 2", Co, 140f, S.Fields, S.Windmill, S.Plains),
            Batch("CountrySide Batch 3", Co, 180f, S.Farm, S.Fields, S.Village),
        };
        // The row must stay in the table under this name, since a missing one would give null and
        // fail on the next statement.
        var transition = list.Find(r => r.Name == nameof(SpawnSequenceHighway.FoliageDesertTransition))!;
        // Tour has no parameter for a second palette, so it is set afterwards. The piece starts
        // from the highway palette, and in WorldTourSequence DesertPlains follows it.
        transition.BlendTo = Palette.Desert;
        foreach (var r in list)
        {
            // Without this check Snow1 and the other snow patches would also be cut to 260.
            if (r.Kind != PieceKind.Batch) continue;
            // Works in place on the recipes in the list. "Industry Batch 1" arrives with the
            // highway patch length and leaves with 1336.5, while the Forest batches, being
            // Highway, keep theirs. A batch for a new environment silently gets the highway length
            // unless it has a case here.
            r.Length = r.Environment switch
            {
                GameState.Environment.Snow => 260f,
                GameState.Environment.Industry => 1336.5f,
                GameState.Environment.CountrySide => 1336.7f,
                _ => RoadLayout.HighwayPatchLength,
            };
        }
        var map = new Dictionary<string, PatchRecipe>(StringComparer.Ordinal);
        // Add throws on a repeated name, where the indexer would quietly drop the earlier recipe.
        // Names must be unique across all three kinds, since each is also a template's
        // registration name.
        foreach (var r in list) map.Add(r.Name, r);
        return map;
    }
}
