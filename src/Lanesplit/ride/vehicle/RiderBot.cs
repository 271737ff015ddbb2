using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>
/// A simple rider for unattended runs: it holds the throttle, looks down its lane for the nearest
/// car and moves to the lane with the most room, burns NOS on a clear road and pulls a wheelie now
/// and then. Its attention wanders from time to time, so it crashes now and then. Its choices come
/// from a random source forked from the engine's seed, so a seed gives the same ride.
/// </summary>
public sealed class RiderBot : Component, IBikeInputFeed
{
    /// <summary>Lane centres (world x) the bot rides in.</summary>
    public float[] lanes = RunWorld.LaneCentres;
    public float decisionInterval = 0.25f;
    /// <summary>Seconds of headway the bot wants to the car ahead.</summary>
    public float headwaySeconds = 1.3f;
    public float lookAhead = 90f;
    /// <summary>Chance per second that its attention wanders (it then ignores traffic for a while).</summary>
    public float distractionPerSecond = 0.05f;

    private Random rng = null!;
    private BikeController? bike;
    private int lane = -1;
    private float nextDecision;
    private float distractedFor;
    private float wheelieFor;
    private float nextWheelieCheck = 4f;
    private float clearAhead = float.PositiveInfinity;
    /// <summary>The road's centre x where the bike is (0 on a straight road).</summary>
    private float roadXHere;

    /// <summary>Traffic is ignored at the moment.</summary>
    public bool IsDistracted => distractedFor > 0f;
    public int Lane => lane;

    private static int ridesStarted;

    static RiderBot()
    {
        Engine.Engine.RegisterStaticReset(static () => ridesStarted = 0);
    }

    protected override void Awake()
    {
        // Each ride of a process draws its own choices; the seed fixes the whole series.
        rng = Rng.Fork(0x5EB07 + 7919 * ridesStarted++);
        bike = GetComponent<BikeController>();
        if (bike is not null) bike.InputFeed = this;
    }

    public void Read(BikeController controller, BikeInputs into)
    {
        float dt = Time.Delta;
        var t = controller.Transform;
        var p = t.Position;
        float roadX = 0f, roadHeading = 0f;
        RunWorld.RoadAt?.Invoke(p, out roadX, out roadHeading);
        roadXHere = roadX;
        if (lane < 0) lane = NearestLane(p.X - roadX);

        if (distractedFor > 0f) distractedFor -= dt;
        else if (rng.NextDouble() < distractionPerSecond * dt) distractedFor = 1.2f + (float)rng.NextDouble() * 1.5f;

        nextDecision -= dt;
        if (nextDecision <= 0f)
        {
            nextDecision = decisionInterval;
            if (!IsDistracted) Decide(controller, p);
        }

        float targetX = roadX + lanes[lane];
        float heading = HR_CalculateAngle.Heading(t.Rotation) - roadHeading;
        float steerAngle = MathF.Max(1f, controller.CurrentSteerAngle);
        into.steerInput = MathX.Clamp((targetX - p.X) * 0.45f - heading / steerAngle * 0.6f, -1f, 1f);
        into.throttleInput = 1f;

        // Wheelies and NOS on a clear road; with the police behind, NOS whenever there is room.
        bool chased = PoliceChaseSystem._Instance is { IsChasing: true };
        nextWheelieCheck -= dt;
        if (wheelieFor > 0f) wheelieFor -= dt;
        else if (nextWheelieCheck <= 0f)
        {
            nextWheelieCheck = 3f + (float)rng.NextDouble() * 5f;
            if (!chased && clearAhead > 70f && rng.NextDouble() < 0.35) wheelieFor = 1.1f + (float)rng.NextDouble() * 1.6f;
        }
        into.wheelieInput = wheelieFor > 0f ? 1f : 0f;
        float boostRoom = chased ? 55f : 110f;
        into.boostInput = wheelieFor <= 0f && clearAhead > boostRoom && controller.NoS > (chased ? 5f : 40f) ? 1f : 0f;
        into.steeringPressed = MathF.Abs(into.steerInput) >= 0.15f;
        into.steeringReleased = MathF.Abs(into.steerInput) < 0.8f;
        into.ApplyInterlocks();
        GameConstants.SteerInput = into.steerInput;
        GameConstants.IsPlayerWheeling = into.wheelieInput > 0f;
    }

    private void Decide(BikeController controller, Vector3 p)
    {
        float speed = controller.speed / 3.6f;
        float want = speed * headwaySeconds + 10f;
        float here = FreeDistance(lanes[lane], p);
        clearAhead = here;
        if (here >= want) return;
        int best = lane;
        float bestRoom = here;
        for (int d = -1; d <= 1; d += 2)
        {
            int other = lane + d;
            if (other < 0 || other >= lanes.Length) continue;
            float room = FreeDistance(lanes[other], p, fromBehind: true);
            // A small, random preference keeps the choice from always going the same way.
            room += (float)rng.NextDouble() * 4f;
            if (room > bestRoom + 6f)
            {
                best = other;
                bestRoom = room;
            }
        }
        lane = best;
        clearAhead = bestRoom;
    }

    /// <summary>Metres to the nearest traffic car in a lane ahead (a car alongside counts as 0).</summary>
    private float FreeDistance(float laneX, Vector3 p, bool fromBehind = false)
    {
        float back = fromBehind ? 7f : 0f;
        var centre = new Vector3(roadXHere + laneX, p.Y + 0.9f, p.Z - back);
        var half = new Vector3(0.95f, 0.6f, 0.5f);
        if (Physics.BoxCast(centre, half, Vector3.UnitZ, out var hit, Quaternion.Identity, lookAhead + back, RideLayers.TrafficMask, QueryTriggerInteraction.Ignore))
            return MathF.Max(0f, hit.Distance - back);
        return lookAhead;
    }

    private int NearestLane(float x)
    {
        int best = 0;
        for (int i = 1; i < lanes.Length; i++)
            if (MathF.Abs(lanes[i] - x) < MathF.Abs(lanes[best] - x)) best = i;
        return best;
    }
}
