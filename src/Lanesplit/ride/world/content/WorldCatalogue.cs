using System.Text;
using System.Text.Json;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// The world's downloadable content: which keys and labels the road pieces and traffic cars are
/// published under, the templates that build them in code (registered by name, so a key's small
/// descriptor file names its template), the game's patch data, and the publishing step that writes
/// the descriptors and the manifest into content/catalogue.
/// </summary>
public static class WorldCatalogue
{
    /// <summary>The folder under the content root holding the published catalogue.</summary>
    public const string FolderName = "catalogue";
    /// <summary>The patch that ships with the app: its catalogue file is empty, so it never needs a download.</summary>
    public const string BuiltInPatch = nameof(SpawnSequenceHighway.Forest);

    // Labels: one per environment (the menu downloads an environment by its label) and per kind.
    public const string HighwayLabel = "Highway", SnowLabel = "Snow", DesertLabel = "Desert", SciFiLabel = "SciFi",
        WorldTourLabel = "WorldTour", IndustryLabel = "Industry", CountrySideLabel = "CountrySide",
        PatchLabel = "EnvironmentPatch", BatchLabel = "EnvironmentBatch", TrafficLabel = "Traffic", SkyLabel = "Sky",
        RacingLabel = "Racing", BikesLabel = "Bikes";

    private static bool registered;
    private static readonly object gate = new();

    /// <summary>Highway patch order of endless runs (Forest first: it is the fallback of the others).</summary>
    public static readonly SpawnSequenceHighway[] HighwaySequence =
    [
        SpawnSequenceHighway.Forest, SpawnSequenceHighway.Village, SpawnSequenceHighway.BridgePath, SpawnSequenceHighway.SolarFarm,
        SpawnSequenceHighway.TunnelPath, SpawnSequenceHighway.Airport, SpawnSequenceHighway.JunglePark, SpawnSequenceHighway.PowerPlant,
        SpawnSequenceHighway.SeaPort, SpawnSequenceHighway.ArmyCamp, SpawnSequenceHighway.Bridge2Path,
    ];

    public static readonly SpawnSequenceHighway[] SnowSequence =
        [SpawnSequenceHighway.Snow1, SpawnSequenceHighway.Snow2, SpawnSequenceHighway.Snow3, SpawnSequenceHighway.Snow1, SpawnSequenceHighway.Snow2];

    public static readonly SpawnSequenceHighway[] DesertSequence =
    [
        SpawnSequenceHighway.Patch01_Desert, SpawnSequenceHighway.Patch02_Desert, SpawnSequenceHighway.Patch03_Desert, SpawnSequenceHighway.Patch04_Desert,
        SpawnSequenceHighway.Patch05_Desert, SpawnSequenceHighway.Patch06_Desert, SpawnSequenceHighway.Patch07_Desert, SpawnSequenceHighway.Patch08_Desert,
        SpawnSequenceHighway.Patch09_Desert, SpawnSequenceHighway.Patch10_Desert,
    ];

    public static readonly SpawnSequenceHighway[] SciFiSequence =
    [
        SpawnSequenceHighway.SciFi_Patch_1, SpawnSequenceHighway.SciFi_Patch_2, SpawnSequenceHighway.SciFi_Patch_3,
        SpawnSequenceHighway.SciFi_Patch_4, SpawnSequenceHighway.SciFi_Patch_5,
    ];

    public static readonly SpawnSequenceHighway[] WorldTourSequence =
    [
        SpawnSequenceHighway.FoliagePlains, SpawnSequenceHighway.FoliageZigZagPlains, SpawnSequenceHighway.CaliforniaBridge,
        SpawnSequenceHighway.FoliageHilly, SpawnSequenceHighway.RichmondTollPlaza, SpawnSequenceHighway.FoliagePlainWindMills,
        SpawnSequenceHighway.FoilageTumpetInterchange, SpawnSequenceHighway.FoliageDesertTransition, SpawnSequenceHighway.DesertPlains,
        SpawnSequenceHighway.DesertZigZagPlains, SpawnSequenceHighway.DesertFuelingPlains, SpawnSequenceHighway.DesertHilly,
        SpawnSequenceHighway.ArchBridge, SpawnSequenceHighway.DesertLeanLeftPlains, SpawnSequenceHighway.DesertNavedaBusStation,
        SpawnSequenceHighway.FoliageCliffsStraight,
    ];

