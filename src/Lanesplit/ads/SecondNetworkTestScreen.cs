using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Platform.Ads;

namespace Lanesplit.Ads;

/// <summary>
/// The second network's test ads in the window: a shown full-screen ad covers the game ("Test ad", the
/// network, format and unit, a countdown, and a close button that works once the countdown ends; a
/// rewarded ad earns its reward at the end of the countdown), and its banners are drawn at their
/// position and size while visible. The game loses focus while a full-screen ad is open and regains it
/// when the ad closes, as on a phone. One screen, kept across scene loads; installed only with a window.
/// </summary>
public sealed class SecondNetworkTestScreen : Component, ITestAdPresenter
{
    public const int SortOrder = 30000;
    /// <summary>Canvas units per density-independent pixel of a banner.</summary>
    public const float BannerScale = 1.6f;

    private GameObject? adPanel;
    private Label? title, details, countdown;
    private Button? close;
    private Image? banner, mRec;
    private TestAdShow? current;
    private float openedAt;
    private bool rewardGiven;

    /// <summary>The ad on screen, if any.</summary>
    public TestAdShow? Current => current;

    /// <summary>Makes the screen and registers it with the second network's SDK, unless one is installed.</summary>
    public static SecondNetworkTestScreen? Install()
    {
        if (SecondAdsSdk.Presenter is SecondNetworkTestScreen existing && existing.IsAlive()) return existing;
        var canvas = UiFactory.Canvas("Test Ad Screen", SortOrder);
        EngineObject.KeepAcrossLoads(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<SecondNetworkTestScreen>();
        screen.Build(canvas.Transform);
        SecondAdsSdk.Presenter = screen;
        return screen;
    }

    private void Build(Transform root)
    {
        // Banners first: a full-screen ad draws over them.
        banner = BannerImage(root, "Second network banner", new Color(0.95f, 0.8f, 0.2f, 1f));
        mRec = BannerImage(root, "Second network MRec", new Color(0.3f, 0.8f, 0.95f, 1f));

        var blocker = UiFactory.Blocker(root, "Test ad", new Color(0.03f, 0.03f, 0.05f, 0.97f));
        adPanel = blocker.GameObject;
        var t = adPanel.Transform;
        title = Text(t, "Test ad title", "Test ad", 72f, 0f, 180f, 1200f, 100f);
        details = Text(t, "Test ad details", "", 34f, 0f, 40f, 1500f, 140f);
        countdown = Text(t, "Test ad countdown", "", 40f, 0f, -110f, 900f, 70f);
        close = UiFactory.Button(t, "Close test ad", "Close", new Vector2(260f, 90f), CloseAd, 36f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(260f, 90f), new Vector2(1f, 1f));
        adPanel.SetActive(false);
    }

    private static Image BannerImage(Transform root, string name, Color color)
    {
        var img = UiFactory.Image(root, name, color, new Vector2(640f, 100f));
        var label = UiFactory.Label(img.Transform, name + " label", "Test ad · " + name, 26f, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.Color = Color.Black;
        img.GameObject.SetActive(false);
        return img;
    }

    private static Label Text(Transform parent, string name, string text, float size, float x, float y, float w, float h)
    {
        var l = UiFactory.Label(parent, name, text, size, TextAnchor.MiddleCenter);
        l.RichText = false;
        l.WordWrap = true;
        l.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f));
        return l;
    }

    public void Present(TestAdShow show)
    {
        if (current is not null) Dismiss(current);
        current = show;
        openedAt = Time.Unscaled;
        rewardGiven = false;
        if (title is not null) title.Text = "Test ad";
        if (details is not null) details.Text = show.Network + "\n" + show.Format + " · " + show.UnitId;
        if (close is not null) close.Interactable = false;
        adPanel?.SetActive(true);
        Refresh();
        Engine.Engine.Current?.Focus(false);
    }

    public void Dismiss(TestAdShow show)
    {
        if (!ReferenceEquals(show, current)) return;
        Hide();
    }

    private void Hide()
    {
        current = null;
        adPanel?.SetActive(false);
        Engine.Engine.Current?.Focus(true);
    }

    /// <summary>The close button: the ad is over; a rewarded ad closed before its end earns nothing.</summary>
    public void CloseAd()
    {
        var show = current;
        if (show is null || SecondsLeft > 0f) return;
        Hide();
        show.Closed();
    }

    private float SecondsLeft => current is null ? 0f : MathF.Max(0f, current.Seconds - (Time.Unscaled - openedAt));

    protected override void Update()
    {
        Refresh();
        ShowBanner(banner, AdsManager_Bigo.BannerType.SmallBannerType);
        ShowBanner(mRec, AdsManager_Bigo.BannerType.LargeBannerType);
    }

    private void Refresh()
    {
        var show = current;
        if (show is null) return;
        float left = SecondsLeft;
        if (left <= 0f && show.Rewarded && !rewardGiven)
        {
            rewardGiven = true;
            show.Earned();
        }
        if (close is not null) close.Interactable = left <= 0f;
        if (countdown is not null)
            countdown.Text = left > 0f
                ? (show.Rewarded ? "Reward in " : "Close in ") + MathF.Ceiling(left).ToString("0", CultureInfo.InvariantCulture) + " s"
                : show.Rewarded ? "Reward earned · close the ad" : "You can close the ad";
    }

    private static void ShowBanner(Image? img, AdsManager_Bigo.BannerType type)
    {
        if (img is null) return;
        var ad = AdsManager_Bigo.Instance?.BannerObject(type);
        bool visible = ad is { IsVisible: true };
        if (img.GameObject.ActiveSelf != visible) img.GameObject.SetActive(visible);
        if (!visible) return;
        var (w, h) = ad!.Size;
        var size = new Vector2(w * BannerScale, h * BannerScale);
        var (anchor, y) = ad.Position switch
        {
            SecondBannerPosition.Top => (new Vector2(0.5f, 1f), 0f),
            SecondBannerPosition.Middle => (new Vector2(0.5f, 0.5f), 0f),
            _ => (new Vector2(0.5f, 0f), 0f),
        };
        img.RectTransform.Place(anchor, new Vector2(0f, y), size, anchor);
    }
}
