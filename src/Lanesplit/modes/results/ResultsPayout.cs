using Lanesplit.Core;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using TrafficMode = Lanesplit.Ride.HR_GamePlayHandler.TrafficMode;

namespace Lanesplit.Modes.Results;

/// <summary>
/// The reward maths of the results screen, kept apart from the screen so each rule is one call:
/// the coins a run's riding figures earn, the level rows' win coins and keys, and the extra coins
/// of two-way traffic and of the time of day.
/// </summary>
public static class ResultsPayout
{
    /// <summary>The money multipliers used when the configuration asset is missing.</summary>
    private static readonly GameProperties Defaults = new();

    /// <summary>The configuration asset holding the money multipliers (its defaults when it is missing).</summary>
    public static GameProperties Multipliers => GameProperties.Instance ?? Defaults;

    /// <summary>The coins of one riding figure, each as the results panel shows it.</summary>
    public readonly record struct RidingCoins(float Distance, int NearMisses, float HighSpeed, float OppositeLane)
    {
        /// <summary>The sum in the panel's order (a float sum, floored only when paid).</summary>
        public float Total => Distance + NearMisses + HighSpeed + OppositeLane;
    }

    /// <summary>The coins of a run's figures with the given multipliers (coins per km, per near miss,
    /// per second at high speed, per second in the opposite lane).</summary>
    public static RidingCoins Riding(double km, int nearMisses, float highSpeedSeconds, float oppositeSeconds,
        int perKm, int perNearMiss, int perHighSpeedSecond, int perOppositeSecond)
        => new(
            MathF.Floor((float)(km * perKm)),
            nearMisses * perNearMiss,
            MathF.Floor(highSpeedSeconds * perHighSpeedSecond),
            MathF.Floor(oppositeSeconds * perOppositeSecond));

    /// <summary>The coins of a bike's figures with the configuration asset's multipliers.</summary>
    public static RidingCoins Riding(HR_PlayerHandler bike)
    {
        var p = Multipliers;
        return Riding(bike.Distance, bike.NearMisses, bike.HighSpeedTotal, bike.OppositeSideTotal,
            p._totalDistanceMoneyMP, p._totalNearMissMoneyMP, p._totalOverspeedMoneyMP, p._totalOppositeDirectionMP);
    }

    /// <summary>Row index of a 1-based level number in a table of <paramref name="rows"/> rows: level n is
    /// row n − 1, clamped into the table (a level of 0 or less reads the first row); −1 for an empty table.</summary>
    public static int RowOf(int level, int rows) => rows <= 0 ? -1 : Math.Clamp(level - 1, 0, rows - 1);

    /// <summary>The win coins and keys of challenge level <paramref name="level"/>; none without a table.</summary>
    public static (float coins, int keys) ChallengeReward(int level)
    {
        var rows = ChallengeModeLevels.Instance?.levels;
        int i = RowOf(level, rows?.Length ?? 0);
        if (i < 0) return (0f, 0);
        return (rows![i].levelWinCoins, rows[i].levelKeys);
    }

    /// <summary>The win coins and keys of racing level <paramref name="level"/>; none without a table.</summary>
    public static (float coins, int keys) RacingReward(int level)
    {
        var rows = RacingDatabase.Instance?.Levels;
        int i = RowOf(level, rows?.Length ?? 0);
        if (i < 0) return (0f, 0);
        return (rows![i].levelWinCoins, rows[i].levelKeys);
    }

    /// <summary>The extra-coin line of the statistics: its text, the percentage shown and the rate.</summary>
    public readonly record struct Bonus(string? Format, int Percent, double Rate)
    {
        public static readonly Bonus None = new(null, 0, 0);
        /// <summary>The coins this bonus adds to <paramref name="coins"/>, truncated.</summary>
        public int On(int coins) => (int)(coins * Rate);
    }

    /// <summary>The extra coins of a run by mode, traffic and the stored time of day ("TimesOfDay":
    /// Noon 0, Night 1, Evening 2, Morning 3): two-way endless or time trial 10 %; one-way endless or
    /// time trial and every world tour by time of day (night 20, evening 15, morning 12, a noon world
    /// tour 15); nothing in the other modes.</summary>
    public static Bonus ExtraReward(GameMode mode, TrafficMode traffic, int timesOfDay)
    {
        bool endlessLike = mode is GameMode.EndlessMode or GameMode.TimeTrialMode;
        if (!endlessLike && mode != GameMode.WorldTourMode) return Bonus.None;
        if (endlessLike && traffic == TrafficMode.TwoWay)
            return new Bonus(mode == GameMode.EndlessMode ? "TwoWay Endless + {0}%" : "TwoWay TimeTrial + {0}%", 10, 0.1);
        return timesOfDay switch
        {
            1 => new Bonus("Night + {0}%", 20, 0.2),
            2 => new Bonus("Evening + {0}%", 15, 0.15),
            3 => new Bonus("Morning + {0}%", 12, 0.12),
            _ when mode == GameMode.WorldTourMode => new Bonus("WorldTour + {0}%", 15, 0.15),
            _ => Bonus.None,
        };
    }
}
