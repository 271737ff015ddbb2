namespace Lanesplit.Engine;

/// <summary>
/// Builds common UI objects in code with sensible looks (flat colours, the UI font): canvases,
/// panels, labels, buttons, toggles, sliders, scroll views, dropdowns and input fields. Every
/// method returns the main component; positions and sizes are set on its rectangle afterwards.
/// </summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.92f);
    public static readonly Color ButtonColor = new(0.2f, 0.45f, 0.85f, 1f);
    public static readonly Color TrackColor = new(0.22f, 0.23f, 0.27f, 1f);
    public static readonly Color FillColor = new(0.3f, 0.75f, 0.45f, 1f);
    public static readonly Color TextColor = new(0.96f, 0.96f, 0.97f, 1f);

    /// <summary>A root overlay canvas scaled from 1920x1080 (match 0.5) with a raycaster.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Layer = 5;
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.SortOrder = sortOrder;
        if (mode == RenderMode.WorldSpace)
        {
            // A world canvas starts at the origin at unit scale, 1000 x 1000 units (scale it down to metres).
            go.Transform.Position = Vector3.Zero;
            go.Transform.LocalScale = Vector3.One;
            c.RectTransform.SizeDelta = new Vector2(1000f, 1000f);
        }
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    private static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.Layer = 5;
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>An empty rectangle.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size)
    {
        var rt = Child(name, parent).GetComponent<RectTransform>()!;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A coloured rectangle (a panel, a backdrop).</summary>
    public static Image Image(Transform parent, string name, Color color, Vector2 size, Sprite? sprite = null)
    {
        var go = Child(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A panel filling its parent (insets optional).</summary>
    public static Image Panel(Transform parent, string name, Color? color = null)
    {
        var img = Image(parent, name, color ?? PanelColor, Vector2.Zero);
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>The drop shadow that keeps light text readable over any scene.</summary>
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);

    public static Label Label(Transform parent, string name, string text, float size = 32f, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? rectSize = null)
    {
        var go = Child(name, parent);
        go.GetComponent<RectTransform>()!.SizeDelta = rectSize ?? new Vector2(400f, size * 1.4f);
        var l = go.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Alignment = alignment;
        l.Color = TextColor;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A button with a background image and a centred label child named "Label".</summary>
    public static Button Button(Transform parent, string name, string text, Vector2? size = null, Action? onClick = null, float fontSize = 32f)
    {
        var img = Image(parent, name, ButtonColor, size ?? new Vector2(320f, 88f));
        var b = img.GameObject.AddComponent<Button>();
        var l = Label(img.Transform, "Label", text, fontSize);
        l.RectTransform.Stretch(12f, 0f, 12f, 0f);
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider with a track, a fill and a round-ish handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f, Vector2? size = null)
    {
        var bg = Image(parent, name, TrackColor, size ?? new Vector2(480f, 28f));
        var fillArea = Rect(bg.Transform, "Fill Area", Vector2.Zero);
        fillArea.Stretch();
        var fill = Image(fillArea.Transform, "Fill", FillColor, Vector2.Zero);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var handleArea = Rect(bg.Transform, "Handle Slide Area", Vector2.Zero);
        handleArea.Stretch();
        var handle = Image(handleArea.Transform, "Handle", Color.White, new Vector2(36f, 0f));
        handle.RectTransform.SizeDelta = new Vector2(36f, 16f);
        handle.RaycastTarget = false;
        var s = bg.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string text, bool isOn = false, float size = 48f)
    {
        var root = Rect(parent, name, new Vector2(size + 320f, size));
        root.GameObject.AddComponent<Image>().Color = Color.Clear; // the whole row takes the click
        var box = Image(root.Transform, "Background", TrackColor, new Vector2(size, size));
        box.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var check = Image(box.Transform, "Checkmark", FillColor, Vector2.Zero);
        check.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        check.RaycastTarget = false;
        var l = Label(root.Transform, "Label", text, size * 0.6f, TextAnchor.MiddleLeft);
        l.RectTransform.Stretch(size + 16f, 0f, 0f, 0f);
        var t = root.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A scroll view: a clipping viewport and a content rectangle anchored at the top-left
    /// (vertical lists grow downwards, horizontal ones to the right).</summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 size, bool horizontal, bool vertical, Color? background = null)
    {
        var bg = Image(parent, name, background ?? PanelColor, size);
        var viewport = Rect(bg.Transform, "Viewport", Vector2.Zero);
        viewport.Stretch();
        viewport.GameObject.AddComponent<RectMask>();
        var content = Rect(viewport.Transform, "Content", Vector2.Zero);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(vertical && !horizontal ? 1f : 0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(vertical && !horizontal ? 0f : size.X, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        var s = bg.GameObject.AddComponent<ScrollRect>();
        s.Viewport = viewport;
        s.Content = content;
        s.Horizontal = horizontal;
        s.Vertical = vertical;
        return s;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Vector2? size = null)
    {
        var bg = Image(parent, name, TrackColor, size ?? new Vector2(400f, 64f));
        var caption = Label(bg.Transform, "Label", "", 28f, TextAnchor.MiddleLeft);
        caption.RectTransform.Stretch(20f, 0f, 48f, 0f);
        var arrow = Label(bg.Transform, "Arrow", "\u25BC", 22f, TextAnchor.MiddleCenter, new Vector2(40f, 40f));
        arrow.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(40f, 40f));
        var d = bg.GameObject.AddComponent<Dropdown>();
        d.CaptionText = caption;
        d.AddOptions(options);
        return d;
    }

    public static InputField InputField(Transform parent, string name, string placeholder = "", Vector2? size = null)
    {
        var bg = Image(parent, name, TrackColor, size ?? new Vector2(480f, 64f));
        var ph = Label(bg.Transform, "Placeholder", placeholder, 28f, TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch(16f, 0f, 16f, 0f);
        ph.Color = TextColor.WithAlpha(0.45f);
        ph.FontStyle = FontStyle.Italic;
        var text = Label(bg.Transform, "Text", "", 28f, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(16f, 0f, 16f, 0f);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = bg.GameObject.AddComponent<InputField>();
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }

    /// <summary>A full-screen blocker under <paramref name="parent"/> (a modal backdrop): a stretched image
    /// that takes every pointer hit below what is drawn after it.</summary>
    public static Image Blocker(Transform parent, string name = "Blocker", Color? color = null)
    {
        var img = Image(parent, name, color ?? new Color(0f, 0f, 0f, 0.5f), Vector2.Zero);
        img.RectTransform.Stretch();
        return img;
    }

    /// <summary>A plain white texture of a size (for sprites made in code).</summary>
    public static Texture2D WhiteTexture(int width = 4, int height = 4) => new(width, height, Color.White);

    // Every scene load lays out the same panels: one sprite per shape serves them all (made once
    // per engine, not once per panel and load).
    private static readonly Dictionary<(int size, int radius), Sprite> roundedSprites = new();
    private static readonly Dictionary<int, Sprite> circleSprites = new();

    static UiFactory()
    {
        Engine.RegisterStaticReset(static () =>
        {
            roundedSprites.Clear();
            circleSprites.Clear();
        });
    }

    /// <summary>A rounded-rectangle sprite with nine-slice borders, generated in code; one per size and radius is shared.</summary>
    public static Sprite RoundedSprite(int size = 64, int radius = 16)
    {
        if (roundedSprites.TryGetValue((size, radius), out var made)) return made;
        return roundedSprites[(size, radius)] = NewRoundedSprite(size, radius);
    }

    private static Sprite NewRoundedSprite(int size, int radius)
    {
        var t = new Texture2D(size, size) { Name = "RoundedRect" };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(0f, MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = MathF.Max(0f, MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01(radius - d + 0.5f);
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        }
        t.Apply();
        return Sprite.Create(t, 100f, new Vector4(radius, radius, radius, radius));
    }

    /// <summary>A filled circle sprite (radial fills, round handles); one per size is shared.</summary>
    public static Sprite CircleSprite(int size = 128)
    {
        if (circleSprites.TryGetValue(size, out var made)) return made;
        return circleSprites[size] = NewCircleSprite(size);
    }

    private static Sprite NewCircleSprite(int size)
    {
        var t = new Texture2D(size, size) { Name = "Circle" };
        var px = t.Pixels;
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = MathX.Clamp01(r - MathF.Sqrt(dx * dx + dy * dy));
                px[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
