using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Ride;

namespace Lanesplit.Tests.Scenes;

/// <summary>
/// The placeholder menu and the run interface laid out at window shapes from 4:3 to 3.2:1: the
/// elements that show together never overlap, stay on screen, and their texts (at their longest
/// usual content) fit inside their rectangles.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 1280, 400 }, { 1000, 700 }, { 1280, 720 }, { 1920, 1080 }, { 800, 600 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_keeps_its_title_buttons_and_notice_apart(int width, int height)
    {
        using var ride = new RideHost();
        ride.Host.LoadScene(MenuPlaceholder.BuildIndex);
        ride.Step();
        var menu = CanvasRoot("Menu Canvas");
        Child(menu, "Notice").GameObject.GetComponent<Label>()!.Text = "The run could not start: the bike's catalogue entry failed to load (see log.txt)";

        Resize(ride, width, height);
        var layout = new Layout(width, height);
        layout.Add(menu, "Title", "Total Distance", "Scene 2 Button", "Scene 3 Button", "Scene 4 Button", "Scene 5 Button", "Scene 6 Button", "Notice");
        layout.AssertApartOnScreenAndFitting();
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_run_interface_keeps_its_gauges_texts_and_panels_apart(int width, int height)
    {
        using var ride = new RideHost();
        ride.Step();
        var hud = CanvasRoot("Gameplay Canvas");
        var overlay = CanvasRoot("Overlay Canvas");
        // The longest texts a run shows.
        SetText(hud, "Speed", "388 km/h");
        SetText(hud, "Gear", "gear 6");
        SetText(hud, "Score", "9,999,999");
        SetText(hud, "Distance", "999.99 km");
        SetText(hud, "Combo", "combo x99");
        SetText(hud, "Near Miss", "<< NEAR MISS +9999  x99");
        SetText(overlay, "Start Countdown", "GO!");
        SetText(overlay, "Run Over Panel/Figures", "LEVEL COMPLETE\n999.99 km   score 9,999,999\n999 near misses   best combo x99");
        foreach (var path in new[] { "Start Countdown", "Police Chase/Chase Meter", "Pause Panel", "Run Over Panel", "Revive/Revive Panel" })
            Child(overlay, path).GameObject.SetActive(true);

        Resize(ride, width, height);
        var riding = new Layout(width, height);
        riding.Add(hud, "Distance", "Score", "Combo", "Near Miss", "Speed", "Gear", "NOS Gauge", "Controls", "Player Controls/Pause Button");
        riding.Add(overlay, "Start Countdown", "Police Chase/Chase Meter");
        riding.AssertApartOnScreenAndFitting();

        var pause = new Layout(width, height);
        pause.Add(Child(overlay, "Pause Panel"), "Title", "Resume Button", "Restart Button", "Menu Button");
        pause.AssertApartOnScreenAndFitting();

        var over = new Layout(width, height);
        over.Add(Child(overlay, "Run Over Panel"), "Figures", "Restart Button", "Menu Button");
        over.AssertApartOnScreenAndFitting();

        var panel = Child(overlay, "Revive/Revive Panel");
        var revive = new Layout(width, height, panel.GameObject.GetComponent<RectTransform>()!.ScreenRect);
        revive.Add(panel, "Title", "Countdown", "Countdown Bar", "Keys Button", "Ad Button");
        revive.AssertApartOnScreenAndFitting();
    }

    private static void Resize(RideHost ride, int width, int height)
    {
        var backend = (HeadlessBackend)ride.Host.Engine.Backend;
        backend.ScreenWidth = width;
        backend.ScreenHeight = height;
        UiSystem.Current!.Settle();
    }

    private static Transform CanvasRoot(string name)
        => EngineObject.FindAllOfType<Canvas>().Single(c => c.GameObject.Name == name).Transform;

    private static Transform Child(Transform root, string path)
        => root.Find(path) ?? throw new InvalidOperationException($"no '{path}' under '{root.Path}'");

    private static void SetText(Transform root, string path, string text) => Child(root, path).GameObject.GetComponent<Label>()!.Text = text;

    /// <summary>Named elements of one screen and the area they must stay in (the window unless given).</summary>
    private sealed class Layout(int width, int height, Rect? area = null)
    {
        private readonly List<(string Name, RectTransform Rect)> elements = new();

        public void Add(Transform root, params string[] paths)
        {
            foreach (var p in paths) elements.Add((p, Child(root, p).GameObject.GetComponent<RectTransform>()!));
        }

        public void AssertApartOnScreenAndFitting()
        {
            var bounds = area ?? new Rect(0f, 0f, width, height);
            var faults = new List<string>();
            foreach (var (name, rt) in elements)
            {
                var r = rt.ScreenRect;
                if (r.XMin < bounds.XMin - 0.5f || r.YMin < bounds.YMin - 0.5f || r.XMax > bounds.XMax + 0.5f || r.YMax > bounds.YMax + 0.5f)
                    faults.Add($"{name} {r} is outside {bounds}");
                foreach (var label in rt.GameObject.GetComponentsInChildren<Label>())
                {
                    var size = label.RectTransform.Size;
                    var text = label.Layout;
                    if (text.Width > size.X + 0.5f || text.Height > size.Y + 0.5f)
                        faults.Add($"the text of {label.Transform.Path} ({text.Width:0}x{text.Height:0} at size {label.ResolvedFontSize:0}) does not fit its {size.X:0}x{size.Y:0}");
                }
            }
            for (int i = 0; i < elements.Count; i++)
                for (int j = i + 1; j < elements.Count; j++)
                {
                    Rect a = elements[i].Rect.ScreenRect, b = elements[j].Rect.ScreenRect;
                    if (a.XMin < b.XMax - 0.01f && b.XMin < a.XMax - 0.01f && a.YMin < b.YMax - 0.01f && b.YMin < a.YMax - 0.01f)
                        faults.Add($"{elements[i].Name} {a} overlaps {elements[j].Name} {b}");
                }
            Assert.True(faults.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", faults));
        }
    }
}
