namespace Lanesplit.Engine;

/// <summary>
/// Runs layout passes: sizes are computed bottom-up (children first), rectangles set top-down
/// (parents first), the horizontal axis before the vertical one. The UI system rebuilds dirty
/// layouts once per frame; <see cref="ForceRebuild"/> does it at once, so a reorder followed by a
/// forced rebuild is in place within the same frame.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="rect"/> now.</summary>
    public static void ForceRebuild(RectTransform? rect)
    {
        if (rect is null || !rect.IsAlive()) return;
        var sys = UiSystem.Current;
        bool was = sys?.InLayout ?? false;
        if (sys is not null) sys.InLayout = true;
        try
        {
            rect.EnsureUpToDate();
            Calculate(rect, 0);
            Control(rect, 0);
            Calculate(rect, 1);
            Control(rect, 1);
        }
        finally
        {
            if (sys is not null) sys.InLayout = was;
        }
    }

    /// <summary>The same as <see cref="ForceRebuild"/> (the name scenes use).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? rect) => ForceRebuild(rect);

    /// <summary>Queues a rebuild for the end of this frame's updates.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        if (rect is null) return;
        UiSystem.Current?.MarkLayoutDirty(rect);
    }

    private static bool HasLayoutGroup(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LayoutGroup g && g.IsActiveAndEnabled) return true;
        return false;
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        bool any = false;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutElement && list[i].IsActiveAndEnabled) { any = true; break; }
        if (!any && !HasLayoutGroup(go)) return;
        var kids = rect.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].GameObject.GetComponent<RectTransform>();
            if (c is not null) Calculate(c, axis);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        var go = rect.GameObject;
        if (!go.ActiveInHierarchy) return;
        var list = go.Components;
        bool any = false;
        // Self controllers first (they size the rectangle the groups then fill).
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutSelfController sc || !list[i].IsActiveAndEnabled) continue;
            any = true;
            if (axis == 0) sc.SetLayoutHorizontal(); else sc.SetLayoutVertical();
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutController lc || lc is ILayoutSelfController || !list[i].IsActiveAndEnabled) continue;
            any = true;
            if (axis == 0) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
        }
        if (!any) return;
        var kids = rect.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].GameObject.GetComponent<RectTransform>();
            if (c is not null) Control(c, axis);
        }
    }
}
