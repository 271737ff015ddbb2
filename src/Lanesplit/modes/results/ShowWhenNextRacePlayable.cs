using Lanesplit.Engine;
using Lanesplit.Modes.Navigation;

namespace Lanesplit.Modes.Results;

/// <summary>Keeps the race results' next-level button hidden while the next race is still locked
/// (a lost race does not open it).</summary>
public sealed class ShowWhenNextRacePlayable : Component
{
    protected override void OnEnable()
    {
        if (!HR_OptionsHandler.NextRaceIsPlayable) GameObject.SetActive(false);
    }
}
