using Lanesplit.Engine;

namespace Lanesplit.Analytics;

/// <summary>The island levels' analytics: "AnyLevelStart", the bike at its spawn, and pauses counted without an event.</summary>
public sealed class IslandModeAnalyticsController : ModeAnalytics
{
    private static int _pauseCount;

    static IslandModeAnalyticsController()
    {
        Engine.Engine.RegisterStaticReset(static () => _pauseCount = 0);
    }

    /// <summary>Pauses of island runs in this process.</summary>
    public static int PauseCount => _pauseCount;

    protected override bool SendsScreenEvents => false;

    public static void IslandPause_PauseClick() => _pauseCount++;

    protected override void PauseClick() => IslandPause_PauseClick();
}
