using Lanesplit.Engine;

namespace Lanesplit.Modes.Results;

/// <summary>Keeps its object (a next-level button) shown only when the shown results count as won.</summary>
public sealed class ShowWhenWon : Component
{
    protected override void OnEnable()
    {
        if (HR_GameOverPanel.Instance is not { Won: true }) GameObject.SetActive(false);
    }
}
