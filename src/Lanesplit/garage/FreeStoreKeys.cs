using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>The free store's per-card keys.</summary>
public static class FreeStoreKeys
{
    /// <summary>The free store shows this many cards at most (indices 0..29).</summary>
    public const int CardCount = 30;

    /// <summary>Float: remaining time of card i.</summary>
    public static string CardTimer(int i) => "CardTimer_" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Claimed flag of card i.</summary>
    public static string Claimed(int i) => "Claimed" + i.ToString(CultureInfo.InvariantCulture);
}
