/*
 * Lays out a test screen with one button for each ad operation of two networks, plus a status line
 * and recent log lines. Build creates the services, adds the panel components and turns the two
 * button tables into grids whose click handlers call those components. A button's name is also its
 * key: the tour, added when the engine has no window, takes names from TourOrder and looks the
 * buttons up by them. AdsTestStatusView is a log sink, so Write only fills a locked queue, and
 * Update later copies that queue to the label.
 */
using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Ads.Testing;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The ads test scene (build index <see cref="BuildIndex"/>, <c>--scene 21</c>): the game's services with
/// both ad networks, the mediating network's test panel, the second network's test panel, the
/// cross-promotion switch tool, a status line and the last log lines. Run headless, a tour presses every
/// panel button once (loads first, then the shows once the networks had time to fill).
/// </summary>
public static class AdsTestScene
{
    public const string Name = "AdsTest";
    public const int BuildIndex = 21;

    /// <summary>Whether the tour runs when the engine has no window (tests that press by hand switch it off).</summary>
    public static bool TourWhenHeadless = true;

    static AdsTestScene()
    {
        // The callback puts the switch back to true when the engine runs its static resets, so a
        // test that turned the tour off does not affect what runs after the reset.
        Engine.Engine.RegisterStaticReset(static () => TourWhenHeadless = true);
    }

    /// <summary>
    /// Positions and sizes share one unit measured from the top-left corner. A grid column steps by
    /// 300 + 12 = 312 and a row by 54 + 12 = 66.
    /// </summary>
    private const float ButtonWidth = 300f;
    private const float ButtonHeight = 54f;
    private const float Gap = 12f;
    private const float FontSize = 22f;

    /// <summary>The mediating network's buttons: (button name and text, operation).</summary>
    internal static (string name, Action<TestingAdmobMediation> press)[] FirstButtons { get; } =
    {
        ("Load Interstitial", p => p.LoadInterstitial()),
        ("Load Interstitial Static", p => p.LoadInterstitialStatic()),
        ("Load Rewarded", p => p.LoadRewarded()),
        ("Load Rewarded Interstitial", p => p.LoadRewardedInterstitial()),
        ("Load AppOpen", p => p.LoadAppOpenAd()),
        ("Lod Native", p => p.LodNative()),
        ("Show Small Banner", p => p.ShowSmallBanner()),
        ("Hide Small Banner", p => p.HideSmallBanner()),
        ("Show Large Banner", p => p.ShowLargeBanner()),
        ("Hide Large Banner", p => p.HideLargeBanner()),
        ("Show Adaptive Banner", p => p.ShowAdaptiveBanner()),
        ("Hide Adaptive Banner", p => p.HideAdaptiveBanner()),
        ("Show Smart Banner", p => p.ShowSmartBanner()),
        ("Hide Smart Banner", p => p.HideSmartBanner()),
        ("Hide Banner Into Area", p => p.HideSmallBanner(p.largeBannerArea!)),
        ("Show Interstitial", p => p.ShowInterstitial()),
        ("Show Interstitial Static", p => p.ShowInterstitialStatic()),
        ("Show Rewarded", p => p.ShowRewarded()),
        ("Show Rewarded Interstitial", p => p.ShowRewardedInterstitial()),
        ("Show AppOpen", p => p.ShowAppOpenAd()),
        ("Debug Something", p => p.DebugSomething("Debug Something pressed")),
        ("Show Native", p => p.ShowNative()),
        ("Hide Native", p => p.HideNative()),
        ("Show Ad Inspector", p => p.ShowAdInspector()),
    };

