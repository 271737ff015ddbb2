using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>Counts sessions: each start of the object that carries it adds one to <see cref="GameState.CurrentSession"/> (which stops at the largest int).</summary>
public sealed class SessionHandler : Component
{
    protected override void Start()
    {
        GameState.CurrentSession = GameState.CountUp(GameState.CurrentSession);
    }
}
