using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Bench;

/// <summary>
/// A canvas of 500 elements (panels, sliced buttons with labels, radial and bar fills, a scroll list
/// of rows in a vertical layout group) processed headless each frame: pointer hit testing and
/// events with a moving pointer, a full layout rebuild of the list, the canvas and layout pass and
/// the draw list. Prints the mean time per frame and the managed bytes a steady frame allocates.
/// Then the same canvas as a ride's HUD sees it headless: the draw list off, the pointer at rest
/// over a button, a badge sliding in and out away from it and the gauges filling; the hit test and
/// the controls' walk keep their answers, so this frame is mostly the fills and the layout check.
/// </summary>
public static class UiBench
{
    private const int Elements = 500;

    public static int Run()
    {
        using var host = new HeadlessHost(seed: 7);
        var backend = (HeadlessBackend)host.Engine.Backend;
        backend.ScreenWidth = 1920;
        backend.ScreenHeight = 1080;
        var (count, list, fills, labels) = Build();
        var sys = UiSystem.Current!;
        var input = new TestInputSource();
        Input.Source = input;
        var texts = new string[10];
        for (int i = 0; i < texts.Length; i++) texts[i] = "<b>Score</b> " + (i * 1234).ToString(CultureInfo.InvariantCulture);

        void Frame(int f)
        {
            // A pointer sweeping across the screen (hover enter/exit, hits through masks and groups).
            input.MovePointer(new Vector2(100f + (f * 37) % 1700, 100f + (f * 23) % 880));
            Input.BeginFrame();
            sys.EarlyUpdate();
            for (int i = 0; i < fills.Count; i++) fills[i].FillAmount = ((f + i * 7) % 100) / 100f;
            labels[f % labels.Count].Text = texts[f % texts.Length];
            LayoutRebuilder.ForceRebuild(list);
            sys.LateUpdate();
        }

        int warm = 0;
        for (int chunk = 0; chunk < 20; chunk++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Frame(warm++);
            if (chunk >= 2 && GC.GetAllocatedBytesForCurrentThread() == before) break;
        }

        const int measured = 2000;
        var times = new double[measured];
        var watch = new Stopwatch();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            watch.Restart();
            Frame(warm + i);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Array.Sort(times);
        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= measured;
        double p95 = times[(int)(measured * 0.95)];
        double bytes = (double)allocated / measured;
        var dl = sys.DrawList;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "ui: {0} elements, {1} draw commands, {2} vertices, {3} text runs, {4} warm-up frames",
            count, dl.Commands.Length, dl.VertexCount, dl.TextRuns.Length, warm));
        Console.WriteLine(string.Format(inv, "ui: mean {0:0.000} ms/frame, p95 {1:0.000} ms (goal < 0.5 ms)", mean, p95));
        Console.WriteLine(string.Format(inv, "ui: {0:0.0} managed bytes allocated per frame in steady state (goal 0)", bytes));
        var (restMean, restBytes) = AtRest(sys, input, fills);
        Console.WriteLine(string.Format(inv, "ui at rest: mean {0:0.000} ms/frame, {1:0.0} managed bytes per frame (draw list off, pointer still, a badge sliding)", restMean, restBytes));
        return mean < 0.5 && bytes < 1.0 && restBytes < 1.0 ? 0 : 1;
    }

    private static (double mean, double bytes) AtRest(UiSystem sys, TestInputSource input, List<Image> fills)
    {
        sys.DrawListEnabled = false;
        var badge = UiFactory.Image(sys.Canvases[0].Transform, "Badge", Color.Green, new Vector2(120, 60));
        var rt = badge.RectTransform;
        input.MovePointer(new Vector2(300f, 200f));   // over a button of the first panel
        void Frame(int f)
        {
            Input.BeginFrame();
            sys.EarlyUpdate();
            rt.AnchoredPosition = new Vector2(800f + (f % 60) * 2f, 400f);
            for (int i = 0; i < fills.Count; i++) fills[i].FillAmount = ((f + i * 7) % 100) / 100f;
            sys.LateUpdate();
        }
        for (int i = 0; i < 400; i++) Frame(i);
        const int measured = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++) Frame(400 + i);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sys.DrawListEnabled = true;
        return (watch.Elapsed.TotalMilliseconds / measured, (double)allocated / measured);
    }

    private static (int count, RectTransform list, List<Image> fills, List<Label> labels) Build()
    {
        var canvas = UiFactory.Canvas("Bench");
        var root = canvas.Transform;
        var rounded = UiFactory.RoundedSprite();
        var circle = UiFactory.CircleSprite(64);
        var fills = new List<Image>();
        var labels = new List<Label>();
        int count = 1;

        // A grid of sliced buttons with labels in a few grouped panels.
        for (int p = 0; p < 4; p++)
        {
            var panel = UiFactory.Image(root, "Panel" + p, UiFactory.PanelColor, new Vector2(440, 1000), rounded);
            panel.Type = ImageType.Sliced;
            panel.RectTransform.AnchoredPosition = new Vector2(-720 + p * 460, 0);
            var group = panel.GameObject.AddComponent<CanvasGroup>();
            group.Interactable = p != 3;
            count++;
            for (int i = 0; i < 20; i++)
            {
                var b = UiFactory.Button(panel.Transform, "B" + i, "Button " + i.ToString(CultureInfo.InvariantCulture), new Vector2(190, 80), null, 26f);
                b.Image!.Sprite = rounded;
                b.Image.Type = ImageType.Sliced;
                b.RectTransform.AnchoredPosition = new Vector2(-100 + (i % 2) * 200, 440 - (i / 2) * 90);
                labels.Add(b.GetComponentInChildren<Label>()!);
                count += 2;
            }
        }
        // Gauges: radial and bar fills.
        for (int i = 0; i < 40; i++)
        {
            var g = UiFactory.Image(root, "Gauge" + i, Color.White, new Vector2(60, 60), circle);
            g.Type = ImageType.Filled;
            g.FillMethod = i % 2 == 0 ? FillMethod.Radial360 : FillMethod.Horizontal;
            g.RectTransform.AnchoredPosition = new Vector2(-900 + i * 45, -500);
            g.RaycastTarget = false;
            fills.Add(g);
            count++;
        }
        // A clipped scroll list of rows laid out by a vertical group.
        var sv = UiFactory.ScrollView(root, "List", new Vector2(600, 800), false, true);
        var content = sv.Content!;
        var vg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vg.ChildControlHeight = false;
        vg.ChildForceExpandHeight = false;
        vg.Spacing = 6;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        count += 4;
        int rows = 0;
        while (count + 2 <= Elements)
        {
            var row = UiFactory.Image(content.Transform, "Row" + rows, new Color(0.2f, 0.22f, 0.28f), new Vector2(600, 56));
            var l = UiFactory.Label(row.Transform, "L", "Row " + rows.ToString(CultureInfo.InvariantCulture) + " <color=#8f8>ready</color>", 28f, TextAnchor.MiddleLeft);
            l.RectTransform.Stretch(16, 0, 16, 0);
            rows++;
            count += 2;
        }
        if (count < Elements)
        {
            UiFactory.Image(root, "Frame", new Color(1f, 1f, 1f, 0.05f), new Vector2(1900, 1060)).RaycastTarget = false;
            count++;
        }
        return (count, content, fills, labels);
    }
}
