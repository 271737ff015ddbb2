using Lanesplit.Engine;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// Texts of the in-run interface are refreshed only where something draws them: in a window, or
/// when a test or benchmark switches <see cref="Forced"/> on to measure or read them headless.
/// </summary>
public static class HudDrawing
{
    /// <summary>Refresh the texts even without a window (cleared with the engine).</summary>
    public static bool Forced;

    static HudDrawing()
    {
        Engine.Engine.RegisterStaticReset(static () => Forced = false);
    }

    public static bool Active => Forced || (Engine.Engine.Current?.Backend is { } b && b is not HeadlessBackend);
}
