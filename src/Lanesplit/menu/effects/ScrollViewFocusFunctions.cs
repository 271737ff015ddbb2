using Lanesplit.Engine;

namespace Lanesplit.Menu.Effects;

/// <summary>
/// Scrolls a scroll view so a point of its content, or an item, sits in the middle of the viewport:
/// at once, or eased (quadratic ease-out on unscaled time). One eased focus runs per scroll view: a
/// new one replaces the one still running.
/// </summary>
public static class ScrollViewFocusFunctions
{
    private static readonly Dictionary<ScrollRect, Routine> running = new();

    static ScrollViewFocusFunctions() => Engine.Engine.RegisterStaticReset(static () => running.Clear());

    /// <summary>The normalized position that centres <paramref name="focusPoint"/> (content units from its lower-left corner).</summary>
    public static Vector2 CalculateFocusedScrollPosition(ScrollRect scrollView, Vector2 focusPoint)
    {
        var content = scrollView.Content;
        var result = scrollView.NormalizedPosition;
        if (content is null) return result;
        var viewport = scrollView.Viewport ?? content.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (viewport is null) return result;
        var size = content.Rect.Size;
        var view = viewport.Rect.Size;
        var scale = content.LocalScale;
        if (scrollView.Horizontal && size.X * scale.X > view.X)
            result.X = Math.Clamp((focusPoint.X * scale.X - view.X * 0.5f) / (size.X * scale.X - view.X), 0f, 1f);
        if (scrollView.Vertical && size.Y * scale.Y > view.Y)
            result.Y = Math.Clamp((focusPoint.Y * scale.Y - view.Y * 0.5f) / (size.Y * scale.Y - view.Y), 0f, 1f);
        return result;
    }

    public static Vector2 CalculateFocusedScrollPosition(ScrollRect scrollView, RectTransform item)
    {
        var content = scrollView.Content;
        if (content is null) return scrollView.NormalizedPosition;
        var centreWorld = item.Transform.TransformPoint(new Vector3(item.Rect.Center, 0f));
        var local = content.Transform.InverseTransformPoint(centreWorld);
        var size = content.Rect.Size;
        var point = new Vector2(local.X + size.X * content.Pivot.X, local.Y + size.Y * content.Pivot.Y);
        return CalculateFocusedScrollPosition(scrollView, point);
    }

    public static void FocusAtPoint(ScrollRect scrollView, Vector2 focusPoint)
        => scrollView.NormalizedPosition = CalculateFocusedScrollPosition(scrollView, focusPoint);

    public static void FocusOnItem(ScrollRect scrollView, RectTransform item)
        => scrollView.NormalizedPosition = CalculateFocusedScrollPosition(scrollView, item);

    public static System.Collections.IEnumerator LerpToScrollPositionRoutine(ScrollRect scrollView, Vector2 target, float speed)
    {
        var start = scrollView.NormalizedPosition;
        float t = 0f;
        scrollView.NormalizedPosition = start;
        yield return null;
        while (true)
        {
            if (!scrollView.IsAlive()) yield break;
            t += speed * Time.UnscaledDelta;
            if (t >= 1f)
            {
                scrollView.NormalizedPosition = target;
                yield break;
            }
            float e = 1f - (1f - t) * (1f - t);
            scrollView.NormalizedPosition = start + (target - start) * e;
            yield return null;
        }
    }

    public static System.Collections.IEnumerator FocusAtPointRoutine(ScrollRect scrollView, Vector2 focusPoint, float speed)
        => LerpToScrollPositionRoutine(scrollView, CalculateFocusedScrollPosition(scrollView, focusPoint), speed);

    public static System.Collections.IEnumerator FocusOnItemRoutine(ScrollRect scrollView, RectTransform item, float speed)
        => LerpToScrollPositionRoutine(scrollView, CalculateFocusedScrollPosition(scrollView, item), speed);

    /// <summary>Eases the scroll view to centre <paramref name="item"/>, replacing a focus still running on it.</summary>
    public static Routine? StartFocusOnItem(ScrollRect scrollView, RectTransform item, float speed)
    {
        if (running.TryGetValue(scrollView, out var old)) Component.StopRoutine(old);
        var r = scrollView.StartRoutine(FocusOnItemRoutine(scrollView, item, speed));
        if (r is not null) running[scrollView] = r;
        return r;
    }

    /// <summary>A short press animation on a list item; nothing while the item is already animating.</summary>
    public static void DoMyClickAnim(RectTransform rect)
    {
        if (Tween.IsTweening(rect.Transform)) return;
        rect.Transform.TweenScale(0.9f, 0.15f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() =>
        {
            if (rect.IsAlive()) rect.Transform.TweenScale(1f, 0.15f).SetEase(Ease.Linear).SetUpdate(true);
        });
    }
}
