using System.Diagnostics;

namespace Lanesplit.Engine;

/// <summary>Local and UTC dates for game code; tests set a fixed time or an offset.</summary>
public static class WallClock
{
    private static Func<DateTime>? fixedUtc;
    private static TimeSpan offset;

    public static DateTime UtcNow => (fixedUtc?.Invoke() ?? DateTime.UtcNow) + offset;
    public static DateTime Now => UtcNow.ToLocalTime();
    public static DateTime Today => Now.Date;

    /// <summary>Pins the clock (tests) or releases it with null.</summary>
    public static void SetFixed(DateTime? utc) => fixedUtc = utc is { } u ? () => DateTime.SpecifyKind(u, DateTimeKind.Utc) : null;

    /// <summary>Moves the clock by an offset (debug tools skipping days).</summary>
    public static TimeSpan Offset { get => offset; set => offset = value; }

    internal static void Reset()
    {
        fixedUtc = null;
        offset = TimeSpan.Zero;
    }
}
