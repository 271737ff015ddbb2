using System.Text.Json.Serialization;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// One leaderboard player: the local player and every server record. The JSON member names are
/// those of the server's fields; the local copy ("LocalPlayer") carries all fourteen members.
/// The distance ("score") is a whole number of kilometres.
/// </summary>
public sealed class LeaderboardUser
{
    [JsonPropertyName("id")] public int serverID;
    [JsonPropertyName("username")] public string userID = "null";
    [JsonPropertyName("title")] public string playerName = "";
    [JsonPropertyName("score")] public int distance;
    [JsonPropertyName("avatarNumber")] public int avatarNumber;
    [JsonPropertyName("rank")] public int rank;
    [JsonPropertyName("country")] public string countryName = "Unknown";
    [JsonPropertyName("countryCode")] public string countryCode = "";
    [JsonPropertyName("platform")] public string platform = "Android";
    [JsonPropertyName("gems")] public int gems;
    [JsonPropertyName("achievements")] public int achievementsCount;
    [JsonPropertyName("highestCombo")] public int highestCombo;
    [JsonPropertyName("date")] public string tileUpdateDate = "";
    [JsonPropertyName("tileDate")] public DateTime tileDate = WallClock.Today;

    public LeaderboardUser() { }

    public LeaderboardUser(int id, string userId, int rank, string userName, int score, int avatarNumber, string country, string code,
        string platform, int gems, int achievements, int combo, string date)
    {
        serverID = id;
        userID = userId ?? "null";
        this.rank = rank;
        playerName = userName ?? "";
        distance = score;
        this.avatarNumber = avatarNumber;
        countryName = country ?? "Unknown";
        countryCode = code ?? "";
        this.platform = platform ?? "Android";
        this.gems = gems;
        achievementsCount = achievements;
        highestCombo = combo;
        tileUpdateDate = date ?? "";
        tileDate = WallClock.Now;
    }

    /// <summary>Replaces members an answer left null with their defaults.</summary>
    internal LeaderboardUser Normalised()
    {
        userID ??= "null";
        playerName ??= "";
        countryName ??= "Unknown";
        countryCode ??= "";
        platform ??= "Android";
        tileUpdateDate ??= "";
        return this;
    }
}
