using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// A banner view of the test ad network, as a phone's SDK offers one: created with an ad unit, a
/// size and either an anchored position or a dp position; loaded after the configured latency with
/// the fill rate (or failing, in the none and fail modes); drawn in the window at its position and
/// size as a marked "Test ad" while shown; raising loaded, load-failed, paid (once per show, in
/// micros), clicked and full-screen-opened events on the main thread.
/// </summary>
public sealed class TestBannerView
{
    public const string AdapterClassName = "TestMediationAdapter";

    private Image? drawn;
    private readonly Action answer;
    private bool loading;
    private bool visible;
    private int xDp, yDp;

    public string AdUnitId { get; }
    public TestBannerSize Size { get; }
    /// <summary>The anchored position, or null when the view sits at a dp position.</summary>
    public TestBannerPosition? Position { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>Whether the view is drawn now (loaded, shown and not hidden).</summary>
    public bool IsVisible => visible && IsLoaded && !IsDestroyed;
    /// <summary>The mediation adapter that filled the last load (empty before).</summary>
    public string ResponseAdapterClassName { get; private set; } = "";

    public event Action? OnBannerAdLoaded;
    public event Action<string>? OnBannerAdLoadFailed;
    /// <summary>Value in micros and its currency code.</summary>
    public event Action<long, string>? OnAdPaid;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;

    public TestBannerView(string adUnitId, TestBannerSize size, TestBannerPosition position)
    {
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
        answer = Answer;
    }

    public TestBannerView(string adUnitId, TestBannerSize size, int x, int y)
    {
        AdUnitId = adUnitId ?? "";
        Size = size;
        xDp = x;
        yDp = y;
        answer = Answer;
    }

    /// <summary>Asks the network for an ad; the answer comes after the latency as an event.</summary>
    public void LoadAd()
    {
        if (IsDestroyed || loading) return;
        loading = true;
        TestBannerCanvas.After(TestAdsSettings.Current.LoadLatencySeconds, answer);
    }

    private void Answer()
    {
        loading = false;
        if (IsDestroyed) return;
        var error = TestBannerCanvas.LoadOutcome();
        if (error is not null)
        {
            OnBannerAdLoadFailed?.Invoke(error);
            return;
        }
        IsLoaded = true;
        ResponseAdapterClassName = AdapterClassName;
        Redraw();
        OnBannerAdLoaded?.Invoke();
    }

    public void Show()
    {
        if (IsDestroyed) return;
        bool was = IsVisible;
        visible = true;
        Redraw();
        if (!was && IsVisible) OnAdPaid?.Invoke(TestBannerCanvas.PaidMicros(), "USD");
    }

    public void Hide()
    {
        visible = false;
        Redraw();
    }

    public void SetPosition(TestBannerPosition position)
    {
        Position = position;
        Redraw();
    }

    public void SetPosition(int x, int y)
    {
        Position = null;
        xDp = x;
        yDp = y;
        Redraw();
    }

    public float GetWidthInPixels() => Size.WidthInPixels;
    public float GetHeightInPixels() => Size.HeightInPixels;

    public void Destroy()
    {
        IsDestroyed = true;
        visible = false;
        if (drawn is not null && drawn.IsAlive()) EngineObject.Destroy(drawn.GameObject);
        drawn = null;
    }

    /// <summary>The view's top-left corner in screen pixels.</summary>
    public Vector2 PixelPosition => PixelPositionOf(Size, Position, xDp, yDp);

    /// <summary>The top-left corner in screen pixels of a view of <paramref name="size"/> at an
    /// anchored <paramref name="position"/>, or at (<paramref name="x"/>, <paramref name="y"/>) dp without one.</summary>
    public static Vector2 PixelPositionOf(TestBannerSize size, TestBannerPosition? position, int x = 0, int y = 0)
    {
        float w = size.WidthInPixels, h = size.HeightInPixels;
        float sw = Screen.Width, sh = Screen.Height;
        if (position is not { } p) return new Vector2(x, y) * TestBannerSize.PixelsPerDp;
        return p switch
        {
            TestBannerPosition.Top => new Vector2(MathF.Floor((sw - w) / 2f), 0f),
            TestBannerPosition.Bottom => new Vector2(MathF.Floor((sw - w) / 2f), sh - h),
            TestBannerPosition.TopLeft => Vector2.Zero,
            TestBannerPosition.TopRight => new Vector2(sw - w, 0f),
            TestBannerPosition.BottomLeft => new Vector2(0f, sh - h),
            TestBannerPosition.BottomRight => new Vector2(sw - w, sh - h),
            _ => new Vector2(MathF.Floor((sw - w) / 2f), MathF.Floor((sh - h) / 2f)),
        };
    }

    private void Redraw()
    {
        if (!IsVisible)
        {
            if (drawn is not null && drawn.IsAlive()) drawn.GameObject.SetActive(false);
            return;
        }
        if (drawn is null || !drawn.IsAlive())
            drawn = TestBannerCanvas.Build("Test Banner " + AdUnitId, Size + "\n" + AdUnitId, Clicked);
        var at = PixelPosition;
        TestBannerCanvas.Place(drawn, at.X, at.Y, GetWidthInPixels(), GetHeightInPixels());
        drawn.GameObject.SetActive(true);
    }

    private void Clicked()
    {
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
    }
}
