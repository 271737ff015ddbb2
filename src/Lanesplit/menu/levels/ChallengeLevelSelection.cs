using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu.Effects;

namespace Lanesplit.Menu.Levels;

/// <summary>The challenge list: whenever it shows, it scrolls the current level's button to the centre.</summary>
public sealed class ChallengeLevelSelection : Component
{
    public ScrollRect? scrollRect;
    public readonly List<RectTransform> rectItems = new();
    public float autoFocusSpeed = 1f;

    protected override void OnEnable()
    {
        if (scrollRect is null || rectItems.Count == 0) return;
        int i = Math.Clamp(GameState.LastPlayedLevel, 0, rectItems.Count - 1);
        ScrollViewFocusFunctions.StartFocusOnItem(scrollRect, rectItems[i], autoFocusSpeed);
    }
}
