using Lanesplit.Engine;

namespace Lanesplit.Analytics;

/// <summary>The angle-jump levels' analytics: "AnyLevelStart", the bike at its spawn, and pauses counted without an event.</summary>
public sealed class AngleDangleModeAnalyticsController : ModeAnalytics
{
    private static int _pauseCount;

    static AngleDangleModeAnalyticsController()
    {
        Engine.Engine.RegisterStaticReset(static () => _pauseCount = 0);
    }

    /// <summary>Pauses of angle-jump runs in this process.</summary>
    public static int PauseCount => _pauseCount;

    protected override bool SendsScreenEvents => false;

    public static void AngleDanglePause_PauseClick() => _pauseCount++;

    protected override void PauseClick() => AngleDanglePause_PauseClick();
}
