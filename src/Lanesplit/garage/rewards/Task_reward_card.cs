using Lanesplit.Engine;

namespace Lanesplit.Garage.Rewards;

/// <summary>A task card: what to do, how far along it is, and a claim button that reads "CLAIMED" in grey once pressed.</summary>
public sealed class Task_reward_card : Component
{
    public static readonly Color ClaimedColour = new(0.5f, 0.5f, 0.5f);

    public Image? icon;
    public Label? taskDescription_text, taskProgress_text;
    public Slider? fill_Slider;
    public Button? claimBtn;
    public Label? claimBtn_text;

    public void BtnClicked()
    {
        if (claimBtn.IsAlive()) claimBtn!.Interactable = false;
        if (!claimBtn_text.IsAlive()) return;
        claimBtn_text!.Text = Rp_Card.ClaimedText;
        claimBtn_text.Color = ClaimedColour;
    }
}
