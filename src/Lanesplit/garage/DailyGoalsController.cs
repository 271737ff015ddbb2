using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;
using Lanesplit.Ride;

namespace Lanesplit.Garage;

/// <summary>
/// The runtime of the daily goals, one per process (kept across scene loads; a later copy removes
/// itself): starts the playing day, hears the goal events and the start and end of every run, counts
/// the day's counters, completes goals with the prompt and holds the menu widget's rows, the claim
/// popup and its double-reward button. The per-frame work reads and writes only the counters of
/// today's set, through keys built once a day, so a run allocates nothing for it.
/// </summary>
public sealed class DailyGoalsController : Component
{
    public const string PromptHideCall = nameof(DeactivateGoalPrompt);

    public static DailyGoalsController? Instance;
    /// <summary>Metres of the current run already counted toward the distance goals; 0 between runs.</summary>
    public static int distanceCovered, distanceCoveredInOppositeDirection;

    static DailyGoalsController() => Engine.Engine.RegisterStaticReset(static () =>
    {
        Instance = null;
        distanceCovered = distanceCoveredInOppositeDirection = 0;
    });

    public DailyGoals? _dailyGoals;
    public HR_PlayerHandler? _playerHandler;
    public bool _gameplayStarted;
    public DailyGoal? _playTimeGoal;
    public readonly List<DailyGoalComponent> _dailyGoalComponentsList = new();
    public int goalCount;

    /// <summary>Makes one row under a container (the row template); null when it cannot.</summary>
    public Func<Transform, DailyGoalComponent?>? rowTemplate;
    public Transform? dailyGoalsContainer;
    public GameObject? goalPromptUI;
    public Label? goalPromptText;
    public GameObject? dailyGoalsMainMenuUI;
    public readonly List<Button> mainMenuToggleButtons = new();
    public GameObject? toggleButton;
    public Transform? mainMenuToggleArrow;
    public RectTransform? widgetPanel;
    public GameObject? availablePromptUI;
    public GameObject? rewardPopup;
    public Label? rewardText;
    public Button? reward2XButton;
    public Label? coins, keys;

    /// <summary>The draw of today's set on the later days (a fixed seed in tests).</summary>
    public Random dayRandom = Rng.Fork(22);

    private static readonly WaitSeconds OneSecond = Wait.Seconds(1f);
    private float endlessSecond;
    private bool started;

    /// <summary>Creates the controller with its widget, prompt and popup once per process.</summary>
    public static DailyGoalsController EnsureCreated() => Instance.IsAlive() ? Instance! : DailyGoalsWidget.Build();

