/*
 * Builds the daily goals' UI in code and hands its parts to the controller. Build makes one
 * canvas, puts a DailyGoalsController on it, then creates the menu widget, the completion prompt
 * and the claim popup, storing in the controller's fields the objects it later shows, hides or
 * writes to. Row is handed over as the row template; the controller's Start passes it to
 * BuildRows, which calls it for the all-goals row and for the goals of today's set. The builder
 * keeps no state of its own beyond its colours.
 */
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// Builds the daily goals' own canvas, kept across loads with the controller: the menu widget (its
/// open button with the arrow and the claim marker, the panel with the rows and its close button),
/// the completion prompt shown in runs and menus, and the claim popup with the double-reward button.
/// </summary>
public static class DailyGoalsWidget
{
    /// <summary>Over the menu and the runs' canvases, under the menu's opening chain and tutorial (40).</summary>
    public const int SortOrder = 35;
    private static readonly Color Gold = new(1f, 0.78f, 0.2f, 1f);
    private static readonly Color RowColor = new(0.14f, 0.16f, 0.21f, 0.96f);
    private static readonly Color DoneColor = new(0.3f, 0.75f, 0.45f, 1f);

    /// <summary>
    /// Each call makes another canvas and controller, so callers go through
    /// DailyGoalsController.EnsureCreated, which builds only when no live instance exists. The
    /// widget, its panel, the prompt and the popup are returned inactive.
    /// </summary>
    public static DailyGoalsController Build()
    {
        var canvas = UiFactory.Canvas("Daily Goals", SortOrder);
        // The menu's screens are laid out for at least 1920x1080 units: on a short or a narrow window
        // the canvas grows the other way instead of squeezing them.
        canvas.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.Expand;
        var root = canvas.Transform;
        // The controller sits on the canvas object itself, so its KeepAcrossLoads call keeps the
        // whole hierarchy built below. Its Start reads dailyGoalsContainer and rowTemplate, so
        // both must be set before Start runs, or no rows are made.
        var c = canvas.GameObject.AddComponent<DailyGoalsController>();

        // ---- the menu widget ----
        var widget = UiFactory.Rect(root, "Daily Goals Widget", Vector2.Zero);
        widget.Stretch();
        c.dailyGoalsMainMenuUI = widget.GameObject;
        // Faded out while the menu's opening overlay covers the menu.
        widget.GameObject.AddComponent<CanvasGroup>();

        var open = UiFactory.Button(widget.Transform, "Daily Goals Button", "DAILY GOALS", new Vector2(330f, 90f), null, 34f);
        open.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -170f), new Vector2(330f, 90f));
        open.Image!.Color = new Color(0.85f, 0.45f, 0.15f, 1f);
        // The left inset leaves room for the arrow. The lookup runs before the arrow is added,
        // itself a label, so it can only find the caption.
        open.GetComponentInChildren<Label>()!.RectTransform.Stretch(56f, 0f, 12f, 0f);
        var arrow = UiFactory.Label(open.Transform, "Arrow", "<", 44f, TextAnchor.MiddleCenter, new Vector2(50f, 80f));
        arrow.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(50f, 80f));
        var marker = UiFactory.Image(open.Transform, "Claim Marker", Gold, new Vector2(34f, 34f), UiFactory.RoundedSprite(64, 32));
        marker.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(34f, 34f));
        marker.RaycastTarget = false;
        marker.GameObject.SetActive(false);
        c.toggleButton = open.GameObject;
        c.mainMenuToggleArrow = arrow.Transform;
        c.availablePromptUI = marker.GameObject;

        var panel = UiFactory.Panel(widget.Transform, "Daily Goals Panel", new Color(0.07f, 0.08f, 0.11f, 0.95f));
        // Both anchors lie on the right edge, from bottom to top, so the width is fixed and the
        // height follows the canvas. The offsets give 760 - 30 = 730 units of width, and at a
        // canvas height of 1080 they leave 1080 - 30 - 150 = 900 of height.
        panel.RectTransform.AnchorMin = new Vector2(1f, 0f);
        panel.RectTransform.AnchorMax = new Vector2(1f, 1f);
        panel.RectTransform.Pivot = new Vector2(1f, 0.5f);
        panel.RectTransform.OffsetMin = new Vector2(-760f, 30f);
        panel.RectTransform.OffsetMax = new Vector2(-30f, -150f);
        c.widgetPanel = panel.RectTransform;
        var title = UiFactory.Label(panel.Transform, "Title", "DAILY GOALS", 56f, TextAnchor.MiddleLeft);
        title.Color = Gold;
        // The right inset of 200 keeps the title clear of the close button, which takes 170 units
        // plus its 20 margin.
        title.RectTransform.StretchAlongEdge(RectEdge.Top, 16f, 80f, 30f, 200f);
        var close = UiFactory.Button(panel.Transform, "Close Goals Button", "CLOSE", new Vector2(170f, 70f), null, 30f);
        close.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(170f, 70f));
        var rows = UiFactory.Rect(panel.Transform, "Rows", Vector2.Zero);
        // The top inset of 110 clears the title, which ends at 16 + 80 = 96. On a 1080 high canvas
        // 770 units remain for rows, so six fit: 6 x 112 plus 5 gaps of 12 is 732.
        rows.Stretch(20f, 20f, 20f, 110f);
        var layout = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12f;
        // Rows keep the height Row gives them, while the layout sets their width to the
        // container's.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = true;
        c.dailyGoalsContainer = rows.Transform;
        c.rowTemplate = Row;
        panel.GameObject.SetActive(false);

        // The panel is activated first because ToggleArrowScale reads its active state; called
        // earlier, it would leave the arrow unflipped. The rows are refreshed on opening since the
        // counters may have moved while the panel was closed.
        open.OnClick.AddListener(() => { panel.GameObject.SetActive(true); c.PopulateGoalsUI(); c.ToggleArrowScale(); });
        close.OnClick.AddListener(() => { panel.GameObject.SetActive(false); c.ToggleArrowScale(); });
        c.mainMenuToggleButtons.Add(open);
        c.mainMenuToggleButtons.Add(close);
        // The prompt and the popup hang from the canvas root, not from the widget, so they can
        // still show while the widget is hidden, as during a run.
        widget.GameObject.SetActive(false);

        // ---- the completion prompt ----
        var prompt = UiFactory.Image(root, "Goal Prompt", new Color(0.08f, 0.3f, 0.16f, 0.94f), new Vector2(820f, 110f));
        prompt.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(820f, 110f));
        prompt.RaycastTarget = false;
        var head = UiFactory.Label(prompt.Transform, "Head", "DAILY GOAL COMPLETE", 30f, TextAnchor.MiddleCenter, new Vector2(800f, 40f));
        head.Color = Gold;
        head.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(800f, 40f));
        var promptText = UiFactory.Label(prompt.Transform, "Prompt Text", "", 42f, TextAnchor.MiddleCenter, new Vector2(800f, 56f));
        promptText.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(800f, 56f));
        // CompleteGoal writes the text and shows the prompt; it is hidden 8 seconds later, or at
        // once when the time scale is 0. A second goal does not restart a pending countdown:
        // completed 5 seconds in, it shows for the remaining 3.
        prompt.GameObject.SetActive(false);
        c.goalPromptUI = prompt.GameObject;
        c.goalPromptText = promptText;

        // ---- the claim popup ----
        var blocker = UiFactory.Blocker(root, "Goal Reward Popup", new Color(0f, 0f, 0f, 0.6f));
        var box = UiFactory.Image(blocker.Transform, "Box", new Color(0.1f, 0.11f, 0.15f, 1f), new Vector2(760f, 460f));
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 460f));
        var pt = UiFactory.Label(box.Transform, "Title", "GOAL REWARD", 54f, TextAnchor.MiddleCenter, new Vector2(700f, 80f));
        pt.Color = Gold;
        pt.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 80f));
        var amount = UiFactory.Label(box.Transform, "Reward Text", "0", 80f, TextAnchor.MiddleCenter, new Vector2(700f, 110f));
        amount.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(700f, 110f));
        var coinsWord = UiFactory.Label(box.Transform, "Coins Word", "COINS", 32f, TextAnchor.MiddleCenter, new Vector2(700f, 44f));
        coinsWord.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(700f, 44f));
        var twice = UiFactory.Button(box.Transform, "2X Reward Button", "WATCH AD: 2X", new Vector2(320f, 90f), null, 32f);
        // The two buttons mirror each other around the centre: 350 units between centres less 320
        // of width leaves a gap of 30.
        twice.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-175f, 40f), new Vector2(320f, 90f));
        twice.Image!.Color = new Color(0.85f, 0.45f, 0.15f, 1f);
        // ClosePanel hides the popup after one second and ignores further presses meanwhile. It
        // reads rewardPopup when pressed, so binding it before that field is set below is fine.
        var ok = UiFactory.Button(box.Transform, "Close Reward Button", "OK", new Vector2(320f, 90f), c.ClosePanel, 32f);
        ok.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(175f, 40f), new Vector2(320f, 90f));
        blocker.GameObject.SetActive(false);
        c.rewardPopup = blocker.GameObject;
        c.rewardText = amount;
        c.reward2XButton = twice;
        return c;
    }

    /// <summary>The row template: title, progress text and bar, reward, collect button and the three state looks.</summary>
    public static DailyGoalComponent Row(Transform parent)
    {
        var bg = UiFactory.Image(parent, "Goal Row", RowColor, new Vector2(690f, 112f));
        var row = bg.GameObject.AddComponent<DailyGoalComponent>();
        bg.GameObject.AddComponent<CanvasGroup>();
        var title = UiFactory.Label(bg.Transform, "Goal Title", "", 30f, TextAnchor.MiddleLeft, new Vector2(440f, 40f));
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(440f, 40f));
        var value = UiFactory.Label(bg.Transform, "Goal Value", "", 26f, TextAnchor.MiddleLeft, new Vector2(260f, 34f));
        value.RectTransform.Place(new Vector2(0f, 0f), new Vector2(20f, 42f), new Vector2(260f, 34f));
        var track = UiFactory.Image(bg.Transform, "Progress Track", UiFactory.TrackColor, new Vector2(440f, 16f));
        track.RectTransform.Place(new Vector2(0f, 0f), new Vector2(20f, 18f), new Vector2(440f, 16f));
        // The fill covers the whole track and FillAmount, from 0 to 1, sets the visible part: 0.25
        // shows 110 of the 440 units.
        var fill = UiFactory.Image(track.Transform, "Progress Fill", UiFactory.FillColor, Vector2.Zero);
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var reward = UiFactory.Label(bg.Transform, "Reward", "0", 30f, TextAnchor.MiddleRight, new Vector2(200f, 40f));
        reward.Color = Gold;
        reward.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -10f), new Vector2(200f, 40f));
        var collect = UiFactory.Button(bg.Transform, "Collect Button", "CLAIM", new Vector2(180f, 56f), null, 28f);
        collect.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-14f, 10f), new Vector2(180f, 56f));
        collect.Image!.Color = new Color(0.85f, 0.45f, 0.15f, 1f);
        // Occupies the same spot as the collect button, so only one of the two should be active at
        // a time.
        var claimed = UiFactory.Label(bg.Transform, "Claimed", "CLAIMED", 28f, TextAnchor.MiddleCenter, new Vector2(180f, 56f));
        claimed.Color = DoneColor;
        claimed.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-14f, 10f), new Vector2(180f, 56f));
        var onClaim = UiFactory.Image(bg.Transform, "Ready Edge", Gold, new Vector2(8f, 0f));
        // The anchors and offsets replace the zero height given above, making a strip 8 units wide
        // that follows the row's full height.
        onClaim.RectTransform.AnchorMin = new Vector2(0f, 0f);
        onClaim.RectTransform.AnchorMax = new Vector2(0f, 1f);
        onClaim.RectTransform.OffsetMin = Vector2.Zero;
        onClaim.RectTransform.OffsetMax = new Vector2(8f, 0f);
        onClaim.RaycastTarget = false;
        // Draws nothing: it only gives UnCompleteObj an object to switch on and off like the other
        // two state looks.
        var open = UiFactory.Label(bg.Transform, "In Progress", "", 1f, TextAnchor.MiddleCenter, Vector2.Zero);
        row.goalTitle = [title];
        row.goalValue = [value];
        row.rewardCoinTxt = [reward];
        row.fillImage = fill;
        row.collectButton = collect;
        row.complatedObj = claimed.GameObject;
        row.onClaimObj = onClaim.GameObject;
        row.UnCompleteObj = open.GameObject;
        // A new row starts in the in-progress look. BuildRows then assigns its goal and calls
        // Populate, which is why the references above must be set before returning.
        claimed.GameObject.SetActive(false);
        onClaim.GameObject.SetActive(false);
        collect.GameObject.SetActive(false);
        return row;
    }
}
