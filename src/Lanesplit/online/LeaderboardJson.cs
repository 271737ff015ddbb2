using System.Text.Json.Serialization;

namespace Lanesplit.Online;

/// <summary>
/// Metadata of the stored local player, generated at build time with fields included, as the
/// leaderboard's options read and write it: its first write at start-up builds no metadata by
/// reflection. The server's answers are read through reflection as before.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(LeaderboardUser))]
internal sealed partial class LeaderboardJson : JsonSerializerContext;
