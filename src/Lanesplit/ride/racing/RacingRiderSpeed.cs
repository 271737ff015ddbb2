using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>What the speed control sees of the race in one physics step.</summary>
/// <param name="Distance">Rider z − player z (positive when the rider is ahead).</param>
/// <param name="PlayerVz">The player's forward velocity, m/s.</param>
/// <param name="PlayerKmh">The player's speed, km/h.</param>
/// <param name="PlayerExists">A player bike with a body is known.</param>
/// <param name="PlayerHoldsNos">The player holds the NOS button.</param>
public readonly record struct RaceSight(float Distance, float PlayerVz, float PlayerKmh, bool PlayerExists, bool PlayerHoldsNos);

/// <summary>
/// A racing rider's speed states, chosen every physics step from its distance to the player:
/// "SpeedUp" pushes while it is behind or close, "Nos" bursts after it has been behind for
/// <see cref="TimeToStartNos"/> until it is 22 m ahead, "SlowDown" waits for the player while far
/// ahead (and gives up after <see cref="TimeToMoveForward"/> of the player riding slowly), and
/// "NomalSpeed" follows the player's own speed. Pure arithmetic on a velocity, so the whole table
/// can be checked without physics.
/// </summary>
public sealed class RacingRiderSpeed
{
    public const string SpeedUp = "SpeedUp", Nos = "Nos", SlowDown = "SlowDown", NomalSpeed = "NomalSpeed";

    /// <summary>The NOS burst lasts until the rider is this far ahead, metres.</summary>
    public const float NosUntilAhead = 22f;
    /// <summary>Above this player speed the waiting rider keeps waiting, km/h.</summary>
    public const float PlayerSlowKmh = 100f;
    /// <summary>Above this forward speed a waiting rider brakes instead of pushing, m/s.</summary>
    public const float WaitBrakeAbove = 20f;
    /// <summary>The rider matches a faster player only below this speed, m/s.</summary>
    public const float MatchBelow = 30f;
    /// <summary>While the player boosts, the rider first sits this far below its speed, m/s …</summary>
    public const float NosDropBelow = 2.5f;
    /// <summary>… for this long, seconds …</summary>
    public const float NosDropSeconds = 1.5f;
    /// <summary>… then aims this far above the player's speed from before the boost, m/s.</summary>
    public const float NosFollowAbove = 5f;
    /// <summary>Over its top speed the rider drops to this far below the player, m/s.</summary>
    public const float OverTopBelow = 5f;

    public float maxSpeed = 10f;
    public float acceleration = 5f;
    public float DistanceForSpeedUp, DistanceForSlowDown;
    public float SpeedMultiplierSpeedUp, SpeedMultiplierNos, SpeedMultiplierNormalMovement;
    public float BrakeMultiplierSlowDown;
    public bool WheelieAtOvertaking;
    public float TimeToStartNos = 5f, TimeToMoveForward = 5f;

    public float nosTimer, playerRaceTimer;
    public string BikeStateofSpeed = "";
    /// <summary>The player's forward speed last sampled while following it.</summary>
    public float currentvelocity;
    public float normalsppedcounter;
    /// <summary>Set while overtaking (with <see cref="WheelieAtOvertaking"/>): the bike pitches up.</summary>
    public bool Wheeling;

    /// <summary>Arms the NOS delay and the waiting time (when the rider first becomes active).</summary>
    public void Arm()
    {
        nosTimer = TimeToStartNos;
        playerRaceTimer = TimeToMoveForward;
    }

