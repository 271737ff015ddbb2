using Lanesplit.Engine;

namespace Lanesplit.Garage.Store;

/// <summary>Builds the store screen's row of free cards (a horizontal scroll list) with its <see cref="BundleTimer"/>.</summary>
public static class FreeStoreCards
{
    private static readonly Vector2 CardSize = new(250f, 330f);
    private const float Gap = 24f;
    /// <summary>The widest row the store leaves for the cards (a 1920-unit screen less its margins).</summary>
    private const float VisibleRow = 1800f;

    private static readonly Color Claimed = new(0.22f, 0.24f, 0.28f, 1f);
    private static readonly Color Waiting = new(0.12f, 0.2f, 0.36f, 1f);
    private static readonly Color Ready = new(0.95f, 0.62f, 0.12f, 1f);

    /// <summary>The row, stretched across <paramref name="parent"/> at the given height band.</summary>
    public static BundleTimer Build(Transform parent, float top = 220f, float height = 380f)
    {
        // The window shows whole cards only (as many as fit a 1800-unit row), centred; the rest scroll in.
        float width = Gap + MathF.Floor((VisibleRow - Gap) / (CardSize.X + Gap)) * (CardSize.X + Gap);
        var scroll = UiFactory.ScrollView(parent, "Free Cards", new Vector2(width, height), horizontal: true, vertical: false, new Color(0f, 0f, 0f, 0.35f));
        scroll.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(width, height), new Vector2(0.5f, 1f));
        var content = scroll.Content!;
        content.SizeDelta = new Vector2(Gap + BundleTimerManager.totalBundle * (CardSize.X + Gap), height);

        var timer = scroll.GameObject.AddComponent<BundleTimer>();
        var views = new Transform[BundleTimerManager.totalBundle];
        var sprite = UiFactory.RoundedSprite(64, 18);
        for (int i = 0; i < views.Length; i++)
        {
            var card = UiFactory.Image(content.Transform, "Card " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Color(1f, 1f, 1f, 0.06f), CardSize, sprite);
            card.Type = ImageType.Sliced;
            card.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(Gap + CardSize.X / 2f + i * (CardSize.X + Gap), 0f), CardSize);
            card.GameObject.AddComponent<Button>();

            Look(card.Transform, "Claimed", Claimed, "CLAIMED", null);
            Look(card.Transform, "Waiting", Waiting, "UP NEXT", null);   // the current card shows its countdown on the second line
            Look(card.Transform, "Ready", Ready, "WATCH AD", "FREE!");
            var day = UiFactory.Label(card.Transform, "Number", "#" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, TextAnchor.UpperLeft);
            day.RectTransform.StretchAlongEdge(RectEdge.Top, 10f, 36f, 16f, 16f);
            day.RaycastTarget = false;
            var reward = UiFactory.Label(card.Transform, "Reward", "", 54f, TextAnchor.MiddleCenter);
            reward.RectTransform.StretchAlongEdge(RectEdge.Top, 60f, 130f, 10f, 10f);
            reward.RichText = true;
            reward.RaycastTarget = false;
            views[i] = card.Transform;
        }
        timer.bundles = views;
        return timer;
    }

    /// <summary>One look of a card: a coloured lower band with its caption (and a second line, child 1).</summary>
    private static void Look(Transform card, string name, Color color, string caption, string? line)
    {
        var band = UiFactory.Image(card, name, color, Vector2.Zero, UiFactory.RoundedSprite(64, 18));
        band.Type = ImageType.Sliced;
        band.RectTransform.StretchAlongEdge(RectEdge.Bottom, 12f, 120f, 12f, 12f);
        band.RaycastTarget = false;
        var c = UiFactory.Label(band.Transform, "Caption", caption, 30f, TextAnchor.MiddleCenter);
        c.RectTransform.StretchAlongEdge(RectEdge.Top, 6f, 46f, 6f, 6f);
        c.RaycastTarget = false;
        var second = UiFactory.Label(band.Transform, "Line", line ?? "", 40f, TextAnchor.MiddleCenter);
        second.RectTransform.StretchAlongEdge(RectEdge.Bottom, 8f, 56f, 6f, 6f);
        second.RaycastTarget = false;
    }
}
