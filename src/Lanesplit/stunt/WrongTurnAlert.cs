using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The wrong-way rule on the player's car: heading against the node it drives to for over 1 s
/// shows the sign, for over 3 s fades the screen out, puts the car back at its last respawn point
/// (standing, facing along that point) and fades back in; one episode gives one respawn.
/// </summary>
public sealed partial class WrongTurnAlert : Component
{
    public const float SignAfter = 1f;
    public const float RespawnAfter = 3f;

    public PathController? waypointsContainer;
    public Transform? PointForRespawn;
    public Transform? PointForWrongway;
    public bool isWrongWay;
    public float waitTime;
    private bool signShown;
    private bool respawning;

    /// <summary>Respawns so far on this car (the race's count lives in the race controller).</summary>
    public int Respawns { get; private set; }

    protected override void Start()
    {
        waypointsContainer = GetComponent<PathController>();
        var spawn = StuntRaceLink.SpawnPoint;
        PointForRespawn ??= spawn;
        PointForWrongway ??= spawn;
    }

    protected override void Update()
    {
        if (PointForWrongway is not null && Vector3.Dot(Transform.Forward, PointForWrongway.Forward) < 0f)
            isWrongWay = true;
        else
        {
            if (isWrongWay)
            {
                ShowSign(false);
                waitTime = 0f;
            }
            isWrongWay = false;
        }

        if (!isWrongWay) return;
        waitTime += Time.Delta;
        if (waitTime > SignAfter) ShowSign(true);
        if (waitTime > RespawnAfter)
        {
            RespawnCar();
            isWrongWay = false;
            waitTime = 0f;
        }
    }

    private void ShowSign(bool show)
    {
        if (signShown == show) return;
        signShown = show;
        StuntRaceLink.ShowWrongWay(show);
    }

    /// <summary>Fades out, puts the car at <see cref="PointForRespawn"/> and fades back in.</summary>
    public void RespawnCar()
    {
        if (respawning) return;
        StartRoutine(Respawn());
    }

    /// <summary>Respawns at <paramref name="point"/> from now on.</summary>
    public void ChangeRespawnPoint(Transform point) => PointForRespawn = point;

    private IEnumerator Respawn()
    {
        respawning = true;
        StuntRaceLink.Fade(1f, 0.2f);
        yield return Wait.Seconds(0.3f);
        StuntRaceLink.RespawnCount++;
        Respawns++;
        waitTime = 0f;
        ShowSign(false);
        isWrongWay = false;
        if (PointForRespawn is not null)
        {
            var rb = GetComponent<Rigidbody>();
            if (rb is not null) rb.Teleport(PointForRespawn.Position, PointForRespawn.Rotation);
            else Transform.SetPositionAndRotation(PointForRespawn.Position, PointForRespawn.Rotation);
            if (GetComponent<CarController_QJ>() is { } car) StuntCarPlacement.LiftOntoGround(Transform, rb, car.hoverHeight, car.whatIsGround);
            PointForWrongway = PointForRespawn;
        }
        yield return Wait.Seconds(0.4f);
        StuntRaceLink.Fade(0f, 0.4f);
        respawning = false;
    }
}
