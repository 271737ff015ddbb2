namespace Lanesplit.Online;

/// <summary>The hall-of-fame answer ("hallOfFame").</summary>
public sealed class HallOfFameUsers
{
    public List<LeaderboardUser> hallOfFame = new();
}
