/*
 * Start measures once how far an item may lie from this object's origin before it counts as
 * scrolled out, and OnScrollShowHide compares the item's current place with that margin on each
 * call. Without a ScrollRect on the same object both axis flags stay false, so the handler changes
 * nothing.
 */
using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>Shows <see cref="objToShowHide"/> while <see cref="itemToCheck"/> is scrolled out of its
/// scroll view (bind <see cref="OnScrollShowHide"/> to the view's value-changed event).</summary>
public sealed class ScrollObjShowHide : Component
{
    public Transform? itemToCheck;
    public GameObject? objToShowHide;
    private ScrollRect? _scrollRect;
    private bool _isVertical, _isHorizontal;
    private float _disableMarginX, _disableMarginY;

    protected override void Start()
    {
        _scrollRect = GetComponent<ScrollRect>();
        if (_scrollRect is null) return;
        _isVertical = _scrollRect.Vertical;
        _isHorizontal = _scrollRect.Horizontal;
        var view = (_scrollRect.Viewport ?? GetComponent<RectTransform>())?.Rect.Size ?? Vector2.Zero;
        var first = _scrollRect.Content is { } c && c.Transform.ChildCount > 0 ? c.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()?.Rect.Size ?? Vector2.Zero : Vector2.Zero;
        // The margin is half the viewport plus the first content child's size: a view 800 high and
        // a child 100 high give 500, so a local Y of 501 is out and 500 is still in.
        if (_isVertical) _disableMarginY = view.Y * 0.5f + first.Y;
        if (_isHorizontal) _disableMarginX = view.X * 0.5f + first.X;
    }

    public void OnScrollShowHide(Vector2 pos)
    {
        _ = pos;
        if (itemToCheck is null || objToShowHide is null) return;
        var local = Transform.InverseTransformPoint(itemToCheck.Position);
        if (_isVertical)
        {
            bool outOfView = local.Y < -_disableMarginY || local.Y > _disableMarginY;
            if (itemToCheck.GameObject.ActiveInHierarchy) objToShowHide.SetActive(outOfView);
        }
        if (_isHorizontal) objToShowHide.SetActive(local.X < -_disableMarginX || local.X > _disableMarginX);
    }
}
