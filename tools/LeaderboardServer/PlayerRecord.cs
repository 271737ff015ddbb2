namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>One stored player as the schema shows it.</summary>
public sealed class PlayerRecord
{
    public int Id { get; init; }
    public string PackageName { get; init; } = "";
    public string Username { get; set; } = "";
    public string Title { get; set; } = "";
    public int Score { get; set; }
    public int AvatarNumber { get; set; }
    public string Country { get; set; } = "Unknown";
    public string Platform { get; set; } = "Android";
    public int Gems { get; set; }
    public int Achievements { get; set; }
    public int HighestCombo { get; set; }
    /// <summary>The day of the last score change, "yyyy-MM-dd".</summary>
    public string Date { get; set; } = "";
    /// <summary>When the score last changed (Unix seconds; 0 for a player from before this was kept).</summary>
    public long Updated { get; set; }
    /// <summary>1 for the highest score of the package (ties: the earlier player first).</summary>
    public int Rank { get; set; }
}
