using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>One row of the angle-jump results: the level's best distance as a bar and a label.</summary>
public sealed class AngleResltRow
{
    public Transform? Row;
    public Image? DistanceFiller;
    public Label? DistanceText, HeightText;
    /// <summary>The level's reward.</summary>
    public int Reward;
}
