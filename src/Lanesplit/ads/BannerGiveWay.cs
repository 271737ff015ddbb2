using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// Moves a panel out from under a shown banner: while the banner's frame (banner, label and cross,
/// in screen pixels) overlaps the panel, the panel goes into the largest free band beside, above or
/// below the frame, shrunk only as far as that band needs, so none of its buttons or figures lies
/// under the ad; when the banner goes, the panel returns to its place.
/// </summary>
public sealed class BannerGiveWay : Component
{
    /// <summary>Screen pixels kept between the panel, the frame and the screen's edges.</summary>
    public float margin = 10f;
    /// <summary>The panel is never shrunk below this scale.</summary>
    public float minScale = 0.5f;
    /// <summary>Only beside the frame, keeping its height on the screen (a control in a top band of its own).</summary>
    public bool sidewaysOnly;

    private RectTransform? rect;
    private Vector2 homePosition;
    private Vector3 homeScale = Vector3.One;
    private bool moved;
    private (Rect? cover, int w, int h) fittedFor = (null, -1, -1);

    /// <summary>The screen rectangle a shown banner covers, for the panels to keep clear of; tests may set it.</summary>
    public static Func<Rect?> Cover = DefaultCover;

    static BannerGiveWay()
    {
        Engine.Engine.RegisterStaticReset(static () => Cover = DefaultCover);
    }

    private static Rect? DefaultCover() => BannerHolder.Instance?.CoveredScreenRect;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>();
        if (rect is null) return;
        homePosition = rect.AnchoredPosition;
        homeScale = Transform.LocalScale;
    }

    protected override void OnEnable() => fittedFor = (null, -1, -1);

    protected override void LateUpdate()
    {
        if (rect is null) return;
        var cover = Cover();
        var key = (cover, Screen.Width, Screen.Height);
        if (key == fittedFor) return;
        fittedFor = key;
        if (moved)
        {
            // Another owner (an opening animation) may have set the scale since: only the position is ours to restore.
            rect.AnchoredPosition = homePosition;
            if (Transform.LocalScale != homeScale) Transform.LocalScale = homeScale;
            moved = false;
        }
        else
        {
            homePosition = rect.AnchoredPosition;
            homeScale = Transform.LocalScale;
        }
        if (cover is not { } c) return;
        var canvas = rect.Canvas;
        float unit = canvas?.ScaleFactor ?? 1f;
        if (!(unit > 0f)) return;
        var (shift, scale) = Fit(rect.ScreenRect, rect.Pivot, c, new Vector2(Screen.Width, Screen.Height), margin, minScale, sidewaysOnly);
        if (shift == Vector2.Zero && scale >= 1f) return;
        // Screen pixels down are canvas units up.
        rect.AnchoredPosition = homePosition + new Vector2(shift.X, -shift.Y) / unit;
        if (scale < 1f) Transform.LocalScale = new Vector3(homeScale.X * scale, homeScale.Y * scale, homeScale.Z);
        moved = true;
    }

    /// <summary>
    /// Where a panel at <paramref name="panel"/> (screen pixels, origin top-left, scaled about its
    /// <paramref name="pivot"/>) goes to keep clear of <paramref name="cover"/>: the shift of its
    /// pivot in screen pixels and its scale. A panel clear of the cover stays as it is; bands
    /// beside the cover come first (left, right), then above and below it.
    /// </summary>
    public static (Vector2 shift, float scale) Fit(Rect panel, Vector2 pivot, Rect cover, Vector2 screen, float margin, float minScale, bool sidewaysOnly = false)
    {
        bool overlaps = panel.XMin < cover.XMax && cover.XMin < panel.XMax && panel.YMin < cover.YMax && cover.YMin < panel.YMax;
        if (!overlaps || panel.Width <= 0f || panel.Height <= 0f) return (Vector2.Zero, 1f);
        Span<Rect> bands =
        [
            Rect.MinMaxRect(0f, 0f, cover.XMin, screen.Y),
            Rect.MinMaxRect(cover.XMax, 0f, screen.X, screen.Y),
            Rect.MinMaxRect(0f, 0f, screen.X, cover.YMin),
            Rect.MinMaxRect(0f, cover.YMax, screen.X, screen.Y),
        ];
        var best = (shift: Vector2.Zero, scale: -1f, moveBy: float.MaxValue);
        // The pivot in screen pixels: pivot y counts up from the bottom edge.
        var p = new Vector2(panel.XMin + pivot.X * panel.Width, panel.YMax - pivot.Y * panel.Height);
        for (int i = 0; i < (sidewaysOnly ? 2 : bands.Length); i++)
        {
            var band = bands[i];
            float bw = band.Width - 2f * margin, bh = band.Height - 2f * margin;
            if (bw <= 0f || bh <= 0f) continue;
            float s = MathF.Min(1f, MathF.Min(bw / panel.Width, bh / panel.Height));
            if (s < minScale) continue;
            // The scaled panel's centre, then the nearest centre that keeps it inside the band.
            var c = p + (panel.Center - p) * s;
            float hw = panel.Width * s / 2f, hh = panel.Height * s / 2f;
            var to = new Vector2(
                Math.Clamp(c.X, band.XMin + margin + hw, band.XMax - margin - hw),
                Math.Clamp(c.Y, band.YMin + margin + hh, band.YMax - margin - hh));
            var shift = to - c;
            float moveBy = shift.Length();
            if (s > best.scale + 0.01f || (MathF.Abs(s - best.scale) <= 0.01f && moveBy < best.moveBy)) best = (shift, s, moveBy);
        }
        return best.scale < 0f ? (Vector2.Zero, 1f) : (best.shift, best.scale);
    }
}
