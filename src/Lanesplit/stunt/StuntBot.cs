using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The unattended driver of the player's car (<c>--autoplay</c>): full throttle toward the path's
/// next node (the race's end after the last), easing off in sharp turns, nitro on the straights,
/// and a respawn when the car has been stuck for a while (slow, or held in one spot) or has fallen
/// off the track. It drives through the car's own input,
/// so the race sees an ordinary player.
/// </summary>
public sealed class StuntBot : Component
{
    /// <summary>Steering above which the bot lifts off the throttle.</summary>
    public const float SharpTurn = 0.85f;
    /// <summary>Steering below which a stretch counts as straight enough for nitro.</summary>
    public const float Straight = 0.2f;
    /// <summary>Gauge needed before the bot fires nitro.</summary>
    public const float NitroReady = 0.6f;
    /// <summary>Seconds below <see cref="StuckSpeed"/> (after the start) before the bot respawns.</summary>
    public const float StuckSeconds = 4f;
    public const float StuckSpeed = 4f;
    /// <summary>A car that stays this close (metres) to one spot for <see cref="StuckSeconds"/> is stuck
    /// however it rocks to and fro (pressed against an obstacle, it bounces off and back).</summary>
    public const float StuckRadius = 6f;
    /// <summary>Metres below the node it drives to at which the car has fallen off the track.</summary>
    public const float FallenDepth = 30f;

    private CarController_QJ? car;
    private PlayerInput? input;
    private PathController? path;
    private float stuckFor, pinnedFor;
    private Vector3 pinnedAt;

    protected override void Start()
    {
        car = GetComponent<CarController_QJ>();
        input = GetComponent<PlayerInput>();
        path = GetComponent<PathController>();
    }

    protected override void Update()
    {
        if (car is null || input is null) return;
        if (StuntRaceLink.IsGamePlayHalted)
        {
            input.SetBotControls(0f, false, false);
            stuckFor = pinnedFor = 0f;
            pinnedAt = Transform.Position;
            return;
        }
        var target = path?.CurrentNode ?? StuntRaceLink.EndWall;
        float steer = target is null ? 0f : EnemyInput.SteerToward(Transform.InverseTransformPoint(target.Position));
        bool sharp = MathF.Abs(steer) > SharpTurn && car.speed > 0.6f * car.MaximumSpeed;
        input.SetBotControls(steer, throttle: !sharp, brake: false);

        if (MathF.Abs(steer) < Straight && car.isOnGround && !car.isNosEnabled && StuntRaceLink.Nitrous > NitroReady && car.speed > 20f)
            car.StartNos();

        stuckFor = MathF.Abs(car.speed) < StuckSpeed ? stuckFor + Time.Delta : 0f;
        var at = Transform.Position;
        if (Vector3.DistanceSquared(at, pinnedAt) < StuckRadius * StuckRadius) pinnedFor += Time.Delta;
        else
        {
            pinnedFor = 0f;
            pinnedAt = at;
        }
        bool fallen = target is not null && at.Y < target.Position.Y - FallenDepth;
        if (stuckFor > StuckSeconds || pinnedFor > StuckSeconds || fallen)
        {
            stuckFor = pinnedFor = 0f;
            pinnedAt = at;
            car.WrongWay?.RespawnCar();
        }
    }
}