    /// <summary>The second network's buttons.</summary>
    internal static (string name, Action<Testing_Bigo> press)[] SecondButtons { get; } =
    {
        ("Bigo Load Interstitial", p => p.LoadInterstitial()),
        ("Bigo Load Rewarded Video", p => p.LoadRewardedVideo()),
        ("Bigo Load AppOpen", p => p.LoadAppOpen()),
        ("Bigo Show Banner", p => p.ShowBanner()),
        ("Bigo Hide Banner", p => p.HideBanner()),
        ("Bigo Show MRec", p => p.ShowMRec()),
        ("Bigo Hide MRec", p => p.HideMRec()),
        ("Bigo Show Interstitial", p => p.ShowInterstitial()),
        ("Bigo Show Rewarded Video", p => p.ShowRewardedVideo()),
        ("Bigo Show AppOpen", p => p.ShowAppOpen()),
    };

    /// <summary>Every button the scene has, in the tour's order (the loads before the shows).</summary>
    public static IReadOnlyList<string> TourOrder
    {
        get
        {
            // With the present tables the list holds 6 and 3 loads, the wait marker, the remaining
            // 18 and 7 buttons, and the switch button: 36 steps, 35 of them presses. A new table
            // entry joins the tour by itself, and its name decides which side of the wait it lands
            // on.
            var list = new List<string>();
            // The second prefix is needed for "Lod Native", which would otherwise be pressed after
            // the wait together with the shows.
            foreach (var b in FirstButtons) if (b.name.StartsWith("Load", StringComparison.Ordinal) || b.name.StartsWith("Lod", StringComparison.Ordinal)) list.Add(b.name);
            // Contains is used here because these names begin with "Bigo", so a prefix test for
            // "Load" would match none of them.
            foreach (var b in SecondButtons) if (b.name.Contains("Load", StringComparison.Ordinal)) list.Add(b.name);
            list.Add(TourWait);
            // Skipping names already in the list keeps the loads from being pressed twice. It also
            // means that two buttons sharing a name would get a single step, so names have to be
            // unique across both tables.
            foreach (var b in FirstButtons) if (!list.Contains(b.name)) list.Add(b.name);
            foreach (var b in SecondButtons) if (!list.Contains(b.name)) list.Add(b.name);
            // This button is in neither table, so its name is repeated here and must stay equal to
            // the one passed to Press in Build.
            list.Add("Switch Promo Object");
            return list;
        }
    }

    /// <summary>The tour step that waits for the networks to fill.</summary>
    public const string TourWait = "(wait)";

