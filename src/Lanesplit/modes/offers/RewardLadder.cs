using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes.Offers;

/// <summary>
/// What the experience level brings, one rung per results screen: the first rung of the list whose
/// condition holds is announced and recorded. The mode and environment rungs unlock their content
/// (and then complete their group when everything in it is unlocked); the others only announce and
/// are remembered under "RewPopUpShowed" + n, never cleared.
/// </summary>
public static class RewardLadder
{
    public const string ShownKey = "RewPopUpShowed";

    public enum Rung
    {
        None,
        TimeTrialMode,
        RaceMode,
        Morning,
        WinterSnowEnv,
        WorldTourMode,
        Evening,
        EndlessTwoWay,
        TimeTrialTwoWay,
        Night,
        BikeNinja,
        SecondBike,
    }

    /// <summary>The announce-only rungs and their record numbers.</summary>
    private static int RecordOf(Rung rung) => rung switch
    {
        Rung.Morning => 1,
        Rung.Evening => 2,
        Rung.EndlessTwoWay => 3,
        Rung.TimeTrialTwoWay => 4,
        Rung.Night => 5,
        Rung.BikeNinja => 6,
        Rung.SecondBike => 7,
        _ => 0,
    };

    private static string RecordKey(Rung rung) => ShownKey + RecordOf(rung).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool Shown(Rung rung) => Prefs.GetInt(RecordKey(rung), 0) == 1;

    /// <summary>The rung experience level <paramref name="level"/> reaches now, in the list's order; None when no condition holds.</summary>
    public static Rung Next(int level)
    {
        if (!GameState.IsTimeTrialModeUnlocked && level >= 5) return Rung.TimeTrialMode;
        if (!GameState.IsRacingModeUnlocked && level >= 7) return Rung.RaceMode;
        if (!Shown(Rung.Morning) && level >= 6) return Rung.Morning;
        if (!GameState.IsSnowEnvUnlocked && level >= 8) return Rung.WinterSnowEnv;
        if (!GameState.IsWorldTourUnlocked && level >= 12) return Rung.WorldTourMode;
        if (!Shown(Rung.Evening) && level >= 15) return Rung.Evening;
        if (!Shown(Rung.EndlessTwoWay) && level > 18) return Rung.EndlessTwoWay;
        if (!Shown(Rung.TimeTrialTwoWay) && level >= 24) return Rung.TimeTrialTwoWay;
        if (!Shown(Rung.Night) && level >= 26) return Rung.Night;
        if (!Shown(Rung.BikeNinja) && level > 3) return Rung.BikeNinja;
        if (!Shown(Rung.SecondBike) && level > 6) return Rung.SecondBike;
        return Rung.None;
    }

    /// <summary>Records <paramref name="rung"/>: its unlock with the group's all-unlocked check, or its announcement.</summary>
    public static void Record(Rung rung)
    {
        switch (rung)
        {
            case Rung.None:
                return;
            case Rung.TimeTrialMode:
                GameState.IsTimeTrialModeUnlocked = true;
                GameState.ModeUnlockAllCheck();
                break;
            case Rung.RaceMode:
                GameState.IsRacingModeUnlocked = true;
                GameState.ModeUnlockAllCheck();
                break;
            case Rung.WorldTourMode:
                GameState.IsWorldTourUnlocked = true;
                GameState.ModeUnlockAllCheck();
                break;
            case Rung.WinterSnowEnv:
                GameState.IsSnowEnvUnlocked = true;
                GameState.CheckIsAllEnvUnlocked();
                break;
            default:
                Prefs.SetInt(RecordKey(rung), 1);
                break;
        }
        Log.Info("Level reward: " + rung);
    }
}
