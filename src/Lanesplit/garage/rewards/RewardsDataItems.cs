namespace Lanesplit.Garage.Rewards;

/// <summary>One entry of <see cref="Rewards_Data"/>.</summary>
public sealed class RewardsDataItems
{
    public int rewardid1;
    public int rewardid2;
    public int rewardid3;
}
