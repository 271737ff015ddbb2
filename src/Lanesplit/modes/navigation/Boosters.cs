using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Navigation;

/// <summary>
/// A booster offered on a card of the panel between two runs. Its grant either arms a key the next
/// run reads (<see cref="BoosterKeys"/>) or changes the bike, skin or glove state at once; the next
/// scene announces the grant (<see cref="BoosterRewardNotification"/>).
/// </summary>
public class Boosters : Component
{
    public string Title = "";
    public string Desc = "";
    /// <summary>The card's picture; null draws the booster's glyph on its colour.</summary>
    public Sprite? img;
    /// <summary>The card's big icon when there is no picture: a short glyph on a coloured tile.</summary>
    public string Glyph = "";
    public Color IconColor = new(0.2f, 0.5f, 0.9f, 1f);
    /// <summary>Modes in which the booster is never drawn.</summary>
    public GameMode[] NotToShowInModes = Array.Empty<GameMode>();
    /// <summary>Consult <see cref="CheckforCondition"/> when drawing.</summary>
    public bool CheckCond;
    public bool CheckConditionOnRewarded;

    /// <summary>True when the draw must skip this booster now.</summary>
    public virtual bool CheckforCondition()
    {
        Log.Info("yoo");
        return false;
    }

    /// <summary>Grants the booster and records the grant for the next scene's notification.</summary>
    public virtual void GiveReward()
    {
        BoosterRewardNotification.GrantedReward = img;
        BoosterRewardNotification.GrantedGlyph = Glyph;
        BoosterRewardNotification.GrantedColor = IconColor;
        BoosterRewardNotification.RewardString = Title;
        BoosterRewardNotification.IsRewardeGranted = true;
    }

    /// <summary>Gets the booster ready for a showing of the panel (draws what it will give).</summary>
    public virtual void Prepare() { }

    /// <summary>May the booster be granted now.</summary>
    public virtual bool OnRewardedCondition() => true;

    /// <summary>The booster suits the coming level and goes first on a card that asks for it.</summary>
    public virtual bool SpecificBooster() => false;

    /// <summary>The ad-context button of a booster's title.</summary>
    public static AdRevenueAnalytics.ButtonName ButtonFor(string title) => title switch
    {
        "Life" => AdRevenueAnalytics.ButtonName.Booster_Life,
        "Nos" => AdRevenueAnalytics.ButtonName.Booster_NOS,
        "Wheelie" => AdRevenueAnalytics.ButtonName.Booster_ExtendWheelie,
        "Time" => AdRevenueAnalytics.ButtonName.Booster_ExtraTime,
        "Upgrade" => AdRevenueAnalytics.ButtonName.Booster_Upgrade_Bike,
        "Try Bike" => AdRevenueAnalytics.ButtonName.Booster_TryRandomBike,
        "Skin" => AdRevenueAnalytics.ButtonName.Booster_Bike_Skin,
        "Gloves" => AdRevenueAnalytics.ButtonName.Booster_Gloves,
        _ => AdRevenueAnalytics.ButtonName.NotDefine,
    };

    /// <summary>The objective type of the coming challenge level (the row at
    /// <see cref="GameState.CurrentChallengeLevel"/>, clamped to the table); null without a table.</summary>
    protected static ChallengeType? ComingChallengeType()
    {
        var rows = ChallengeModeLevels.Instance?.levels;
        if (rows is null || rows.Length == 0) return null;
        return rows[Math.Clamp(GameState.CurrentChallengeLevel, 0, rows.Length - 1)].challengeType;
    }

    protected static bool IsTimedObjective(ChallengeType? t)
        => t is ChallengeType.DistanceInTime or ChallengeType.ScoreInTime or ChallengeType.NearMissesInTime;

    /// <summary>The catalogue entry of the bike that will ride, or null.</summary>
    protected static PlayerBikes.Bike? RidingBike()
    {
        var bikes = PlayerBikes.Instance?.bikes;
        int i = GameState.CurrentCar;
        return bikes is not null && i >= 0 && i < bikes.Length ? bikes[i] : null;
    }

    protected static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Owned flag of skin <paramref name="skin"/> of bike <paramref name="bike"/>.</summary>
    public static string SkinOwnedKey(int bike, int skin) => GarageManager.SkinOwnedKey(bike, skin);

    /// <summary>The selected skin of bike <paramref name="bike"/>.</summary>
    public static string SkinSelectedKey(int bike) => GarageManager.SkinSelectedKey(bike);

    /// <summary>A uniform pick from <paramref name="choices"/>; -1 when there is none.</summary>
    protected static int Pick(List<int> choices) => choices.Count == 0 ? -1 : choices[Rng.Range(0, choices.Count)];
}

