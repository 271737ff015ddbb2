namespace Lanesplit.Platform.Ads;

/// <summary>The seven places the test network can anchor a banner on the screen.</summary>
public enum TestBannerPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}
