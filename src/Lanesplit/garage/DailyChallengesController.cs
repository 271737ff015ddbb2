namespace Lanesplit.Garage;

/// <summary>The daily-challenge screen's values the run's end reads; the screen itself comes later.</summary>
public static class DailyChallengesController
{
    /// <summary>The bike today's daily challenge is ridden on.</summary>
    public static int CurrentDailObjectiveCar;

    static DailyChallengesController()
    {
        Engine.Engine.RegisterStaticReset(static () => CurrentDailObjectiveCar = 0);
    }
}
