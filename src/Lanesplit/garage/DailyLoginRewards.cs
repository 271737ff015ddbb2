using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Online;

namespace Lanesplit.Garage;

/// <summary>
/// The day bookkeeping of the daily login reward over "LastReward" (the day of the cycle claimed
/// last, 0 before the first claim) and "LastRewardTime" (when, as a stored date text): the next day
/// is ready 24 hours after the last claim by the date-time source, and after the cycle's last day
/// the cycle starts again at day 1. A reward paid in steps keeps its progress in its own keys, so a
/// sequence left in the middle resumes where it stopped.
/// </summary>
public static class DailyLoginRewards
{
    public const string LastRewardKey = "LastReward";
    public const string LastRewardTimeKey = "LastRewardTime";
    /// <summary>The day whose steps are being paid, and how many of its steps are paid.</summary>
    public const string StepDayKey = "DailyRewardStepDay";
    public const string StepsPaidKey = "DailyRewardStepsPaid";

    public static readonly TimeSpan Wait = TimeSpan.FromHours(24);

    private static int warnedLast = int.MinValue;

    static DailyLoginRewards() => Engine.Engine.RegisterStaticReset(static () => warnedLast = int.MinValue);

    /// <summary>The number of days in the cycle (the table's entries; 1 without a table).</summary>
    public static int CycleLength => Math.Max(1, DailyReward_Data.Instance?.rewards.Length ?? 0);

    /// <summary>The entry to pay now (the entry of day <see cref="AvailableDay"/>), 0-based. A stored
    /// value beyond the table (or below 0) is logged and read within the cycle.</summary>
    public static int RewardIndex
    {
        get
        {
            int raw = Prefs.GetInt(LastRewardKey, 0), n = CycleLength;
            if ((raw < 0 || raw > n) && warnedLast != raw)
            {
                warnedLast = raw;
                Log.Warn("Daily reward: \"LastReward\" " + raw.ToString(CultureInfo.InvariantCulture) + " is outside the table of " + n.ToString(CultureInfo.InvariantCulture) + " days; it is read within the cycle");
            }
            return ((raw % n) + n) % n;
        }
    }

    /// <summary>The day that can be claimed next (1..cycle length).</summary>
    public static int AvailableDay => RewardIndex + 1;

    /// <summary>The last day claimed in the current cycle (0 at the start of a cycle).</summary>
    public static int LastClaimedDay => RewardIndex;

    /// <summary>When the last claim happened; null before the first or when the text is unreadable.</summary>
    public static DateTime? LastClaimTime
    {
        get
        {
            string text = Prefs.GetString(LastRewardTimeKey, "");
            if (text.Length == 0) return null;
            var at = WorldTimeAPI.TryParseDateTime(text);
            if (at != default) return at;
            Log.Warn("Daily reward: the last claim time '" + text + "' is unreadable; the reward is ready");
            return null;
        }
    }

    private static DateTime Now => WorldTimeAPI.Instance?.GetCurrentDateTime() ?? WallClock.Now;

    /// <summary>The time until the next day is ready (zero when it is). A clock set back before the
    /// last claim waits at most one full day.</summary>
    public static TimeSpan TimeLeft()
    {
        if (LastClaimTime is not { } last) return TimeSpan.Zero;
        var left = last + Wait - Now;
        if (left <= TimeSpan.Zero) return TimeSpan.Zero;
        return left > Wait ? Wait : left;
    }

    public static bool IsReady => TimeLeft() == TimeSpan.Zero;

    /// <summary>"hh:mm:ss" of the time left (total hours).</summary>
    public static string TimeLeftText()
    {
        var left = TimeLeft();
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    /// <summary>Closes the available day: stores it as claimed with the time, and clears its step progress.</summary>
    public static void Claim()
    {
        int day = AvailableDay;
        Prefs.SetInt(LastRewardKey, day);
        Prefs.SetString(LastRewardTimeKey, WorldTimeAPI.FormatDateTime(Now));
        Prefs.DeleteKey(StepDayKey);
        Prefs.DeleteKey(StepsPaidKey);
        Log.Info("Daily reward: day " + day.ToString(CultureInfo.InvariantCulture) + " claimed");
    }

    /// <summary>The steps of the available day already paid (0 when another day's progress is stored).</summary>
    public static int StepsPaid => Prefs.GetInt(StepDayKey, 0) == AvailableDay ? Prefs.GetInt(StepsPaidKey, 0) : 0;

    /// <summary>Records that the available day's steps up to <paramref name="steps"/> are paid.</summary>
    public static void SetStepsPaid(int steps)
    {
        Prefs.SetInt(StepDayKey, AvailableDay);
        Prefs.SetInt(StepsPaidKey, steps);
    }
}
