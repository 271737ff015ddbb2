using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>How a purchase of paint, a skin, a glove set or a helmet ended.</summary>
public enum LookPurchaseResult
{
    /// <summary>Paid with coins.</summary>
    Bought,
    /// <summary>Paid with a free item of the kind.</summary>
    BoughtWithFree,
    /// <summary>Granted by a rewarded ad (nothing taken from the wallet).</summary>
    Granted,
    /// <summary>The item was owned already: nothing was charged.</summary>
    AlreadyOwned,
    /// <summary>No free item and too few coins: nothing changed.</summary>
    NotEnough,
    /// <summary>The bike is not owned, or does not offer the item: nothing changed.</summary>
    NotOffered,
    /// <summary>A write failed; the wallet, the free items and the item were put back.</summary>
    Failed,
}

/// <summary>
/// Buying the garage's looks. Every purchase checks ownership first (an owned item is never paid
/// for again), then takes one free item of the kind or the coin price, and stores the item, all in
/// the same call: the store's end-of-frame transaction holds the payment and the item together.
/// When a write fails, every key the purchase touched is put back as it was.
/// </summary>
public static class LooksPurchase
{
    /// <summary>Paint of bike <paramref name="bike"/>: stores the colour and makes the bike wear it.</summary>
    public static LookPurchaseResult Paint(int bike, Color colour)
    {
        if (PaintOwned(bike, colour)) return LookPurchaseResult.AlreadyOwned;
        if (!PaintOffered(bike)) return LookPurchaseResult.NotOffered;
        return Buy("paint of bike " + Num(bike), GarageFreeItem.Color, GameState.BikeColor_ApplyAmountInCoins,
            [GameState.BikeColorKey(bike), GarageManager.ColPurKey(bike)], () => StorePaint(bike, colour));
    }

    /// <summary>Paint given for a watched rewarded ad: stored like a bought one, nothing paid.</summary>
    public static LookPurchaseResult PaintForAd(int bike, Color colour)
    {
        if (PaintOwned(bike, colour)) return LookPurchaseResult.AlreadyOwned;
        if (!PaintOffered(bike)) return LookPurchaseResult.NotOffered;
        return Run("paint of bike " + Num(bike) + " for an ad", [GameState.BikeColorKey(bike), GarageManager.ColPurKey(bike)],
            () => StorePaint(bike, colour), LookPurchaseResult.Granted);
    }

    /// <summary>Skin <paramref name="skin"/> of bike <paramref name="bike"/>: owned skins cost nothing.</summary>
    public static LookPurchaseResult Skin(int bike, int skin)
    {
        if (!SkinOffered(bike, skin)) return LookPurchaseResult.NotOffered;
        if (GarageManager.IsSkinOwned(bike, skin)) return LookPurchaseResult.AlreadyOwned;
        string key = GarageManager.SkinOwnedKey(bike, skin);
        return Buy("skin " + Num(skin) + " of bike " + Num(bike), GarageFreeItem.Skin, GameState.BikeSkin_AmountInCoins, [key],
            () => Prefs.SetInt(key, 1));
    }

    public static LookPurchaseResult Glove(int glove)
    {
        if (glove < 0 || glove >= GloveCount) return LookPurchaseResult.NotOffered;
        if (GameState.isGloveUnlocked(glove)) return LookPurchaseResult.AlreadyOwned;
        return Buy("glove " + Num(glove), GarageFreeItem.Glove, GameState.Gloves_ApplyAmountInCoins, [GameState.GloveKey(glove)],
            () => GameState.Unlock_Glove(glove));
    }

    public static LookPurchaseResult Helmet(int helmet)
    {
        if (helmet < 0 || helmet >= HelmetCount) return LookPurchaseResult.NotOffered;
        if (GameState.IsHelmetUnlocked(helmet)) return LookPurchaseResult.AlreadyOwned;
        return Buy("helmet " + Num(helmet), GarageFreeItem.Helmet, GameState.Helmet_ApplyAmountInCoins, [GameState.HelmetKey(helmet)],
            () => GameState.Unlock_Helmet(helmet));
    }

