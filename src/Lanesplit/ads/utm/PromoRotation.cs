using static Lanesplit.Ads.Utm.UTM_Class;

namespace Lanesplit.Ads.Utm;

/// <summary>The slots' rotation through a kind's list from a position.</summary>
public static class PromoRotation
{
    /// <summary>From position <paramref name="p"/> (wrapped into the list), the first item whose
    /// screens contain <paramref name="screen"/> exactly (any item when it is null), looking at most
    /// once round the list; each miss advances <paramref name="p"/>, a find leaves it one past the
    /// item. Null when nothing matches.</summary>
    public static T? Next<T>(List<T> list, ref int p, string? screen) where T : Variables
    {
        if (list.Count == 0) return null;
        if (p >= list.Count || p < 0) p = ((p % list.Count) + list.Count) % list.Count;
        for (int looked = 0; looked < list.Count; looked++)
        {
            var item = list[p];
            if (screen is null || item.screen.Contains(screen))
            {
                p++;
                return item;
            }
            p = (p + 1) % list.Count;
        }
        return null;
    }
}
