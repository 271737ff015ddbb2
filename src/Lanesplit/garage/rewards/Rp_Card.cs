using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Garage.Rewards;

/// <summary>A reward card whose claim button turns into "CLAIMED" once claimed.</summary>
public sealed class Rp_Card : Component
{
    public const string ClaimedText = "CLAIMED";

    public Button? claimBtn;

    /// <summary>The card is claimed: its button stops taking presses, reads "CLAIMED", and the reward sound plays.</summary>
    public void ClaimBtnState()
    {
        if (claimBtn.IsAlive())
        {
            claimBtn!.Interactable = false;
            var label = claimBtn.GetComponentInChildren<Label>(true);
            if (label is not null) label.Text = ClaimedText;
        }
        Settings_Manager.instance?.PlayRewardSound();
    }
}
