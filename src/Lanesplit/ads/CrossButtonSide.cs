namespace Lanesplit.Ads;

/// <summary>Which side of the banner background the cross button widens it on.</summary>
public enum CrossButtonSide
{
    TopBottom = 0,
    LeftRight = 1,
}
