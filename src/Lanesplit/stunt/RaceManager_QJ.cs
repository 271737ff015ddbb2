using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// A race instance: places the car at a spawn point, hands the first path to the position manager,
/// switches the props by quality and runs the race timer (counting down to a fail, or up while the
/// player races to finish first). The timer stands still while the game is halted.
/// </summary>
public sealed class RaceManager_QJ : Component
{
    /// <summary>The timer labels are refreshed at most this often.</summary>
    public const float LabelInterval = 0.2f;

    public WinFactor winFactor;
    public Paths[] RacePaths = [];
    public Transform[] SpawnPoints = [];
    public Transform? SpawnPoint;
    /// <summary>Counts down from <see cref="TimeRequired"/> and fails at 0 (set on the template).</summary>
    public bool isReverseTimer;
    public bool isForwardTimer;
    public int TimeRequired = 90;
    public Transform? EndWall;
    public Transform? PhysicalPropsParent;
    public Transform? DynamicsParent;
    public float min, sec, delayTimer;
    public PathController? pathController;

    // Declared for the race data; nothing reads them.
    public bool isNos;
    public List<GameObject> enemyList = [];

    private GameManager? gm;

    protected override void Awake()
    {
        gm = GameManager.Instance;
        if (gm is null) return;
        pathController = gm.PlayerCar.IsAlive() ? gm.PlayerCar!.GetComponent<PathController>() : null;
        if (RacePaths.Length > 0 && RacePaths[0].nodes.Length > 0)
        {
            if (gm.positionmanager.IsAlive()) gm.positionmanager!.SendMessage("SetNodes", RacePaths[0].nodes);
            if (pathController.IsAlive()) pathController!.SendMessage("SetCurrentNode", RacePaths[0].nodes[0]);
        }
        if (SpawnPoints.Length > 0)
        {
            SpawnPoint = SpawnPoints[Rng.Range(0, SpawnPoints.Length)];
            if (gm.PlayerCar.IsAlive())
            {
                var t = gm.PlayerCar!.Transform;
                t.Position = SpawnPoint.Position;
                t.Rotation = SpawnPoint.Rotation;
            }
            var rig = gm._camera_Parent.IsAlive() ? gm._camera_Parent!.GameObject : gm.cameraRig;
            if (rig.IsAlive()) rig!.Transform.Position = SpawnPoint.Position;
        }
        isForwardTimer = winFactor == WinFactor.FinishingFirst;
        gm.UI?.TimerPanel?.SetActive(true);
        bool props = gm.globalManager.Quality != QualitySetting.Low;
        PhysicalPropsParent?.GameObject.SetActive(props);
        DynamicsParent?.GameObject.SetActive(props);
    }

    protected override void Start()
    {
        if (gm is null) return;
        if (isReverseTimer)
        {
            gm.Timer = TimeRequired;
            gm.UI?.TimerPanel?.SetActive(true);
        }
        else if (isForwardTimer) gm.Timer = 0f;
        ShowTimer();
    }

    protected override void LateUpdate()
    {
        if (gm is null) return;
        delayTimer += Time.Delta;
        if (!gm.IsGamePlayHalted)
        {
            if (isReverseTimer) gm.Timer -= Time.Delta;
            else if (isForwardTimer) gm.Timer += Time.Delta;
            // The label never reads below zero: the count-down ends on the frame it passes 0.
            float shown = MathF.Max(0f, gm.Timer);
            min = shown / 60f;
            sec = shown % 60f;
        }
        if (delayTimer > LabelInterval)
        {
            ShowTimer();
            delayTimer = 0f;
        }
        if (gm.Timer < 0f && !gm.IsGamePlayHalted) gm.FailGame();
    }

    private void ShowTimer()
    {
        if (gm?.UI is not { } ui) return;
        if (ui.Min is { } m) m.Text = TimerText.Whole(MathF.Floor(min));
        if (ui.Sec is { } s) s.Text = TimerText.Hundredths(sec);
    }

    /// <summary>Fails the race (no caller).</summary>
    public void TimeUp() => gm?.FailGame();
}
