using Lanesplit.Engine;
using QRV.Garage;

namespace Lanesplit.Stunt;

/// <summary>
/// The hub of the stunt race scene. When enabled it spawns the selected car, instantiates the race
/// of the chosen mode and level, sets the camera's far clip by quality and starts the intro. It ends
/// the race at the finish, on the timer and on a skip, and forwards the on-screen controls to the car.
/// Calls into the car, the chase camera and the sounds go by message, so a missing part does nothing.
/// </summary>
public sealed partial class GameManager : Component
{
    public const float FarClipLow = 600f;
    public const float FarClip = 700f;

    private static GameManager? instance;

    static GameManager()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>Set when the race controller is enabled; not cleared.</summary>
    public static GameManager? Instance => instance;

    /// <summary>The race timer in seconds (written by the race instance).</summary>
    public float Timer;
    public GarageSystem_SO? garageSystem;
    /// <summary>The nitro gauge, 0..1.</summary>
    public float Nitrous;
    public float NitrousCollected;
    public float PlusSpeedforCam;
    public int RespawnCount;
    public int CheckPointsAchieved;

    public GlobalManager globalManager = null!;
    public PlayerInput? Input;
    public CarController_QJ? PlayerCar;
    public Camera? _camera;
    public CarCameraScript? _camera_Parent;
    public PositionManager? positionmanager;
    public GP_UIManager? UI;
    public RaceManager_QJ? Race;
    public Component? Audio;
    public GameObject? SkidmarksManager;
    public Component? vfx_obj;
    public AngleDangleResults? angleDangleResults;
    public ParticleSystem? speedParticles;

    public Race[] Stunt_Races = [];
    public Race[] MegaRamp_Mode = [];
    public Race[] Island_Mode = [];
    public Race? Angles_Mode;
    public Race? ra;

    /// <summary>True while the car must not be driven: before the start signal and after the end.</summary>
    public bool IsGamePlayHalted;
    /// <summary>Set by the car when it reports the finish.</summary>
    public bool isCompleted;

    public Prefab? Start_Cine_Obj;
    public GameObject? CinaObj;

    public Color Noscolor1 = new(0.2f, 0.8f, 1f);
    public Color Noscolor2 = new(1f, 0.45f, 0.1f);

    // Scene references that no decision reads.
    public GameObject? SpeedCam, FinshBoxes, audioListener, NosFlash, DiretionalLight, finishLineStatic, Controls;
    public bool RainIncluded, RainEnabled;

    /// <summary>The rig the chase camera sits on (moved to the spawn point with the car).</summary>
    public GameObject? cameraRig;

    private bool setUp;

    protected override void OnEnable()
    {
        instance = this;
        if (setUp) return;
        setUp = true;
        SetUpRace();
    }

    private void SetUpRace()
    {
        globalManager ??= GlobalManager.Shared;
        globalManager.activeScene = ActiveScene.GamePlay;
        SpawnCar();
        ra = ChooseRace(globalManager.mode, globalManager.LevelNo) ?? ra;
        if (ra?.race is { } template)
        {
            var raceObject = template.Instantiate();
            Race = raceObject.GetComponent<RaceManager_QJ>();
            if (Race is null) Log.Error($"Stunt race: the template {template.Name} has no race manager");
        }
        else Log.Error($"Stunt race: no race for mode {globalManager.mode}, level {globalManager.LevelNo}");
        vfx_obj = PlayerCar is { } car ? FindNamedComponent(car.GameObject, "VehicleAVFX") : null;
        if (UI is { } ui) ui.Race = Race;
        IsGamePlayHalted = true;
        bool low = globalManager.Quality == QualitySetting.Low;
        if (_camera is { } cam) cam.FarClip = low ? FarClipLow : FarClip;
        if (!low) CarMessage("ToggleEngineSound", false);
        RespawnCount = 0;
        PrepareMessages();
        if (globalManager.mode != GameModeType.Angle) Start_Cinamatics();
        else StartWithoutIntro();
    }

    // The messages the race sends to the car (and its input), the chase camera and the sounds while
    // it runs: a message's first send to a component type looks its method up, so it is done here
    // (and again when a component joins the car at the start, as the autoplay's bot does).
    private static readonly string[] CarMessages =
        ["ToggleEngineSound", "EnableStartSmoke", "ResetWheelsRotation", "Toogleft", "ToogleRight", "ToogleUp", "Start_NOS", "StartBrake", "ResetInputs", "RespawnCar"];
    private static readonly string[] CameraMessages = ["StartGame", "DisableCam"];
    private static readonly string[] AudioMessages = ["PlayStartSkidSound", "PlayFinishSound", "PlayNOSStart", "PlayNOSEnd", "ChangeSFXVolumes"];

