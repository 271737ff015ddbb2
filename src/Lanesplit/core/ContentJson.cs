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
internal sealed partial class ContentJson : JsonSerializerContext
{
    /// <summary>Hands the metadata to the engine's JSON before any of the game's code reads a file.</summary>
    [ModuleInitializer]
    internal static void Install() => Json.UseGenerated(Default);
}
