using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Modes.TimeTrial;

/// <summary>
/// The time trial's checkpoint: a trigger across the road that waits <see cref="Spacing"/> metres
/// ahead of where it last stood. When the bike enters it the pass is announced first, then the
/// trigger moves on and announces the new checkpoint's distance (so the grant follows the pass).
/// A second entry within <see cref="OnceSeconds"/> (the bike's other colliders) counts nothing.
/// </summary>
public sealed class TimeTrialCheckpointsSpawner : Component
{
    /// <summary>Metres from one checkpoint to the next.</summary>
    public const float Spacing = 1000f;
    /// <summary>Seconds a pass blocks the next one.</summary>
    public const float OnceSeconds = 3f;

    private static Action<float>? respawned;
    private static Action? crossed;

    static TimeTrialCheckpointsSpawner()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            respawned = null;
            crossed = null;
        });
    }

    /// <summary>The checkpoint moved on: metres to the new one.</summary>
    public static event Action<float>? OnCheckpointRespawned
    {
        add => respawned += value;
        remove => respawned -= value;
    }

    /// <summary>The bike passed the checkpoint.</summary>
    public static event Action? OnCheckpointCrossed
    {
        add => crossed += value;
        remove => crossed -= value;
    }

    public float _distanceToCheckpoint;
    public bool isOnceCalled;

    protected override void Start()
    {
        PrepareInvoke(nameof(OnceToTrue));
        MoveOn();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isOnceCalled || !Waypoint.IsRider(other)) return;
        isOnceCalled = true;
        Invoke(nameof(OnceToTrue), OnceSeconds);
        crossed?.Invoke();
        MoveOn();
    }

    protected override void OnDisable() => CancelInvoke();

    private void OnceToTrue() => isOnceCalled = false;

    /// <summary>Moves the trigger <see cref="Spacing"/> metres further along the world's forward axis.</summary>
    private void MoveOn()
    {
        _distanceToCheckpoint = Spacing;
        Transform.Position += new Vector3(0f, 0f, Spacing);
        respawned?.Invoke(_distanceToCheckpoint);
    }
}
