using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Modes.Navigation;
using Lanesplit.Online;
using Lanesplit.Ride;
using Lanesplit.Ride.Cameras;
using Lanesplit.Ride.Hud;
using Lanesplit.Ride.Vehicle;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.SceneSetup;

/// <summary>
/// The run scenes 2 to 6: endless, challenge, time trial, racing and island, world tour. Each holds
/// the run controller with its mode's controllers, the spawn point, the gameplay camera, the in-run
/// interface (dashboard, countdowns, police overlay, revive offer, pause and end panels) and the
/// road, which the road builder lays and then asks for the bike.
/// </summary>
public static partial class RunScenes
{
    public const int Endless = 2, Challenge = 3, TimeTrial = 4, Racing = 5, WorldTour = 6;

    public static void RegisterAll(SceneSystem scenes)
    {
        BikeTemplates.RegisterAll();
        RunTally.HookReport();
        scenes.Register(Endless, "Endless", s => Build(s, Endless));
        scenes.Register(Challenge, "Challenge", s => Build(s, Challenge));
        scenes.Register(TimeTrial, "TimeTrial", s => Build(s, TimeTrial));
        scenes.Register(Racing, "Racing", s => Build(s, Racing));
        scenes.Register(WorldTour, "WorldTour", s => Build(s, WorldTour));
    }

    /// <summary>The mode a scene plays when the menu did not choose one that fits it.</summary>
    public static GameMode ModeFor(int buildIndex, GameMode chosen) => buildIndex switch
    {
        Endless => GameMode.EndlessMode,
        Challenge => GameMode.ChallengeMode,
        TimeTrial => GameMode.TimeTrialMode,
        Racing => chosen == GameMode.IslandMode ? GameMode.IslandMode : GameMode.RacingMode,
        WorldTour => chosen == GameMode.RacingMode ? GameMode.RacingMode : GameMode.WorldTourMode,
        _ => chosen,
    };

    public static void Build(Scene scene, int buildIndex)
    {
        // Before anything asks the catalogue for content (a run scene may be the first scene loaded).
        Ride.World.Content.WorldCatalogue.Configure();
        GameServices.EnsureCreated();
        LeaderboardManager.EnsureCreated();
        RideLayers.Apply();
        PrepareRideStatics();
        var mode = ModeFor(buildIndex, GameState.GameMode);
        GameState.GameMode = mode;

        // ---- run controller and the mode's rules ----
        var runGo = new GameObject("Run Controller");
        var run = runGo.AddComponent<HR_GamePlayHandler>();
        var context = run.PlanRun(mode);
        var spawn = new GameObject("Spawn Location");
        spawn.Transform.Position = new Vector3(context.LaneCentres[2], 0f, 50f);
        var spawnCam = new GameObject("Spawn Camera");
        run.spawnLocation = spawn.Transform;
        run.spawnCamera = spawnCam.Transform;
        run.dayOrNight = Prefs.GetInt(GameState.TimesOfDayKey, 0) == 1 ? HR_GamePlayHandler.DayOrNight.Night : HR_GamePlayHandler.DayOrNight.Day;
        switch (mode)
        {
            case GameMode.EndlessMode:
                runGo.AddComponent<EndlessModeController>();
                break;
            case GameMode.WorldTourMode:
                runGo.AddComponent<EndlessModeController>();
                runGo.AddComponent<WorlTourModeController>();
                break;
            case GameMode.ChallengeMode:
                runGo.AddComponent<ChallengeModeController>();
                break;
            case GameMode.TimeTrialMode:
                runGo.AddComponent<TimeTrialModeController>();
                break;
            case GameMode.RacingMode or GameMode.IslandMode:
                AddLevelController(runGo, mode);
                break;
        }
        if (RideAutoplay.IsEnabled) runGo.AddComponent<RideAutoplay>();

        BuildCamera();
        BuildInterface(run, mode);
        if (runGo.GetComponent<TimeTrialModeController>() is { } timeTrial) BuildTimeTrial(timeTrial, run, spawn.Transform);
        BuildLevelScene(runGo, run);
        RunWorld.Build(scene, mode, run);
    }

    /// <summary>Where the chase views aim, from their point at the bike's root.</summary>
    public static readonly Vector3 ChaseAim = new(0f, 1.05f, 1.4f);
    /// <summary>How fast (m/s) the view points may move after the bike.</summary>
    public const float ViewPointSpeed = 250f;

