using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Metadata of the content types read from JSON (the data assets under content/, the stunt game's
/// tracks and saves), generated at build time with fields included, as <see cref="Json"/> reads
/// them. Every other reading option (names in any case, comments, trailing commas, enums by name or
/// number, named floating-point values) comes from <see cref="Json.ReadOptions"/> as before; a type
/// not listed here is still read through reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(GameProperties))]
[JsonSerializable(typeof(GameData))]
[JsonSerializable(typeof(RemoteConfigDefaults))]
[JsonSerializable(typeof(TimerData))]
[JsonSerializable(typeof(Garage.PlayerBikes))]
[JsonSerializable(typeof(Garage.PlayerLevelProgress))]
[JsonSerializable(typeof(Garage.DailyReward_Data))]
[JsonSerializable(typeof(Garage.DailyGoals))]
[JsonSerializable(typeof(Garage.DailyChallenges))]
[JsonSerializable(typeof(Modes.ChallengeModeLevels))]
[JsonSerializable(typeof(Modes.RacingDatabase))]
[JsonSerializable(typeof(Modes.Levels.WeatherType), TypeInfoPropertyName = "RacingLevelWeather")]
[JsonSerializable(typeof(Modes.IslandModeLevels))]
[JsonSerializable(typeof(Modes.AngleDangleModeLevels))]
[JsonSerializable(typeof(Ads.GameURL_SO))]
[JsonSerializable(typeof(Ads.Utm.PreDefineData))]
[JsonSerializable(typeof(Stunt.StuntCatalogue))]
[JsonSerializable(typeof(Stunt.StuntSceneDescription))]
[JsonSerializable(typeof(Stunt.StuntTrack))]
// The stunt game's save files, written at a race's coins and finish.
[JsonSerializable(typeof(QRV.LevelManager.LevelManagerData))]
[JsonSerializable(typeof(QRV.Currency.UserData))]
// A remote setting read in the menu's first frame (the order of the mode cards).
[JsonSerializable(typeof(List<string>), TypeInfoPropertyName = "StringList")]
internal sealed partial class ContentJson : JsonSerializerContext
{
    /// <summary>Hands the metadata to the engine's JSON before any of the game's code reads a file.</summary>
    [ModuleInitializer]
    internal static void Install() => Json.UseGenerated(Default);

    /// <summary>The data assets the menu and the runs read first, with the type each is read as, in
    /// the order the main thread first reads them.</summary>
    private static readonly (Type type, string name)[] FirstReads =
    [
        (typeof(global::Lanesplit.Garage.PlayerBikes), global::Lanesplit.Garage.PlayerBikes.ResourceName),
        (typeof(global::Lanesplit.Core.RemoteConfigDefaults), global::Lanesplit.Core.RemoteConfigDefaults.ResourceName),
        (typeof(global::Lanesplit.Ads.GameURL_SO), global::Lanesplit.Ads.GameURL_SO.ResourceName),
        (typeof(global::Lanesplit.Modes.ChallengeModeLevels), global::Lanesplit.Modes.ChallengeModeLevels.ResourceName),
        (typeof(global::Lanesplit.Modes.RacingDatabase), global::Lanesplit.Modes.RacingDatabase.ResourceName),
        (typeof(global::Lanesplit.Modes.IslandModeLevels), global::Lanesplit.Modes.IslandModeLevels.ResourceName),
        (typeof(global::Lanesplit.Modes.AngleDangleModeLevels), global::Lanesplit.Modes.AngleDangleModeLevels.ResourceName),
        (typeof(global::Lanesplit.Garage.DailyReward_Data), global::Lanesplit.Garage.DailyReward_Data.ResourceName),
        (typeof(global::Lanesplit.Garage.DailyChallenges), global::Lanesplit.Garage.DailyChallenges.ResourceName),
        (typeof(global::Lanesplit.Garage.DailyGoals), global::Lanesplit.Garage.DailyGoals.ResourceName),
        (typeof(global::Lanesplit.Ads.Utm.PreDefineData), global::Lanesplit.Ads.Utm.PreDefineData.AssetName),
        (typeof(global::Lanesplit.Core.GameData), global::Lanesplit.Core.GameData.ResourceName),
        (typeof(global::Lanesplit.Garage.PlayerLevelProgress), global::Lanesplit.Garage.PlayerLevelProgress.ResourceName),
    ];

    /// <summary>
    /// Prepares the reading of the first data assets on worker threads while the program starts: each
    /// type's metadata is configured and its file read once and dropped, so the code of the first
    /// reads (converters and members of the game's own value types, which no precompiled image can
    /// hold) is compiled off the main thread. Nothing is kept or logged: the game's own reads, on the
    /// main thread, find the prepared metadata and give the same objects and error lines as before.
    /// </summary>
    internal static void PrepareFirstReads()
    {
        // Its audio clip names would build clips: only its metadata is prepared.
        _ = Task.Run(static () => Try(() => Json.ReadOptions.GetTypeInfo(typeof(global::Lanesplit.Core.GameProperties))));
        _ = Task.Run(static () =>
        {
            foreach (var (type, name) in FirstReads)
                Try(() =>
                {
                    Json.ReadOptions.GetTypeInfo(type);
                    if (Assets.PathOf(name) is { } path && File.Exists(path))
                        System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(path), type, Json.ReadOptions);
                });
        });
    }

    /// <summary>
    /// Makes the sounds the game's properties name (stand-ins synthesized in code, tens of
    /// milliseconds each) on workers, one each, while the program starts: the game's own read of the
    /// properties finds them made, or waits for the one being made. Started once the log is set up:
    /// a sound that cannot be made is reported once, whichever thread asks first.
    /// </summary>
    internal static void PrepareSounds()
        => _ = Task.Run(static () => Try(static () =>
        {
            if (Assets.PathOf(global::Lanesplit.Core.GameProperties.ResourceName) is not { } path || !File.Exists(path)) return;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            Collect(doc.RootElement, names);
            foreach (var name in names)
                if (AudioClips.Exists(name)) _ = Task.Run(() => AudioClips.Get(name));
        }));

    /// <summary>Every text in the document (the names of its sounds among them).</summary>
    private static void Collect(System.Text.Json.JsonElement e, HashSet<string> into)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.String:
                if (e.GetString() is { Length: > 0 and < 64 } text) into.Add(text);
                break;
            case System.Text.Json.JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, into);
                break;
            case System.Text.Json.JsonValueKind.Object:
                foreach (var member in e.EnumerateObject()) Collect(member.Value, into);
                break;
        }
    }

    private static void Try(Action prepare)
    {
        // A bad or missing file is the game's own read's to report.
        try { prepare(); }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException) { }
    }
}
