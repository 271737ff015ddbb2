/*
 * Answers size queries by scanning the active, enabled ILayoutElement components of one object.
 * Get picks a value by priority, and the public methods choose the size and axis, with 0 when no
 * element supplies one. Ignores is the separate test LayoutGroup uses to leave a child out.
 */
namespace Lanesplit.Engine;

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    /// <summary>
    /// Preferred is never below minimum: a minimum of 80 with a preferred of 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    private static float Get(RectTransform rect, int which, float fallback)
    {
        float result = fallback;
        int best = int.MinValue;
        var list = rect.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || !list[i].IsActiveAndEnabled) continue;
            if (e is LayoutGroup g && !g.IsActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.MinWidth,
                1 => e.PreferredWidth,
                2 => e.FlexibleWidth,
                3 => e.MinHeight,
                4 => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // Skipped before the priority is compared, so an unset size cannot hide a
            // lower-priority element that has one.
            if (v < 0f) continue;
            int p = e.LayoutPriority;
            // Higher priority replaces the result outright and a tie keeps the larger value: 100
            // at priority 0 and 40 at priority 1 give 40, but at equal priority they give 100.
            if (p > best) { best = p; result = v; }
            else if (p == best && v > result) result = v;
        }
        return result;
    }

    /// <summary>
    /// One active LayoutElement with the flag set is enough; a disabled one has no effect.
    /// </summary>
    internal static bool Ignores(RectTransform rect)
    {
        var list = rect.GameObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement le && le.IsActiveAndEnabled && le.IgnoreLayout) return true;
        return false;
    }
}
