using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Garage.Rewards;

/// <summary>A reward shown as a card: its icon, amount and name; the card-move sound plays each time it appears.</summary>
public sealed class Card : Component
{
    public Image? icon;
    public Label? AmountTxt, NameTxt;

    protected override void OnEnable() => Settings_Manager.instance?.PlayCardmoveSound();
}
