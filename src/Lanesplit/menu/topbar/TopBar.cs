/*
 * Assembles the top bar, the profile panel and the toast, and wires them together. Build attaches
 * TopBarMM, PlayerExperienceManager and TopBarBannerRoom and gives them the labels, bar and sizes
 * they work on, so the layout code itself shows no player values. Pill makes one currency box and
 * moves a shared offset along for the next. BuildProfile fills in a PlayerProfile, whose own
 * OnEnable and Start later supply the texts and rows. The profile and toast hang from the parent,
 * beside the strip and not inside it. Parts returns the pieces a caller needs.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// Builds the menu's top bar: the level badge (which opens the profile) with the experience bar on
/// the left, and the coins, keys, lifetime km and tokens on the right; also the toast and the
/// profile panel (switched off) it opens.
/// </summary>
public static class TopBar
{
    public const float Height = 104f;

    public sealed record Parts(TopBarMM Bar, Button ProfileButton, PlayerProfile Profile, GeneralPopupMessage Toast);

    /// <param name="openProfile">What the level badge does (the menu shows its profile screen); without
    /// it the badge switches the profile on and off.</param>
    public static Parts Build(Transform parent, Action<GameObject>? openProfile = null, Action? closeProfile = null)
    {
        var strip = UiFactory.Image(parent, "Top Bar", new Color(0.03f, 0.04f, 0.07f, 0.82f), Vector2.Zero);
        strip.RectTransform.StretchAlongEdge(RectEdge.Top, 0f, Height, 0f, 0f);
        var bar = strip.GameObject.AddComponent<TopBarMM>();
        var s = strip.Transform;

        // The click action is null because the profile panel does not exist yet; the listener is
        // added once BuildProfile has returned.
        var badge = MenuLook.BigButton(s, "Profile Button", "1", new Vector2(84f, 84f), MenuLook.Accent, null, 44f);
        badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(84f, 84f), new Vector2(0f, 0.5f));
        // The button's own caption doubles as the level display: it is handed to the experience
        // manager as levelText. A button built without a label would fail on the next line.
        var level = badge.GetComponentInChildren<Label>(true)!;
        level.Color = new Color(0.1f, 0.06f, 0f);
        var caption = UiFactory.Label(s, "Level Caption", "LEVEL", 26f, TextAnchor.MiddleLeft);
        caption.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(132f, 18f), new Vector2(260f, 34f), new Vector2(0f, 0.5f));
        caption.Color = new Color(0.75f, 0.78f, 0.88f);
        var track = MenuLook.RoundedPanel(s, "Xp Track", new Color(1f, 1f, 1f, 0.12f), new Vector2(240f, 22f));
        track.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(132f, -16f), new Vector2(240f, 22f), new Vector2(0f, 0.5f));
        var fill = UiFactory.Image(track.Transform, "Xp Bar", new Color(0.3f, 0.85f, 0.45f), Vector2.Zero);
        fill.RectTransform.Stretch();
        // FillAmount crops the image only in Filled mode; the horizontal method makes it grow
        // sideways across the stretched track.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var progress = UiFactory.Label(s, "Xp Progress", "", 22f, TextAnchor.MiddleRight);
        progress.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(132f, 18f), new Vector2(280f, 34f), new Vector2(0f, 0.5f));
        progress.Color = new Color(0.75f, 0.78f, 0.88f);
        // The menu's experience manager shows the level, the progress and the bar.
        var xp = strip.GameObject.AddComponent<global::Lanesplit.Modes.Results.PlayerExperienceManager>();
        xp.levelText = level;
        xp.experienceText = progress;
        xp.experianceProgressBar = fill;

        // Right to left: tokens, distance, keys, coins, in a group that keeps clear of the small banner.
        var group = UiFactory.Rect(s, "Currencies", Vector2.Zero);
        // Both anchors sit on the right edge and the offsets are zero, so this rect has no width
        // of its own. The pills hang leftwards from it, which is why the width is passed to
        // TopBarBannerRoom separately.
        group.AnchorMin = new Vector2(1f, 0f);
        group.AnchorMax = new Vector2(1f, 1f);
        // TopBarBannerRoom moves and scales this rect. With the pivot on the right, shrinking
        // pulls the pills towards the right edge and keeps that edge in place.
        group.Pivot = new Vector2(1f, 0.5f);
        group.OffsetMin = group.OffsetMax = Vector2.Zero;
        var g = group.Transform;
        // Running right edge of the next pill, zero or negative. The four calls take it to -218,
        // -466, -664 and -902, so their order sets the order on screen.
        float x = 0f;
        bar.token = Pill(g, "Tokens", "TOKENS", new Color(0.35f, 0.85f, 0.95f), ref x, 200f);
        bar.distance = Pill(g, "Distance", "RIDDEN", new Color(0.75f, 0.78f, 0.88f), ref x, 230f);
        bar.keys = Pill(g, "Keys", "KEYS", new Color(0.4f, 0.7f, 1f), ref x, 180f);
        bar.coins = Pill(g, "Coins", "COINS", MenuLook.Accent, ref x, 220f);
        var room = group.GameObject.AddComponent<TopBarBannerRoom>();
        // Gives 902, including the 18 gap after the last pill. With the default margin 30 and left
        // part 400, and no banner, the group starts to shrink on canvases narrower than 1332
        // units.
        room.groupWidth = -x;
        // The parent must already be under a Canvas; with none found, TopBarBannerRoom leaves the
        // group where it is.
        room.canvas = parent.GameObject.GetComponentInParent<Canvas>();

        var profile = BuildProfile(parent, closeProfile);
        badge.OnClick.AddListener(() =>
        {
            if (openProfile is not null) openProfile(profile.GameObject);
            else profile.GameObject.SetActive(!profile.GameObject.ActiveSelf);
        });

        var toast = MenuLook.RoundedPanel(parent, "Toast", new Color(0.05f, 0.05f, 0.08f, 0.94f), new Vector2(900f, 96f));
        toast.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(900f, 96f));
        toast.RaycastTarget = false;
        var toastGroup = toast.GameObject.AddComponent<CanvasGroup>();
        // The toast object stays active, so transparency is what hides it. Popup's Start runs a
        // one-second fade to zero, and a visible starting alpha would flash an empty box.
        toastGroup.Alpha = 0f;
        toastGroup.BlocksRaycasts = false;
        var message = UiFactory.Label(toast.Transform, "Label", "", 38f);
        message.RectTransform.Stretch(20f, 0f, 20f, 0f);
        var popup = toast.GameObject.AddComponent<GeneralPopupMessage>();
        popup.text = message;
        popup.group = toastGroup;
        return new Parts(bar, badge, profile, popup);
    }

    /// <summary>
    /// Places a pill with its right edge at the given offset, then lowers the offset by the width
    /// plus an 18 gap. Returns the value label, which starts at "0" and is the part the caller
    /// keeps for updating.
    /// </summary>
    private static Label Pill(Transform strip, string name, string caption, Color colour, ref float right, float width)
    {
        var pill = MenuLook.RoundedPanel(strip, name, new Color(1f, 1f, 1f, 0.1f), new Vector2(width, 72f));
        pill.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(right, 0f), new Vector2(width, 72f), new Vector2(1f, 0.5f));
        right -= width + 18f;
        var dot = MenuLook.RoundedPanel(pill.Transform, "Icon", colour, new Vector2(16f, 44f));
        dot.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(16f, 44f), new Vector2(0f, 0.5f));
        var cap = UiFactory.Label(pill.Transform, "Caption", caption, 20f, TextAnchor.UpperLeft);
        // The left inset of 42 clears the coloured bar, which ends at 14 + 16 = 30.
        cap.RectTransform.Stretch(42f, 36f, 10f, 6f);
        cap.Color = new Color(0.7f, 0.72f, 0.8f);
        var value = UiFactory.Label(pill.Transform, "Value", "0", 36f, TextAnchor.LowerLeft);
        value.RectTransform.Stretch(42f, 4f, 10f, 24f);
        value.FontStyle = FontStyle.Bold;
        value.Color = colour;
        return value;
    }

    /// <summary>The profile panel: level, progress, currencies, the lifetime statistics and today's
    /// daily goals (switched off).</summary>
    public static PlayerProfile BuildProfile(Transform parent, Action? close = null)
    {
        var (root, panel) = MenuLook.Popup(parent, "Player Profile", new Vector2(1640f, 820f));
        var profile = root.AddComponent<PlayerProfile>();
        var p = panel.Transform;
        var title = UiFactory.Label(p, "Title", "PLAYER PROFILE", 52f);
        title.RectTransform.StretchAlongEdge(RectEdge.Top, 30f, 70f, 40f, 40f);
        title.FontStyle = FontStyle.Bold;

        var left = UiFactory.Rect(p, "Player", Vector2.Zero);
        left.AnchorMin = new Vector2(0f, 0f);
        left.AnchorMax = new Vector2(0.5f, 1f);
        // The 140 at the bottom clears the close button, which reaches 26 + 96 = 122; the 110 at
        // the top clears the title, which ends at 30 + 70 = 100. The right column uses the same
        // insets, and the two 20s leave a gap of 40 between them.
        left.OffsetMin = new Vector2(40f, 140f);
        left.OffsetMax = new Vector2(-20f, -110f);
        var l = left.Transform;
        profile.plLvlTxt = UiFactory.Label(l, "Level", "", 36f, TextAnchor.MiddleLeft);
        profile.plLvlTxt.RectTransform.StretchAlongEdge(RectEdge.Top, 0f, 50f, 0f, 300f);
        profile.xpLvlTxt = UiFactory.Label(l, "Xp", "", 32f, TextAnchor.MiddleRight);
        profile.xpLvlTxt.RectTransform.StretchAlongEdge(RectEdge.Top, 0f, 50f, 300f, 0f);
        var track = MenuLook.RoundedPanel(l, "Xp Track", new Color(1f, 1f, 1f, 0.12f), Vector2.Zero);
        track.RectTransform.StretchAlongEdge(RectEdge.Top, 58f, 24f, 0f, 0f);
        var fill = UiFactory.Image(track.Transform, "Xp Fill", new Color(0.3f, 0.85f, 0.45f), Vector2.Zero);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        profile.xpLvlFiller = fill;
        profile.coinsTxt = UiFactory.Label(l, "Coins", "", 36f, TextAnchor.MiddleLeft);
        profile.coinsTxt.RectTransform.StretchAlongEdge(RectEdge.Top, 96f, 50f, 0f, 380f);
        profile.coinsTxt.Color = MenuLook.Accent;
        profile.keysTxt = UiFactory.Label(l, "Keys", "", 36f, TextAnchor.MiddleRight);
        profile.keysTxt.RectTransform.StretchAlongEdge(RectEdge.Top, 96f, 50f, 380f, 0f);
        profile.keysTxt.Color = new Color(0.4f, 0.7f, 1f);
        var rows = UiFactory.Rect(l, "Statistics", Vector2.Zero);
        // Starts the statistics below the coins and keys line, which ends at 96 + 50 = 146.
        // PlayerProfile.RebuildRows destroys and recreates the rows in here.
        rows.Stretch(0f, 0f, 0f, 170f);
        profile.rowsContainer = rows;

        var right = UiFactory.Rect(p, "Daily Goals", Vector2.Zero);
        right.AnchorMin = new Vector2(0.5f, 0f);
        right.AnchorMax = new Vector2(1f, 1f);
        right.OffsetMin = new Vector2(20f, 140f);
        right.OffsetMax = new Vector2(-40f, -110f);
        var goalsTitle = UiFactory.Label(right.Transform, "Title", "TODAY'S GOALS", 36f, TextAnchor.MiddleLeft);
        goalsTitle.RectTransform.StretchAlongEdge(RectEdge.Top, 0f, 50f, 0f, 0f);
        goalsTitle.Color = MenuLook.Accent;
        var goals = UiFactory.Rect(right.Transform, "Goal Rows", Vector2.Zero);
        goals.Stretch(0f, 0f, 0f, 60f);
        var layout = goals.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        // Goal rows keep their own height and are stacked 8 apart, while the layout sets their
        // width to the column.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        // PlayerProfile.Start builds the goal rows and quietly does nothing without a container,
        // so this and the template must be set before Start runs.
        profile.dailyGoalsContainer = goals;
        profile.goalRowTemplate = Garage.DailyGoalsWidget.Row;

        // Without a close action the button just switches the root off, which matches the badge's
        // plain toggle. A caller that opens the panel through its own screen handling can pass its
        // own way back.
        var closeBtn = MenuLook.BigButton(p, "Close Button", "CLOSE", new Vector2(320f, 96f), MenuLook.Neutral, close ?? (() => root.SetActive(false)), 38f);
        closeBtn.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(320f, 96f), new Vector2(0.5f, 0f));
        return profile;
    }
}
