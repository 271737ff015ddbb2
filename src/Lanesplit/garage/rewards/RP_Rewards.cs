namespace Lanesplit.Garage.Rewards;

/// <summary>The reward track's steps (read-only data).</summary>
public sealed class RP_Rewards
{
    public RP_RewardType[] rpRewards = Array.Empty<RP_RewardType>();
}
