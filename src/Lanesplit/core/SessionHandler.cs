using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>Counts sessions: each start of the object that carries it adds one to <see cref="GameState.CurrentSession"/> (which stops at the largest int).
/// The game-session count <see cref="GameState.Session_GAME"/> is raised once per process when the object wakes.</summary>
public sealed class SessionHandler : Component
{
    protected override void Awake() => CountGameSession();

    protected override void Start()
    {
        GameState.CurrentSession = GameState.CountUp(GameState.CurrentSession);
    }

    /// <summary>Raises <see cref="GameState.Session_GAME"/> for this process; later calls in the same process change nothing.</summary>
    public static void CountGameSession() => GameState.Session_GAME = GameState.CountUp(GameState.Session_GAME);
}
