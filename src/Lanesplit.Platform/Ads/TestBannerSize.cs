using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// A banner size in density-independent pixels (dp), as a phone's ad SDK names them: the standard
/// banner 320x50, the large banner 320x100, the medium rectangle 300x250, the anchored adaptive and
/// the smart banner as wide as the screen, and a custom size. Pixels are dp × dpi / 160, where a
/// screen that reports no dpi counts as 160.
/// </summary>
public readonly record struct TestBannerSize(int Width, int Height, string Name)
{
    public static readonly TestBannerSize Banner = new(320, 50, "BANNER");
    public static readonly TestBannerSize LargeBanner = new(320, 100, "LARGE_BANNER");
    public static readonly TestBannerSize MediumRectangle = new(300, 250, "MEDIUM_RECTANGLE");

    /// <summary>The anchored adaptive banner for a width in dp: about a sixth as tall as wide, 50 to 90 dp.</summary>
    public static TestBannerSize AnchoredAdaptive(int widthDp)
    {
        int w = Math.Max(1, widthDp);
        return new TestBannerSize(w, Math.Clamp((int)MathF.Round(w * 0.15f), 50, 90), "ADAPTIVE");
    }

    /// <summary>The anchored adaptive banner across the whole screen width.</summary>
    public static TestBannerSize FullWidthAdaptive => AnchoredAdaptive((int)PixelsToDp(Screen.Width));

    /// <summary>The smart banner: the screen's width, 32, 50 or 90 dp tall by the screen's height.</summary>
    public static TestBannerSize Smart
    {
        get
        {
            float hDp = PixelsToDp(Screen.Height);
            int h = hDp <= 400f ? 32 : hDp <= 720f ? 50 : 90;
            return new TestBannerSize((int)PixelsToDp(Screen.Width), h, "SMART_BANNER");
        }
    }

    public static TestBannerSize Custom(int widthDp, int heightDp) => new(Math.Max(0, widthDp), Math.Max(0, heightDp), "CUSTOM");

    /// <summary>The screen's pixels per dp (its dpi over 160; an unreported dpi of 0 counts as 160).</summary>
    public static float PixelsPerDp
    {
        get
        {
            float dpi = Screen.ReportedDpi;
            return (dpi > 0f ? dpi : Screen.DefaultDpi) / Screen.DefaultDpi;
        }
    }

    public static float PixelsToDp(float px) => px / PixelsPerDp;

    public float WidthInPixels => Width * PixelsPerDp;
    public float HeightInPixels => Height * PixelsPerDp;

    public override string ToString() => Name + " " + Width + "x" + Height;
}
