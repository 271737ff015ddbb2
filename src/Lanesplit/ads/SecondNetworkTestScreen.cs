using Lanesplit.Engine;
using Lanesplit.Platform.Ads;

namespace Lanesplit.Ads;

/// <summary>
/// The second network's test ads in the window: a shown full-screen ad goes on the platform's
/// <see cref="TestAdScreen"/> (labelled with the network; its close button unlocks only at the end
/// of the countdown, where a rewarded ad earns its reward), and its banners are drawn at their
/// position and size while visible. The game loses focus while a full-screen ad is open and regains it
/// when the ad closes, as on a phone. One banner canvas, kept across scene loads; installed only with a window.
/// </summary>
public sealed class SecondNetworkTestScreen : Component, ITestAdPresenter
{
    /// <summary>The banners' canvas order (under the full-screen ad's).</summary>
    public const int SortOrder = 30000;
    /// <summary>Canvas units per density-independent pixel of a banner.</summary>
    public const float BannerScale = 1.6f;

    private Image? banner, mRec;
    private TestAdShow? current;
    private TestAdScreen? screen;

    /// <summary>The ad on screen, if any.</summary>
    public TestAdShow? Current => current;

    /// <summary>Makes the screen and registers it with the second network's SDK, unless one is installed.</summary>
    public static SecondNetworkTestScreen? Install()
    {
        if (SecondAdsSdk.Presenter is SecondNetworkTestScreen existing && existing.IsAlive()) return existing;
        var canvas = UiFactory.Canvas("Test Ad Screen", SortOrder);
        EngineObject.KeepAcrossLoads(canvas.GameObject);
        var presenter = canvas.GameObject.AddComponent<SecondNetworkTestScreen>();
        presenter.banner = BannerImage(canvas.Transform, "Second network banner", new Color(0.95f, 0.8f, 0.2f, 1f));
        presenter.mRec = BannerImage(canvas.Transform, "Second network MRec", new Color(0.3f, 0.8f, 0.95f, 1f));
        SecondAdsSdk.Presenter = presenter;
        return presenter;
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

    public void Present(TestAdShow show)
    {
        if (current is not null) Dismiss(current);
        current = show;
        screen = TestAdScreen.Open(new TestAdView(show.Network, show.Format, show.UnitId, show.Seconds, show.Rewarded, CloseEarly: false,
            () => Closed(show), show.Earned, show.Clicked));
        Engine.Engine.Current?.Focus(false);
    }

    public void Dismiss(TestAdShow show)
    {
        if (!ReferenceEquals(show, current)) return;
        screen?.Dismiss();
        Hide();
    }

    /// <summary>The close button: nothing before the countdown ends.</summary>
    public void CloseAd() => screen?.Close();

    private void Closed(TestAdShow show)
    {
        Hide();
        show.Closed();
    }

    private void Hide()
    {
        current = null;
        screen = null;
        Engine.Engine.Current?.Focus(true);
    }

    protected override void Update()
    {
        ShowBanner(banner, AdsManager_Bigo.BannerType.SmallBannerType);
        ShowBanner(mRec, AdsManager_Bigo.BannerType.LargeBannerType);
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
