using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Results;

namespace Lanesplit.Menu;

/// <summary>
/// The player profile: lifetime statistics as a list of rows, rebuilt from scratch each time it
/// is shown (the old rows go first), today's daily goals (the all-goals summary first, built once
/// when the profile starts) and the player's name.
/// </summary>
public sealed class PlayerProfile : Component
{
    public const string UserNameKey = "UserName";

    public Label? coinsTxt, keysTxt, plLvlTxt, xpLvlTxt;
    public Image? xpLvlFiller;
    public RectTransform? rowsContainer;
    public readonly List<GameObject> rows = new();

    /// <summary>Where today's goal rows go, and the row template.</summary>
    public RectTransform? dailyGoalsContainer;
    public Func<Transform, DailyGoalComponent?>? goalRowTemplate;
    public readonly List<DailyGoalComponent> _dailyGoalComponentsList = new();

    protected override void Start() => SetDailyGoal();

    /// <summary>One row for the summary goal (all of today's goals) and one per goal of today's set;
    /// rows that cannot be made are skipped.</summary>
    public void SetDailyGoal()
    {
        if (dailyGoalsContainer is null) return;
        DailyGoalsController.BuildRows(dailyGoalsContainer.Transform, _dailyGoalComponentsList, goalRowTemplate);
    }

    protected override void OnEnable()
    {
        if (coinsTxt is not null) coinsTxt.Text = GameState.GoldCoins.ToString(CultureInfo.InvariantCulture);
        if (keysTxt is not null) keysTxt.Text = GameState.Keys.ToString(CultureInfo.InvariantCulture);
        int level = Math.Max(1, GameState.PlayerXP);
        float current = Prefs.GetFloat(PlayerExperienceManager.CurrentXpKey, 0f);
        float target = PlayerExperienceManager.TargetOf(level);
        if (plLvlTxt is not null) plLvlTxt.Text = "Player Level - " + level.ToString(CultureInfo.InvariantCulture);
        if (xpLvlFiller is not null)
        {
            Tween.Kill(xpLvlFiller);
            xpLvlFiller.FillAmount = 0f;
            xpLvlFiller.TweenFillAmount(Math.Clamp(current / target, 0f, 1f), 0.8f);
        }
        if (xpLvlTxt is not null) xpLvlTxt.Text = ((int)current).ToString(CultureInfo.InvariantCulture) + "/" + ((int)target).ToString(CultureInfo.InvariantCulture);
        RebuildRows();
    }

    /// <summary>The lifetime statistics, label and value; the time against the traffic is counted in seconds.</summary>
    public static IReadOnlyList<(string label, string value)> Statistics() => new[]
    {
        ("RACES WON", GameState.TotalRaceWon.ToString(CultureInfo.InvariantCulture) + " WON"),
        ("DISTANCE", TopBarMM.Km(GameState.TotalDistanceCovered) + " KM"),
        ("NEAR MISSES", GameState.TotalNearMiss.ToString(CultureInfo.InvariantCulture) + " MISS"),
        ("AGAINST TRAFFIC", GameState.totalOppositeDir.ToString(CultureInfo.InvariantCulture) + " SEC"),
        ("TOP SPEED", GameState.totalMaxSpeedAchived.ToString(CultureInfo.InvariantCulture) + " KM/H"),
    };

    public void RebuildRows()
    {
        foreach (var row in rows)
            if (row.IsAlive()) DestroyImmediate(row);
        rows.Clear();
        if (rowsContainer is null) return;
        var stats = Statistics();
        for (int i = 0; i < stats.Count; i++)
        {
            var (label, value) = stats[i];
            var row = MenuLook.RoundedPanel(rowsContainer.Transform, "Row " + label, new Color(1f, 1f, 1f, 0.08f), new Vector2(0f, 78f));
            row.RectTransform.StretchAlongEdge(RectEdge.Top, i * 90f, 78f, 0f, 0f);
            var name = UiFactory.Label(row.Transform, "Label", label, 32f, TextAnchor.MiddleLeft);
            name.RectTransform.Stretch(28f, 0f, 300f, 0f);
            var v = UiFactory.Label(row.Transform, "Value", value, 36f, TextAnchor.MiddleRight);
            v.RectTransform.Stretch(300f, 0f, 28f, 0f);
            v.Color = MenuLook.Accent;
            v.FontStyle = FontStyle.Bold;
            rows.Add(row.GameObject);
        }
    }

    public static void AddYourName(string str) => Prefs.SetString(UserNameKey, str ?? "");
}
