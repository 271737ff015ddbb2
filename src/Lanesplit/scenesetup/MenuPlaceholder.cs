using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

/// <summary>
/// Scene 1 until the main menu exists: a title and one button per run scene (2 endless,
/// 3 challenge, 4 time trial, 5 racing, 6 world tour), also on the keys 2 to 6. It shows the message
/// a run left behind (a run that could not start), and with autoplay it starts an endless run.
/// </summary>
public static class MenuPlaceholder
{
    public const int BuildIndex = 1;
    public const string SceneName = "MainMenu";

    public static void Register(SceneSystem scenes) => scenes.Register(BuildIndex, SceneName, Build);

    private static readonly (string label, int scene, GameMode mode)[] Runs =
    {
        ("ENDLESS", RunScenes.Endless, GameMode.EndlessMode),
        ("CHALLENGE", RunScenes.Challenge, GameMode.ChallengeMode),
        ("TIME TRIAL", RunScenes.TimeTrial, GameMode.TimeTrialMode),
        ("RACING", RunScenes.Racing, GameMode.RacingMode),
        ("WORLD TOUR", RunScenes.WorldTour, GameMode.WorldTourMode),
    };

    public static void Build(Scene scene)
    {
        _ = scene;
        GameServices.EnsureCreated();
        LeaderboardManager.EnsureCreated();
        Ride.World.WorldBuilder.OnMainMenu();
        GameState.GameStarted = false;
        Ride.RunClock.RunTime();

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = new Color(0.1f, 0.12f, 0.16f);
        camGo.AddComponent<AudioListener>();

        // The menu is one column, so the canvas keeps its 1080 units of height at any window shape
        // (match the height): the title hangs from the top, the notice sits on the bottom and the
        // buttons fill the middle; the wide texts stretch with the window and shrink to fit it.
        var canvas = UiFactory.Canvas("Menu Canvas");
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        var root = canvas.Transform;
        var bg = UiFactory.Panel(root, "Background", new Color(0.08f, 0.1f, 0.14f, 1f));
        bg.RaycastTarget = false;
        var title = UiFactory.Label(root, "Title", "LANESPLIT", 110f, TextAnchor.MiddleCenter);
        FitToWidth(title, 40f);
        title.RectTransform.StretchAlongEdge(RectEdge.Top, 60f, 150f, 40f, 40f);
        var total = UiFactory.Label(root, "Total Distance", "ridden " + GameState.TotalDistanceCovered.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km",
            34f, TextAnchor.MiddleCenter);
        FitToWidth(total, 20f);
        total.RectTransform.StretchAlongEdge(RectEdge.Top, 215f, 50f, 40f, 40f);

        var menu = canvas.GameObject.AddComponent<MenuPlaceholderMenu>();
        for (int i = 0; i < Runs.Length; i++)
        {
            var (label, index, mode) = Runs[i];
            var b = UiFactory.Button(root, "Scene " + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Button",
                index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  " + label, new Vector2(520f, 96f), () => MenuPlaceholderMenu.StartRun(index, mode), 38f);
            // 96 tall, 20 apart, from 332 to 892 units below the top edge
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 160f - i * 116f), new Vector2(520f, 96f));
        }

        var notice = UiFactory.Label(root, "Notice", RunNotice.Take() ?? "", 32f, TextAnchor.MiddleCenter);
        FitToWidth(notice, 16f);
        notice.RectTransform.StretchAlongEdge(RectEdge.Bottom, 50f, 80f, 40f, 40f);
        notice.Color = new Color(1f, 0.75f, 0.3f);
        menu.notice = notice;

        // The menu shows the small banner (it stays over the runs started from here).
        Ads.CustomAd.Show_SmallBanner();
    }

    /// <summary>The largest size up to the label's own that fits its rectangle (wrapping when needed).</summary>
    private static void FitToWidth(Label label, float minSize)
    {
        label.MaxSize = label.FontSize;
        label.MinSize = minSize;
        label.AutoSize = true;
    }
}

/// <summary>The placeholder menu's behaviour: the number keys and the run launch.</summary>
public sealed class MenuPlaceholderMenu : Component
{
    public Label? notice;
    private bool starting;

    protected override void Start()
    {
        if (RideAutoplay.IsEnabled) Invoke(nameof(AutoStart), 1.5f);
    }

    private void AutoStart() => Launch(RunScenes.Endless, GameMode.EndlessMode);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.D2)) Launch(RunScenes.Endless, GameMode.EndlessMode);
        else if (Input.GetKeyDown(Key.D3)) Launch(RunScenes.Challenge, GameMode.ChallengeMode);
        else if (Input.GetKeyDown(Key.D4)) Launch(RunScenes.TimeTrial, GameMode.TimeTrialMode);
        else if (Input.GetKeyDown(Key.D5)) Launch(RunScenes.Racing, GameMode.RacingMode);
        else if (Input.GetKeyDown(Key.D6)) Launch(RunScenes.WorldTour, GameMode.WorldTourMode);
    }

    private void Launch(int scene, GameMode mode)
    {
        if (starting) return;
        starting = true;
        StartRun(scene, mode);
    }

    /// <summary>Sets the mode of the next run and loads its scene.</summary>
    public static void StartRun(int scene, GameMode mode)
    {
        GameState.GameMode = mode;
        GameState.GameStarted = true;
        Engine.Scenes.LoadAsync(scene);
    }
}
