using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>A path node with an indicator that disappears once the player has passed it.</summary>
public sealed class CheckPointNode : Node
{
    public GameObject? Check_P_Indicator;

    public override void OnCheckPoint_Collected() => Check_P_Indicator?.SetActive(false);
}
