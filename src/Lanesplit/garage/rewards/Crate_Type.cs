namespace Lanesplit.Garage.Rewards;

/// <summary>The kinds of crate the crate opening shows.</summary>
public enum Crate_Type
{
    Silver = 0,
    Gold = 1,
    Legendry = 2,
}
