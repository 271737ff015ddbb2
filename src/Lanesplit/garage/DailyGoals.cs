namespace Lanesplit.Garage;

/// <summary>
/// The daily goals as the run's end reports to them: the loaded goals and their progress events.
/// No goals load yet (<see cref="Instance"/> stays null), so reporting does nothing.
/// </summary>
public sealed class DailyGoals
{
    /// <summary>The loaded daily goals; null while none are loaded.</summary>
    public static DailyGoals? Instance;

    static DailyGoals()
    {
        Engine.Engine.RegisterStaticReset(static () => Instance = null);
    }

    /// <summary>Coins just granted (the results' payment, the free-coins ad).</summary>
    public Action<int>? earnedGoldCoins;
}