    /// <summary>The glove sets of the catalogue.</summary>
    public static int GloveCount => PlayerBikes.Instance?.gloves.Length ?? 0;

    /// <summary>The helmets of the game's configuration.</summary>
    public static int HelmetCount => GameProperties.Instance?.helmetSprites.Count ?? 0;

    /// <summary>True when bike <paramref name="bike"/> wears or has stored exactly this colour (compared in its stored text form).</summary>
    public static bool PaintOwned(int bike, Color colour)
    {
        string key = GameState.BikeColorKey(bike);
        return Prefs.HasKey(key) && PaintColor.TryParse(Prefs.GetString(key, ""), out var stored) && PaintColor.SameText(stored, colour);
    }

    /// <summary>Paint is sold for owned bikes other than bike 13.</summary>
    public static bool PaintOffered(int bike)
        => bike >= 0 && bike < PlayerBikes.BikeCount && GarageManager.IsColorAwailableForBike(bike) && GameState.IsBikeUnlocked(bike);

    /// <summary>Skins 1..4 are sold for owned bikes that offer skins, where the catalogue has an icon for the skin.</summary>
    public static bool SkinOffered(int bike, int skin)
    {
        if (skin < 0 || skin >= GarageManager.SkinsPerBike || !GarageManager.IsSkinsAwailableForBike(bike) || !GameState.IsBikeUnlocked(bike)) return false;
        if (skin == 0) return true;
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is null || bike < 0 || bike >= bikes.Length) return false;
        var icons = bikes[bike].bikeSkinIcons;
        return skin < icons.Length && !string.IsNullOrEmpty(icons[skin]);
    }

    private static void StorePaint(int bike, Color colour)
    {
        GameState.SaveBikeColor(bike, colour);
        Prefs.SetInt(GarageManager.ColPurKey(bike), 1);
    }

    private static LookPurchaseResult Buy(string what, GarageFreeItem free, int price, string[] itemKeys, Action store)
    {
        string freeKey = GarageManager.FreeItemKey(free);
        if (Prefs.GetInt(freeKey, 0) > 0)
        {
            return Run(what + " with a free item", [freeKey, .. itemKeys], () =>
            {
                Prefs.SetInt(freeKey, Prefs.GetInt(freeKey, 0) - 1);
                store();
            }, LookPurchaseResult.BoughtWithFree);
        }
        int coins = GameState.GoldCoins;
        if (coins < price) return LookPurchaseResult.NotEnough;
        return Run(what + " with coins", [GameState.CurrencyKey, .. itemKeys], () =>
        {
            GameState.GoldCoins = coins - price;
            store();
        }, LookPurchaseResult.Bought);
    }

    /// <summary>Runs the writes of one purchase; on a failure puts every listed key back.</summary>
    private static LookPurchaseResult Run(string what, string[] keys, Action writes, LookPurchaseResult done)
    {
        var before = new (bool had, string? text, int number)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            bool had = Prefs.HasKey(keys[i]);
            bool isText = keys[i].StartsWith("BikeColor", StringComparison.Ordinal);
            before[i] = (had, had && isText ? Prefs.GetString(keys[i], "") : null, had && !isText ? Prefs.GetInt(keys[i], 0) : 0);
        }
        try
        {
            writes();
            return done;
        }
        catch (Exception e)
        {
            Log.Error("LooksPurchase: buying " + what + " failed (" + e.Message + "); nothing was spent");
            try
            {
                for (int i = 0; i < keys.Length; i++)
                {
                    var (had, text, number) = before[i];
                    if (!had) Prefs.DeleteKey(keys[i]);
                    else if (text is not null) Prefs.SetString(keys[i], text);
                    else Prefs.SetInt(keys[i], number);
                }
            }
            catch (Exception restore)
            {
                Log.Error("LooksPurchase: putting the keys back failed too: " + restore.Message);
            }
            return LookPurchaseResult.Failed;
        }
    }

    private static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);
}