    /// <summary>The main camera with its brain, and the gameplay camera's rig of views.</summary>
    internal static CameraManager BuildCamera()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 3f, 40f);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.2f;
        cam.FarClip = 900f;
        var brain = camGo.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0.6f;
        camGo.AddComponent<AudioListener>();

        var rig = new GameObject("Gameplay Camera");
        var manager = rig.AddComponent<CameraManager>();
        var views = new VirtualCamera[3];
        float[] fov = { 60f, 58f, 70f };
        var points = new FollowPlayer[views.Length];
        for (int i = 0; i < views.Length; i++)
        {
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            views[i] = View(rig.Transform, "View " + n, manager.ViewOffsets[i], fov[i]);
            // Quick enough to keep up with the bike at any speed: the views' own damping smooths the ride.
            points[i] = new GameObject("View Point " + n, rig.Transform).AddComponent<FollowPlayer>();
            points[i].followSpeed = ViewPointSpeed;
        }
        manager.TargetPoints = points;
        // The helmet view rides at the visor and looks where the bike heads; no lag, or at speed it
        // would fall back into the rider.
        var helmetView = views[2];
        helmetView.Aim = CameraAim.SameAsFollowTarget;
        helmetView.Damping = new Vector3(0.03f, 0.03f, 0f);
        helmetView.LookAtDamping = 0.1f;
        helmetView.Lens.NearClip = 0.1f;
        manager.VirtualCameras = views;
        // Low and to the side, so the lifted front wheel shows against the sky.
        manager.WheelieVC = View(rig.Transform, "Wheelie View", new Vector3(2.4f, 0.7f, -3.6f), 64f);
        // Pulled back and shaking harder with speed: about 1.3 Hz and small at 30 km/h, about 4 Hz
        // at full speed; the helmet view shakes most, the far view least.
        manager.GamePlayCameraData.CameraShakeSettings = new[]
        {
            new CameraShakeSettings { MaxOffset = new Vector3(0f, 0.35f, -1.8f), FrequencyLowSpeed = 0.9f, FrequencyHighSpeed = 2.6f, AmplitudeLowSpeed = 0.15f, AmplitudeHighSpeed = 1f },
            new CameraShakeSettings { MaxOffset = new Vector3(0f, 0.6f, -2.6f), FrequencyLowSpeed = 0.8f, FrequencyHighSpeed = 2.2f, AmplitudeLowSpeed = 0.1f, AmplitudeHighSpeed = 0.8f },
            new CameraShakeSettings { MaxOffset = new Vector3(0f, 0.05f, -0.35f), FrequencyLowSpeed = 1f, FrequencyHighSpeed = 3f, AmplitudeLowSpeed = 0.2f, AmplitudeHighSpeed = 1.2f },
        };
        manager.DutchMulti = 5f;
        manager.DutchSpeed = 3f;
        manager.CamLeftRightOffst = new Vector3(1.2f, 0.15f, 0f);
        manager.xOffsetSpeed = 3f;
        manager.FOVonNos = 76f;
        manager.HelmetImage = HelmetOverlay();
        // Inside the helmet the world is muffled and the wind quieter.
        var helmet = rig.AddComponent<HelmetSoundSetting>();
        helmet.AllHelmetEffectValues = new[]
        {
            new HelmetSetting { name = "SFXLowPass", defaultValue = AudioMixerGroup.OpenLowPass, HelmetValue = 4500f },
            new HelmetSetting { name = "AmbienceVolume", defaultValue = 0f, HelmetValue = -6f },
        };
        manager.HelmetSettings = helmet;

        // The photo flash on F: a white screen under the riding interface and the shutter's click.
        var flashCanvas = UiFactory.Canvas("Flash Canvas", 6);
        var flashImage = UiFactory.Image(flashCanvas.Transform, "Flash", Color.White, Vector2.Zero);
        flashImage.RectTransform.Stretch();
        flashImage.RaycastTarget = false;
        var flash = flashCanvas.GameObject.AddComponent<CamerCaptureFlashLight>();
        flash.flashImage = flashImage;
        flash.shutterSound = flashCanvas.GameObject.AddComponent<AudioSource>();
        flash.shutterSound.Clip = SynthClips.Click();
        flash.shutterSound.PlayOnAwake = false;

        var gear = new GameObject("Gear Jolt", camGo.Transform).AddComponent<ImpulseSource>();
        gear.Duration = 0.25f;
        gear.DefaultVelocity = new Vector3(0f, -0.06f, -0.12f);
        manager.ImpulseSource = gear;
        return manager;
    }

    /// <summary>The helmet view's overlay: the visor's rim along the top and the chin guard along the
    /// bottom, under the riding interface. Hidden until the helmet view is chosen.</summary>
    private static GameObject HelmetOverlay()
    {
        var canvas = UiFactory.Canvas("Helmet Canvas", 5);
        var rim = new Color(0.04f, 0.04f, 0.05f, 0.94f);
        var top = UiFactory.Image(canvas.Transform, "Visor Rim", rim, Vector2.Zero);
        top.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(2600f, 90f), new Vector2(0.5f, 1f));
        var chin = UiFactory.Image(canvas.Transform, "Chin Guard", rim, Vector2.Zero);
        chin.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(2600f, 70f), new Vector2(0.5f, 0f));
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    private static VirtualCamera View(Transform parent, string name, Vector3 offset, float fov)
    {
        var go = new GameObject(name, parent);
        var vc = go.AddComponent<VirtualCamera>();
        vc.Body = CameraBody.Transposer;
        vc.Aim = CameraAim.Composer;
        vc.FollowSpace = FollowSpace.TargetYaw;
        vc.FollowOffset = offset;
        vc.Damping = new Vector3(0.25f, 0.3f, 0.12f);
        vc.LookAtDamping = 0.08f;
        // The views follow points at the bike's root and aim a little above and ahead of the rider.
        vc.LookAtOffset = ChaseAim;
        vc.Lens.FieldOfView = fov;
        vc.Lens.FarClip = 900f;
        vc.Lens.NearClip = 0.2f;
        vc.Noise = new NoiseSettings { PositionAmplitude = new Vector3(0.03f, 0.045f, 0f), RotationAmplitude = new Vector3(0.35f, 0.3f, 0.3f), Frequency = 1.5f };
        go.AddComponent<ImpulseListener>().RotationGain = 3f;
        var collider = go.AddComponent<CameraCollider>();
        collider.CollideAgainst = CameraManager.CollisionLayers;
        // Closer than this the camera would be in the bike (its aim point is ahead of the rider).
        collider.MinimumDistanceFromTarget = 3f;
        return vc;
    }

    private static void BuildInterface(HR_GamePlayHandler run, GameMode mode)
    {
        // The riding interface fades in when the race starts; the countdowns, the police overlay and
        // the panels sit on a canvas of their own that is always shown.
        var canvas = UiFactory.Canvas("Gameplay Canvas", 10);
        canvas.GameObject.AddComponent<CanvasGroup>();
        run.gameplayCanvas = canvas;
        var root = canvas.Transform;
        var overlayCanvas = UiFactory.Canvas("Overlay Canvas", 20);
        var overlay = overlayCanvas.Transform;
        // Until the bike is on the road the scene shows as the loading screen did (first child: under the rest).
        var cover = UiFactory.Panel(overlay, "Spawn Cover", new Color(0.04f, 0.05f, 0.07f, 1f));
        cover.RaycastTarget = false;
        cover.GameObject.AddComponent<SpawnCover>();

        // Both canvases match width and height halfway, so from 4:3 to wider than 3:1 they are at least
        // about 1650 units wide and 800 tall. Everything hangs from an edge or a corner: the top band
        // (distance, score, pause, then combo, chase meter and near-miss pop-up below the score), the
        // bottom-right cluster (speed, gear, NOS) and the controls hint along the bottom, kept clear of
        // that cluster; the countdowns sit in the middle, below the top band.
        var effects = BuildDashboard(root, overlay, mode);

        // ---- countdowns ----
        var start = Text(overlay, "Start Countdown", "3", 150f, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(500f, 200f), TextAnchor.MiddleCenter);
        start.GameObject.SetActive(false);
        var countdown = overlayCanvas.GameObject.AddComponent<StartCountdown>();
        countdown.label = start;
        if (mode != GameMode.RacingMode) countdown.startSeconds = Ride.RideTuning.ControlAfterSeconds;
        run.countDownAnim = countdown;

        var resume = Text(overlay, "Resume Countdown", "3", 150f, new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(500f, 200f), TextAnchor.MiddleCenter);
        resume.GameObject.AddComponent<ResumeCountdown>().label = resume;
        resume.GameObject.SetActive(false);
        run.pauseAnim = resume.GameObject;

        // ---- police chase (speed camera and lights) ----
        if (mode is GameMode.EndlessMode or GameMode.WorldTourMode)
        {
            var policeGo = UiFactory.Rect(overlay, "Police Chase", Vector2.Zero).GameObject;
            policeGo.GetComponent<RectTransform>()!.Stretch();
            var police = policeGo.AddComponent<PoliceChaseSystem>();
            var shutter = policeGo.AddComponent<AudioSource>();
            shutter.Clip = AudioClips.Get("Click");
            shutter.PlayOnEnable = false;
            var siren = policeGo.AddComponent<AudioSource>();
            siren.Clip = AudioClips.Get("Horn");
            siren.Loop = true;
            siren.Volume = 0.35f;
            siren.PlayOnEnable = false;
            var arrested = policeGo.AddComponent<AudioSource>();
            arrested.Clip = AudioClips.Get("Crash");
            arrested.PlayOnEnable = false;
            // The lights and the camera's flash glow along the edges, under the riding interface.
            var light = UiFactory.Image(effects, "Police Light", new Color(1f, 1f, 1f, 0f), Vector2.Zero, DashArt.Vignette);
            light.RectTransform.Stretch();
            light.RaycastTarget = false;
            light.Enabled = false;
            police.policeLightImage = light;
            var flash = UiFactory.Image(effects, "Camera Flash", new Color(1f, 1f, 1f, 0f), Vector2.Zero, DashArt.Vignette);
            flash.RectTransform.Stretch();
            flash.RaycastTarget = false;
            police.flashImage = flash;
            var meter = UiFactory.Slider(policeGo.Transform, "Chase Meter", 0f, 1f, 0f, new Vector2(480f, 26f));
            meter.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(480f, 26f));
            meter.Interactable = false;
            meter.GameObject.SetActive(false);
            police.chaseSlider = meter;
        }

        // ---- revive offer ----
        var revive = BuildRevive(overlay, root, mode);
        revive.PlayerControls = UiFactory.Rect(root, "Player Controls", Vector2.Zero).GameObject;
        revive.PlayerControls.GetComponent<RectTransform>()!.Stretch();
        var controls = BuildControls(revive.PlayerControls.Transform, mode);
        BuildGauges(controls, mode);
        BuildHints(controls, overlay, run);

        // ---- keys, the results, the pause menu and the ways out ----
        var hud = overlayCanvas.GameObject.AddComponent<RunHud>();
        var results = BuildResults(overlay, mode);
        BuildOffers(results, mode);
        var (handler, buttons) = BuildPause(overlay, mode, results);

        hud.controlsHint = ControlsHint(root);

        var pauseBtn = UiFactory.Button(revive.PlayerControls.Transform, "Pause Button", "II", new Vector2(90f, 90f), HR_OptionsHandler.PauseButton, 40f);
        // In the corner; a small banner there pushes it to the banner's left, along the top band
        // (the badges sit under the corner), and the ad-free period keeps it in the corner.
        pauseBtn.RectTransform.Place(new Vector2(1f, 1f), PauseButtonInCorner, new Vector2(90f, 90f));
        var giveWay = pauseBtn.GameObject.AddComponent<Ads.BannerGiveWay>();
        giveWay.sidewaysOnly = true;
        giveWay.margin = 6f;
        run.pauseBtn = pauseBtn;
        revive.PlayerControls!.AddComponent<Menu.UI_Adjust>().contents =
        [
            new Menu.UI_Adjust._Adjust { anchorPositon = PauseButtonInCorner, setToTarget = [pauseBtn.RectTransform] },
        ];
        BuildModeAnalytics(mode, handler, buttons);
        Ads.ModeAds.AddTo(new GameObject("Mode Ads"), mode);
    }

    /// <summary>The pause button's place in the top right corner.</summary>
    internal static readonly Vector2 PauseButtonInCorner = new(-40f, -40f);

    internal static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 rectSize, TextAnchor alignment)
    {
        var l = UiFactory.Label(parent, name, text, size, alignment, rectSize);
        l.RectTransform.Place(anchor, position, rectSize);
        l.ShadowColor = UiFactory.TextShadow;
        l.ShadowOutline = true;
        return l;
    }

    private static void PanelButton(Transform parent, string name, string text, float y, Action onClick)
    {
        var b = UiFactory.Button(parent, name, text, new Vector2(420f, 90f), onClick, 38f);
        b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(420f, 90f));
    }
}
