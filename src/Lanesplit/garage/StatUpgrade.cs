using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// Stat upgrades of a bike. A level is an index into the bike's step table of that stat; every
/// upgrade adds <see cref="Step"/> levels and stops at the table's last index, which comes from the
/// table's length. An attempt looks at the levels before it takes any payment, so a bike at its top
/// is never charged. The payment and the new levels are written together in the same frame, so the
/// store's end-of-frame transaction holds all of them or none; when a write fails the keys touched
/// are put back as they were.
/// </summary>
public static class StatUpgrade
{
    public const int Step = 3;

    /// <summary>The stats a full upgrade raises, in the order it raises them (acceleration is left alone).</summary>
    public static readonly UpgradeStat[] FullStats = { UpgradeStat.Handling, UpgradeStat.Brakes, UpgradeStat.Speed };

    public static int Price => GameState.BikeUpgrade_AmountInCoins;

    /// <summary>The key <see cref="GameState.GoldCoins"/> is stored under.</summary>
    public const string CurrencyKey = "Currency";

    /// <summary>The top level of a table of <paramref name="tableLength"/> steps (0 for an empty table).</summary>
    public static int Top(int tableLength) => Math.Max(0, tableLength - 1);

    /// <summary>The level after one upgrade: <see cref="Step"/> more, never past the top (a partial last step stops at the top).</summary>
    public static int Next(int level, int tableLength) => Math.Min(Top(tableLength), Math.Max(0, level) + Step);

    public static int TableLength(PlayerBikes.Bike row, UpgradeStat stat) => stat switch
    {
        UpgradeStat.Speed => row.speeds.Length,
        UpgradeStat.Brakes => row.brakes.Length,
        UpgradeStat.Handling => row.handlings.Length,
        _ => row.accelerations.Length,
    };

    public static string Key(UpgradeStat stat, int bike) => stat switch
    {
        UpgradeStat.Speed => GarageManager.UpSpeedKey(bike),
        UpgradeStat.Brakes => GarageManager.UpBrakeKey(bike),
        UpgradeStat.Handling => GarageManager.UpHandlingKey(bike),
        _ => GarageManager.UpAccelKey(bike),
    };

    public static int Level(UpgradeStat stat, int bike) => Prefs.GetInt(Key(stat, bike), 0);

    /// <summary>True when the stat of the bike cannot go higher (also for a bike the catalogue lacks).</summary>
    public static bool IsAtTop(int bike, UpgradeStat stat)
    {
        var row = Catalogue(bike);
        return row is null || Level(stat, bike) >= Top(TableLength(row, stat));
    }

    /// <summary>True when speed, braking or handling is at its top: the full upgrade is no longer offered.</summary>
    public static bool AnyFullStatAtTop(int bike)
    {
        foreach (var s in FullStats)
            if (IsAtTop(bike, s)) return true;
        return false;
    }

    /// <summary>One stat raised for the coin price.</summary>
    public static UpgradeResult Single(int bike, UpgradeStat stat)
    {
        var row = BikeSteps.Row(bike, "StatUpgrade");
        if (row is null) return UpgradeResult.NoSuchBike;
        int length = TableLength(row, stat);
        int level = Level(stat, bike);
        if (level >= Top(length)) return UpgradeResult.AtTop;
        int coins = GameState.GoldCoins;
        if (coins < Price) return UpgradeResult.NotEnoughCoins;
        return Commit(bike, "the " + Name(stat) + " upgrade", stat, () =>
        {
            GameState.GoldCoins = coins - Price;
            Prefs.SetInt(Key(stat, bike), Next(level, length));
        });
    }

    /// <summary>Speed, braking and handling raised together, settled by <paramref name="payment"/>.</summary>
    public static UpgradeResult Full(int bike, FullUpgradePayment payment)
    {
        var row = BikeSteps.Row(bike, "StatUpgrade");
        if (row is null) return UpgradeResult.NoSuchBike;
        if (AnyFullStatAtTop(bike)) return UpgradeResult.AtTop;
        int free = GarageManager.Free_Upgrade;
        int coins = GameState.GoldCoins;
        bool useFree = payment == FullUpgradePayment.FreeUpgradeOrCoins && free > 0;
        bool useCoins = payment == FullUpgradePayment.FreeUpgradeOrCoins && !useFree;
        if (useCoins && coins < Price) return UpgradeResult.NotEnoughCoins;
        return Commit(bike, "the full upgrade", null, () =>
        {
            if (useFree) GarageManager.Free_Upgrade = free - 1;
            if (useCoins) GameState.GoldCoins = coins - Price;
            foreach (var s in FullStats)
            {
                int length = TableLength(row, s);
                int level = Level(s, bike);
                if (level < Top(length)) Prefs.SetInt(Key(s, bike), Next(level, length));
            }
        });
    }

    private static PlayerBikes.Bike? Catalogue(int bike)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        return bikes is not null && bike >= 0 && bike < bikes.Length ? bikes[bike] : null;
    }

    private static string Name(UpgradeStat s) => s.ToString().ToLowerInvariant();

    /// <summary>Runs the writes of one purchase; when one fails, every key it may touch gets its old value back.</summary>
    private static UpgradeResult Commit(int bike, string what, UpgradeStat? only, Action writes)
    {
        var keys = new List<string> { CurrencyKey, GarageManager.FreeUpgradeKey };
        if (only is { } s) keys.Add(Key(s, bike));
        else foreach (var f in FullStats) keys.Add(Key(f, bike));
        var before = PrefsSnapshot.Take(keys);
        try
        {
            writes();
            return UpgradeResult.Upgraded;
        }
        catch (Exception e)
        {
            Log.Error("StatUpgrade: " + what + " of bike " + bike.ToString(CultureInfo.InvariantCulture) + " failed (" + e.Message
                      + "); the coins, the free upgrades and the levels are left as they were");
            before.Restore("StatUpgrade");
            return UpgradeResult.Failed;
        }
    }
}

/// <summary>The stored values of a few int keys, to put back when a purchase fails halfway.</summary>
public sealed class PrefsSnapshot
{
    private readonly List<(string key, bool had, int value)> entries = new();

    private PrefsSnapshot() { }

    public static PrefsSnapshot Take(IEnumerable<string> keys)
    {
        var snap = new PrefsSnapshot();
        foreach (var k in keys) snap.entries.Add((k, Prefs.HasKey(k), Prefs.GetInt(k, 0)));
        return snap;
    }

    /// <summary>Writes the old values back (a key that was absent is deleted); a failure here is logged for <paramref name="owner"/>.</summary>
    public void Restore(string owner)
    {
        foreach (var (key, had, value) in entries)
        {
            try
            {
                if (had) Prefs.SetInt(key, value);
                else Prefs.DeleteKey(key);
            }
            catch (Exception e)
            {
                Log.Error(owner + ": putting " + key + " back failed too: " + e.Message);
            }
        }
    }
}
