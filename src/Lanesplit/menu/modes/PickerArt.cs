/*
 * Builds menu pictures and card widgets out of plain UI images whose anchors are fractions of
 * their parent, so one drawing scales to whatever area it is given. The picture methods pick
 * colours and shapes from a text key and place them through Box and Disc, where later calls paint
 * over earlier ones, so call order is part of each drawing. A caller typically makes a Card, draws
 * into the picture area it hands back, and may lay a Cover on top, with a ProgressBar inside that
 * cover. The rounded and circle sprites are shared by all of these and cached in static fields.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu.Modes;

/// <summary>The pickers' pictures, drawn from boxes and discs: mode icons, environment scenes,
/// time-of-day suns, the lock, and the cards and covers they sit on.</summary>
public static class PickerArt
{
    public static readonly Color CardColor = new(0.13f, 0.16f, 0.22f, 0.96f);
    public static readonly Color CoverColor = new(0.02f, 0.03f, 0.05f, 0.93f);
    public static readonly Color SelectorColor = new(0.95f, 0.55f, 0.12f, 0.55f);
    public static readonly Color Gold = new(1f, 0.8f, 0.19f, 1f);

    /// <summary>
    /// Both are created on first use through the properties below and go back to null on a static
    /// reset, so read the properties, not these fields.
    /// </summary>
    private static Sprite? circle, rounded;
    private static Sprite Circle => circle ??= UiFactory.CircleSprite();
    private static Sprite Rounded => rounded ??= UiFactory.RoundedSprite();

    /// <summary>
    /// An explicit static constructor runs before the first use of the class's static members, so
    /// the reset is registered before either sprite can be cached.
    /// </summary>
    static PickerArt() => Engine.Engine.RegisterStaticReset(static () => { circle = null; rounded = null; });

    /// <summary>A box filling the fractions (x0, y0)..(x1, y1) of its parent.</summary>
    public static Image Box(Transform parent, string name, Color color, float x0, float y0, float x1, float y1)
    {
        var img = UiFactory.Image(parent, name, color, Vector2.Zero);
        // Decoration must not take the pointer, or it would block the card button it is drawn on.
        img.RaycastTarget = false;
        var r = img.RectTransform;
        r.AnchorMin = new Vector2(x0, y0);
        r.AnchorMax = new Vector2(x1, y1);
        // With zero offsets the edges lie exactly on the anchors, so the size comes from the
        // parent alone.
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
        return img;
    }

    /// <summary>A disc centred at the fraction (cx, cy) of its parent, its radius a fraction of the parent's height.</summary>
    public static Image Disc(Transform parent, string name, Color color, float cx, float cy, float radius)
    {
        // The half width is scaled by 0.5625, which is 9/16, because x fractions are of the width
        // and y fractions of the height. In a 160 by 90 parent a radius of 0.45 gives 40.5 both
        // ways, a square box; in other proportions the box is not square and PreserveAspect keeps
        // the disc round.
        var img = Box(parent, name, color, cx - radius * 0.5625f, cy - radius, cx + radius * 0.5625f, cy + radius);
        img.Sprite = Circle;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>An empty square-ish area for a picture.</summary>
    public static RectTransform Area(Transform parent, string name, float x0, float y0, float x1, float y1)
    {
        var r = UiFactory.Rect(parent, name, Vector2.Zero);
        r.AnchorMin = new Vector2(x0, y0);
        r.AnchorMax = new Vector2(x1, y1);
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
        return r;
    }

    /// <summary>
    /// The key must match exactly, including case; an unknown mode draws nothing. Nothing is
    /// cleared first, so a second call on the same icon stacks another set of shapes.
    /// </summary>
    public static void ModeIcon(Transform icon, string mode)
    {
        switch (mode)
        {
            case "ENDLESS":
                Box(icon, "Ground", new Color(0.2f, 0.45f, 0.25f), 0f, 0f, 1f, 1f);
                Box(icon, "Road", new Color(0.25f, 0.26f, 0.3f), 0.3f, 0f, 0.7f, 1f);
                // Each dash is 0.13 tall in a step of 0.25, so they run from 0.05 to 0.18 up to
                // 0.80 to 0.93.
                for (int i = 0; i < 4; i++) Box(icon, "Dash", Color.White, 0.48f, 0.05f + i * 0.25f, 0.52f, 0.18f + i * 0.25f);
                break;
            case "CHALLENGE":
                Box(icon, "Pole", new Color(0.8f, 0.8f, 0.85f), 0.25f, 0.05f, 0.3f, 0.95f);
                // Squares of 0.13 start at the pole's right edge, 0.3, and reach 0.82 across and
                // 0.94 up. The parity of row plus column alternates the colours.
                for (int r = 0; r < 3; r++)
                    for (int c = 0; c < 4; c++)
                        Box(icon, "Square", (r + c) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.1f), 0.3f + c * 0.13f, 0.55f + r * 0.13f, 0.43f + c * 0.13f, 0.68f + r * 0.13f);
                break;
            case "TIME TRIAL":
                Disc(icon, "Face", Color.White, 0.5f, 0.5f, 0.45f);
                // Smaller than the white disc beneath it, so a white ring 0.07 wide stays visible
                // around the blue.
                Disc(icon, "Rim", new Color(0.2f, 0.45f, 0.85f), 0.5f, 0.5f, 0.38f);
                Box(icon, "Minute", Color.White, 0.485f, 0.5f, 0.515f, 0.85f);
                Box(icon, "Hour", Color.White, 0.5f, 0.485f, 0.72f, 0.515f);
                break;
            case "RACING":
                Box(icon, "Second", new Color(0.75f, 0.75f, 0.8f), 0.08f, 0.1f, 0.36f, 0.55f);
                Box(icon, "First", Gold, 0.36f, 0.1f, 0.64f, 0.8f);
                Box(icon, "Third", new Color(0.8f, 0.5f, 0.25f), 0.64f, 0.1f, 0.92f, 0.4f);
                break;
            case "WORLD TOUR":
                Disc(icon, "Sea", new Color(0.2f, 0.5f, 0.9f), 0.5f, 0.5f, 0.45f);
                Box(icon, "Land A", new Color(0.3f, 0.7f, 0.35f), 0.35f, 0.5f, 0.5f, 0.75f);
                Box(icon, "Land B", new Color(0.3f, 0.7f, 0.35f), 0.52f, 0.2f, 0.65f, 0.45f);
                break;
        }
    }

    /// <summary>
    /// Keys other than the three named ones get the default blue sky and green ground.
    /// </summary>
    public static void EnvironmentPicture(Transform pic, string env)
    {
        (Color sky, Color ground, Color road) = env switch
        {
            "SNOW" => (new Color(0.65f, 0.78f, 0.92f), new Color(0.93f, 0.95f, 0.98f), new Color(0.45f, 0.47f, 0.52f)),
            "DESERT" => (new Color(0.98f, 0.75f, 0.45f), new Color(0.86f, 0.7f, 0.42f), new Color(0.5f, 0.42f, 0.33f)),
            "SCI-FI" => (new Color(0.12f, 0.05f, 0.25f), new Color(0.2f, 0.1f, 0.35f), new Color(0.1f, 0.1f, 0.15f)),
            _ => (new Color(0.45f, 0.7f, 0.95f), new Color(0.25f, 0.55f, 0.25f), new Color(0.28f, 0.29f, 0.32f)),
        };
        Box(pic, "Sky", sky, 0f, 0.45f, 1f, 1f);
        Box(pic, "Ground", ground, 0f, 0f, 1f, 0.45f);
        if (env == "DESERT") Disc(pic, "Sun", new Color(1f, 0.9f, 0.4f), 0.75f, 0.75f, 0.14f);
        // The peaks stand on the horizon at 0.45, with tops at 0.62, 0.70 and 0.62.
        if (env == "SNOW") for (int i = 0; i < 3; i++) Box(pic, "Peak", Color.White, 0.1f + i * 0.3f, 0.45f, 0.3f + i * 0.3f, 0.62f + (i % 2) * 0.08f);
        Box(pic, "Road", road, 0.35f, 0f, 0.65f, 0.45f);
        Box(pic, "Line", env == "SCI-FI" ? new Color(0.2f, 1f, 0.95f) : Color.White, 0.49f, 0.02f, 0.51f, 0.43f);
        // Drawn last because it straddles the seam at 0.45 and must also cover the far end of the
        // road.
        if (env == "SCI-FI") Box(pic, "Horizon", new Color(0.95f, 0.2f, 0.85f), 0f, 0.44f, 1f, 0.47f);
    }

    public static void TimePicture(Transform pic, string time)
    {
        (Color sky, Color sun, float height) = time switch
        {
            "MORNING" => (new Color(0.98f, 0.75f, 0.55f), new Color(1f, 0.85f, 0.4f), 0.35f),
            "EVENING" => (new Color(0.65f, 0.3f, 0.45f), new Color(1f, 0.45f, 0.2f), 0.3f),
            "NIGHT" => (new Color(0.06f, 0.08f, 0.2f), new Color(0.92f, 0.92f, 0.85f), 0.62f),
            _ => (new Color(0.45f, 0.72f, 0.98f), new Color(1f, 0.92f, 0.3f), 0.65f),
        };
        Box(pic, "Sky", sky, 0f, 0f, 1f, 1f);
        Disc(pic, "Sun", sun, 0.5f, height, 0.22f);
        // A disc in the sky's own colour, shifted right and up, hides part of the moon and leaves
        // a crescent at the lower left.
        if (time == "NIGHT") Disc(pic, "Shade", sky, 0.58f, height + 0.05f, 0.2f);
    }

    /// <summary>A padlock: a shackle ring and a body.</summary>
    public static void Lock(Transform parent, float x0, float y0, float x1, float y1)
    {
        var area = Area(parent, "Lock Icon", x0, y0, x1, y1).Transform;
        Disc(area, "Shackle", Gold, 0.5f, 0.62f, 0.3f);
        // Uses the same red, green and blue as CoverColor, so the ring looks open on a cover;
        // change the two together. The body is drawn afterwards and hides the ring's lower part.
        Disc(area, "Hole", new Color(0.02f, 0.03f, 0.05f), 0.5f, 0.62f, 0.18f);
        Box(area, "Body", Gold, 0.28f, 0.05f, 0.72f, 0.55f);
        Box(area, "Keyhole", new Color(0.2f, 0.15f, 0.05f), 0.47f, 0.18f, 0.53f, 0.38f);
    }

    /// <summary>A card: a rounded button with a picture area on top and its name under it.</summary>
    public static Button Card(Transform parent, string name, string title, Action onClick, out RectTransform picture, float titleSize = 40f)
    {
        var b = UiFactory.Button(parent, name, title, new Vector2(320f, 420f), onClick, titleSize);
        b.Image!.Color = CardColor;
        b.Image.Sprite = Rounded;
        b.Image.Type = ImageType.Sliced;
        var label = b.GetComponentInChildren<Label>()!;
        label.RectTransform.AnchorMin = new Vector2(0f, 0.04f);
        // Cover recognises a titled card by this top anchor being below 0.3, and starts its own
        // bottom edge at the same 0.22. Moving the title means changing the test and the value
        // there too.
        label.RectTransform.AnchorMax = new Vector2(1f, 0.22f);
        label.RectTransform.OffsetMin = new Vector2(8f, 0f);
        label.RectTransform.OffsetMax = new Vector2(-8f, 0f);
        MainMenuScene.FitText(label, 14f);
        picture = Area(b.Transform, "Picture", 0.08f, 0.36f, 0.92f, 0.94f);
        return b;
    }

    /// <summary>A cover over a card (it takes the pointer, so the card under it cannot be pressed):
    /// a lock, a text and the given buttons.</summary>
    public static GameObject Cover(Transform card, string name, string text, out Label label, bool padlock, params (string name, string text, Action click)[] buttons)
    {
        var cover = UiFactory.Image(card, name, CoverColor, Vector2.Zero);
        cover.Sprite = Rounded;
        cover.Type = ImageType.Sliced;
        // A card's name stays readable under its cover.
        cover.RectTransform.AnchorMin = new Vector2(0f, card.GameObject.GetComponent<Button>()?.GetComponentInChildren<Label>() is { } title && title.RectTransform.AnchorMax.Y < 0.3f ? 0.22f : 0f);
        cover.RectTransform.AnchorMax = Vector2.One;
        cover.RectTransform.OffsetMin = cover.RectTransform.OffsetMax = Vector2.Zero;
        if (padlock) Lock(cover.Transform, 0.35f, 0.66f, 0.65f, 0.9f);
        label = UiFactory.Label(cover.Transform, "Text", text, 30f, TextAnchor.MiddleCenter);
        // With a padlock the text moves into the band between the lock's bottom at 0.66 and the
        // first button's top at 0.42.
        label.RectTransform.AnchorMin = new Vector2(0f, padlock ? 0.44f : 0.5f);
        label.RectTransform.AnchorMax = new Vector2(1f, padlock ? 0.64f : 0.85f);
        label.RectTransform.OffsetMin = new Vector2(10f, 0f);
        label.RectTransform.OffsetMax = new Vector2(-10f, 0f);
        MainMenuScene.FitText(label, 12f);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (bn, bt, click) = buttons[i];
            var b = UiFactory.Button(cover.Transform, bn, bt, Vector2.Zero, click, 28f);
            // Buttons stack downwards, each 0.115 tall with a gap of 0.02: the first spans 0.305
            // to 0.42, the third 0.035 to 0.15. A fourth would reach below the cover's edge, so
            // three is the limit for this spacing.
            float top = 0.42f - i * 0.135f;
            b.RectTransform.AnchorMin = new Vector2(0.08f, top - 0.115f);
            b.RectTransform.AnchorMax = new Vector2(0.92f, top);
            b.RectTransform.OffsetMin = Vector2.Zero;
            b.RectTransform.OffsetMax = Vector2.Zero;
            MainMenuScene.FitText(b.GetComponentInChildren<Label>()!, 12f);
        }
        return cover.GameObject;
    }

    /// <summary>A download's fill bar under a cover's text, between its text and its button; hidden.</summary>
    public static Image ProgressBar(Transform cover, string name)
    {
        var track = UiFactory.Image(cover, name, new Color(1f, 1f, 1f, 0.15f), Vector2.Zero);
        track.RaycastTarget = false;
        track.RectTransform.AnchorMin = new Vector2(0.1f, 0.44f);
        track.RectTransform.AnchorMax = new Vector2(0.9f, 0.48f);
        track.RectTransform.OffsetMin = track.RectTransform.OffsetMax = Vector2.Zero;
        var fill = UiFactory.Image(track.Transform, "Fill", MainMenuScene.AccentColor, Vector2.Zero);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // The track is what gets hidden, while the fill inside it is returned. To show the bar, a
        // caller must activate the fill's parent, then drive FillAmount from 0 to 1.
        track.GameObject.SetActive(false);
        return fill;
    }

    public static RectTransform Selector(Transform parent, string name)
    {
        var s = UiFactory.Image(parent, name, SelectorColor, Vector2.Zero);
        s.Sprite = Rounded;
        s.Type = ImageType.Sliced;
        s.RaycastTarget = false;
        s.RectTransform.Stretch(-10f, -10f, -10f, -10f);
        // Being first among its siblings puts the highlight behind the parent's other children, so
        // it does not tint them.
        s.Transform.SetAsFirstSibling();
        return s.RectTransform;
    }
}
