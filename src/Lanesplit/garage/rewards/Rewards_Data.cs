namespace Lanesplit.Garage.Rewards;

/// <summary>Reward lists (read-only data): three reward ids per entry.</summary>
public sealed class Rewards_Data
{
    public RewardsDataItems[] reward_List = Array.Empty<RewardsDataItems>();
}
