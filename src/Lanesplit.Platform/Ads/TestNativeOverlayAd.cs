using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// A native overlay ad of the test network: loaded after the configured latency with the fill rate
/// (an error text in the none and fail modes); its template is rendered at a dp position and size,
/// then shown and hidden; while shown it is drawn over its rectangle as a marked "Test ad" with a
/// call-to-action, and raises paid (once per show, micros), impression, clicked and full-screen
/// opened and closed events.
/// </summary>
public sealed class TestNativeOverlayAd
{
    private Image? drawn;
    private bool visible;
    private TestNativeTemplateStyle style = new();

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsRendered { get; private set; }
    public bool IsVisible => visible && IsRendered && !IsDestroyed;
    /// <summary>The rendered rectangle: top-left corner and size, in dp.</summary>
    public (int X, int Y, int Width, int Height) RenderedAt { get; private set; }

    public event Action<long, string>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    private TestNativeOverlayAd(string adUnitId) => AdUnitId = adUnitId;

    /// <summary>Requests a native overlay; the callback gets the ad or an error after the latency, on the main thread.</summary>
    public static void Load(string adUnitId, Action<TestNativeOverlayAd?, string?> callback)
    {
        string unit = adUnitId ?? "";
        if (!reserved.Remove(callback, out var load) || load.AdUnitId != unit) load = new ReservedLoad(unit, callback);
        TestBannerCanvas.After(TestAdsSettings.Current.LoadLatencySeconds, load.Answer);
    }

    /// <summary>Readies the next <see cref="Load"/> of the unit with this callback, its ad included,
    /// so that load and its answer make nothing.</summary>
    public static void Reserve(string adUnitId, Action<TestNativeOverlayAd?, string?> callback)
    {
        if (!reserved.ContainsKey(callback)) reserved[callback] = new ReservedLoad(adUnitId ?? "", callback);
    }

    private static readonly Dictionary<Delegate, ReservedLoad> reserved = new(8, ReferenceEqualityComparer.Instance);

    static TestNativeOverlayAd() => Engine.Engine.RegisterStaticReset(static () => reserved.Clear());

    /// <summary>One load: its answer and the ad of its fill (made ahead for a reserved load).</summary>
    private sealed class ReservedLoad
    {
        public readonly string AdUnitId;
        public readonly Action Answer;

        public ReservedLoad(string adUnitId, Action<TestNativeOverlayAd?, string?> callback)
        {
            AdUnitId = adUnitId;
            var ad = new TestNativeOverlayAd(adUnitId);
            Answer = () =>
            {
                var error = TestBannerCanvas.LoadOutcome();
                if (error is not null) callback(null, error);
                else callback(ad, null);
            };
        }
    }

    /// <summary>Lays the template out with its top-left corner at (x, y) dp, <paramref name="size"/> big; it stays hidden until shown.</summary>
    public void RenderTemplate(TestNativeTemplateStyle templateStyle, TestBannerSize size, int x, int y)
    {
        if (IsDestroyed) return;
        style = templateStyle ?? new TestNativeTemplateStyle();
        RenderedAt = (x, y, size.Width, size.Height);
        IsRendered = true;
        Redraw();
    }

    /// <summary>Lays the template out at an anchored position.</summary>
    public void RenderTemplate(TestNativeTemplateStyle templateStyle, TestBannerSize size, TestBannerPosition position)
    {
        var probe = TestBannerView.PixelPositionOf(size, position) / TestBannerSize.PixelsPerDp;
        RenderTemplate(templateStyle, size, (int)probe.X, (int)probe.Y);
    }

    public void Show()
    {
        if (IsDestroyed) return;
        bool was = IsVisible;
        visible = true;
        Redraw();
        if (was || !IsVisible) return;
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(TestBannerCanvas.PaidMicros(), "USD");
    }

    public void Hide()
    {
        visible = false;
        Redraw();
    }

    public void Destroy()
    {
        IsDestroyed = true;
        visible = false;
        if (drawn is not null && drawn.IsAlive()) EngineObject.Destroy(drawn.GameObject);
        drawn = null;
    }

    private void Redraw()
    {
        if (!IsVisible)
        {
            if (drawn is not null && drawn.IsAlive()) drawn.GameObject.SetActive(false);
            return;
        }
        if (drawn is null || !drawn.IsAlive())
        {
            drawn = TestBannerCanvas.Build("Test Native " + AdUnitId, "Native " + style.TemplateId + "  " + AdUnitId, Clicked);
            drawn.Color = style.MainBackgroundColor;
            var cta = UiFactory.Image(drawn.Transform, "Call To Action", style.CallToActionBackgroundColor, Vector2.Zero);
            cta.RaycastTarget = false;
            cta.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-8f, 8f), new Vector2(120f, 36f));
            var l = UiFactory.Label(cta.Transform, "Label", style.CallToActionBold ? "<b>INSTALL</b>" : "INSTALL", style.CallToActionFontSize);
            l.Color = style.CallToActionTextColor;
            l.RectTransform.Stretch();
        }
        float k = TestBannerSize.PixelsPerDp;
        var (x, y, w, h) = RenderedAt;
        TestBannerCanvas.Place(drawn, x * k, y * k, w * k, h * k);
        drawn.GameObject.SetActive(true);
    }

    private void Clicked()
    {
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }
}
