using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>
/// The island level's controller, as far as the riding bike calls on it: the level-finished and
/// jump-ended events and the respawn count. A run-controller object that carries one marks an
/// island scene.
/// </summary>
public sealed class IslandModeController : Component
{
    /// <summary>The bike crossed a finish volume of the level.</summary>
    public static event Action? OnLevelFinished;

    /// <summary>A landing sequence ended in an island run.</summary>
    public static event Action? OnJumpEnded;

    /// <summary>Revive-volume respawns of this level.</summary>
    public static int RespawnCount;

    static IslandModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            OnLevelFinished = null;
            OnJumpEnded = null;
            RespawnCount = 0;
        });
    }

    protected override void Start() => RespawnCount = 0;

    public static void RaiseLevelFinished() => OnLevelFinished?.Invoke();

    public static void RaiseJumpEnded() => OnJumpEnded?.Invoke();
}
