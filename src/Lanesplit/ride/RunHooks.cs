using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// The places where the run reaches features that live elsewhere in the game (the banner cross
/// button, the daily goals, the weather's rain sound, the world tour's waypoints). Each is an optional action the
/// owning feature sets; an unset one does nothing.
/// </summary>
public static class RunHooks
{
    /// <summary>Shows (true) or hides the banner's cross button.</summary>
    public static Action<bool>? SetCrossAdButtonVisible;
    /// <summary>A wheelie held for a second (the daily goals count it).</summary>
    public static Action? PerformedWheelie;
    /// <summary>Switches the rain sound off (false) or on (true) when it is raining.</summary>
    public static Action<bool>? RainSound;
    /// <summary>The world tour's current waypoint index, or -1 when there is no waypoint road.</summary>
    public static Func<int>? CurrentWaypoint;
    /// <summary>The world tour's waypoint at an index (road order), or null.</summary>
    public static Func<int, Transform?>? WaypointAt;

    static RunHooks()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            SetCrossAdButtonVisible = null;
            PerformedWheelie = null;
            RainSound = null;
            CurrentWaypoint = null;
            WaypointAt = null;
        });
    }
}

/// <summary>A message for the player that survives a scene change (the menu shows it).</summary>
public static class RunNotice
{
    public static string? Pending { get; private set; }

    static RunNotice()
    {
        Engine.Engine.RegisterStaticReset(static () => Pending = null);
    }

    public static void Show(string text) => Pending = text;

    /// <summary>The pending message, cleared.</summary>
    public static string? Take()
    {
        var t = Pending;
        Pending = null;
        return t;
    }
}
