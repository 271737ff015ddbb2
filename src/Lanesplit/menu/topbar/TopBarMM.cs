using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Results;

namespace Lanesplit.Menu;

/// <summary>The menu's top bar figures: coins, keys, lifetime km and tokens, refreshed every second (texts only when a figure changed); the experience level and its bar are the menu's <see cref="PlayerExperienceManager"/>.</summary>
public sealed class TopBarMM : Component
{
    public Label? coins, keys, distance, token;
    public float time;

    protected override void Start() => Refresh();

    protected override void LateUpdate()
    {
        time += Time.Delta;
        if (time > 1f)
        {
            Refresh();
            time = 0f;
        }
    }

    // The figures last written: a refresh that finds them unchanged writes no new texts.
    private (int coins, int keys, float km, float tokens)? shown;

    public void Refresh()
    {
        var now = (GameState.GoldCoins, GameState.Keys, GameState.TotalDistanceCovered, GameState.TotalTokens);
        if (shown == now) return;
        shown = now;
        if (coins is not null) coins.Text = GameState.GoldCoins.ToString(CultureInfo.InvariantCulture);
        if (keys is not null) keys.Text = GameState.Keys.ToString(CultureInfo.InvariantCulture);
        if (distance is not null) distance.Text = Km(GameState.TotalDistanceCovered) + " KM";
        if (token is not null) token.Text = string.Format(CultureInfo.InvariantCulture, "{0}", GameState.TotalTokens);
    }

    internal static string Km(float km) => (MathF.Floor(km * 10f + 0.0001f) / 10f).ToString("0.0", CultureInfo.InvariantCulture);
}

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

/// <summary>The loading screen's rotating tips; the rotation goes on where the last loading screen stopped.</summary>
public sealed class TipsLoading : Component
{
    public const string TipIndexKey = "TipIndex";

    public Label? tipTxt;
    public string[] tips = Array.Empty<string>();
    public float tipTime = 1f;
    public float updateTime;

    public static int tipIndex { get => Prefs.GetInt(TipIndexKey, 0); set => Prefs.SetInt(TipIndexKey, value); }

    protected override void OnEnable()
    {
        if (tipTxt is not null) tipTxt.Color = tipTxt.Color with { A = 0f };
        ShowTip();
    }

    protected override void LateUpdate()
    {
        updateTime += Time.Delta;
        if (updateTime > tipTime)
        {
            updateTime = 0f;
            ShowTip();
        }
    }

    private void ShowTip()
    {
        if (tipTxt is null || tips.Length == 0) return;
        Tween.Kill(tipTxt);
        tipTxt.TweenFade(1f, 0.5f).SetUpdate(true);
        tipTxt.TweenFade(0f, 0.5f).SetDelay(Math.Max(0f, tipTime - 0.5f)).SetUpdate(true);
        int i = Math.Clamp(tipIndex, 0, tips.Length - 1);
        tipTxt.Text = tips[i];
        int next = tipIndex + 1;
        tipIndex = next >= tips.Length ? 0 : next;
    }
}

/// <summary>
/// A short message over the menu that fades out by itself. The object stays on (so the one copy is
/// found again); while hidden its group is transparent and lets clicks through. A message given
/// while one is showing is ignored; a later one shows at full opacity.
/// </summary>
public sealed class GeneralPopupMessage : GenericSingleton<GeneralPopupMessage>
{
    public Label? text;
    public CanvasGroup? group;
    private bool showing;

    public bool IsShowing => showing;

    protected override void Start()
    {
        if (!showing) HideMessage();
    }

    public void ShowMessage(string message, float seconds)
    {
        if (showing) return;
        showing = true;
        if (group is not null)
        {
            Tween.Kill(group);
            group.Alpha = 1f;
            group.BlocksRaycasts = false;
        }
        if (text is not null) text.Text = message;
        CancelInvoke(nameof(HideMessage));
        Invoke(nameof(HideMessage), seconds);
    }

    public void HideMessage()
    {
        if (group is null)
        {
            showing = false;
            return;
        }
        Tween.Kill(group);
        group.TweenFade(0f, 1f).SetEase(Ease.Linear).OnComplete(() => showing = false);
    }
}
