/*
 * Builds the demo canvas in code and keeps it live through callbacks and one per-frame component.
 * Build creates the widgets, starts endless tweens on the radial fill and the card strip, and
 * wires the slider and buttons straight to the daylight, dropper, director and fog setting. It
 * then hands the frame-rate label, fill image, percent label, scroll view and scroll tween to
 * DemoUiDriver. From there the tweens move the values, and the driver's Update reads the fill
 * amount back to write the percentage, and ends the strip's tween on a drag.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The demo's canvas, kept to the edges so the road stays in view: a title card at the top left
/// (with the frame rate), a side panel at the top right with the time-of-day slider and a radial
/// fill driven by a looping yoyo tween, and a bottom bar with three buttons (fog on and off, drop
/// the bodies again, swap the camera) beside a horizontal strip of cards that a slow tween scrolls
/// until someone drags it.
/// </summary>
public static class DemoUi
{
    /// <summary>What the controls act on.</summary>
    public readonly record struct Targets(DemoDropper Dropper, DemoCameraDirector Director, DemoDaylight Daylight);

    /// <summary>
    /// These name the button objects and are not the captions: the fog button is called "Fog" but
    /// reads "Fog: on" or "Fog: off". A caption can change without breaking a lookup by name.
    /// </summary>
    public const string FogButton = "Fog";
    public const string DropButton = "Drop";
    public const string CameraButton = "Camera";

    private static readonly Color Glass = new(0.05f, 0.07f, 0.10f, 0.62f);
    private static readonly Color Accent = new(1f, 0.75f, 0.24f);
    private static readonly Color Muted = new(0.78f, 0.82f, 0.88f);

    /// <summary>
    /// The array order is the order along the strip, and Build sizes the list from Cards.Length, so
    /// adding an entry here adds a card with no other edit.
    /// </summary>
    private static readonly (string Title, string Detail, Color Color)[] Cards =
    [
        ("Physics", "bodies, contacts, queries", new Color(0.95f, 0.33f, 0.25f)),
        ("UI toolkit", "canvases, controls, layout", new Color(0.25f, 0.55f, 0.95f)),
        ("Tweens", "eases, loops, sequences", new Color(0.35f, 0.78f, 0.45f)),
        ("Camera rig", "priorities and blends", new Color(1f, 0.72f, 0.2f)),
        ("Audio", "sources, mixer, synth", new Color(0.7f, 0.4f, 0.9f)),
        ("Catalogue", "hashed downloads", new Color(0.2f, 0.78f, 0.8f)),
        ("HTTP", "JSON, forms, ping", new Color(0.95f, 0.45f, 0.65f)),
        ("Overlay", "labels and panels", new Color(0.85f, 0.85f, 0.88f)),
    ];

    /// <summary>
    /// The targets must exist already: their current time of day and camera view, along with the
    /// global fog flag, supply the starting texts.
    /// </summary>
    public static Canvas Build(Targets targets)
    {
        var canvas = UiFactory.Canvas("Demo canvas", sortOrder: 10);
        var root = canvas.Transform;
        // One sprite is shared by the two panels, the buttons and the cards. They use it sliced,
        // so the corners keep their shape at different sizes.
        var rounded = UiFactory.RoundedSprite(64, 14);
        // Added before the widgets exist; its properties stay unset until the end of Build, and
        // Update checks the references for null before using them.
        var driver = canvas.GameObject.AddComponent<DemoUiDriver>();

        // ---- title card ----
        var title = Panel(root, "Title card", rounded, Glass);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -24f), new Vector2(640f, 168f));
        var stripe = UiFactory.Image(title.Transform, "Accent", Accent, Vector2.Zero);
        // Anchored to the card's full height, so the size's y is a difference: 168 - 28 = 140
        // units tall, which leaves 14 free at each end because the pivot is at mid-height.
        stripe.RectTransform.AnchorMin = Vector2.Zero;
        stripe.RectTransform.AnchorMax = new Vector2(0f, 1f);
        stripe.RectTransform.Pivot = new Vector2(0f, 0.5f);
        stripe.RectTransform.SizeDelta = new Vector2(7f, -28f);
        stripe.RectTransform.AnchoredPosition = new Vector2(0f, 0f);
        stripe.RaycastTarget = false;
        var name = UiFactory.Label(title.Transform, "Title", "Lanesplit", 60f, TextAnchor.UpperLeft, new Vector2(580f, 72f));
        name.FontStyle = FontStyle.Bold;
        name.RectTransform.Place(new Vector2(0f, 1f), new Vector2(32f, -16f), new Vector2(590f, 72f));
        var sub = UiFactory.Label(title.Transform, "Subtitle", "engine demo: physics, UI, tweens, camera rig", 26f, TextAnchor.UpperLeft, new Vector2(590f, 36f));
        sub.Color = Muted;
        sub.RectTransform.Place(new Vector2(0f, 1f), new Vector2(32f, -88f), new Vector2(590f, 36f));
        // Left empty here; DemoUiDriver writes the text on its first frame with a positive time
        // step.
        var fps = UiFactory.Label(title.Transform, "FPS", "", 24f, TextAnchor.UpperLeft, new Vector2(300f, 32f));
        fps.Color = new Color(0.65f, 0.95f, 0.6f);
        fps.RectTransform.Place(new Vector2(0f, 1f), new Vector2(32f, -124f), new Vector2(300f, 32f));

        // ---- side panel: time of day and the tweened fill ----
        var side = Panel(root, "Side panel", rounded, Glass);
        side.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-28f, -24f), new Vector2(400f, 430f));
        var todCaption = UiFactory.Label(side.Transform, "Time caption", "Time of day", 28f, TextAnchor.MiddleLeft, new Vector2(240f, 40f));
        todCaption.RectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -22f), new Vector2(240f, 40f));
        // The clock takes its first text from the same value the slider starts at, because the
        // listener below rewrites it only when the slider reports a change.
        var clock = UiFactory.Label(side.Transform, "Clock", DemoDaylight.ClockText(targets.Daylight.TimeOfDay), 28f, TextAnchor.MiddleRight, new Vector2(120f, 40f));
        clock.FontStyle = FontStyle.Bold;
        clock.Color = Accent;
        clock.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-28f, -22f), new Vector2(120f, 40f));
        var slider = UiFactory.Slider(side.Transform, "Time of day", 0f, 1f, targets.Daylight.TimeOfDay, new Vector2(344f, 26f));
        slider.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(344f, 26f), new Vector2(0.5f, 0.5f));
        var daylight = targets.Daylight;
        slider.OnValueChanged.AddListener(v =>
        {
            daylight.TimeOfDay = v;
            clock.Text = DemoDaylight.ClockText(v);
        });

        var circle = UiFactory.CircleSprite(128);
        const float ring = 210f;
        var dial = UiFactory.Image(side.Transform, "Dial", new Color(1f, 1f, 1f, 0.12f), new Vector2(ring, ring), circle);
        // The centre lies 250 below the panel's top, so the dial covers 145 to 355. That clears
        // the slider, which ends at 105, and the caption, which starts at 381.
        dial.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(ring, ring), new Vector2(0.5f, 0.5f));
        dial.RaycastTarget = false;
        var fill = UiFactory.Image(dial.Transform, "Fill", new Color(0.3f, 0.85f, 0.55f), Vector2.Zero, circle);
        // Stretching makes the fill follow the dial's size, which is why it was created with a
        // zero size.
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        // With a clockwise fill from the top, an amount of 0.25 covers the arc from twelve to
        // three o'clock.
        fill.FillOrigin = (int)Origin360.Top;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        // Covers the middle of the disc to turn the pie into a ring: 210 - 46 = 164 across, so
        // (210 - 164) / 2 = 23 units of the fill stay visible around it.
        var hole = UiFactory.Image(dial.Transform, "Hole", new Color(0.07f, 0.09f, 0.13f, 0.96f), new Vector2(ring - 46f, ring - 46f), circle);
        hole.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ring - 46f, ring - 46f));
        hole.RaycastTarget = false;
        var percent = UiFactory.Label(dial.Transform, "Percent", "0%", 44f, TextAnchor.MiddleCenter, new Vector2(ring, 60f));
        percent.FontStyle = FontStyle.Bold;
        percent.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ring, 60f));
        var fillCaption = UiFactory.Label(side.Transform, "Fill caption", "radial fill, yoyo tween", 24f, TextAnchor.MiddleCenter, new Vector2(344f, 34f));
        fillCaption.Color = Muted;
        fillCaption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(344f, 34f), new Vector2(0.5f, 0.5f));

        // Runs 0 to 1 in 2.4 seconds and back in another 2.4, without end. The percent label is
        // not tweened; the driver derives it from this amount.
        fill.TweenFillAmount(1f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Uses the same duration, ease and loop as the amount, so the colour stays in step with
        // it: green when empty, blue when full.
        fill.TweenColor(new Color(0.25f, 0.7f, 1f), 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // ---- bottom bar: buttons and the card strip ----
        var bar = UiFactory.Image(root, "Bottom bar", Glass, Vector2.Zero);
        // The anchors span the canvas width along its bottom edge, so a size of (0, 196) means
        // full width and 196 units high.
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1f, 0f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0f);
        bar.RectTransform.SizeDelta = new Vector2(0f, 196f);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;

        var dropper = targets.Dropper;
        var director = targets.Director;
        var fogButton = Button(bar.Transform, FogButton, FogText(RenderSettings.FogEnabled), rounded, 0);
        // The caption is built from the flag after it is flipped, so it names the new state:
        // clicking "Fog: on" turns fog off and shows "Fog: off".
        fogButton.OnClick.AddListener(() =>
        {
            RenderSettings.FogEnabled = !RenderSettings.FogEnabled;
            SetText(fogButton, FogText(RenderSettings.FogEnabled));
        });
        var dropButton = Button(bar.Transform, DropButton, "Drop again", rounded, 1);
        dropButton.OnClick.AddListener(dropper.Restart);
        var camButton = Button(bar.Transform, CameraButton, ViewText(director.ShowingRamp), rounded, 2);
        camButton.OnClick.AddListener(director.Switch);
        // The caption follows the director's event and not the click, so a switch raised from
        // elsewhere updates it too.
        director.Switched += toRamp => SetText(camButton, ViewText(toRamp));

        var strip = UiFactory.Image(bar.Transform, "Cards", new Color(0f, 0f, 0f, 0.22f), Vector2.Zero);
        strip.RectTransform.AnchorMin = Vector2.Zero;
        strip.RectTransform.AnchorMax = Vector2.One;
        // The left inset clears the three buttons: 28 + 3 * 236 + 2 * 16 + 36 = 804. The vertical
        // insets leave 196 - 36 = 160 units, enough for the 128-unit cards.
        strip.RectTransform.OffsetMin = new Vector2(28f + 3f * ButtonWidth + 2f * ButtonGap + 36f, 18f);
        strip.RectTransform.OffsetMax = new Vector2(-28f, -18f);
        var list = strip.GameObject.AddComponent<HorizontalScrollList>();
        list.Spacing = 16f;
        list.Padding = new RectOffset(16, 16, 0, 0);
        list.ScrollRect.MovementType = ScrollMovementType.Elastic;
        var card = new Prefab("Demo card", () => CardTemplate(rounded));
        // Fills in a card by looking up its children by name. These names must match those given
        // in CardTemplate, since a missing child would end in a null reference here.
        list.Generate(Cards.Length, card, static (cell, i) =>
        {
            var (t, d, c) = Cards[i];
            cell.Transform.Find("Title")!.GameObject.GetComponent<Label>()!.Text = t;
            cell.Transform.Find("Detail")!.GameObject.GetComponent<Label>()!.Text = d;
            cell.Transform.Find("Band")!.GameObject.GetComponent<Image>()!.Color = c;
        });
        var scroll = list.ScrollRect;
        // Set before the tween is made, so the scrolling begins at the left end.
        scroll.HorizontalNormalizedPosition = 0f;
        // Nine seconds to the right end and nine back. The getter and setter work on the scroll
        // view's own position, the same value a drag moves, hence the driver's Kill.
        var autoScroll = Tween.To(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v, 1f, 9f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(scroll);

        driver.Fps = fps;
        driver.Fill = fill;
        driver.Percent = percent;
        driver.Scroll = scroll;
        driver.AutoScroll = autoScroll;
        return canvas;
    }

    /// <summary>
    /// Used both to place the buttons and to compute where the strip begins, so a change here moves
    /// the two together.
    /// </summary>
    private const float ButtonWidth = 236f;
    private const float ButtonGap = 16f;

    private static string FogText(bool on) => on ? "Fog: on" : "Fog: off";
    private static string ViewText(bool ramp) => ramp ? "View: ramp" : "View: road";

    /// <summary>
    /// Does nothing if the button has been destroyed or has no "Label" child. The director's event
    /// holds on to the camera button's handler, so a call may come after the button is gone.
    /// </summary>
    private static void SetText(Button b, string text)
    {
        if (b.IsAlive() && b.Transform.Find("Label")?.GameObject.GetComponent<Label>() is { } l) l.Text = text;
    }

    /// <summary>
    /// The image starts with a zero size; the caller has to place it before it shows.
    /// </summary>
    private static Image Panel(Transform parent, string name, Sprite sprite, Color color)
    {
        var img = UiFactory.Image(parent, name, color, Vector2.Zero, sprite);
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// Slots count from the left in steps of 236 + 16 = 252, so slots 0, 1 and 2 start at 28, 280
    /// and 532. The last ends at 768, 36 short of the strip.
    /// </summary>
    private static Button Button(Transform parent, string name, string text, Sprite sprite, int slot)
    {
        var b = UiFactory.Button(parent, name, text, new Vector2(ButtonWidth, 76f), fontSize: 30f);
        var img = b.GetComponent<Image>()!;
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        b.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(28f + slot * (ButtonWidth + ButtonGap), 0f), new Vector2(ButtonWidth, 76f), new Vector2(0f, 0.5f));
        return b;
    }

    /// <summary>One card of the strip: a rounded backdrop, a coloured band at the top, a title and a line of detail.</summary>
    private static GameObject CardTemplate(Sprite sprite)
    {
        var go = new GameObject("Card") { Layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.SizeDelta = new Vector2(250f, 128f);
        var bg = go.AddComponent<Image>();
        bg.Sprite = sprite;
        bg.Type = ImageType.Sliced;
        bg.Color = new Color(0.14f, 0.16f, 0.21f, 0.95f);
        // The backdrop takes no pointer hits, so it does not stand between a drag and the strip
        // behind it.
        bg.RaycastTarget = false;
        var band = UiFactory.Image(go.Transform, "Band", Color.White, Vector2.Zero);
        band.RectTransform.AnchorMin = new Vector2(0f, 1f);
        band.RectTransform.AnchorMax = Vector2.One;
        band.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // The width is relative to the card: 250 - 28 = 222 units, centred, matching the width of
        // the two labels below.
        band.RectTransform.SizeDelta = new Vector2(-28f, 8f);
        band.RectTransform.AnchoredPosition = new Vector2(0f, -12f);
        band.RaycastTarget = false;
        var title = UiFactory.Label(go.Transform, "Title", "", 30f, TextAnchor.MiddleLeft, new Vector2(222f, 40f));
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -30f), new Vector2(222f, 40f));
        // Starts where the title ends, 70 below the top, and runs to 126, just inside the card's
        // 128.
        var detail = UiFactory.Label(go.Transform, "Detail", "", 21f, TextAnchor.UpperLeft, new Vector2(222f, 56f));
        detail.Color = Muted;
        detail.RectTransform.Place(new Vector2(0f, 1f), new Vector2(16f, -70f), new Vector2(222f, 56f));
        return go;
    }
}

/// <summary>
/// Per-frame upkeep of the demo canvas without garbage: the frame rate and the fill percentage are
/// written only when their text changes (from cached strings), and the strip's scrolling tween is
/// stopped for good once someone drags the strip.
/// </summary>
public sealed class DemoUiDriver : Component
{
    /// <summary>
    /// Indexed by the percentage itself, 0 to 100, which is why Update clamps before reading it.
    /// </summary>
    private static readonly string[] PercentText = MakePercentText();
    /// <summary>
    /// Static, so the built strings are shared by all drivers and outlive a single canvas.
    /// </summary>
    private static readonly Dictionary<int, string> FpsText = new();
    /// <summary>
    /// Starting at the maximum makes the first measured frame pass the half-second test at once
    /// instead of leaving the label blank.
    /// </summary>
    private float smoothed, sinceRefresh = float.MaxValue;
    /// <summary>
    /// -1 is outside the clamped range, so the first comparison differs and the label gets written.
    /// </summary>
    private int shownPercent = -1;

    public Label? Fps { get; set; }
    public Image? Fill { get; set; }
    public Label? Percent { get; set; }
    public ScrollRect? Scroll { get; set; }
    public Tweener AutoScroll { get; set; }

    private static string[] MakePercentText()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return a;
    }

    /// <summary>
    /// The percentage and drag checks come first because the frame-rate part returns early on many
    /// frames.
    /// </summary>
    protected override void Update()
    {
        if (Fill is { } fill && Percent is { } label)
        {
            // Rounds to the nearest whole percent, with exact halves going to the even number:
            // 0.374 gives 37 and 0.125 gives 12.
            int p = Math.Clamp((int)MathF.Round(fill.FillAmount * 100f), 0, 100);
            if (p != shownPercent)
            {
                shownPercent = p;
                label.Text = PercentText[p];
            }
        }

        // Tween and drag would otherwise both write the scroll position and pull against each
        // other.
        if (Scroll is { } s && s.IsDragging && AutoScroll.IsActive) AutoScroll.Kill();

        // Unscaled time keeps the reading independent of the game's time scale; the return below
        // also avoids dividing by a zero step.
        float dt = Time.UnscaledDelta;
        if (dt <= 0f || Fps is null) return;
        // The first sample is taken as it is; later ones are blended with a weight that grows with
        // the frame's length, over a time constant of half a second. At 60 with a 0.02 s frame (50
        // FPS) the weight is about 0.039, giving about 59.6.
        smoothed = smoothed <= 0f ? 1f / dt : smoothed + (1f / dt - smoothed) * (1f - MathF.Exp(-dt / 0.5f));
        sinceRefresh += dt;
        // Smoothing runs on each measured frame, but the text changes at most about twice a second
        // so it stays readable.
        if (sinceRefresh < 0.5f) return;
        sinceRefresh = 0f;
        int fps = Math.Clamp((int)MathF.Round(smoothed), 0, 9999);
        if (!FpsText.TryGetValue(fps, out var text))
        {
            text = fps.ToString(CultureInfo.InvariantCulture) + " FPS";
            // The cap bounds the cache's memory. Once 512 rates are stored, a new one is still
            // shown, but its string is built again the next time.
            if (FpsText.Count < 512) FpsText[fps] = text;
        }
        Fps.Text = text;
    }
}
