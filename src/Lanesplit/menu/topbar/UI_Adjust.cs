using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Menu;

/// <summary>
/// The layout of the ad-free period: screens are laid out with room for the small banner, and while
/// the ad-free period earned with a rewarded ad runs, each entry's rectangles take that entry's
/// anchored position when this object is enabled (the room the banner would take is used again).
/// Outside the period nothing changes.
/// </summary>
public sealed class UI_Adjust : Component
{
    /// <summary>One target position and the rectangles that take it.</summary>
    public struct _Adjust
    {
        public Vector2 anchorPositon;
        public RectTransform[] setToTarget;
    }

    public _Adjust[] contents = [];

    protected override void OnEnable()
    {
        if (!GameState.IsRewardRemoveAdCounting) return;
        foreach (var entry in contents)
            foreach (var target in entry.setToTarget ?? [])
                if (target.IsAlive()) target.AnchoredPosition = entry.anchorPositon;
    }
}