    internal void PrepareMessages()
    {
        Prepare(PlayerCar.IsAlive() ? PlayerCar!.GameObject : null, CarMessages);
        Prepare(_camera_Parent.IsAlive() ? _camera_Parent!.GameObject : null, CameraMessages);
        Prepare(Audio.IsAlive() ? Audio!.GameObject : null, AudioMessages);

        static void Prepare(GameObject? go, string[] names)
        {
            if (go is null) return;
            foreach (var name in names) go.PrepareMessage(name);
        }
    }

    /// <summary>The race of a mode and level: element level − 1 of the mode's list (the angle
    /// mode's one race serves all its levels); null when the list has no such element.</summary>
    public Race? ChooseRace(GameModeType mode, int levelNo)
    {
        Race[]? list = mode switch
        {
            GameModeType.Stunt => Stunt_Races,
            GameModeType.MegaRamp => MegaRamp_Mode,
            GameModeType.Island => Island_Mode,
            _ => null,
        };
        if (mode == GameModeType.Angle) return Angles_Mode;
        if (list is null) return null;
        int i = levelNo - 1;
        if (i >= 0 && i < list.Length) return list[i];
        Log.Warn($"Stunt race: mode {mode} has no level {levelNo} ({list.Length} races); playing level 1");
        return list.Length > 0 ? list[0] : null;
    }

    /// <summary>Whether the scene holds a race for level <paramref name="levelNo"/> of the mode (the
    /// angle mode's one race serves each of its levels up to the last).</summary>
    public bool HasLevel(GameModeType mode, int levelNo)
    {
        if (levelNo < 1) return false;
        return mode switch
        {
            GameModeType.Stunt => levelNo <= (Stunt_Races?.Length ?? 0),
            GameModeType.MegaRamp => levelNo <= (MegaRamp_Mode?.Length ?? 0),
            GameModeType.Island => levelNo <= (Island_Mode?.Length ?? 0),
            GameModeType.Angle => Angles_Mode is not null && levelNo <= globalManager.TotalLevels,
            _ => false,
        };
    }

    private void SpawnCar()
    {
        var item = garageSystem?.GetSelectedCar();
        var car = item?.InstantiatePlayableCar();
        if (car is null)
        {
            Log.Info("Stunt race: no playable car for the selected garage car; the race runs without one");
            return;
        }
        PlayerCar = car;
        car.Speed_Text ??= UI?.Speed_Text;
        car.GameObject.SetActive(true);
        if (positionmanager is { } pm && car.GetComponent<PathController>() is { } path) pm.SendMessage("AddCar", path);
    }

    /// <summary>Kept by the player car when it is enabled, with its input.</summary>
    public void GetCarReference(CarController_QJ car)
    {
        PlayerCar = car;
        Input = car.GetComponent<PlayerInput>();
    }

    public void Start_Cinamatics()
    {
        if (Start_Cine_Obj is null)
        {
            StartWithoutIntro();
            return;
        }
        CinaObj = Start_Cine_Obj.Instantiate(Vector3.Zero, Quaternion.Identity);
        UI?.SkipIntro?.SetActive(true);
    }

    /// <summary>No intro to play: the start signal comes at the first frame of the race.</summary>
    private void StartWithoutIntro() => Invoke(nameof(SignalStart), 0f);

    private void SignalStart() => UI?.StartGame();

    /// <summary>The intro's skip button.</summary>
    public void Skip_Start_Cinamatics()
    {
        UI?.GamePlay?.SetActive(true);
        UI?.StartGame();
        if (CinaObj.IsAlive()) Destroy(CinaObj);
        CinaObj = null;
    }

    internal void CarMessage(string method, object? argument = null)
    {
        if (PlayerCar.IsAlive()) PlayerCar!.GameObject.SendMessage(method, argument);
    }

    private static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>As <see cref="CarMessage(string, object?)"/> with a switch, boxed once (the drive-off sends one mid-race).</summary>
    internal void CarMessage(string method, bool on) => CarMessage(method, on ? BoxedTrue : BoxedFalse);

    internal void InputMessage(string method, object? argument = null)
    {
        if (Input.IsAlive()) Input!.GameObject.SendMessage(method, argument);
    }

    internal void CameraMessage(string method)
    {
        if (_camera_Parent.IsAlive()) _camera_Parent!.GameObject.SendMessage(method);
    }

    private static Component? FindNamedComponent(GameObject go, string typeName)
    {
        foreach (var c in go.GetComponentsInChildren<Component>(true))
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    // ---- on-screen controls, forwarded to the car's input ----
    public void ToggleLeft(bool on) => InputMessage("Toogleft", on);
    public void ToggleRight(bool on) => InputMessage("ToogleRight", on);
    public void StartAccelerate(bool on) => InputMessage("ToogleUp", on);
    public void StartBrake(bool on) => InputMessage("StartBrake", on);
    public void StartNOS() => InputMessage("Start_NOS");
}
