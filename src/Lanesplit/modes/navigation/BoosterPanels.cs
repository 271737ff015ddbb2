using Lanesplit.Engine;

namespace Lanesplit.Modes.Navigation;

/// <summary>
/// The panel between two runs, offered after a run's end before the restart or the next level. It
/// shows one of its two continue buttons: <see cref="NextBtn"/> before the next level,
/// <see cref="RestartBtn"/> before a restart; the scene binds them to the mode's continue action.
/// The booster cards join it with the pre-run boosters.
/// </summary>
public sealed class BoosterPanels : Component
{
    public Button? NextBtn, RestartBtn;

    /// <summary>Shows the panel with the next button (<paramref name="isNext"/>) or the restart button.</summary>
    public void Show(bool isNext)
    {
        NextBtn?.GameObject.SetActive(isNext);
        RestartBtn?.GameObject.SetActive(!isNext);
        GameObject.SetActive(true);
    }
}
