namespace Lanesplit.Online;

/// <summary>A list answer ("users"); an entry's rank is its position.</summary>
public sealed class Top100PlayersFromServer
{
    public List<LeaderboardUser> users = new();
}
