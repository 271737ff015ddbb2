/*
 * Builds the daily-challenge screen once, in code, and wires its widgets to the components that
 * fill them. Build creates the widgets first, then adds a DailyChallengesController, hands it the
 * references and asks it to populate the screen. The labels that change start empty, since their
 * text comes from the controller, the SelectedCell, the Cells and the DummyCells. The class keeps
 * no state of its own: what must last lives in the components on the built objects.
 */
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Garage.Calendar;

namespace Lanesplit.Menu.Daily;

/// <summary>The daily-challenge screen: the calendar strip (the next challenge's cell with its play
/// button or lock, then the numbered cells of the challenges after it), today's objective with its
/// icon, the availability marker or the countdown, and the overall bar with its milestones.</summary>
public static class DailyChallengesScreen
{
    private static readonly Color Orange = new(0.85f, 0.45f, 0.15f, 1f);
    private static readonly Color CellColour = new(0.13f, 0.15f, 0.22f, 1f);
    /// <summary>
    /// Challenges between neighbouring milestones. Milestones gives the same value to each of its
    /// boxes.
    /// </summary>
    public const int MilestoneInterval = 5;

    public static GameObject Build(Transform root, HR_MainMenuHandler menu, MainMenuAdsController? ads)
    {
        var screen = MainMenuScene.Screen(root, "Daily Challenges", "DAILY CHALLENGES", ads);
        var t = screen.Transform;

        // The launch button is pressed by the selected cell's play button.
        var launch = MainMenuScene.AddButton(t, "Launch Button", "LAUNCH", new Vector2(0f, -160f), () => { }, new Vector2(420f, 100f));
        // Built with an empty click action and hidden at once. It is created only to be handed to
        // the controller as launchButton, so its position and size do not affect the visible
        // layout.
        launch.GameObject.SetActive(false);

        // The cell comes back through the out parameter because the controller it needs does not
        // exist yet. Its controller field is set further down.
        var selected = SelectedCellView(t, out var selectedCell);
        selected.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-660f, 150f), new Vector2(400f, 320f));
        Strip(t);

        var icon = UiFactory.Image(t, "Challenge Icon", Orange, new Vector2(120f, 120f), UiFactory.CircleSprite(64));
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-640f, -80f), new Vector2(120f, 120f));
        icon.RaycastTarget = false;
        // The glyph is a child of the icon stretched over it, so it moves, resizes and hides with
        // the circle.
        var glyph = UiFactory.Label(icon.Transform, "Glyph", "", 24f);
        glyph.RectTransform.Stretch();
        glyph.FontStyle = FontStyle.Bold;
        var description = Text(t, "Challenge Description", 44f, new Vector2(60f, -80f), 1200f, TextAnchor.MiddleLeft);

        // The marker and the timer block below share the same centre, 190 units under the middle,
        // so they would overlap if both were shown. The controller gets both objects and can
        // switch between them.
        var available = Text(t, "Available Icon", 40f, new Vector2(0f, -190f), 1500f);
        available.Text = "AVAILABLE NOW";
        available.Color = new Color(0.4f, 1f, 0.4f, 1f);
        var timerRoot = UiFactory.Rect(t, "Timer", new Vector2(800f, 100f));
        timerRoot.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(800f, 100f));
        // Caption and countdown are children of timerRoot, so switching that one object shows or
        // hides both.
        var waiting = Text(timerRoot.Transform, "Next Challenge In", 30f, new Vector2(0f, 26f), 800f);
        waiting.Text = "NEXT CHALLENGE IN";
        var timer = Text(timerRoot.Transform, "Timer Text", 48f, new Vector2(0f, -24f), 800f);

        // The slider serves as a progress display: its range ends at the controller's own
        // OverallBarMax, it takes no input and its handle is hidden.
        var bar = UiFactory.Slider(t, "Overall Bar", 0f, DailyChallengesController.OverallBarMax, 0f, new Vector2(1000f, 28f));
        bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-80f, -320f), new Vector2(1000f, 28f));
        bar.Interactable = false;
        bar.HandleRect?.GameObject.SetActive(false);
        var overall = Text(t, "Overall Count", 34f, new Vector2(600f, -320f), 240f, TextAnchor.MiddleLeft);
        Milestones(t);

        // Set before the component wakes: it populates the screen as soon as it is enabled.
        var c = screen.AddComponent<DailyChallengesController>();
        c.menu = menu;
        c.challengeDescriptionText = description;
        c.challengeDescriptionIcon = icon;
        c.challengeIconGlyph = glyph;
        c.launchButton = launch;
        c.mainMenuAvailableIcon = available.GameObject;
        c.mainMenuTimer = timerRoot.GameObject;
        c.timerTextList.Add(timer);
        c.overAllTxt = overall;
        c.overAllSlider = bar;
        // Completes the link left open when the cell was built. It is made before the populate
        // call, so the cell already knows its controller when the screen is filled.
        selectedCell.controller = c;
        c.PopulateDailyChallenges();
        // Passes the controller's availability on to the first-session flow, after the challenges
        // have been populated.
        NewUser_FirstSession.IsDailyChallengeAvailable = c.IsDailyChallengeAvailable;
        return screen;
    }

    /// <summary>The next challenge's cell: "CHALLENGE", its number, its objective, and PLAY or the lock.</summary>
    private static Image SelectedCellView(Transform parent, out SelectedCell cell)
    {
        var bg = UiFactory.Image(parent, "Selected Cell", new Color(0.2f, 0.17f, 0.12f, 1f), new Vector2(400f, 320f));
        var caption = UiFactory.Label(bg.Transform, "Caption", "CHALLENGE", 28f);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(380f, 40f));
        caption.Color = Orange;
        var number = UiFactory.Label(bg.Transform, "Number", "", 64f);
        number.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(380f, 64f));
        number.FontStyle = FontStyle.Bold;
        var dis = UiFactory.Label(bg.Transform, "Objective", "", 22f);
        dis.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(370f, 56f));
        dis.Color = new Color(0.8f, 0.82f, 0.9f);
        // No click action is given here. The button goes to the SelectedCell as btn, so its
        // behaviour has to come from there.
        var play = UiFactory.Button(bg.Transform, "Play Button", "PLAY", new Vector2(300f, 80f), null, 36f);
        play.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(300f, 80f));
        play.Image!.Color = Orange;
        // Same anchor, offset and size as the play button and built after it, so the panel covers
        // the button while it is active. Move or resize the two together.
        var locked = UiFactory.Image(bg.Transform, "Lock Panel", new Color(0f, 0f, 0f, 0.55f), new Vector2(300f, 80f));
        locked.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(300f, 80f));
        var lockText = UiFactory.Label(locked.Transform, "Label", "LOCKED", 32f);
        lockText.RectTransform.Stretch();
        cell = bg.GameObject.AddComponent<SelectedCell>();
        cell.btn = play;
        cell.lockPanel = locked.GameObject;
        cell.disTxt = dis;
        // Only the number is registered as a title. The "CHALLENGE" caption is fixed text that the
        // cell has no reference to.
        cell.titleTxt.Add(number);
        return bg;
    }

    /// <summary>The scrolling strip of the challenges after the next one.</summary>
    private static void Strip(Transform parent)
    {
        var view = UiFactory.ScrollView(parent, "Calendar Strip", new Vector2(1260f, 320f), horizontal: true, vertical: false,
            background: new Color(1f, 1f, 1f, 0.04f));
        view.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 150f), new Vector2(1260f, 320f));
        var scroller = view.GameObject.AddComponent<Scroller>();
        // Both fields get the same factory method, so the first item is built exactly like the
        // others. The scroller receives the method itself and not a finished cell, and each call
        // makes a new object.
        scroller.cell = NumberedCell;
        scroller.firstItem = NumberedCell;
    }

    private static GameObject NumberedCell(Transform content)
    {
        var bg = UiFactory.Image(content, "Cell", CellColour, new Vector2(170f, 260f));
        // The cell has no action of its own. With raycasts off, its background does not catch
        // presses meant for the scroll view behind it.
        bg.RaycastTarget = false;
        var caption = UiFactory.Label(bg.Transform, "Caption", "CHALLENGE", 20f);
        caption.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(160f, 30f));
        caption.Color = new Color(0.7f, 0.72f, 0.8f);
        var number = UiFactory.Label(bg.Transform, "Number", "", 60f);
        number.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(160f, 80f));
        number.FontStyle = FontStyle.Bold;
        var soon = UiFactory.Label(bg.Transform, "Locked", "LOCKED", 20f);
        soon.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(160f, 30f));
        soon.Color = new Color(0.55f, 0.57f, 0.65f);
        // The number is the only label the Cell component can reach. The caption and "LOCKED" read
        // the same on each cell in the strip.
        bg.GameObject.AddComponent<Cell>().text = number;
        return bg.GameObject;
    }

    /// <summary>Four milestones under the overall bar: the count plus 5, 10, 15 and 20.</summary>
    private static void Milestones(Transform parent)
    {
        var row = UiFactory.Rect(parent, "Milestones", new Vector2(1000f, 50f));
        // Same width and horizontal offset as the overall bar, 55 units lower, so that the boxes
        // line up with the bar. A change to the bar's position or width has to be repeated here.
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(-80f, -375f), new Vector2(1000f, 50f));
        for (int i = 0; i < 4; i++)
        {
            var box = UiFactory.Image(row.Transform, "Milestone " + (i + 1).ToString(CultureInfo.InvariantCulture), CellColour, new Vector2(140f, 44f));
            // Offsets are measured from the row's left edge: 180, 430, 680 and 930 for i = 0 to 3.
            // The step of 250 is a quarter of the 1000-unit row, so a different number of boxes
            // needs a different step.
            box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(250f * (i + 1) - 70f, 0f), new Vector2(140f, 44f));
            box.RaycastTarget = false;
            var l = UiFactory.Label(box.Transform, "Label", "", 26f);
            l.RectTransform.Stretch();
            // The boxes receive the same interval and no index, so they differ only in name,
            // position and order under the row.
            var dummy = box.GameObject.AddComponent<DummyCell>();
            dummy.text = l;
            dummy.interval = MilestoneInterval;
        }
    }

    /// <summary>
    /// Makes an empty label placed relative to the parent's centre. The height is one and a half
    /// times the font size, so size 44 gives a box 66 units high, which suits a single line of
    /// text.
    /// </summary>
    private static Label Text(Transform parent, string name, float size, Vector2 at, float width, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var l = UiFactory.Label(parent, name, "", size, anchor, new Vector2(width, size * 1.5f));
        l.RectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(width, size * 1.5f));
        return l;
    }
}
