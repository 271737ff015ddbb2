using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Core;

/// <summary>
/// Stores the time the app was left ("ExitDateTime") at every pause and quit, and when it starts
/// clears the free-store card timers if the player was away for more than 30 s (a start within 30 s
/// deletes the stored time instead). The time is written in the invariant round-trip form; a text
/// that does not parse is treated as "no stored time". A clock set back before the stored time
/// skips the check.
/// </summary>
public sealed class GameStateMan : Component
{
    public const string ExitDateTimeKey = "ExitDateTime";
    public const float ResetThresholdSeconds = 30f;

    /// <summary>The local time the app was last left.</summary>
    public DateTime exitTime;

    protected override void Start()
    {
        // One reading of the clock for both steps: with no stored time the exit time is this very
        // moment, which is not later than itself, so the check (and its log line) is skipped.
        var now = WallClock.Now;
        exitTime = ReadExitTime(ExitDateTimeKey, now);
        RunExitTimeCheck(exitTime, ResetThresholdSeconds, ResetCardTimers, now: now);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) WriteExitTime(ExitDateTimeKey);
    }

    protected override void OnAppQuit() => WriteExitTime(ExitDateTimeKey);

    /// <summary>Stores the current local time under <paramref name="key"/> in the invariant round-trip form.</summary>
    public static void WriteExitTime(string key)
    {
        Prefs.SetString(key, WallClock.Now.ToString("o", CultureInfo.InvariantCulture));
    }

    /// <summary>The stored time, or <paramref name="now"/> (default: the clock) when the key is empty or its
    /// text does not parse (with a warning).</summary>
    public static DateTime ReadExitTime(string key, DateTime? now = null)
    {
        string text = Prefs.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return now ?? WallClock.Now;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out t))
            return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
        Log.Warn($"GameStateMan: the stored \"{key}\" text '{StoredText.ForLog(text)}' is not a date and time; treating the app as not left");
        return now ?? WallClock.Now;
    }

    /// <summary>
    /// The exit-time check: only when now is later than <paramref name="exitTime"/>. After more than
    /// <paramref name="thresholdSeconds"/> it logs "Reseted" and runs <paramref name="reset"/>; otherwise it
    /// deletes the stored time. Either way it logs the elapsed whole seconds. <paramref name="now"/>
    /// (default: the clock) is the time the exit time was read against.
    /// </summary>
    public static void RunExitTimeCheck(DateTime exitTime, float thresholdSeconds, Action reset, string key = ExitDateTimeKey, DateTime? now = null)
    {
        var nowUtc = now is { } n ? (n.Kind == DateTimeKind.Utc ? n : n.ToUniversalTime()) : WallClock.UtcNow;
        var thenUtc = exitTime.Kind == DateTimeKind.Utc ? exitTime : exitTime.ToUniversalTime();
        if (nowUtc <= thenUtc) return;
        double elapsed = (nowUtc - thenUtc).TotalSeconds;
        if (elapsed > thresholdSeconds)
        {
            Log.Error("Reseted");
            reset();
        }
        else if (Prefs.HasKey(key))
        {
            Prefs.DeleteKey(key);
        }
        Log.Error(Math.Floor(elapsed).ToString("F0", CultureInfo.InvariantCulture));
    }

    /// <summary>Deletes the timer and claimed keys of free-store cards 0 to 29.</summary>
    public static void ResetCardTimers()
    {
        for (int i = 0; i < FreeStoreKeys.CardCount; i++)
        {
            string timer = FreeStoreKeys.CardTimer(i);
            if (Prefs.HasKey(timer)) Prefs.DeleteKey(timer);
            string claimed = FreeStoreKeys.Claimed(i);
            if (Prefs.HasKey(claimed)) Prefs.DeleteKey(claimed);
        }
    }
}
