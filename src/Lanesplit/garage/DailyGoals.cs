namespace Lanesplit.Garage;

/// <summary>
/// The daily goals' progress events, raised by the modes, the riding bike and the economy. Until the
/// daily goals and their asset arrive, <see cref="Instance"/> is empty, so raising through it does
/// nothing; a raiser invokes an event only when it has listeners.
/// </summary>
public sealed class DailyGoals
{
    /// <summary>The loaded goals (none yet: the daily goals set it).</summary>
    public static DailyGoals? Instance;

    static DailyGoals()
    {
        Engine.Engine.RegisterStaticReset(static () => Instance = null);
    }

    public Action? playedEndless;
    public Action? wonChallenge;
    public Action? earnedLevelPoints;
    public Action? performedWheelie;
    /// <summary>The coins just granted.</summary>
    public Action<int>? earnedGoldCoins;
    /// <summary>The coins just spent.</summary>
    public Action<int>? spentGoldCoins;
    public Action? upgradedSpeed;
    public Action? upgradedNos;
    public Action? wonRace;
    public Action? wonDailyChallenge;
    public Action? paintCustomized;
    public Action? upgradedFullBike;
    public Action? playedTimeTrial;
    public Action? goalCompleted;
}