    /// <summary>Traffic templates by key or name and body style.</summary>
    internal static readonly (string name, CarStyle style, string[] labels)[] TrafficTemplates =
    [
        ("TrafficSedan", CarStyle.Sedan, [TrafficLabel]),
        ("TrafficHatchback", CarStyle.Hatchback, [TrafficLabel]),
        ("TrafficVan", CarStyle.Van, [TrafficLabel]),
        ("TrafficPickup", CarStyle.Pickup, [TrafficLabel]),
        ("TrafficTruck", CarStyle.Truck, [TrafficLabel]),
        ("TrafficBus", CarStyle.Bus, [TrafficLabel]),
        ("WorldTour/Traffic/Sedan", CarStyle.Sedan, [TrafficLabel, WorldTourLabel]),
        ("WorldTour/Traffic/Van", CarStyle.Van, [TrafficLabel, WorldTourLabel]),
        ("WorldTour/Traffic/Truck", CarStyle.Truck, [TrafficLabel, WorldTourLabel]),
        ("SciFi/Traffic/HoverCar", CarStyle.Hover, [TrafficLabel, SciFiLabel]),
        ("SciFi/Traffic/HoverVan", CarStyle.HoverVan, [TrafficLabel, SciFiLabel]),
        ("SciFi/Traffic/HoverTruck", CarStyle.HoverTruck, [TrafficLabel, SciFiLabel]),
    ];

    /// <summary>
    /// Registers the templates of every road piece and traffic car (once per process) and points the
    /// catalogue at the published folder when nothing else was chosen. Call before the first
    /// catalogue use of an engine.
    /// </summary>
    public static void EnsureRegistered()
    {
        lock (gate)
        {
            if (!registered)
            {
                foreach (var r in WorldRecipes.All)
                {
                    var recipe = r;
                    Prefab.Register(recipe.Name, () => PieceTemplates.Create(recipe));
                }
                foreach (var (name, style, _) in TrafficTemplates)
                {
                    string n = name;
                    var s = style;
                    Prefab.Register(n, () => TrafficCarTemplates.Create(n, s));
                }
                registered = true;
            }
        }
        Configure();
    }

    /// <summary>Uses the published folder as the catalogue's base when the base is still the default
    /// and the default folder does not exist.</summary>
    public static void Configure()
    {
        if (CatalogueSettings.BaseLocation != CatalogueSettings.DefaultBaseLocation) return;
        if (Directory.Exists(CatalogueSettings.DefaultBaseLocation)) return;
        string published = Path.Combine(Assets.ContentRoot, FolderName);
        if (Directory.Exists(published)) CatalogueSettings.BaseLocation = published;
    }

    /// <summary>The catalogue label of an environment.</summary>
    public static string LabelOf(GameState.Environment env) => env switch
    {
        GameState.Environment.Snow => SnowLabel,
        GameState.Environment.Desert => DesertLabel,
        GameState.Environment.SciFi => SciFiLabel,
        GameState.Environment.Industry => IndustryLabel,
        GameState.Environment.CountrySide => CountrySideLabel,
        GameState.Environment.none => WorldTourLabel,
        _ => HighwayLabel,
    };

    /// <summary>The catalogue key of a batch of the batch road (environment set name, 1-based batch).</summary>
    public static string BatchKey(string set, int batch) => $"Environment Batches/{set}/{batch.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>The game's patch data: every patch name to its catalogue key, and the patch orders.</summary>
    public static EnviornmentSpawningData CreateSpawningData()
    {
        var d = new EnviornmentSpawningData();
        foreach (var r in WorldRecipes.All)
        {
            if (r.Kind == PieceKind.Batch) continue;
            var info = new EnviornmentPatchInformation(new AssetReference(r.Name));
            var dict = r.Kind == PieceKind.WorldTourPatch ? d.WorldTourEnvironmentData : r.Environment switch
            {
                GameState.Environment.Snow => d.SnowEnvironmentData,
                GameState.Environment.Desert => d.DesertEnvironmentData,
                GameState.Environment.SciFi => d.SciFiEnvironmentData,
                _ => d.HighwayEnvironmentData,
            };
            dict[r.Name] = info;
        }
        d.SpawnSequenceEndlessHighway = [new SpawnSequenceDataArray { spawnSequence = (SpawnSequenceHighway[])HighwaySequence.Clone() }];
        d.SpawnSequenceChallenges = [new SpawnSequenceDataArray { spawnSequence = (SpawnSequenceHighway[])HighwaySequence.Clone() }];
        d.SpawnSequenceTimeTrial = [new SpawnSequenceDataArray { spawnSequence = (SpawnSequenceHighway[])HighwaySequence.Clone() }];
        d.SpawnSequenceEndlessSnow = [new SpawnSequenceDataArray { spawnSequence = (SpawnSequenceHighway[])SnowSequence.Clone() }];
        d.SpawnSequenceDesert = [new SpawnSequenceDataArray { spawnSequence = (SpawnSequenceHighway[])DesertSequence.Clone() }];
        d.SpawnSequenceSciFi = [new SpawnSequenceDataArray { spawnSequence = (SpawnSequenceHighway[])SciFiSequence.Clone() }];
        d.SpawnSequenceWorldTour = [new SpawnSequenceDataArray { spawnSequence = (SpawnSequenceHighway[])WorldTourSequence.Clone() }];
        return d;
    }

