using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>The pre-run booster keys the run reads and consumes.</summary>
public static class BoosterKeys
{
    /// <summary>1 when a bonus life is granted for the next run; the run stores -1 when it uses it.</summary>
    public const string BonusLife = "BonusLife_Booster";
    /// <summary>1 when granted; the NOS gauge stores -1 when it uses it.</summary>
    public const string ExtendedNOS = "ExtendedNOS_Booster";
    /// <summary>1 when granted; the wheelie gauge stores -1 when it uses it.</summary>
    public const string ExtendedWheelie = "ExtendedWheelie_Booster";
    /// <summary>Float seconds to add to the run's time; 0 when none.</summary>
    public const string ExtraTime = "ExtraTime_Booster";
    /// <summary>1 while the selected bike runs fully upgraded; 0 when none.</summary>
    public const string FullUpgrade = "FullUpgrade_Booster";
    /// <summary>The player's own bike index while a booster lends another bike, -1 otherwise.</summary>
    public const string LastBikeIndex = "LastBikeIndex_Booster";

    /// <summary>Reads the extra-time booster and marks it used; a negative, non-finite or over
    /// <paramref name="maxSeconds"/> value grants nothing and is logged for <paramref name="owner"/>.</summary>
    public static float TakeExtraTime(string owner, float maxSeconds)
    {
        float extra = Prefs.GetFloat(ExtraTime, 0f);
        if (extra == 0f) return 0f;
        Prefs.SetFloat(ExtraTime, 0f);
        if (float.IsFinite(extra) && extra > 0f && extra <= maxSeconds) return extra;
        Log.Warn(owner + ": the extra-time booster holds " + extra.ToString(CultureInfo.InvariantCulture) + " s; no time added");
        return 0f;
    }
}