    protected override void Awake()
    {
        _dailyGoals = DailyGoals.Instance;
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        KeepAcrossLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private bool IsLive => ReferenceEquals(Instance, this);

    protected override void Start()
    {
        if (!IsLive) return;
        PrepareInvoke(PromptHideCall);
        started = true;
        var d = _dailyGoals;
        if (d is null || WorldTimeAPI.Instance is not { } source) return;
        d.StartDay(source, dayRandom);
        _playTimeGoal = d.goalsForToday?.GetDailyGoalFromGoal(Goal.PlayTime);
        if (dailyGoalsContainer is not null) BuildRows(dailyGoalsContainer, _dailyGoalComponentsList, rowTemplate);
        goalCount = 0;
        StartRoutine(PlayTimeRoutine());
    }

    /// <summary>Builds the all-goals row and one row per goal of today's set under <paramref name="container"/>
    /// (the profile builds its own rows the same way).</summary>
    public static void BuildRows(Transform container, List<DailyGoalComponent> list, Func<Transform, DailyGoalComponent?>? template)
    {
        list.Clear();
        var set = DailyGoals.Instance?.goalsForToday;
        if (set is null || template is null) return;
        var all = new DailyGoal { goal = Goal.AllGoals, value = set.dailyGoals.Length, goldReward = set.completeAllGoalsGoalReward, silverReward = 0 };
        AddRow(container, list, template, all);
        foreach (var g in set.dailyGoals)
            if (g is not null) AddRow(container, list, template, g);
    }

    private static void AddRow(Transform container, List<DailyGoalComponent> list, Func<Transform, DailyGoalComponent?> template, DailyGoal goal)
    {
        DailyGoalComponent? row;
        try { row = template(container); }
        catch (Exception e)
        {
            Log.Error("Daily goals: a goal row could not be made: " + e.Message);
            return;
        }
        if (row is null) return;
        row.dailyGoal = goal;
        row.Populate();
        list.Add(row);
    }

    internal System.Collections.IEnumerator PlayTimeRoutine()
    {
        while (true)
        {
            yield return OneSecond;
            var d = _dailyGoals;
            if (d is null || _playTimeGoal is null || d.PlayTime >= _playTimeGoal.value) yield break;
            d.PlayTime += 1;
        }
    }

    protected override void OnEnable()
    {
        if (!IsLive || _dailyGoals is not { } d) return;
        d.playedEndless += OnPlayedEndless;
        d.wonChallenge += OnWonChallenge;
        d.earnedLevelPoints += Ignore;
        d.performedWheelie += OnPerformedWheelie;
        d.earnedGoldCoins += OnEarnedGoldCoins;
        d.spentGoldCoins += OnSpentGoldCoins;
        d.upgradedSpeed += Ignore;
        d.upgradedNos += Ignore;
        d.wonRace += OnWonRace;
        d.wonDailyChallenge += Ignore;
        d.paintCustomized += Ignore;
        d.upgradedFullBike += Ignore;
        d.playedTimeTrial += OnPlayedTimeTrial;
        d.goalCompleted += OnGoalCompleted;
        HR_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;
        HR_PlayerHandler.OnGameOver += OnGameOver;
        // The riding bike reports each wheelie held for a second through the run's hook.
        RunHooks.PerformedWheelie = RaisePerformedWheelie;
        Scenes.SceneLoaded += OnSceneLoaded;
        ShowBalances();
    }

    protected override void OnDisable()
    {
        if (!IsLive || _dailyGoals is not { } d) return;
        d.playedEndless -= OnPlayedEndless;
        d.wonChallenge -= OnWonChallenge;
        d.earnedLevelPoints -= Ignore;
        d.performedWheelie -= OnPerformedWheelie;
        d.earnedGoldCoins -= OnEarnedGoldCoins;
        d.spentGoldCoins -= OnSpentGoldCoins;
        d.upgradedSpeed -= Ignore;
        d.upgradedNos -= Ignore;
        d.wonRace -= OnWonRace;
        d.wonDailyChallenge -= Ignore;
        d.paintCustomized -= Ignore;
        d.upgradedFullBike -= Ignore;
        d.playedTimeTrial -= OnPlayedTimeTrial;
        d.goalCompleted -= OnGoalCompleted;
        HR_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;
        HR_PlayerHandler.OnGameOver -= OnGameOver;
        if (RunHooks.PerformedWheelie == RaisePerformedWheelie) RunHooks.PerformedWheelie = null;
        Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private static void RaisePerformedWheelie() => DailyGoals.Instance?.performedWheelie?.Invoke();

    public void ShowBalances()
    {
        if (coins is not null) coins.Text = GameState.GoldCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (keys is not null) keys.Text = GameState.Keys.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The widget belongs to the main menu: a scene without the menu never shows it; the
    /// menu's screen changes show and hide it.</summary>
    private void OnSceneLoaded(Scene scene)
    {
        _ = scene;
        if (Menu.HR_MainMenuHandler.Instance is { } menu)
        {
            menu.ScreenChanged -= menu.DailyGoalsScreenShown;
            menu.ScreenChanged += menu.DailyGoalsScreenShown;
        }
        else if (dailyGoalsMainMenuUI is not null) dailyGoalsMainMenuUI.SetActive(false);
    }

    // ---- runs ----

    public void OnPlayerSpawned(HR_PlayerHandler bike)
    {
        // A revive raises the spawn again with the same bike and keeps the metres; a new run starts at 0.
        if (!ReferenceEquals(bike, _playerHandler)) distanceCovered = distanceCoveredInOppositeDirection = 0;
        _playerHandler = bike;
        _gameplayStarted = true;
    }

    public void OnGameOver(HR_PlayerHandler bike)
    {
        _ = bike;
        // The metres ridden since the last frame still count.
        if (_gameplayStarted) CountDistances();
        _gameplayStarted = false;
        _playerHandler = null;
        distanceCovered = distanceCoveredInOppositeDirection = 0;
    }

    // ---- counting ----

    private static void Ignore() { }

    private void OnPlayedEndless() => CountGoal(Goal.PlayEndless, "Endless Plays");
    private void OnWonChallenge() => CountGoal(Goal.WinChallenges, "Win Challenges");
    private void OnPerformedWheelie() => CountGoal(Goal.PerformWheelie, "Perform Wheelies");
    private void OnWonRace() => CountGoal(Goal.WinRaces, "Win Races");
    private void OnPlayedTimeTrial() => CountGoal(Goal.PlayTimeTrial, "Play TimeTrial");
    private void OnEarnedGoldCoins(int amount) => CountCoins(Goal.EarnGoldCoins, amount, "Earn Gold Coins");
    private void OnSpentGoldCoins(int amount) => CountCoins(Goal.SpendGoldCoins, amount, "Spend Gold Coins");

    /// <summary>One more of a counted kind: the event that brings the counter to the target completes
    /// the goal, and the counter stops there.</summary>
    private void CountGoal(Goal kind, string prompt)
    {
        if (_dailyGoals is not { } d || d.goalsForToday?.GetDailyGoalFromGoal(kind) is not { } goal || DailyGoals.Counter(kind) is not { } counter) return;
        int c = counter.Get(d), t = goal.value;
        if (c >= t - 1)
        {
            if (counter.Done(d)) return;
            CompleteGoal(counter, prompt);
        }
        counter.Set(d, c + 1);
    }

    /// <summary>Coins add to the day's total until it reaches the target, which completes the goal;
    /// the total then stays at the target.</summary>
    private void CountCoins(Goal kind, int amount, string prompt)
    {
        if (_dailyGoals is not { } d || d.goalsForToday?.GetDailyGoalFromGoal(kind) is not { } goal || DailyGoals.Counter(kind) is not { } counter) return;
        if (counter.Done(d) || amount <= 0) return;
        int total = (int)Math.Min((long)counter.Get(d) + amount, goal.value);
        counter.Set(d, total);
        if (total >= goal.value) CompleteGoal(counter, prompt);
    }

    private void CompleteGoal(DailyGoals.DayCounter counter, string prompt)
    {
        if (goalPromptText is not null) goalPromptText.Text = prompt;
        counter.SetFlag(_dailyGoals!, 1);
        _dailyGoals!.goalCompleted?.Invoke();
        if (goalPromptUI is not null) goalPromptUI.SetActive(true);
        if (!IsInvoking(PromptHideCall)) Invoke(PromptHideCall, 8f);
    }

    private void OnGoalCompleted()
    {
        if (_dailyGoals is not { } d) return;
        goalCount += 1;
        DailyGoals.SendGoalAnalytics("GoalCompleted", goalCount);
        int g = d.GoalsCompleted, n = d.goalsForToday?.dailyGoals.Length ?? 0;
        if (g >= n - 1)
        {
            if (d.AllGoalsCompleted != 0) return;
            DailyGoals.SendGoalAnalytics("AllGoalsCompleted", -1);
            d.AllGoalsCompleted = 1;
            if (!IsInvoking(PromptHideCall)) Invoke(PromptHideCall, 8f);
        }
        d.GoalsCompleted = g + 1;
    }

    public void DeactivateGoalPrompt()
    {
        if (goalPromptUI is not null) goalPromptUI.SetActive(false);
    }

    protected override void LateUpdate()
    {
        // A frozen run (its pause menu, its results) takes the screen: the toast goes rather than
        // stand still over their titles until the run moves again.
        if (goalPromptUI is { ActiveSelf: true } && Time.TimeScale == 0f)
        {
            CancelInvoke(PromptHideCall);
            DeactivateGoalPrompt();
        }
        // The menu's opening overlay covers the whole menu, the widget included.
        if (dailyGoalsMainMenuUI is { ActiveSelf: true } && dailyGoalsMainMenuUI.GetComponent<CanvasGroup>() is { } group)
        {
            bool opening = Menu.HR_MainMenuHandler.Instance is { fakeLoading: { ActiveSelf: true } };
            group.Alpha = opening ? 0f : 1f;
            group.BlocksRaycasts = !opening;
        }
        if (!started || _dailyGoals is not { } d) return;
        if (_playTimeGoal is not null && d.PlayTime >= _playTimeGoal.value && d.PlayTimeCompleted == 0)
            CompleteGoal(DailyGoals.Counter(Goal.PlayTime)!, "PlayTime Completed");
        if (!_gameplayStarted || d.goalsForToday is not { } set) return;
        bool endless = GameState.GameMode == HR_GamePlayHandler.GameMode.EndlessMode;
        foreach (var goal in set.dailyGoals)
        {
            if (goal is null || goal.goal != Goal.PlayEndlessForTime) continue;
            if (!endless) break;
            if (d.PlayedEndlessForTime < goal.value)
            {
                // One second of endless riding in game time adds one (a pause stands still).
                endlessSecond += Time.Delta;
                if (endlessSecond >= 1f)
                {
                    endlessSecond -= 1f;
                    d.PlayedEndlessForTime += 1;
                }
            }
            else if (d.PlayedEndlessForTimeCompleted == 0) CompleteGoal(DailyGoals.Counter(Goal.PlayEndlessForTime)!, "Played Endless For Time");
            break;
        }
        CountDistances();
    }

    /// <summary>Each distance counter takes the whole of the metres ridden since the last count, up to its target.</summary>
    private void CountDistances()
    {
        if (_dailyGoals is not { } d || d.goalsForToday is not { } set || !_playerHandler.IsAlive()) return;
        foreach (var goal in set.dailyGoals)
        {
            if (goal is null) continue;
            if (goal.goal == Goal.DistanceCover)
                CatchUp(goal, ref distanceCovered, (long)Math.Floor(_playerHandler!.Distance * 1000.0), "Distance Covered");
            else if (goal.goal == Goal.DistanceCoverInOppositeDirection)
                CatchUp(goal, ref distanceCoveredInOppositeDirection, (long)Math.Floor(_playerHandler!.DistanceInOppositeSide * 1000.0), "Distance Covered In Opposite Direction");
        }
    }

    private void CatchUp(DailyGoal goal, ref int counted, long ridden, string prompt)
    {
        var counter = DailyGoals.Counter(goal.goal)!;
        var d = _dailyGoals!;
        int c = counter.Get(d);
        if (c < goal.value)
        {
            if (counted >= ridden) return;
            long step = ridden - counted;
            counted = (int)Math.Min(ridden, int.MaxValue);
            c = (int)Math.Min(c + step, goal.value);
            counter.Set(d, c);
        }
        if (c >= goal.value && !counter.Done(d)) CompleteGoal(counter, prompt);
    }

    // ---- menu ----

    /// <summary>Refreshes every row in order.</summary>
    public void PopulateGoalsUI()
    {
        foreach (var row in _dailyGoalComponentsList)
            if (row.IsAlive()) row.Populate();
        ShowBalances();
    }

    /// <summary>The rows that can be claimed now; each row gets up to 200 frames to populate.</summary>
    public async Task<List<DailyGoalComponent>> GetActiveComponents()
    {
        var kept = new List<DailyGoalComponent>();
        foreach (var row in _dailyGoalComponentsList.ToArray())
        {
            for (int i = 0; i < 200 && row.IsAlive() && row.state == DailyGoalComponent.States.Null; i++)
                await EngineTask.NextFrame();
            if (row.IsAlive() && row.state == DailyGoalComponent.States.OnClaim) kept.Add(row);
        }
        return kept;
    }

    private bool closePending;

    public void ClosePanel()
    {
        if (rewardPopup is null || closePending) return;
        closePending = true;
        Invoke(nameof(ClosePanelWithDelay), 1f);
    }

    private void ClosePanelWithDelay()
    {
        closePending = false;
        if (rewardPopup is not null) rewardPopup.SetActive(false);
    }

    /// <summary>The arrow of the widget's toggle points back while the widget is open.</summary>
    public void ToggleArrowScale()
    {
        if (mainMenuToggleArrow is null) return;
        bool open = widgetPanel is not null && widgetPanel.GameObject.ActiveSelf && widgetPanel.Rect.Width > 0f;
        mainMenuToggleArrow.LocalScale = new Vector3(open ? -1f : 1f, 1f, 1f);
    }
}
