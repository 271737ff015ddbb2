using System.Globalization;
using System.Text.Json.Serialization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;

namespace Lanesplit.Garage;

/// <summary>One goal of a day's set: its kind, target (a count, metres, coins or seconds) and reward.</summary>
public sealed class DailyGoal
{
    [System.Text.Json.Serialization.JsonIgnore]
    public Goal goal;
    [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(goal)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.Goal))]
    internal object goalJson { get => goal; set => goal = (Goal)value; }
    public int value;
    public int goldReward;
    public int silverReward;
    /// <summary>Pictures of the row, when the content names them.</summary>
    public string? goalTitleSprite;
    public string? goalRewardSprite;

    /// <summary>The title of the kind; empty for the kinds no row shows.</summary>
    public string GetGoalName() => goal switch
    {
        Goal.PlayEndless => "ENDLESS PLAYS",
        Goal.WinChallenges => "CHALLENGES WON",
        Goal.DistanceCover => "DISTANCE TRAVELLED",
        Goal.DistanceCoverInOppositeDirection => "RIDE IN OPPOSITE DIRECTION",
        Goal.PlayTime => "PLAY TIME",
        Goal.PerformWheelie => "PERFORM WHEELIES FOR TIME",
        Goal.EarnGoldCoins => "GOLD COINS EARNED",
        Goal.SpendGoldCoins => "GOLD COINS SPENT",
        Goal.WinRaces => "RACES WON",
        Goal.PlayTimeTrial => "TIME TRIAL PLAYS",
        Goal.PlayEndlessForTime => "PLAY ENDLESS FOR TIME",
        Goal.AllGoals => "COMPLETE ALL GOALS",
        _ => "",
    };

    /// <summary>Today's counter of the kind (0 for the kinds nothing counts, and without the asset).</summary>
    public int GetGoalCurrentValue() => DailyGoals.Instance is { } d && DailyGoals.Counter(goal) is { } c ? c.Get(d) : 0;

    /// <summary>Today's completed flag of the kind.</summary>
    public bool GetGoalCompletedState() => DailyGoals.Instance is { } d && DailyGoals.Counter(goal) is { } c && c.Done(d);

    /// <summary>The row's progress text: "c / t", "cm / tm", or minutes:seconds for the timed kinds.</summary>
    public string GetGoalValueString()
    {
        if (DailyGoals.Instance is null) return "";
        int c = GetGoalCurrentValue(), t = value;
        var inv = CultureInfo.InvariantCulture;
        return goal switch
        {
            Goal.PlayEndless or Goal.WinChallenges or Goal.EarnGoldCoins or Goal.SpendGoldCoins or Goal.WinRaces or Goal.PlayTimeTrial or Goal.AllGoals
                => string.Format(inv, "{0} / {1}", c, t),
            Goal.DistanceCover or Goal.DistanceCoverInOppositeDirection => string.Format(inv, "{0}m / {1}m", c, t),
            Goal.PlayTime or Goal.PerformWheelie or Goal.PlayEndlessForTime
                => string.Format(inv, "{0:00}:{1:00} / {2:00}:{3:00}", c / 60, c % 60, t / 60, t % 60),
            _ => "",
        };
    }
}
