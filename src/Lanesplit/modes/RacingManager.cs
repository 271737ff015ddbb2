using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The racing scene's manager, as far as the run and the bike call on it: its instance, the lanes
/// riders return to and the finish event. A run-controller object that carries one marks a racing
/// scene.
/// </summary>
public sealed class RacingManager : Component
{
    private static RacingManager? registered;

    /// <summary>The racing manager of the loaded scene.</summary>
    public static RacingManager? instance => registered.IsAlive() ? registered : null;

    /// <summary>The player crossed the racing finish.</summary>
    public static event Action? OnRacingLevelFinished;

    /// <summary>Lanes (by world x) a racing rider returns to.</summary>
    public Transform[] EnvSafePoints = Array.Empty<Transform>();

    static RacingManager()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            OnRacingLevelFinished = null;
        });
    }

    protected override void Awake()
    {
        registered = this;
        GameState.GameMode = HR_GamePlayHandler.GameMode.RacingMode;
    }

    /// <summary>The computer riders of the level's rider table.</summary>
    protected override void Start() => Ride.Racing.RacingRiders.Spawn(this);

    public static void RaiseRacingLevelFinished() => OnRacingLevelFinished?.Invoke();
}
