using Lanesplit.Engine;

namespace Lanesplit.Ads;

/// <summary>
/// Builds the banner background holder, the cross-button owner and the remove-banner offer they
/// open: a dimmed overlay with the offer in the middle of the screen or at its right side, each in
/// three layouts (<see cref="BannerBgCrossPanels"/>) with a rewarded button and a close button.
/// </summary>
public static class RemoveBannerOffer
{
    /// <summary>Over the banner and its frame, under full-screen ads.</summary>
    public const int SortOrder = 30010;

    public static readonly Color OfferColor = new(0.12f, 0.13f, 0.17f, 0.97f);
    public static readonly Color RewardColor = new(0.25f, 0.7f, 0.35f, 1f);

    private static readonly (string title, string text, int index)[] Layouts =
    {
        ("REMOVE THIS BANNER?", "Watch one short video and the banner is gone until you restart the game.", 2),
        ("NO MORE BANNER", "One video removes this banner for the rest of your session.", 2),
        ("TIRED OF THE BANNER?", "Watch a video: the banner goes away while you play.", 3),
    };

    /// <summary>Adds the holder and the owner on a child of <paramref name="host"/> (a services object kept across loads).</summary>
    public static GameObject AddTo(GameObject host)
    {
        var go = new GameObject("Banner Overlay", host.Transform);
        go.AddComponent<BannerHolder>();
        var popups = go.AddComponent<PopupsManagerIAP>();
        var canvas = UiFactory.Canvas("Cross Ad Overlay", SortOrder, parent: go.Transform);
        // The canvas is the overlay's root, so a closed offer costs the interface nothing.
        var overlay = canvas.GameObject.AddComponent<Image>();
        overlay.Color = new Color(0f, 0f, 0f, 0.55f);
        popups.crossAdOverlay = canvas.GameObject;
        popups.centerPanelOnCrossAd = Offer(overlay.Transform, "Center Panel", popups, new Vector2(0.5f, 0.5f), new Vector2(820f, 460f));
        popups.sidedPanelOnCrossAd = Offer(overlay.Transform, "Sided Panel", popups, new Vector2(1f, 0.5f), new Vector2(600f, 640f));
        overlay.GameObject.SetActive(false);
        return go;
    }

    private static GameObject Offer(Transform parent, string name, PopupsManagerIAP popups, Vector2 anchor, Vector2 size)
    {
        var root = UiFactory.Rect(parent, name, size);
        root.Place(anchor, new Vector2(anchor.X >= 1f ? -40f : 0f, 0f), size);
        var panels = root.GameObject.AddComponent<BannerBgCrossPanels>();
        var made = new GameObject[Layouts.Length];
        for (int i = 0; i < Layouts.Length; i++)
        {
            var (title, text, index) = Layouts[i];
            var panel = UiFactory.Panel(root.Transform, "Panel " + (i + 1), OfferColor);
            var t = UiFactory.Label(panel.Transform, "Title", title, 46f);
            t.RectTransform.StretchAlongEdge(RectEdge.Top, 30f, 70f, 30f, 90f);
            var body = UiFactory.Label(panel.Transform, "Text", text, 30f);
            body.RectTransform.Stretch(40f, 170f, 40f, 120f);
            var watch = UiFactory.Button(panel.Transform, "Watch Ad Button", "WATCH AD", new Vector2(360f, 96f), () => panels.ShowRewardedAd(index), 38f);
            watch.GetComponent<Image>()!.Color = RewardColor;
            watch.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(360f, 96f), new Vector2(0.5f, 0f));
            var close = UiFactory.Button(panel.Transform, "Close Button", "X", new Vector2(72f, 72f), () => Close(popups), 36f);
            close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(72f, 72f));
            made[i] = panel.GameObject;
            panel.GameObject.SetActive(false);
        }
        panels.panel1 = made[0];
        panels.panel2 = made[1];
        panels.panel3 = made[2];
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    private static void Close(PopupsManagerIAP popups)
    {
        popups.crossAdOverlay?.SetActive(false);
        popups.ClosePanelForCrossAdBtn();
    }
}
