using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>How a bike purchase ended.</summary>
public enum BikePurchaseResult { Bought, AlreadyOwned, LevelTooLow, NotEnough, NoSuchBike, Failed }

/// <summary>
/// Buying a bike with coins or keys. The price is taken and the bike unlocked together, in the same
/// frame, so the store's end-of-frame transaction holds both or neither; when a write fails the
/// balance and the ownership are put back as they were, so the player loses nothing.
/// </summary>
public static class BikePurchase
{
    public static BikePurchaseResult WithCoins(int index) => Buy(index, coins: true);

    public static BikePurchaseResult WithKeys(int index) => Buy(index, coins: false);

    private static BikePurchaseResult Buy(int index, bool coins)
    {
        var row = BikeSteps.Row(index, "BikePurchase");
        if (row is null) return BikePurchaseResult.NoSuchBike;
        if (GameState.IsBikeUnlocked(index)) return BikePurchaseResult.AlreadyOwned;
        if (row.playerXp > 0 && GameState.PlayerXP < row.playerXp) return BikePurchaseResult.LevelTooLow;
        int price = coins ? row.coins : row.keys;
        int balance = coins ? GameState.GoldCoins : GameState.Keys;
        if (balance < price) return BikePurchaseResult.NotEnough;

        string ownedKey = GameState.BikeOwnershipKey(index);
        bool hadOwnedKey = Prefs.HasKey(ownedKey);
        int ownedBefore = Prefs.GetInt(ownedKey, 0);
        try
        {
            SetBalance(coins, balance - price);
            GameState.UnlockBike(index);
            if (!GameState.IsBikeUnlocked(index)) throw new InvalidOperationException("the ownership did not take");
            return BikePurchaseResult.Bought;
        }
        catch (Exception e)
        {
            Log.Error("BikePurchase: buying bike " + index.ToString(CultureInfo.InvariantCulture) + " with " + (coins ? "coins" : "keys")
                      + " failed (" + e.Message + "); the balance and the bike are left as they were");
            try
            {
                SetBalance(coins, balance);
                if (hadOwnedKey) Prefs.SetInt(ownedKey, ownedBefore);
                else Prefs.DeleteKey(ownedKey);
            }
            catch (Exception restore)
            {
                Log.Error("BikePurchase: putting the balance back failed too: " + restore.Message);
            }
            return BikePurchaseResult.Failed;
        }
    }

    private static void SetBalance(bool coins, int value)
    {
        if (coins) GameState.GoldCoins = value;
        else GameState.Keys = value;
    }
}