    public static void Build(Scene scene)
    {
        _ = scene;
        GameServices.EnsureCreated();

        var canvas = UiFactory.Canvas("Ads Test Canvas");
        var root = canvas.Transform;
        UiFactory.Panel(root, "Background", new Color(0.07f, 0.08f, 0.1f, 1f));
        Caption(root, "Title", "Ads test panels  ·  build index " + BuildIndex, 24f, 10f, 1400f, 50f, 32f);

        var firstGo = new GameObject("TestingAdmobMediation", root);
        firstGo.AddComponent<RectTransform>();
        var first = firstGo.AddComponent<TestingAdmobMediation>();
        Caption(root, "First network caption", "Mediating network", 24f, 70f, 900f, 40f, 26f);
        for (int i = 0; i < FirstButtons.Length; i++)
        {
            // Declared inside the loop, press is a new variable for each pass, so each click
            // handler keeps its own operation. Index 7 falls in column 1, row 2, which is x = 24 +
            // 312 = 336 and y = 116 + 2 * 66 = 248.
            var (name, press) = FirstButtons[i];
            Press(root, name, 24f + (i % 3) * (ButtonWidth + Gap), 116f + (i / 3) * (ButtonHeight + Gap), () => press(first));
        }

        var secondGo = new GameObject("Testing_Bigo", root);
        secondGo.AddComponent<RectTransform>();
        var second = secondGo.AddComponent<Testing_Bigo>();
        // The second block starts to the right of the three columns of the first: 24 + 3 * 312 +
        // 40 = 1000.
        float sx = 24f + 3 * (ButtonWidth + Gap) + 40f;
        Caption(root, "Second network caption", "Second network", sx, 70f, 640f, 40f, 26f);
        for (int i = 0; i < SecondButtons.Length; i++)
        {
            var (name, press) = SecondButtons[i];
            Press(root, name, sx + (i % 2) * (ButtonWidth + Gap), 116f + (i / 2) * (ButtonHeight + Gap), () => press(second));
        }

        // The cross-promotion switch tool with its object, and the two marker areas.
        var utm = secondGo.AddComponent<UTM_Testing_Script>();
        var promo = UiFactory.Panel(root, "Promo Object", new Color(0.3f, 0.65f, 0.35f, 1f));
        // The ten buttons above fill rows 0 to 4 of a two-column grid, so the promo panel takes
        // row 5, right column (x 1312, y 446), beside its switch button. More than ten entries in
        // SecondButtons would run into this row.
        Place(promo.RectTransform, sx + ButtonWidth + Gap, 116f + 5 * (ButtonHeight + Gap), ButtonWidth, ButtonHeight);
        Caption(promo.Transform, "Promo Caption", "promo object", 8f, 0f, ButtonWidth - 16f, ButtonHeight, FontSize);
        // The button is a child of the root and not of the promo panel, so it stays in place
        // whatever the tool does to the panel.
        Press(root, "Switch Promo Object", sx, 116f + 5 * (ButtonHeight + Gap), () => utm.InverseGameObect(promo.GameObject));

        var large = UiFactory.Rect(root, "Large Banner Area", Vector2.Zero);
        large.GameObject.AddComponent<testingLargeBanner>();
        // Setting the area after the buttons exist is fine, because "Hide Banner Into Area" reads
        // this field when it is pressed. It must be set before the first press, as that handler
        // assumes it is not null.
        first.largeBannerArea = large;
        var native = UiFactory.Rect(root, "Native Ad Area", Vector2.Zero);
        native.GameObject.AddComponent<NativeAdFetcher>();
        first.nativeAdRect = native.GameObject;

        var status = Caption(root, "Status", "", 24f, 600f, 1870f, 40f, FontSize);
        var log = Caption(root, "Log", "", 24f, 650f, 1870f, 410f, 20f);
        // The labels are handed over after the component has been added, which is why the view's
        // Update checks each of them for null.
        var view = firstGo.AddComponent<AdsTestStatusView>();
        view.status = status;
        view.log = log;

        // The pattern also fails when there is no current engine, so no tour is added in that
        // case.
        if (TourWhenHeadless && Engine.Engine.Current is { Backend.IsHeadless: true })
            new GameObject("Ads test tour").AddComponent<AdsTestTour>();
    }

    /// <summary>
    /// Callers count y downwards from the parent's top-left corner. The anchored position counts
    /// upwards, so y is negated: a row at 116 is passed on as -116.
    /// </summary>
    private static RectTransform Place(RectTransform rt, float x, float y, float w, float h)
        => rt.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h), new Vector2(0f, 1f));

    /// <summary>
    /// The one name serves as both object name and button text, so what is read on the screen is
    /// also what the tour searches for.
    /// </summary>
    private static void Press(Transform parent, string name, float x, float y, Action onClick)
    {
        var b = UiFactory.Button(parent, name, name, new Vector2(ButtonWidth, ButtonHeight), onClick, FontSize);
        Place(b.RectTransform, x, y, ButtonWidth, ButtonHeight);
    }

    /// <summary>
    /// Boxes taller than 60 start their text at the top, while lower ones centre it vertically.
    /// Rich text is off so that angle brackets in a log line appear as they are, and text that does
    /// not fit is cut off.
    /// </summary>
    private static Label Caption(Transform parent, string name, string text, float x, float y, float w, float h, float size)
    {
        var l = UiFactory.Label(parent, name, text, size, h > 60f ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft);
        l.RichText = false;
        l.WordWrap = true;
        l.VerticalOverflow = VerticalWrapMode.Truncate;
        Place(l.RectTransform, x, y, w, h);
        return l;
    }
}

