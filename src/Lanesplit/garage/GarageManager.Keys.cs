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

    public const string FreeUpgradeKey = "Free_Upgrade";
    private const string FreeItems = "garage free items";
    private static readonly StateKey kFreeColor = StateKey.Int("Free_Color", 0, nameof(Free_Color), FreeItems);
    private static readonly StateKey kFreeSkin = StateKey.Int("Free_Skin", 0, nameof(Free_Skin), FreeItems);
    private static readonly StateKey kFreeGlove = StateKey.Int("Free_Glove", 0, nameof(Free_Glove), FreeItems);
    private static readonly StateKey kFreeHelmet = StateKey.Int("Free_Helmet", 0, nameof(Free_Helmet), FreeItems);
    private static readonly StateKey kFreeUpgrade = StateKey.Int(FreeUpgradeKey, 0, nameof(Free_Upgrade), FreeItems);

    public static int Free_Color { get => kFreeColor.GetInt(); set => kFreeColor.SetInt(value); }
    public static int Free_Skin { get => kFreeSkin.GetInt(); set => kFreeSkin.SetInt(value); }
    public static int Free_Glove { get => kFreeGlove.GetInt(); set => kFreeGlove.SetInt(value); }
    public static int Free_Helmet { get => kFreeHelmet.GetInt(); set => kFreeHelmet.SetInt(value); }
    public static int Free_Upgrade { get => kFreeUpgrade.GetInt(); set => kFreeUpgrade.SetInt(value); }

    /// <summary>The key of a free-item counter.</summary>
    public static string FreeItemKey(GarageFreeItem kind) => kind switch
    {
        GarageFreeItem.Color => kFreeColor.Key,
        GarageFreeItem.Skin => kFreeSkin.Key,
        GarageFreeItem.Glove => kFreeGlove.Key,
        GarageFreeItem.Helmet => kFreeHelmet.Key,
        _ => kFreeUpgrade.Key,
    };

    // ---- looks: paint worn, selected skin and owned skins of each bike ----

    /// <summary>Skins a bike can offer (indices 0..4; skin 0 is always owned).</summary>
    public const int SkinsPerBike = 5;

    private const string Looks = "garage looks (bike i)";
    private static readonly StateKeyFamily colPur = new("ColPur", "", StateKeyRule.Int, 0, static () => PlayerBikes.BikeCount, "WearsPaint", Looks);
    private static readonly StateKeyFamily skinSelected = new("SkinSlctd", "", StateKeyRule.Int, 0, static () => PlayerBikes.BikeCount, "SelectedSkin", Looks);
    private static readonly StateKeyFamily[] skinOwned = SkinFamilies();

    private static StateKeyFamily[] SkinFamilies()
    {
        var f = new StateKeyFamily[PlayerBikes.BikeCount];
        for (int i = 0; i < f.Length; i++)
        {
            int bike = i;
            f[i] = new StateKeyFamily(Indexed("Bike", i) + "Skin", "", StateKeyRule.FlagNonZero, 0, static () => SkinsPerBike,
                "IsSkinOwned[bike " + i.ToString(CultureInfo.InvariantCulture) + "]", "garage skins owned (skin j)",
                reading: j => IsSkinOwned(bike, j) ? "true" : "false");
        }
        return f;
    }

    /// <summary>"ColPur" + i: 1 while bike i wears its bought paint, 0 while it wears its selected skin.</summary>
    public static string ColPurKey(int bike) => colPur.Key(bike);

    /// <summary>"SkinSlctd" + i: the selected skin of bike i.</summary>
    public static string SkinSelectedKey(int bike) => skinSelected.Key(bike);

    /// <summary>"Bike" + i + "Skin" + j: 1 when skin j of bike i is owned.</summary>
    public static string SkinOwnedKey(int bike, int skin)
        => bike >= 0 && bike < skinOwned.Length ? skinOwned[bike].Key(skin) : Indexed("Bike", bike) + "Skin" + skin.ToString(CultureInfo.InvariantCulture);

    public static bool WearsPaint(int bike) => Prefs.GetInt(ColPurKey(bike), 0) == 1;

    public static int SelectedSkin(int bike) => Prefs.GetInt(SkinSelectedKey(bike), 0);

    /// <summary>Skin 0 is always owned; another skin when its key is not 0.</summary>
    public static bool IsSkinOwned(int bike, int skin) => skin == 0 || Prefs.GetInt(SkinOwnedKey(bike, skin), 0) != 0;

    /// <summary>Rewarded ads still to watch before the shown bike unlocks (never below 0); a set
    /// records one watched ad, whatever the value given.</summary>
#pragma warning disable CA1822 // read through the garage instance the other screens hold
    public int RewardAdCount_ForBikes
    {
        get => RewardAdsLeft(bikeIndex);
        set { _ = value; Prefs.SetInt(RewardAdCountKey(bikeIndex), Math.Max(0, RewardAdsLeft(bikeIndex) - 1)); }
    }
#pragma warning restore CA1822

    private static readonly StateKeyFamily rewardAdCount = new("RewardAdCount_ForBikes_", "", StateKeyRule.Int, 0, static () => PlayerBikes.BikeCount,
        nameof(RewardAdsLeft), "garage rewarded-ad unlocks (ads left for bike i; absent: the bike's count)",
        reading: static i => RewardAdsLeft(i).ToString(CultureInfo.InvariantCulture));

    public static string RewardAdCountKey(int i) => rewardAdCount.Key(i);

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
