using Lanesplit.Ads;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// Keeps the top bar's currency group clear of the small banner at the top right: while a small
/// banner shows, the group ends left of the banner and its cross button (a width in screen pixels,
/// so it holds at any window size), and shrinks when the room left of it is too narrow.
/// </summary>
public sealed class TopBarBannerRoom : Component
{
    /// <summary>Screen pixels the small banner and its cross button take from the right edge.</summary>
    public const float BannerPixels = 440f;

    /// <summary>Canvas units the bar's left part (level badge and experience bar) takes.</summary>
    public float leftPart = 400f;
    public float margin = 30f;
    public float groupWidth;
    public Canvas? canvas;

    private RectTransform? rect;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    /// <summary>A small banner of either network is on screen.</summary>
    public static bool SmallBannerShowing
        => (AdsManager_AdmobMediation.Instance?.IsBannerShowing(AdsManager_AdmobMediation.BannerType.SmallBannerType) ?? false)
           || (AdsManager_AdmobMediation.Instance is null && AdsManager_Bigo.Instance is { isBannerShowing: true });

    /// <summary>The group's distance from the right edge and its scale, for a canvas of
    /// <paramref name="canvasWidth"/> units at <paramref name="unitsPerPixel"/>.</summary>
    public static (float right, float scale) Fit(float canvasWidth, float unitsPerPixel, bool banner, float groupWidth, float leftPart, float margin)
    {
        float right = margin + (banner ? BannerPixels * unitsPerPixel : 0f);
        float room = canvasWidth - right - leftPart;
        float scale = groupWidth > 0f && room < groupWidth ? Math.Max(0.5f, room / groupWidth) : 1f;
        return (right, scale);
    }

    protected override void LateUpdate()
    {
        if (rect is null || canvas is null) return;
        float s = canvas.ScaleFactor;
        if (s <= 0f) return;
        var (right, scale) = Fit(canvas.Size.X, 1f / s, SmallBannerShowing, groupWidth, leftPart, margin);
        var pos = new Vector2(-right, 0f);
        if (rect.AnchoredPosition != pos) rect.AnchoredPosition = pos;
        var sc = new Vector3(scale, scale, 1f);
        if (rect.Transform.LocalScale != sc) rect.Transform.LocalScale = sc;
    }
}
