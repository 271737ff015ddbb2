using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>The near-miss score pop-up of the dashboard; its side vocabulary is shared with the bike.</summary>
public partial class HR_DynamicScoreDisplayer : Component
{
    /// <summary>Which side of the bike a near miss passed.</summary>
    public enum Side
    {
        Left = 0,
        Right = 1,
    }
}
