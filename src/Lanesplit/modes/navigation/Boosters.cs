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
