namespace Lanesplit.Garage.Rewards;

/// <summary>What one step of the reward track gives: one of four cars, a crate, or nothing.</summary>
public enum RP_RewardType
{
    CarsBP_1 = 0,
    CarsBP_2 = 1,
    CarsBP_3 = 2,
    CarsBP_4 = 3,
    SilverCrate = 4,
    GoldCrate = 5,
    LegendaryCrate = 6,
    None = 7,
}
