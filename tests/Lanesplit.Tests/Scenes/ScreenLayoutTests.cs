/*
 * Starts the game in a headless host and measures the screen rectangles of its real UI elements,
 * found by their path under a named canvas. The window-shape tests share an order: fill in texts
 * and switch on panels, call Resize, then read rectangles, since sizes taken earlier would belong
 * to the old window. Layout gathers the elements that may be visible together and reports each one
 * that overlaps another, leaves its bounds or holds a text too big for it. The banner and ad-free
 * tests instead drive static game state and check where the elements move.
 */
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Ride;

namespace Lanesplit.Tests.Scenes;

/// <summary>
/// The main menu's home screen and the run interface laid out at window shapes from 4:3 to 3.2:1: the
/// elements that show together never overlap, stay on screen, and their texts (at their longest
/// usual content) fit inside their rectangles.
/// </summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Width and height in pixels, one test run for each pair. 1280x400 is the widest shape at
    /// 3.2:1 and 800x600 the narrowest at 4:3, so the first is short of height and the last short
    /// of width.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 1280, 400 }, { 1000, 700 }, { 1280, 720 }, { 1920, 1080 }, { 800, 600 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_keeps_its_title_buttons_and_notice_apart(int width, int height)
    {
        using var ride = new RideHost();
        ride.Host.LoadScene(GameScenes.MainMenu);
        ride.Step();
        var menu = CanvasRoot("Menu Canvas");
        // A long message goes in before the resize, so the notice is measured with a text that has
        // to fit its rectangle at every window shape.
        Child(menu, "Home/Notice").GameObject.GetComponent<Label>()!.Text = "The run could not start: the bike's catalogue entry failed to load (see log.txt)";

        Resize(ride, width, height);
        ride.Host.Advance(1.5f); // the slide-in ends
        var layout = new Layout(width, height);
        // The slots are listed one by one and their parent, the side panel, is left out: a parent
        // covers its own children and would be reported as overlapping them.
        layout.Add(menu, "Home/Side Panel/Title", "Home/Side Panel/Play Slot", "Home/Side Panel/Garage Slot", "Home/Side Panel/Daily Challenges Slot",
            "Home/Side Panel/Daily Reward Slot", "Home/Side Panel/Store Slot", "Home/Side Panel/Profile Slot", "Home/Side Panel/Settings Slot",
            "Home/Side Panel/Feedback Slot", "Home/Side Panel/Quit Slot", "Home/Notice", "Home/Version");
        layout.AssertApartOnScreenAndFitting();
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_run_interface_keeps_its_gauges_texts_and_panels_apart(int width, int height)
    {
        using var ride = new RideHost();
        // One step runs before the canvases are looked up and changed.
        ride.Step();
        var hud = CanvasRoot("Gameplay Canvas");
        var overlay = CanvasRoot("Overlay Canvas");
        // The longest texts a run shows.
        SetText(hud, "Distance Panel/Distance", "999.99 KM");
        SetText(hud, "Score Panel/Score", "9999999");
        SetText(hud, "Combo Badge/Combo", "99X");
        SetText(hud, "High Speed Badge/High Speed", "999.9 s");
        SetText(hud, "Opposite Lane Badge/Opposite Lane", "999.9 s");
        SetText(hud, "Near Miss/Pop Up/Points", "9999");
        SetText(hud, "Instrument Cluster/Speed Dial/Speed", "388");
        SetText(overlay, "Start Countdown", "GO!");
        SetText(overlay, "Results/Level Results/Stats/Score", "9999999");
        SetText(overlay, "Results/Level Results/Figures/HIGH SPEED Row/Value", "9999.9 SEC");
        SetText(overlay, "Results/Level Results/Experience/Progress", "99999 / 99999");
        // These panels belong to different moments of a run but are all switched on together here.
        // That does no harm, because overlaps are only looked for inside one Layout and each
        // moment below gets its own.
        foreach (var path in new[] { "Start Countdown", "Police Chase/Chase Meter", "Pause Panel", "Results/Level Results", "Results/Level Results/Level Complete", "Revive/Revive Panel" })
            Child(overlay, path).GameObject.SetActive(true);
        Child(hud, "Near Miss/Pop Up").GameObject.SetActive(true);
        Child(hud, "Full Upgrade").GameObject.SetActive(true);
        BadgesIn(hud);

        Resize(ride, width, height);
        var top = new[] { "Distance Panel", "Score Panel", "Full Upgrade", "Combo Badge", "Opposite Lane Badge", "High Speed Badge", "Instrument Cluster", "Controls", "Player Controls/Pause Button" };
        // The start's count and the near-miss points never show together (the count ends as the riding starts).
        foreach (var middle in new[] { (overlay, "Start Countdown"), (hud, "Near Miss") })
        {
            // A fresh Layout for each middle element keeps the countdown and the near-miss points
            // from being compared with each other, while both are still checked against the same
            // surrounding gauges.
            var riding = new Layout(width, height);
            riding.Add(hud, top);
            riding.Add(middle.Item1, middle.Item2);
            riding.Add(overlay, "Police Chase/Chase Meter");
            riding.AssertApartOnScreenAndFitting();
        }

        // The paths start from the panel itself, so only its contents are compared with one
        // another, not with the gauges behind it.
        var pause = new Layout(width, height);
        pause.Add(Child(overlay, "Pause Panel"), "Title", "Resume Button", "Restart Button", "Menu Button");
        pause.AssertApartOnScreenAndFitting();

        var over = new Layout(width, height);
        over.Add(Child(overlay, "Results/Level Results"), "Level Complete", "Figures", "Stats", "Experience", "Buttons/Restart Button", "Buttons/Menu Button", "Buttons/Double Coins Button");
        over.AssertApartOnScreenAndFitting();

        // The offer's card: every band apart (the bar clear of the choices), the longest notes fitting.
        var card = Child(overlay, "Revive/Revive Panel/Card");
        SetText(card, "Keys Note", Lanesplit.Modes.RevivePanelController.KeysNoteFor(99999));
        SetText(card, "Ad Note", Lanesplit.Modes.RevivePanelController.AdClosedEarly);
        // The third argument narrows the bounds from the window to the card, so a band that sticks
        // out of the card fails even if it is still on screen. The card's rectangle is read here,
        // after Resize, to match the current window.
        var revive = new Layout(width, height, card.GameObject.GetComponent<RectTransform>()!.ScreenRect);
        revive.Add(card, "Title", "Countdown", "Countdown Bar", "Keys Button", "Ad Button", "Keys Note", "Ad Note", "Decline Button");
        revive.AssertApartOnScreenAndFitting();
    }

    /// <summary>
    /// Shows each banner in turn, then takes it away, and checks that the elements move clear of it
    /// without leaving the window and that the results card returns afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_results_and_the_pause_button_give_way_to_a_shown_banner(int width, int height)
    {
        using var ride = new RideHost(Lanesplit.Ride.HR_GamePlayHandler.GameMode.ChallengeMode);
        ride.Step();
        var overlay = CanvasRoot("Overlay Canvas");
        var hud = CanvasRoot("Gameplay Canvas");
        foreach (var path in new[] { "Results/Level Results", "Results/Level Results/Level Complete", "Results/Level Up Panel" })
            Child(overlay, path).GameObject.SetActive(true);
        Resize(ride, width, height);
        // The level end's medium rectangle (300x250 at the top right) with its frame and cross, and
        // the riding banner's strip along the top right.
        var large = new Rect(width - 425f, 0f, 425f, 275f);
        // Both rectangles start 425 pixels from the right edge and differ only in height, 275
        // against 75. In the 800 pixel window they cover x from 375 to 800, more than half the
        // width.
        var small = new Rect(width - 425f, 0f, 425f, 75f);
        foreach (var (cover, paths) in new[]
        {
            (large, new[] { "Results/Level Results", "Results/Level Up Panel" }),
            (small, new[] { "Results/Level Results" }),
        })
        {
            // The cover is supplied through a static delegate, so each pass replaces the previous
            // banner. The steps and the settling that follow come before any rectangle is read.
            Lanesplit.Ads.BannerGiveWay.Cover = () => cover;
            ride.Step(2);
            UiSystem.Current!.Settle();
            var faults = new List<string>();
            // The pause button is on the other canvas, so it is appended here and checked against
            // both banners.
            var named = paths.Select(p => (p, Child(overlay, p))).Append(("Pause Button", Child(hud, "Player Controls/Pause Button")));
            foreach (var (name, t) in named)
            {
                var r = t.GameObject.GetComponent<RectTransform>()!.ScreenRect;
                // Two rectangles overlap only when their ranges cross on both axes. The
                // comparisons are strict, so an element that just touches the banner's edge
                // passes.
                if (r.XMin < cover.XMax && cover.XMin < r.XMax && r.YMin < cover.YMax && cover.YMin < r.YMax) faults.Add($"{name} {r} lies under the banner {cover}");
                if (r.XMin < -0.5f || r.YMin < -0.5f || r.XMax > width + 0.5f || r.YMax > height + 0.5f) faults.Add($"{name} {r} is off the screen");
            }
            Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
        }

        // The banner gone: the card is back in the middle at its full size.
        Lanesplit.Ads.BannerGiveWay.Cover = () => null;
        ride.Step(2);
        UiSystem.Current!.Settle();
        var card = Child(overlay, "Results/Level Results");
        // A scale of one shows that any shrinking done for the banner has been undone; the next
        // check allows the centre one pixel either side of the middle.
        Assert.Equal(Vector3.One, card.LocalScale);
        Assert.InRange(card.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center.X, width / 2f - 1f, width / 2f + 1f);
    }

    [Fact]
    public void The_ad_free_period_gives_the_pause_button_its_corner_when_the_controls_show()
    {
        using var ride = new RideHost();
        ride.Step();
        var controls = Child(CanvasRoot("Gameplay Canvas"), "Player Controls");
        var pause = Child(controls, "Pause Button").GameObject.GetComponent<RectTransform>()!;
        // Recorded before the button is moved, as this is the position expected back at the end.
        var corner = pause.AnchoredPosition;
        var aside = corner + new Vector2(-300f, 0f);

        // Outside the period the controls showing again leave the button where it is.
        pause.AnchoredPosition = aside;
        // Switching off and on again makes the controls show anew, which is the moment under test.
        // The button must still be 300 units left of its corner afterwards.
        controls.GameObject.SetActive(false);
        controls.GameObject.SetActive(true);
        Assert.Equal(aside, pause.AnchoredPosition);

        // Both the remaining seconds and the counting flag are set before the controls show again,
        // so the same off and on now ends with the button in its corner.
        Lanesplit.Core.GameState.rewardRemoveAdCounterInSec = 300;
        Lanesplit.Core.GameState.IsRewardRemoveAdCounting = true;
        controls.GameObject.SetActive(false);
        controls.GameObject.SetActive(true);
        Assert.Equal(corner, pause.AnchoredPosition);
    }

    /// <summary>
    /// Uses a challenge run, with the objective, timer and extra-time texts at long values and
    /// their elements switched on by hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_challenge_objective_panel_keeps_clear_of_the_badges_and_the_corners(int width, int height)
    {
        using var ride = new RideHost(Lanesplit.Ride.HR_GamePlayHandler.GameMode.ChallengeMode);
        ride.Step();
        var hud = CanvasRoot("Gameplay Canvas");
        SetText(hud, "Objective Panel/Objective", "Ride 1.5 km in the opposite lane in 166 s");
        SetText(hud, "Objective Panel/Wrong Way Objective/Value", "99999");
        SetText(hud, "Objective Panel/Timer/Value", "99:59:99");
        SetText(hud, "Extra Time/Text", "+120s");
        foreach (var path in new[] { "Objective Panel/Wrong Way Objective", "Objective Panel/Timer", "Extra Time" })
            Child(hud, path).GameObject.SetActive(true);

        BadgesIn(hud);

        Resize(ride, width, height);
        var layout = new Layout(width, height);
        layout.Add(hud, "Score Panel", "High Speed Badge", "Objective Panel", "Extra Time", "Instrument Cluster", "Player Controls/Pause Button");
        // These buttons are optional: Find gives null for a missing one and it is skipped, whereas
        // Child would throw.
        foreach (var button in new[] { "NOS Button", "Wheelie Button" })
            if (hud.Find("Player Controls/Bike Controls/" + button) is not null) layout.Add(hud, "Player Controls/Bike Controls/" + button);
        layout.AssertApartOnScreenAndFitting();
    }

    /// <summary>The badges held in their places, as while all three values are live.</summary>
    private static void BadgesIn(Transform hud)
    {
        // The display is disabled before its badges are put at its own stored resting positions,
        // so it does not move them again while the layout is measured.
        var dash = hud.GameObject.GetComponent<Lanesplit.Ride.Hud.HR_UIDashboardDisplay>()!;
        dash.Enabled = false;
        dash._comboMImage!.RectTransform.AnchoredPosition = dash._comboDefPos;
        dash._highSpeedImage!.RectTransform.AnchoredPosition = dash._highSpeedDefPos;
        dash._oppositeDirectionImage!.RectTransform.AnchoredPosition = dash._oppositeDirectionDefPos;
    }

    /// <summary>
    /// Both dimensions are set before the UI settles, so callers can read rectangles for the new
    /// window straight away. The cast means this works only with the headless backend.
    /// </summary>
    private static void Resize(RideHost ride, int width, int height)
    {
        var backend = (HeadlessBackend)ride.Host.Engine.Backend;
        backend.ScreenWidth = width;
        backend.ScreenHeight = height;
        UiSystem.Current!.Settle();
    }

    /// <summary>
    /// Single throws when no canvas or more than one has the name, so a test cannot go on with the
    /// wrong root.
    /// </summary>
    private static Transform CanvasRoot(string name)
        => EngineObject.FindAllOfType<Canvas>().Single(c => c.GameObject.Name == name).Transform;

    /// <summary>
    /// A wrong or renamed path stops the test with the path and root in the message, instead of
    /// quietly leaving an element unchecked.
    /// </summary>
    private static Transform Child(Transform root, string path)
        => root.Find(path) ?? throw new InvalidOperationException($"no '{path}' under '{root.Path}'");

    private static void SetText(Transform root, string path, string text) => Child(root, path).GameObject.GetComponent<Label>()!.Text = text;

    /// <summary>Named elements of one screen and the area they must stay in (the window unless given).</summary>
    private sealed class Layout(int width, int height, Rect? area = null)
    {
        /// <summary>
        /// Holds the live transforms rather than copies of their rectangles, so positions are read
        /// when the assertion runs, not when elements are added.
        /// </summary>
        private readonly List<(string Name, RectTransform Rect)> elements = new();

        public void Add(Transform root, params string[] paths)
        {
            foreach (var p in paths) elements.Add((p, Child(root, p).GameObject.GetComponent<RectTransform>()!));
        }

        /// <summary>
        /// Collects every fault before asserting, so one failure lists all the problems at that
        /// window size.
        /// </summary>
        public void AssertApartOnScreenAndFitting()
        {
            var bounds = area ?? new Rect(0f, 0f, width, height);
            var faults = new List<string>();
            foreach (var (name, rt) in elements)
            {
                var r = rt.ScreenRect;
                // Half a pixel of slack absorbs rounding: in a 1280 wide window a right edge at
                // 1280.4 passes and one at 1280.6 fails.
                if (r.XMin < bounds.XMin - 0.5f || r.YMin < bounds.YMin - 0.5f || r.XMax > bounds.XMax + 0.5f || r.YMax > bounds.YMax + 0.5f)
                    faults.Add($"{name} {r} is outside {bounds}");
                foreach (var label in rt.GameObject.GetComponentsInChildren<Label>())
                {
                    // Each text is compared with its own label's rectangle, not with that of the
                    // listed element containing it.
                    var size = label.RectTransform.Size;
                    var text = label.Layout;
                    if (text.Width > size.X + 0.5f || text.Height > size.Y + 0.5f)
                        faults.Add($"the text of {label.Transform.Path} ({text.Width:0}x{text.Height:0} at size {label.ResolvedFontSize:0}) does not fit its {size.X:0}x{size.Y:0}");
                }
            }
            // Starting j at i + 1 takes each pair once and never compares an element with itself;
            // four elements give six pairs.
            for (int i = 0; i < elements.Count; i++)
                for (int j = i + 1; j < elements.Count; j++)
                {
                    Rect a = elements[i].Rect.ScreenRect, b = elements[j].Rect.ScreenRect;
                    // Neighbours that share an edge count as apart. With one ending at 100 and the
                    // next starting at 100, the test 100 < 99.99 is false; a start at 99.9 would
                    // count as crossing on that axis.
                    if (a.XMin < b.XMax - 0.01f && b.XMin < a.XMax - 0.01f && a.YMin < b.YMax - 0.01f && b.YMin < a.YMax - 0.01f)
                        faults.Add($"{elements[i].Name} {a} overlaps {elements[j].Name} {b}");
                }
            Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
        }
    }
}
