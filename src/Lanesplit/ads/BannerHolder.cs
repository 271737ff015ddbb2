/*
 * Sizes and places a decorated frame behind a banner, and passes presses of its cross on to
 * subscribers. ShowBlackBg measures the banner and arms a layout, which the next LateUpdate
 * carries out: it computes base margins, sets the label and then lets SetCrossButtonState widen
 * the frame for the cross. SetCrossButtonState can also be called by itself, since it works from
 * the stored base margins. A cross press comes back from the web view through CallFromClose to
 * OnClickedClose. If set-up fails, _webView stays null and the drawing calls do nothing.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;
using AdPosition = Lanesplit.Platform.Ads.TestBannerPosition;
using AdSize = Lanesplit.Platform.Ads.TestBannerSize;

namespace Lanesplit.Ads;

/// <summary>
/// The background around a shown banner: a frame with an "AD" label and a cross button, drawn by
/// <see cref="BannerBgWebView"/> and laid out once per <see cref="ShowBlackBg"/> in the late update.
/// The margins are computed against the screen resolution taken when the holder woke. One copy is
/// kept across scene loads.
/// </summary>
public sealed class BannerHolder : Component
{
    public delegate void OnClickedCloseDelegate();

    private static BannerHolder? _instance;

    static BannerHolder()
    {
        Engine.Engine.RegisterStaticReset(static () => _instance = null);
    }

    public static BannerHolder? Instance => LiveInstance.Get(ref _instance);

    public bool _showBg;
    public float _width, _height;
    public int _defaultResolutionWidth, _defaultResolutionHeight;
    public AdPosition _adBgPosition = AdPosition.Top;
    /// <summary>
    /// Armed by ShowBlackBg and cleared by the layout, so a padding changed while the frame is up
    /// takes effect only at the next ShowBlackBg.
    /// </summary>
    public bool _renderOnce;
    public BannerBgWebView? _webView;
    public CrossButtonState crossButtonState = CrossButtonState.Visible;
    public CrossButtonSide crossButtonSide = CrossButtonSide.TopBottom;
    /// <summary>
    /// Pixels added to the frame on one side to make room for the cross. The view's 64-pixel cross
    /// with its 6-pixel inset needs 70, which fits in 80.
    /// </summary>
    public int extraPadding = 80;
    public bool showAdvertisementLabel = true;
    public int paddingLeft = 25, paddingRight = 25, paddingTop = 25, paddingBottom = 25;
    /// <summary>
    /// Base margins without the cross's extra room. SetCrossButtonState adjusts copies of them, so
    /// repeated calls do not widen the frame further each time.
    /// </summary>
    public int m_LeftMargin, m_RightMargin, m_TopMargin, m_BottomMargin;

    public OnClickedCloseDelegate? OnClickedClose;

    protected override void Awake()
    {
        _defaultResolutionWidth = Screen.Width;
        _defaultResolutionHeight = Screen.Height;
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            // A second holder removes itself before it registers or builds a web view, leaving the
            // first one in charge.
            Destroy(GameObject);
            return;
        }
        LiveInstance.Register(ref _instance, this);
        KeepAcrossLoads(GameObject.Transform.Root.GameObject);
        SetUp();
    }

    protected override void OnDestroy()
    {
        OnClickedClose = null;
        _webView?.Destroy();
        // The check matters when a duplicate is destroyed: it must not clear the reference to the
        // surviving holder.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void SetUp()
    {
        try
        {
            var host = new GameObject("Web View Manager", Transform);
            _webView = new BannerBgWebView(host.Transform, CallFromClose);
            // Starts the frame at zero size: on a 1080x1920 screen, a left margin of 1080 and a
            // bottom margin of 1920 leave 0 by 0 pixels.
            _webView.SetMargins(_defaultResolutionWidth, 0, 0, _defaultResolutionHeight);
            // The page is drawn natively; the address is kept as the page's would be.
            string destination = Path.Combine(App.PersistentDataPath, BHVars.BgHtmlFileName);
            _webView.LoadURL("file://" + destination.Replace(" ", "%20"));
            _webView.SetVisibility(false);
        }
        catch (Exception e)
        {
            Log.Error("Banner background: set-up failed, banners show without it: " + e.Message);
            _webView = null;
        }
    }

    /// <summary>
    /// Only records the request and shows the view; the margins follow in LateUpdate. Several calls
    /// before that produce one layout, using the last size and position.
    /// </summary>
    public void ShowBlackBg(AdSize adSize, AdPosition adPosition, bool canShowAdLabel = true)
    {
        showAdvertisementLabel = canShowAdLabel;
        if (_webView is null) return;
        var probe = new TestBannerView(BHVars.BannerTestId, adSize, adPosition);
        _width = probe.GetWidthInPixels();
        _height = probe.GetHeightInPixels();
        _adBgPosition = adPosition;
        _showBg = true;
        _renderOnce = true;
        _webView.SetVisibility(true);
    }

    /// <summary>The screen pixels a shown banner takes with its frame and cross (origin top-left), or null when none shows.</summary>
    public Rect? CoveredScreenRect => _showBg ? _webView?.CoveredScreenRect : null;

    public void HideBlackBg()
    {
        // Also stops a layout that is still armed, because LateUpdate checks this flag before
        // rendering.
        _showBg = false;
        _webView?.SetVisibility(false);
    }

    protected override void LateUpdate()
    {
        if (_showBg) RenderBannerBg();
    }

    private void RenderBannerBg()
    {
        if (!_renderOnce) return;
        _renderOnce = false;
        int W = _defaultResolutionWidth, H = _defaultResolutionHeight;
        // Sizes are cut to whole pixels, and halving can drop one more, so a centred frame may
        // differ from the exact width by a pixel or so.
        int w = (int)_width, h = (int)_height, half = (int)(_width * 0.5f), mid = W / 2;
        string? label;
        switch (_adBgPosition)
        {
            // On a 1080x1920 screen, a 320x50 banner gives mid 540 and half 160, so left and right
            // are 540 - 160 - 25 = 355 and bottom is 1920 - 25 - 50 = 1845. The frame is 370x75,
            // flush with the top edge.
            case AdPosition.Top: Margins(mid - half - paddingLeft, 0, mid - half - paddingRight, H - paddingBottom - h); label = "ADTopLeft"; break;
            case AdPosition.Bottom: Margins(mid - half - paddingLeft, H - paddingTop - h, mid - half - paddingRight, 0); label = "ADBottomLeft"; break;
            case AdPosition.TopLeft: Margins(0, 0, W - paddingRight - w, H - paddingBottom - h); label = "ADTopLeft"; break;
            case AdPosition.TopRight:
                Margins(W - paddingLeft - w, 0, 0, H - paddingBottom - h);
                label = "ADTopRight";
                Log.Info("Left Margin before: " + m_LeftMargin);
                break;
            case AdPosition.BottomLeft: Margins(0, H - paddingTop - h, W - paddingRight - w, 0); label = "ADBottomLeft"; break;
            case AdPosition.BottomRight: Margins(W - paddingLeft - w, H - paddingTop - h, 0, 0); label = "ADBottomRight"; break;
            // An unlisted position keeps the previous margins and leaves the label as it was.
            default: label = null; break;
        }
        if (label is not null) _webView?.EvaluateJS(BannerBgWebView.Script(label, showAdvertisementLabel ? "Visible" : "Hidden"));
        // Has to follow Margins, since it starts from the values stored there. Passing the stored
        // state back keeps a cross hidden earlier hidden in this layout.
        SetCrossButtonState(crossButtonState, crossButtonSide);
    }

    private void Margins(int left, int top, int right, int bottom)
    {
        m_LeftMargin = left;
        m_TopMargin = top;
        m_RightMargin = right;
        m_BottomMargin = bottom;
        _webView?.SetMargins(left, top, right, bottom);
    }

    public void SetCrossButtonState(CrossButtonState m_crossButtonState, CrossButtonSide m_crossButtonSide)
    {
        crossButtonState = m_crossButtonState;
        crossButtonSide = m_crossButtonSide;
        if (_webView is null) return;
        if (m_crossButtonState == CrossButtonState.Hidden)
        {
            Log.Info("Left Margin after: " + m_LeftMargin);
            _webView.EvaluateJS("DisableCross();");
            // Puts the base margins back, taking away any room an earlier visible cross had added.
            _webView.SetMargins(m_LeftMargin, m_TopMargin, m_RightMargin, m_BottomMargin);
            return;
        }
        bool sides = m_crossButtonSide == CrossButtonSide.LeftRight;
        int l = m_LeftMargin, t = m_TopMargin, r = m_RightMargin, b = m_BottomMargin;
        string corner;
        // A smaller margin makes the frame larger, so each case grows it away from the screen edge
        // the banner touches, and the cross takes a corner on the grown side. With the 355/1845
        // example at the bottom, TopBottom moves the top margin from 1845 to 1765, and LeftRight
        // moves the right one from 355 to 275. The cross ends up at the opposite end from the
        // label.
        switch (_adBgPosition)
        {
            case AdPosition.Bottom or AdPosition.BottomLeft:
                if (sides) r -= extraPadding; else t -= extraPadding;
                corner = "CrossTopRight";
                break;
            case AdPosition.TopRight:
                if (sides) l -= extraPadding; else b -= extraPadding;
                corner = "CrossBottomLeft";
                break;
            case AdPosition.BottomRight:
                if (sides) l -= extraPadding; else t -= extraPadding;
                corner = "CrossTopLeft";
                break;
            case AdPosition.Top or AdPosition.TopLeft:
                if (sides) r -= extraPadding; else b -= extraPadding;
                corner = "CrossBottomRight";
                break;
            default:
                return;
        }
        _webView.SetMargins(l, t, r, b);
        // The view places the cross by the corner alone; "Sides" or "Top" only completes the text,
        // which must match a call the view knows or it is logged and ignored.
        _webView.EvaluateJS(BannerBgWebView.Script(corner, sides ? "Sides" : "Top"));
    }

    /// <summary>The page's message callback: "CLOSE AD" runs the close handlers; anything else is ignored.</summary>
    public void CallFromClose(string m_msg)
    {
        // Matches the text anywhere in the message, with case respected, so a longer message
        // containing it also closes.
        if (m_msg is null || !m_msg.Contains("CLOSE AD", StringComparison.Ordinal)) return;
        OnClickedClose?.Invoke();
    }
}
