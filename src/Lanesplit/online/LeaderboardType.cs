namespace Lanesplit.Online;

/// <summary>Decides whether profile and update answers refresh the rank and save the player.</summary>
public enum LeaderboardType
{
    Country = 0,
    Global = 1,
    None = 2,
    HallOfFame = 3,
}
