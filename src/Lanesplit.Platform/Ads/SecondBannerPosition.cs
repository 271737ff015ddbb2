using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>Where the second network puts a banner.</summary>
public enum SecondBannerPosition
{
    Top = 0,
    Middle = 1,
    Bottom = 2,
}
