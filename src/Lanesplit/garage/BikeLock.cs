using System.Globalization;
using Lanesplit.Core;

namespace Lanesplit.Garage;

/// <summary>
/// What the garage's lock panel shows for one bike, worked out from the catalogue row and the
/// player's state alone, so the panel only copies it onto its controls. Each of the two unlock
/// groups shows at most one of its six controls (0 coins, 1 keys, 2 distance or levels, 3 never,
/// 4 tokens, 5 rewarded ads); the texts are those the shown controls carry.
/// </summary>
public sealed record BikeLockView
{
    public const int NoControl = -1;

    public bool Owned { get; init; }
    /// <summary>The required-level text when the experience level gates the unlock controls, else null.</summary>
    public string? XpGateText { get; init; }
    /// <summary>The bike meets its completed-levels rule and is to be unlocked now.</summary>
    public bool UnlockByLevels { get; init; }
    public int FirstControl { get; init; } = NoControl;
    public int SecondControl { get; init; } = NoControl;
    public string? CoinsText { get; init; }
    public string? KeysText { get; init; }
    public string? DistanceText { get; init; }
    public string? TokenText { get; init; }
    public string? RewardText { get; init; }
}

public static class BikeLock
{
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The group control an unlock kind shows (<see cref="BikeLockView.NoControl"/> for none or an unknown kind).</summary>
    public static int ControlOf(PlayerBikes.GarageBtnEnum kind) => kind switch
    {
        PlayerBikes.GarageBtnEnum.Coins => 0,
        PlayerBikes.GarageBtnEnum.Keys => 1,
        PlayerBikes.GarageBtnEnum.Distance or PlayerBikes.GarageBtnEnum.OnLevels => 2,
        PlayerBikes.GarageBtnEnum.Token => 4,
        PlayerBikes.GarageBtnEnum.RewardAd => 5,
        _ => BikeLockView.NoControl,
    };

    /// <summary>The lock panel of bike <paramref name="index"/> as the player's state has it now.</summary>
    public static BikeLockView Describe(int index, PlayerBikes.Bike r)
    {
        if (GameState.IsBikeUnlocked(index)) return new BikeLockView { Owned = true };
        bool byLevels = GameState.IsBikeDownloaded(index)
                        && r.garageBtn2Condition == PlayerBikes.GarageBtnEnum.OnLevels
                        && GameState.LastPlayedLevel + GameState.LastPlayedRacingLevel >= r.levels;
        if (r.playerXp > 0 && GameState.PlayerXP < r.playerXp)
            return new BikeLockView { XpGateText = "Required Xp " + N(r.playerXp), UnlockByLevels = byLevels };
        var view = new BikeLockView { UnlockByLevels = byLevels };
        // Both groups write into the same text lists: the second group's text is the one that stays.
        view = WithTexts(view, r.garageBtn1Condition, index, r);
        view = WithTexts(view, r.garageBtn2Condition, index, r);
        return view with { FirstControl = ControlOf(r.garageBtn1Condition), SecondControl = ControlOf(r.garageBtn2Condition) };
    }

    private static BikeLockView WithTexts(BikeLockView v, PlayerBikes.GarageBtnEnum kind, int index, PlayerBikes.Bike r) => kind switch
    {
        PlayerBikes.GarageBtnEnum.Coins => v with { CoinsText = N(r.coins) },
        PlayerBikes.GarageBtnEnum.Keys => v with { KeysText = N(r.keys) },
        PlayerBikes.GarageBtnEnum.Distance => v with { DistanceText = "Unlock On " + N(r.distance) + " KM" },
        PlayerBikes.GarageBtnEnum.Token => v with { TokenText = "Unlock On " + N(r.tokens) + " Tokens" },
        PlayerBikes.GarageBtnEnum.RewardAd => v with { RewardText = "Watch " + N(GarageManager.RewardAdsLeft(index)) + " Ads to Unlock" },
        PlayerBikes.GarageBtnEnum.OnLevels => v with { DistanceText = string.Format(CultureInfo.InvariantCulture, "Complete {0} Levels", r.levels) },
        _ => v,
    };

    /// <summary>The token scan's rule: the bike has a token price, is not owned and the tokens cover it.</summary>
    public static bool TokenRuleHolds(int index, PlayerBikes.Bike r)
        => r.tokens > 0 && !GameState.IsBikeUnlocked(index) && GameState.TotalTokens >= r.tokens;

    /// <summary>The distance scan's rule: as the token rule over lifetime km, and the experience level is reached.</summary>
    public static bool DistanceRuleHolds(int index, PlayerBikes.Bike r)
        => r.distance > 0 && !GameState.IsBikeUnlocked(index) && GameState.TotalDistanceCovered >= r.distance && GameState.PlayerXP >= r.playerXp;
}