/// <summary>Arms one free revive for the next run's fatal crash.</summary>
public sealed class GetBonusLife : Boosters
{
    public override bool CheckforCondition() => false;

    public override void GiveReward()
    {
        Prefs.SetInt(BoosterKeys.BonusLife, 1);
        base.GiveReward();
    }
}

/// <summary>Arms the double boost gauge of the next run.</summary>
public sealed class GetExtendedNos : Boosters
{
    public override void GiveReward()
    {
        Prefs.SetInt(BoosterKeys.ExtendedNOS, 1);
        Prefs.SetInt(BoosterPanels.NosRemoveFromOnBoard, 1);
        base.GiveReward();
    }

    public override bool SpecificBooster()
        => GameState.GameMode == GameMode.ChallengeMode && IsTimedObjective(ComingChallengeType());
}

/// <summary>Arms the double wheelie gauge of the next run.</summary>
public sealed class GetExtendedWheelie : Boosters
{
    public override void GiveReward()
    {
        Prefs.SetInt(BoosterKeys.ExtendedWheelie, 1);
        Prefs.SetInt(BoosterPanels.WheelieRemoveFromOnBoard, 1);
        base.GiveReward();
    }

    public override bool SpecificBooster()
        => GameState.GameMode == GameMode.ChallengeMode && ComingChallengeType() == ChallengeType.WheelieForTime;
}

/// <summary>Arms extra seconds for the next time trial or timed challenge.</summary>
public sealed class GetExtraTime : Boosters
{
    public float ExtraTimetoAdd = 20f;

    public override bool CheckforCondition() => GameState.GameMode switch
    {
        GameMode.TimeTrialMode => false,
        GameMode.ChallengeMode => GameState.CurrentChallengeLevel <= 8 || !IsTimedObjective(ComingChallengeType()),
        _ => true,
    };

    public override void GiveReward()
    {
        Prefs.SetFloat(BoosterKeys.ExtraTime, ExtraTimetoAdd);
        base.GiveReward();
    }
}

/// <summary>Raises the speed, brake and handling levels of the bike that will ride by three steps.</summary>
public sealed class FullyUpgradeBike : Boosters
{
    public const int Steps = StatUpgrade.Step;

    /// <summary>Skipped when the riding bike's speed is already at its last step (or there is no such bike).</summary>
    public override bool CheckforCondition()
    {
        var bike = RidingBike();
        if (bike is null || bike.speeds.Length == 0) return true;
        return Prefs.GetInt(GarageManager.UpSpeedKey(GameState.CurrentCar), 0) >= bike.speeds.Length - 1;
    }

    public override void GiveReward()
    {
        int car = GameState.CurrentCar;
        var bike = RidingBike();
        if (bike is null)
        {
            Log.Error("FullyUpgradeBike: no bike " + Num(car) + " in the catalogue; nothing upgraded");
            return;
        }
        Raise(GarageManager.UpSpeedKey(car), bike.speeds.Length);
        Raise(GarageManager.UpBrakeKey(car), bike.brakes.Length);
        Raise(GarageManager.UpHandlingKey(car), bike.handlings.Length);
        if (bike.speeds.Length > 0) HR_PlayerHandler.maxSpeed = GarageManager.GetBikeSpeed(car);
        Prefs.SetInt(BoosterKeys.FullUpgrade, 1);
        base.GiveReward();
    }

    /// <summary>One garage upgrade step, never past the table's last index.</summary>
    private static void Raise(string key, int tableLength)
    {
        int level = Math.Clamp(Prefs.GetInt(key, 0), 0, StatUpgrade.Top(tableLength));
        Prefs.SetInt(key, StatUpgrade.Next(level, tableLength));
    }
}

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

/// <summary>Gives one glove set the player does not own yet, and selects it.</summary>
public sealed class GetGloves : Boosters
{
    public int RandomSelectedIndex = -1;

    public override void Prepare()
    {
        var gloves = PlayerBikes.Instance?.gloves ?? Array.Empty<PlayerBikes.Gloves>();
        var choices = new List<int>();
        for (int i = 0; i < gloves.Length; i++)
            if (i != GameState.SelectedGlove && !GameState.isGloveUnlocked(i)) choices.Add(i);
        RandomSelectedIndex = Pick(choices);
    }

    /// <summary>Skipped when every glove set is owned.</summary>
    public override bool CheckforCondition() => RandomSelectedIndex < 0;

    public override void GiveReward()
    {
        if (RandomSelectedIndex < 0)
        {
            Log.Warn("GetGloves: every glove set is owned; nothing granted");
            return;
        }
        GameState.Unlock_Glove(RandomSelectedIndex);
        GameState.SelectedGlove = RandomSelectedIndex;
        base.GiveReward();
    }
}
