using Lanesplit.Core;
using Lanesplit.Garage;
using Lanesplit.Modes;

namespace Lanesplit.Menu.Levels;

/// <summary>What a challenge level's play button does.</summary>
public enum LevelGateDecision { Play, UnlockBike, UpgradeBike }

/// <summary>The state a level button shows by the mode's progress.</summary>
public enum LevelButtonState { Completed, Current, Locked, OutOfTable }

/// <summary>The rules the level buttons share: their state by progress and the challenge levels' bike gates.</summary>
public static class LevelGate
{
    /// <summary>Level <paramref name="n"/> of a table of <paramref name="rows"/> with progress <paramref name="last"/>.</summary>
    public static LevelButtonState StateOf(int n, int last, int rows)
        => n > rows ? LevelButtonState.OutOfTable
        : LevelProgress.IsCompleted(n, last) ? LevelButtonState.Completed
        : LevelProgress.IsCurrent(n, last) ? LevelButtonState.Current
        : LevelButtonState.Locked;

    /// <summary>A level that needs a bike the player lacks opens the unlock flow (even when the level is
    /// playable); one that needs a faster selected bike the upgrade flow; otherwise it plays.</summary>
    public static LevelGateDecision Decide(ChallengeModeLevels.Level row, Func<int, bool> owned, int selectedBikeSpeed)
    {
        if (row.bikeUnLock != BikeUnLock.None && !owned(row.bikeUnlock - 1)) return LevelGateDecision.UnlockBike;
        if (row.bikeUpgrade != BikeUpgrade.None && selectedBikeSpeed < row.bikeUpgradeSpeed) return LevelGateDecision.UpgradeBike;
        return LevelGateDecision.Play;
    }

    /// <summary>The gate of challenge level <paramref name="n"/> with the player's bikes (Play outside the table).</summary>
    public static LevelGateDecision Decide(int n)
    {
        var rows = ChallengeModeLevels.Instance?.levels;
        if (rows is null || n < 1 || n > rows.Length) return LevelGateDecision.Play;
        return Decide(rows[n - 1], GameState.IsBikeUnlocked, GarageManager.GetBikeSpeed(GameState.CurrentCar));
    }
}
