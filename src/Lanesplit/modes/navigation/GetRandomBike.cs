using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>Lends a random bike for the next run; the run gives the own bike back after 5 s.</summary>
public sealed class GetRandomBike : Boosters
{
    public const string NotDownloaded = "Bike Not Downloaded! \n Please Download this bike From MainMenu";
    public const string NoBikeToLend = "No bike to lend right now.";

    /// <summary>1-based bike numbers that can be lent.</summary>
    public int[] BikeOrder = Array.Empty<int>();
    public int RandomSelectedIndex = -1;
    public List<int> selectedNumbers = new();

    /// <summary>Draws the bike to lend: from the big bikes (number 3 and up) once the rider is on one.</summary>
    public override void Prepare()
    {
        selectedNumbers.Clear();
        int own = GameState.CurrentCar + 1;
        foreach (int n in BikeOrder)
            if (n != own && (own < 3 || n >= 3) && n >= 1 && n <= PlayerBikes.BikeCount) selectedNumbers.Add(n);
        int pick = Pick(selectedNumbers);
        if (pick < 0)
        {
            Log.Warn("No valid numbers to select from. Returning -1.");
            RandomSelectedIndex = -1;
            return;
        }
        RandomSelectedIndex = pick - 1;
        Glyph = "#" + Num(pick);
    }

    /// <summary>Skipped when there is no bike to lend.</summary>
    public override bool CheckforCondition() => RandomSelectedIndex < 0;

    public override bool OnRewardedCondition()
    {
        if (RandomSelectedIndex < 0)
        {
            BoosterPanels.Message = NoBikeToLend;
            return false;
        }
        if (GameState.IsBikeDownloaded(RandomSelectedIndex)) return true;
        BoosterPanels.Message = NotDownloaded;
        return false;
    }

    public override void GiveReward()
    {
        if (RandomSelectedIndex < 0)
        {
            Log.Warn("GetRandomBike: no bike to lend; nothing granted");
            return;
        }
        Prefs.SetInt(BoosterKeys.LastBikeIndex, GameState.CurrentCar);
        GameState.CurrentCar = RandomSelectedIndex;
        base.GiveReward();
    }
}
