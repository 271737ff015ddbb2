namespace Lanesplit.Online;

/// <summary>The last single-player answer: the data of a profile, update or add operation maps onto it directly.</summary>
public sealed class MyPlayerFromServer
{
    public LeaderboardUser? userProfile;
    public LeaderboardUser? updateUser;
    public LeaderboardUser? addUser;
}
