using Lanesplit.Core;

namespace Lanesplit.Modes;

/// <summary>The racing level list of the menu: opens on the next racing level.</summary>
public sealed class RacingModeLevelsManager : GenericSingleton<RacingModeLevelsManager>
{
    protected override void Start() => LevelListStart.SelectNext(LevelMode.Racing, SelectLevel);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the level buttons call it through the list's instance, like the other lists")]
    public void SelectLevel(int levelNum) => GameState.CurrentRacingLevel = levelNum;
}
