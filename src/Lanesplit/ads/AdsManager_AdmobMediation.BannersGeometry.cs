using Lanesplit.Engine;
using AdPosition = Lanesplit.Platform.Ads.TestBannerPosition;

namespace Lanesplit.Ads;

/// <summary>Positions, screen rectangles and dp conversions of the manager's banners and overlays.</summary>
public sealed partial class AdsManager_AdmobMediation
{
    /// <summary>Copy of a UI rectangle made by <see cref="UpdateLastRect"/>.</summary>
    public static GameObject? lastRectTransform;

    private static readonly bool geometryResetRegistered = RegisterGeometryReset();

    private static bool RegisterGeometryReset()
    {
        Engine.Engine.RegisterStaticReset(static () => lastRectTransform = null);
        return true;
    }

    /// <summary>The SDK position of a game position; the three centre values and any value above 8 are centre.</summary>
    public static AdPosition GetAdmobBannerPosition(BannerPosition pos) => pos switch
    {
        BannerPosition.TopLeft => AdPosition.TopLeft,
        BannerPosition.TopCenter => AdPosition.Top,
        BannerPosition.TopRight => AdPosition.TopRight,
        BannerPosition.BottomLeft => AdPosition.BottomLeft,
        BannerPosition.BottomCenter => AdPosition.Bottom,
        BannerPosition.BottomRight => AdPosition.BottomRight,
        _ => AdPosition.Center,
    };

    /// <summary>Where a kind was last asked for; centre for the custom kind.</summary>
    public AdPosition LastBannerPosition(BannerType banner) => banner switch
    {
        BannerType.SmallBannerType => lastSmallBannerPosition,
        BannerType.SmallBannerGamePlayType => lastSmallBannerGamePlayPosition,
        BannerType.LargeBannerType => lastLargeBannerPosition,
        BannerType.AdaptiveBannerType => lastAdaptiveBannerPosition,
        BannerType.SmartBannerType => lastSmartBannerPosition,
        _ => AdPosition.Center,
    };

    /// <summary>A UI rectangle in screen pixels, origin at the top-left.</summary>
    public static Rect RectTransformToScreenSpace(RectTransform rTransform) => RectUtility.RectTransformToScreenSpace(rTransform);

    /// <summary>Pixels to dp: px / (dpi / 160), where a screen reporting a dpi of 0 counts as 160.</summary>
    public static float ConvertPixelsToDp(float px)
    {
        float dpi = Screen.ReportedDpi;
        if (!(dpi > 0f)) dpi = Screen.DefaultDpi;
        return px / (dpi / Screen.DefaultDpi);
    }

    public static float GetHeightInPixels(RectTransform rectTransform) => rectTransform.Size.Y * (rectTransform.Canvas?.ScaleFactor ?? 1f);

    /// <summary>Copies a rectangle's layout onto the hidden "LastCustomObjRef" object under the same parent.</summary>
    public static void UpdateLastRect(RectTransform rect)
    {
        if (lastRectTransform is null || !lastRectTransform.IsAlive())
        {
            lastRectTransform = new GameObject("LastCustomObjRef");
            lastRectTransform.SetActive(false);
        }
        lastRectTransform.Transform.SetParent(rect.Transform.Parent, false);
        var copy = lastRectTransform.GetComponent<RectTransform>() ?? lastRectTransform.AddComponent<RectTransform>();
        copy.SizeDelta = rect.SizeDelta;
        copy.AnchoredPosition = rect.AnchoredPosition;
        copy.AnchorMax = rect.AnchorMax;
        copy.AnchorMin = rect.AnchorMin;
        copy.OffsetMin = rect.OffsetMin;
        copy.OffsetMax = rect.OffsetMax;
        copy.LocalScale = rect.LocalScale;
        copy.LocalRotation = rect.LocalRotation;
    }
}
