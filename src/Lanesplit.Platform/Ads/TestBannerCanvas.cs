using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>
/// The layer the test banners and native overlays are drawn on: one overlay canvas in screen
/// pixels, kept across scene loads, above the game's canvases and below the full-screen test ads.
/// Also decides, for the test network, how a banner or native request answers.
/// </summary>
internal static class TestBannerCanvas
{
    /// <summary>Above every game canvas; full-screen test ads draw higher still.</summary>
    public const int SortOrder = 30000;

    public static readonly Color AdColor = new(0.98f, 0.93f, 0.55f, 1f);
    public static readonly Color AdTextColor = new(0.15f, 0.12f, 0.05f, 1f);

    private static Canvas? canvas;
    private static Random fill = new(20240);

    static TestBannerCanvas()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            canvas = null;
            fill = new Random(20240);
        });
    }

    public static Transform Root
    {
        get
        {
            if (canvas is null || !canvas.IsAlive())
            {
                canvas = UiFactory.Canvas("Test Banner Canvas", SortOrder);
                var scaler = canvas.GetComponent<CanvasScaler>()!;
                scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                scaler.ConstantScaleFactor = 1f;
                canvas.GameObject.AddComponent<TestAdAnswers>();
                EngineObject.KeepAcrossLoads(canvas.GameObject);
            }
            return canvas.Transform;
        }
    }

    /// <summary>Runs <paramref name="answer"/> after <paramref name="seconds"/> of the engine's real
    /// time (a manual clock drives it in tests), in the frame loop's routine pass; nothing is left
    /// waiting when the engine goes away.</summary>
    public static void After(float seconds, Action answer)
    {
        var answers = Root.GameObject.GetComponent<TestAdAnswers>()!;
        if (!answers.Add(seconds, answer)) Log.Warn("Test ads: an answer could not be scheduled; the request stays unanswered");
    }

    /// <summary>A marked test-ad rectangle (one label: "Test ad" and what it is); <paramref name="onClick"/> runs when it is pressed.</summary>
    public static Image Build(string name, string detail, Action onClick)
    {
        var img = UiFactory.Image(Root, name, AdColor, Vector2.Zero);
        img.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        var label = UiFactory.Label(img.Transform, "Label", "<b>Test ad</b>  " + detail, 13f, TextAnchor.MiddleLeft);
        label.Color = AdTextColor;
        label.RectTransform.Stretch(8f, 0f, 8f, 0f);
        img.GameObject.SetActive(false);
        return img;
    }

    /// <summary>Places a drawn ad with its top-left corner at (x, y) pixels from the screen's top-left.</summary>
    public static void Place(Image img, float x, float y, float width, float height)
        => img.RectTransform.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height), new Vector2(0f, 1f));

    /// <summary>The test network's answer to a load: null when it fills, else the failure message.</summary>
    public static string? LoadOutcome()
    {
        var s = TestAdsSettings.Current;
        return s.Mode switch
        {
            TestAdsMode.None => "No fill.",
            TestAdsMode.Fail => "Request failed: the test network is set to fail every load.",
            _ => fill.NextDouble() < s.FillRate ? null : "No fill.",
        };
    }

    /// <summary>A simulated impression value in micros (0.2 to 2.5 per mille).</summary>
    public static long PaidMicros() => 200 + fill.Next(2300);
}

/// <summary>Answers the test network's requests when they are due: one routine for all of them,
/// so a request makes no routine of its own. An answer is due from the frame after its request,
/// once the real time has passed, as a real-time wait started then would be.</summary>
internal sealed class TestAdAnswers : Component
{
    private readonly List<(double until, int resumeFrame, Action answer)> due = new(16);
    private Routine? pump;

    public bool Add(float seconds, Action answer)
    {
        if (pump is null || pump.IsDone)
        {
            pump = StartRoutine(Pump());
            if (pump is null) return false;
        }
        var clock = Engine.Engine.Current!.Clock;
        due.Add((clock.RealtimeSinceStartup + seconds, clock.FrameCount + 1, answer));
        return true;
    }

    protected override void OnDisable()
    {
        // Its routine ends with the object; the answers it held go unanswered, as theirs did.
        due.Clear();
        pump = null;
    }

    private IEnumerator Pump()
    {
        while (true)
        {
            yield return null;
            var clock = Engine.Engine.Current?.Clock;
            if (clock is null) continue;
            // Answers made by an answer come after it, from the next frame on.
            for (int i = 0; i < due.Count; i++)
            {
                var (until, resumeFrame, answer) = due[i];
                if (clock.FrameCount < resumeFrame || clock.RealtimeSinceStartup < until - 1e-9) continue;
                due.RemoveAt(i--);
                try { answer(); }
                catch (Exception e) { Log.Error("Test ads: an answer failed: " + e); }
            }
        }
    }
}