/// <summary>The status line (both networks' states and the time scale) and the last log lines.</summary>
public sealed class AdsTestStatusView : Component, ILogSink
{
    public Label? status, log;
    public int lines = 16;

    private readonly Queue<string> recent = new();
    /// <summary>
    /// Guards the queue and the setting and clearing of the dirty flag, since log lines may come
    /// from a thread other than the one that runs Update.
    /// </summary>
    private readonly object gate = new();
    private bool dirty;
    private float nextStatus;

    protected override void OnEnable() => Log.AddSink(this);

    protected override void OnDisable() => Log.RemoveSink(this);

    /// <summary>
    /// Touches no label, so it does not depend on the calling thread. Info lines are stored bare
    /// and other levels get their name and a colon in front; line breaks become spaces so that one
    /// entry stays one line.
    /// </summary>
    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            recent.Enqueue((level == LogLevel.Info ? "" : level + ": ") + Log.StripTags(text ?? "").Replace('\n', ' '));
            while (recent.Count > lines) recent.Dequeue();
            dirty = true;
        }
    }

    /// <summary>The shown log lines, oldest first.</summary>
    public string[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    protected override void Update()
    {
        if (log is not null && dirty)
        {
            lock (gate)
            {
                // Joining the queue and clearing the flag happen under one lock, so a line written
                // just afterwards sets the flag again and is shown in a later frame.
                log.Text = string.Join("\n", recent);
                dirty = false;
            }
        }
        // Uses unscaled time, so the line keeps refreshing four times a second even when the time
        // scale it reports is 0.
        if (status is null || Time.Unscaled < nextStatus) return;
        nextStatus = Time.Unscaled + 0.25f;
        var first = AdsManager_AdmobMediation.Instance;
        var second = AdsManager_Bigo.Instance;
        status.Text = "Mediating: " + (first is null ? "missing" : first.initilizeStatus.ToString())
            + "   ·   Second: " + (second is null ? "missing" : second.initilizeSDKStatus + "  inter " + second.interstitialRequestStatus
                + "  rewarded " + second.rewardedVideoRequestStatus + "  app open " + second.appOpenRequestStatus)
            + "   ·   time scale " + Time.TimeScale.ToString("0.##", CultureInfo.InvariantCulture);
    }
}

/// <summary>Presses every button of the ads test scene once, the loads first; logs each press.</summary>
public sealed class AdsTestTour : Component
{
    /// <summary>
    /// The pause comes before each press, so 35 buttons take at least 350 frames, plus the fill
    /// wait in the middle.
    /// </summary>
    public int framesBetween = 10;
    public float fillWaitSeconds = 3f;

    public int Pressed { get; private set; }
    public bool Finished { get; private set; }

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        foreach (var step in AdsTestScene.TourOrder)
        {
            if (step == AdsTestScene.TourWait)
            {
                float until = Time.Unscaled + fillWaitSeconds;
                yield return Wait.Until(() => Time.Unscaled >= until);
                continue;
            }
            for (int i = 0; i < framesBetween; i++) yield return null;
            Button button;
            // Only the lookup is inside the try, because C# does not allow a yield in a try block
            // that has a catch. A missing button costs a warning and its own step, and the tour
            // goes on.
            try { button = HostUiExtensions.FindButton(step); }
            catch (InvalidOperationException e)
            {
                Log.Warn("Ads test tour: " + e.Message);
                continue;
            }
            Log.Info("Ads test tour: pressing '" + step + "'");
            Pressed++;
            button.OnClick.Invoke();
        }
        // Set even when steps were skipped, so a check for a complete run has to look at Pressed
        // as well.
        Finished = true;
        Log.Info("Ads test tour finished: " + Pressed.ToString(CultureInfo.InvariantCulture) + " buttons pressed");
    }
}
