using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// The screen of a shown full-screen test ad, drawn over everything (its canvas is kept across
/// scene loads and sorts above the game and the banners): "Test ad", the format and the ad unit, a
/// countdown and a close button. An interstitial or app-open ad can be closed once
/// <see cref="TestAdsSettings.InterstitialSeconds"/> have passed; a rewarded ad can be closed at any
/// time, and earns its reward only when it ran <see cref="TestAdsSettings.RewardedSeconds"/>.
/// Headless runs build the same objects (tests press "Test ad close"); nothing draws.
/// </summary>
public sealed class TestAdScreen : Component
{
    public const int SortOrder = 32000;
    public const string CloseButtonName = "Test ad close";
    public const string ClickButtonName = "Test ad visit";

    private TestFullScreenAd? ad;
    private double openedAt;
    private float seconds;
    private bool rewarded;
    private Label? countdown;
    private Button? close;
    private int shownSeconds = -1;

    /// <summary>The screen on display, if any.</summary>
    public static TestAdScreen? Current { get; private set; }

    static TestAdScreen() => Engine.Engine.RegisterStaticReset(static () => Current = null);

    public TestFullScreenAd? Ad => ad;

    internal static void Open(TestFullScreenAd ad)
    {
        var canvas = UiFactory.Canvas("TestAdCanvas", SortOrder);
        EngineObject.KeepAcrossLoads(canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<TestAdScreen>();
        screen.Build(ad);
        Current = screen;
    }

    private void Build(TestFullScreenAd shownAd)
    {
        ad = shownAd;
        openedAt = TestMediationSdk.Now;
        rewarded = shownAd.Format is TestAdFormat.Rewarded or TestAdFormat.RewardedInterstitial;
        var s = TestAdsSettings.Current;
        seconds = rewarded ? s.RewardedSeconds : s.InterstitialSeconds;

        var root = Transform;
        UiFactory.Panel(root, "Test ad backdrop", new Color(0.06f, 0.07f, 0.1f, 1f));
        var title = UiFactory.Label(root, "Test ad title", "Test ad", 96f, TextAnchor.MiddleCenter, new Vector2(1200f, 140f));
        title.RectTransform.Place(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(1200f, 140f));
        var what = UiFactory.Label(root, "Test ad unit", FormatName(shownAd.Format) + "\n" + shownAd.AdUnitId, 40f, TextAnchor.MiddleCenter, new Vector2(1400f, 130f));
        what.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1400f, 130f));
        countdown = UiFactory.Label(root, "Test ad countdown", "", 48f, TextAnchor.MiddleCenter, new Vector2(1000f, 80f));
        countdown.RectTransform.Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(1000f, 80f));
        var visit = UiFactory.Button(root, ClickButtonName, "Visit advertiser", new Vector2(420f, 96f), () => ad?.Click(), 36f);
        visit.RectTransform.Place(new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(420f, 96f));
        close = UiFactory.Button(root, CloseButtonName, "X", new Vector2(120f, 120f), Close, 56f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(120f, 120f));
        close.Interactable = rewarded || seconds <= 0f;
        Refresh();
    }

    private static string FormatName(TestAdFormat f) => f switch
    {
        TestAdFormat.Interstitial => "Interstitial",
        TestAdFormat.Rewarded => "Rewarded",
        TestAdFormat.RewardedInterstitial => "Rewarded interstitial",
        _ => "App open",
    };

    /// <summary>Seconds the ad has been on screen.</summary>
    public float Elapsed => (float)(TestMediationSdk.Now - openedAt);

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (ad is null || countdown is null || close is null) return;
        float left = seconds - Elapsed;
        if (left <= 0f)
        {
            if (rewarded) ad.EarnReward();
            close.Interactable = true;
        }
        int whole = left <= 0f ? 0 : (int)MathF.Ceiling(left);
        if (whole == shownSeconds) return;
        shownSeconds = whole;
        countdown.Text = rewarded
            ? (whole > 0 ? "Reward in " + whole + " s (closing now grants nothing)" : "Reward earned")
            : (whole > 0 ? "Close in " + whole + " s" : "You can close the ad");
    }

    /// <summary>Closes the ad (the close button's action).</summary>
    public void Close()
    {
        if (ad is null || close is null || !close.Interactable) return;
        var closed = ad;
        ad = null;
        if (ReferenceEquals(Current, this)) Current = null;
        Destroy(GameObject);
        closed.Closed();
    }
}