    /// <summary>Chooses the state for this step and returns the new velocity. <paramref name="startWheelie"/>
    /// is set once, on the step the overtaking wheelie should start.</summary>
    public Vector3 Step(Vector3 velocity, Vector3 forward, in RaceSight sight, float dt, out bool startWheelie)
    {
        startWheelie = false;
        float d = sight.Distance;
        string state;
        if (d < 0f && nosTimer > 0f)
        {
            nosTimer -= dt;
            state = Band(d);
        }
        else if (nosTimer <= 0f)
        {
            state = Nos;
            if (d > NosUntilAhead)
            {
                nosTimer = TimeToStartNos;
                state = SpeedUp;
            }
        }
        else state = Band(d);
        BikeStateofSpeed = state;

        float vz = Vector3.Dot(velocity, forward);
        switch (state)
        {
            case SpeedUp:
                velocity += forward * (acceleration * SpeedMultiplierSpeedUp * dt);
                if (WheelieAtOvertaking) Wheeling = true;
                playerRaceTimer = TimeToMoveForward;
                normalsppedcounter = 0f;
                break;
            case Nos:
                velocity += forward * (acceleration * SpeedMultiplierNos * dt);
                playerRaceTimer = TimeToMoveForward;
                normalsppedcounter = 0f;
                break;
            case SlowDown:
                if (sight.PlayerExists && sight.PlayerKmh < PlayerSlowKmh) playerRaceTimer -= dt;
                if (playerRaceTimer <= 0f)
                {
                    velocity += forward * (acceleration * SpeedMultiplierSpeedUp * dt);
                    if (WheelieAtOvertaking) Wheeling = true;
                }
                else if (vz > WaitBrakeAbove) velocity = Brake(velocity, BrakeMultiplierSlowDown, dt);
                else velocity += forward * (BrakeMultiplierSlowDown * dt);
                normalsppedcounter = 0f;
                break;
            default:
                velocity = Follow(velocity, forward, vz, sight, dt);
                if (Wheeling && WheelieAtOvertaking)
                {
                    startWheelie = true;
                    WheelieAtOvertaking = false;
                }
                playerRaceTimer = TimeToMoveForward;
                break;
        }
        return velocity;
    }

    private string Band(float d) => d < DistanceForSpeedUp ? SpeedUp : d > DistanceForSlowDown ? SlowDown : NomalSpeed;

    private Vector3 Follow(Vector3 velocity, Vector3 forward, float vz, in RaceSight sight, float dt)
    {
        float speed = velocity.Length();
        if (sight.PlayerHoldsNos)
        {
            normalsppedcounter += dt;
            return normalsppedcounter < NosDropSeconds
                ? Blend(velocity, forward, sight.PlayerVz - NosDropBelow, NosDropBelow * dt)
                : Blend(velocity, forward, currentvelocity + NosFollowAbove, 4f * dt);
        }
        if (speed < MatchBelow && speed < sight.PlayerVz)
        {
            currentvelocity = sight.PlayerVz;
            return Blend(velocity, forward, currentvelocity, 2.5f * dt);
        }
        if (speed < maxSpeed)
        {
            currentvelocity = sight.PlayerVz;
            return velocity + forward * (SpeedMultiplierNormalMovement * dt);
        }
        if (speed > maxSpeed) return Blend(velocity, forward, sight.PlayerVz - OverTopBelow, dt);
        return velocity;
    }

    /// <summary>Velocity moved toward a forward speed: the target keeps the current sideways part and
    /// no vertical part.</summary>
    public static Vector3 Blend(Vector3 velocity, Vector3 forward, float targetVz, float fraction)
    {
        var side = velocity - forward * Vector3.Dot(velocity, forward);
        var target = new Vector3(side.X, 0f, side.Z) + forward * targetVz;
        return velocity + (target - velocity) * Math.Clamp(fraction, 0f, 1f);
    }

    /// <summary>Decelerates against the direction of motion, down to <paramref name="floor"/> (the speed
    /// of what is ahead) and never past rest.</summary>
    public static Vector3 Brake(Vector3 velocity, float deceleration, float dt, float floor = 0f)
    {
        float speed = velocity.Length();
        if (speed < 1e-4f || speed <= floor) return velocity;
        float next = MathF.Max(MathF.Max(0f, floor), speed - deceleration * dt);
        return velocity * (next / speed);
    }
}
