using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// The static accessors of the garage over its keys: upgrade levels of the bike the garage last
/// showed, the free-item counters and a bike's top speed at its own upgrade level. The garage
/// screen's behaviour lives in its own part of this class.
/// </summary>
public partial class GarageManager : Component
{
    /// <summary>The bike the garage last showed (the accessors below read its keys).</summary>
    public static int bikeIndex;

    internal static readonly bool keysResetRegistered = RegisterKeysReset();

    private static bool RegisterKeysReset()
    {
        Engine.Engine.RegisterStaticReset(static () => bikeIndex = 0);
        return true;
    }

    private static string Indexed(string stem, int i) => stem + i.ToString(CultureInfo.InvariantCulture);

    private static StateKeyFamily Upgrade(string stem, string property)
        => new(stem, "", StateKeyRule.Int, 0, static () => PlayerBikes.BikeCount, property, "garage upgrades (level of bike i)");

    private static readonly StateKeyFamily upSpeed = Upgrade("UpSpeed", nameof(BikeSpeed));
    private static readonly StateKeyFamily upBrake = Upgrade("UpBrake", nameof(BikeBrakes));
    private static readonly StateKeyFamily upHandling = Upgrade("UpHandling", nameof(BikeHandling));
    private static readonly StateKeyFamily upAccel = Upgrade("UpAccel", nameof(BikeAcceleration));

    public static string UpSpeedKey(int i) => upSpeed.Key(i);
    public static string UpBrakeKey(int i) => upBrake.Key(i);
    public static string UpHandlingKey(int i) => upHandling.Key(i);
    public static string UpAccelKey(int i) => upAccel.Key(i);

    public static int BikeSpeed { get => Prefs.GetInt(UpSpeedKey(bikeIndex), 0); set => Prefs.SetInt(UpSpeedKey(bikeIndex), value); }
    public static int BikeBrakes { get => Prefs.GetInt(UpBrakeKey(bikeIndex), 0); set => Prefs.SetInt(UpBrakeKey(bikeIndex), value); }
    public static int BikeHandling { get => Prefs.GetInt(UpHandlingKey(bikeIndex), 0); set => Prefs.SetInt(UpHandlingKey(bikeIndex), value); }
    public static int BikeAcceleration { get => Prefs.GetInt(UpAccelKey(bikeIndex), 0); set => Prefs.SetInt(UpAccelKey(bikeIndex), value); }

    public static int Free_Color { get => Prefs.GetInt("Free_Color", 0); set => Prefs.SetInt("Free_Color", value); }
    public static int Free_Skin { get => Prefs.GetInt("Free_Skin", 0); set => Prefs.SetInt("Free_Skin", value); }
    public static int Free_Glove { get => Prefs.GetInt("Free_Glove", 0); set => Prefs.SetInt("Free_Glove", value); }
    public static int Free_Helmet { get => Prefs.GetInt("Free_Helmet", 0); set => Prefs.SetInt("Free_Helmet", value); }
    public const string FreeUpgradeKey = "Free_Upgrade";
    private static readonly StateKey freeUpgrade = StateKey.Int(FreeUpgradeKey, 0, nameof(Free_Upgrade), "garage free items");
    public static int Free_Upgrade { get => freeUpgrade.GetInt(); set => freeUpgrade.SetInt(value); }

    /// <summary>Rewarded ads still to watch before the shown bike unlocks (never below 0); a set
    /// records one watched ad, whatever the value given.</summary>
#pragma warning disable CA1822 // read through the garage instance the other screens hold
    public int RewardAdCount_ForBikes
    {
        get => RewardAdsLeft(bikeIndex);
        set { _ = value; Prefs.SetInt(RewardAdCountKey(bikeIndex), Math.Max(0, RewardAdsLeft(bikeIndex) - 1)); }
    }
#pragma warning restore CA1822

    public static string RewardAdCountKey(int i) => Indexed("RewardAdCount_ForBikes_", i);

    /// <summary>Rewarded ads still to watch before bike <paramref name="i"/> unlocks; a stored negative count reads 0.</summary>
    public static int RewardAdsLeft(int i) => Math.Max(0, Prefs.GetInt(RewardAdCountKey(i), RewardToWatch(i)));

    private static int RewardToWatch(int i)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        return bikes is not null && i >= 0 && i < bikes.Length ? bikes[i].rewardToWatch : 0;
    }

    /// <summary>Top speed in km/h of a bike at its own speed-upgrade level (0 when the catalogue has no such bike).</summary>
    public static int GetBikeSpeed(int bikeIndex)
    {
        var row = BikeSteps.Row(bikeIndex, "GarageManager.GetBikeSpeed");
        return row is null ? 0 : BikeSteps.Speed(row, Prefs.GetInt(UpSpeedKey(bikeIndex), 0));
    }
}

/// <summary>The pre-run booster keys the run reads and consumes.</summary>
public static class BoosterKeys
{
    /// <summary>1 when a bonus life is granted for the next run; the run stores -1 when it uses it.</summary>
    public const string BonusLife = "BonusLife_Booster";
    /// <summary>1 when granted; the NOS gauge stores -1 when it uses it.</summary>
    public const string ExtendedNOS = "ExtendedNOS_Booster";
    /// <summary>1 when granted; the wheelie gauge stores -1 when it uses it.</summary>
    public const string ExtendedWheelie = "ExtendedWheelie_Booster";
    /// <summary>Float seconds to add to the run's time; 0 when none.</summary>
    public const string ExtraTime = "ExtraTime_Booster";
    /// <summary>1 while the selected bike runs fully upgraded; 0 when none.</summary>
    public const string FullUpgrade = "FullUpgrade_Booster";
    /// <summary>The player's own bike index while a booster lends another bike, -1 otherwise.</summary>
    public const string LastBikeIndex = "LastBikeIndex_Booster";

    /// <summary>Reads the extra-time booster and marks it used; a negative, non-finite or over
    /// <paramref name="maxSeconds"/> value grants nothing and is logged for <paramref name="owner"/>.</summary>
    public static float TakeExtraTime(string owner, float maxSeconds)
    {
        float extra = Prefs.GetFloat(ExtraTime, 0f);
        if (extra == 0f) return 0f;
        Prefs.SetFloat(ExtraTime, 0f);
        if (float.IsFinite(extra) && extra > 0f && extra <= maxSeconds) return extra;
        Log.Warn(owner + ": the extra-time booster holds " + extra.ToString(CultureInfo.InvariantCulture) + " s; no time added");
        return 0f;
    }
}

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

/// <summary>The daily challenges' shared flag (the data asset itself comes with the daily systems).</summary>
public partial class DailyChallenges
{
    public const string DailyChallengeActiveKey = "DailyChallengeActive";

    /// <summary>True exactly when the key "DailyChallengeActive" (default 0) holds 1: a daily-challenge run is on.</summary>
    public static bool DailyChallengeActive
    {
        get => Prefs.GetInt(DailyChallengeActiveKey, 0) == 1;
        set => Prefs.SetInt(DailyChallengeActiveKey, value ? 1 : 0);
    }
}
