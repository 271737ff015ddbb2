using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>Gives one skin of the riding bike that the player does not own yet, and selects it.</summary>
public sealed class GetBikeSkin : Boosters
{
    public int RandomSelectedIndex = -1;

    public override void Prepare()
    {
        var bike = RidingBike();
        var choices = new List<int>();
        int car = GameState.CurrentCar;
        int selected = Prefs.GetInt(SkinSelectedKey(car), 0);
        if (bike is not null)
            for (int i = 0; i < bike.bikeSkinIcons.Length; i++)
                if (!string.IsNullOrEmpty(bike.bikeSkinIcons[i]) && i != selected && !GarageManager.IsSkinOwned(car, i)) choices.Add(i);
        RandomSelectedIndex = Pick(choices);
    }

    /// <summary>Skipped when the riding bike has no skin left to give.</summary>
    public override bool CheckforCondition() => RandomSelectedIndex < 0;

    public override void GiveReward()
    {
        int car = GameState.CurrentCar;
        if (RandomSelectedIndex < 0)
        {
            Log.Warn("GetBikeSkin: bike " + Num(car) + " has no skin left to give; nothing granted");
            return;
        }
        Prefs.SetInt(SkinOwnedKey(car, RandomSelectedIndex), 1);
        Prefs.SetInt(SkinSelectedKey(car), RandomSelectedIndex);
        base.GiveReward();
    }
}