    /// <summary>The keys of the world-tour set the menu downloads (every world-tour patch and car).</summary>
    public static List<string> WorldTourKeys()
    {
        var keys = new List<string>();
        foreach (var r in WorldRecipes.All)
            if (r.Kind == PieceKind.WorldTourPatch) keys.Add(r.Name);
        foreach (var (name, _, labels) in TrafficTemplates)
            if (Array.IndexOf(labels, WorldTourLabel) >= 0) keys.Add(name);
        return keys;
    }

    /// <summary>The keys of the highway patches that come from a download (all but the built-in one).</summary>
    public static List<string> HighwayKeys()
    {
        var keys = new List<string>();
        foreach (var r in WorldRecipes.All)
            if (r.Kind == PieceKind.Patch && r.Environment == GameState.Environment.Highway && r.Name != BuiltInPatch) keys.Add(r.Name);
        return keys;
    }

    // ---- publishing ----

    /// <summary>The catalogue items of the world: key, descriptor file, labels and descriptor bytes.</summary>
    public static List<(string key, string file, string[] labels, byte[] content)> Items()
    {
        var items = new List<(string, string, string[], byte[])>();
        foreach (var r in WorldRecipes.All)
        {
            string key = r.Kind == PieceKind.Batch ? BatchKeyOf(r) : r.Name;
            string envLabel = r.Kind == PieceKind.WorldTourPatch ? WorldTourLabel : LabelOf(r.Environment);
            var labels = new[] { envLabel, r.Kind == PieceKind.Batch ? BatchLabel : PatchLabel };
            // The built-in patch's file is empty: it is never "to download", and an empty descriptor
            // names the template after its key.
            byte[] content = r.Name == BuiltInPatch ? [] : Descriptor(r.Name, new Dictionary<string, object>
            {
                ["kind"] = r.Kind.ToString(),
                ["environment"] = r.Kind == PieceKind.WorldTourPatch ? "WorldTour" : r.Environment.ToString(),
                ["length"] = r.Length,
                ["features"] = Array.ConvertAll(r.Features, f => f.ToString()),
            });
            items.Add((key, "descriptors/" + SafeFile(key) + ".json", labels, content));
        }
        foreach (var (name, style, labels) in TrafficTemplates)
            items.Add((name, "descriptors/" + SafeFile(name) + ".json", labels, Descriptor(name, new Dictionary<string, object> { ["kind"] = "TrafficCar", ["style"] = style.ToString() })));
        foreach (var (key, top, horizon, bottom) in SciFiEnvController.Skies)
        {
            var sky = new Dictionary<string, object> { ["kind"] = "Sky", ["top"] = top, ["horizon"] = horizon, ["bottom"] = bottom };
            items.Add((key, "descriptors/" + SafeFile(key) + ".json", [SciFiLabel, SkyLabel], Encoding.UTF8.GetBytes(JsonSerializer.Serialize(sky, IndentedJson) + "\n")));
        }
        // The racing content and the garage models of the downloadable bikes (3 and up).
        items.Add((Racing.RacingRiderTemplate.CatalogueKey, "descriptors/Racing_AIBike.json", [RacingLabel],
            Descriptor(Racing.RacingRiderTemplate.CatalogueKey, new Dictionary<string, object> { ["kind"] = "RacingRider" })));
        foreach (var (key, colour) in CatalogueMaterials.RacingPaints)
        {
            var paint = new Dictionary<string, object> { ["kind"] = CatalogueMaterials.PaintKind, ["colour"] = colour };
            items.Add((key, "descriptors/" + SafeFile(key) + ".json", [RacingLabel], Encoding.UTF8.GetBytes(JsonSerializer.Serialize(paint, IndentedJson) + "\n")));
        }
        for (int b = FirstDownloadableBike; b < PublishedBikeCount; b++)
        {
            string key = "Bikes/Bike" + b.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "/Garage";
            items.Add((key, "descriptors/" + SafeFile(key) + ".json", [BikesLabel], Descriptor(key, new Dictionary<string, object> { ["kind"] = "GarageBike", ["bike"] = b })));
        }
        return items;
    }

    /// <summary>The bikes whose garage models are published (the first three ship with the app).</summary>
    public const int FirstDownloadableBike = 3, PublishedBikeCount = 15;

    private static string BatchKeyOf(PatchRecipe r)
    {
        // "Forest Batch 2" -> "Environment Batches/Forest/2"
        int at = r.Name.LastIndexOf(' ');
        string set = r.Name[..r.Name.IndexOf(' ')];
        return BatchKey(set, int.Parse(r.Name[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    private static byte[] Descriptor(string template, Dictionary<string, object> extra)
    {
        var all = new Dictionary<string, object> { ["prefab"] = template };
        foreach (var kv in extra) all[kv.Key] = kv.Value;
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(all, IndentedJson) + "\n");
    }

    private static string SafeFile(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char c in key) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return sb.ToString();
    }

    /// <summary>Writes the descriptors and the manifest of the world's content into a folder.</summary>
    public static CatalogueManifest Publish(string folder)
    {
        var b = new CatalogueBuilder(folder);
        foreach (var (key, file, labels, content) in Items()) b.AddBytes(key, file, content, labels);
        return b.Write();
    }
}
