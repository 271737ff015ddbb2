using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Hosting;

namespace Lanesplit.Modes.Results;

/// <summary>
/// Every coin and key the end of a run pays goes through here: the wallet grows, the daily goals
/// hear the coins that count for them, and the process keeps the sums for the run report.
/// </summary>
public static class ResultsWallet
{
    /// <summary>Coins and keys paid by the ends of runs in this process (level-up rewards included).</summary>
    public static long CoinsPaid { get; private set; }
    public static long KeysPaid { get; private set; }

    static ResultsWallet()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            CoinsPaid = 0;
            KeysPaid = 0;
        });
    }

    /// <summary>Adds <paramref name="coins"/> to the wallet; <paramref name="countsForGoals"/> reports them
    /// to the daily goals' earned-coins event.</summary>
    public static void PayCoins(int coins, bool countsForGoals)
    {
        if (coins == 0) return;
        GameState.GoldCoins += coins;
        CoinsPaid += coins;
        if (countsForGoals) DailyGoals.Instance?.earnedGoldCoins?.Invoke(coins);
    }

    public static void PayKeys(int keys)
    {
        if (keys == 0) return;
        GameState.Keys += keys;
        KeysPaid += keys;
    }

    private static bool hooked;

    /// <summary>Adds the payout figures to every run report of this process.</summary>
    public static void HookReport()
    {
        if (hooked) return;
        hooked = true;
        RunReport.Collecting += static report =>
        {
            if (Ride.RunTally.RunsStarted == 0) return;
            report.CoinsPaid = CoinsPaid;
            report.KeysPaid = KeysPaid;
            report.XpLevel = GameState.PlayerXP;
        };
    }
}
