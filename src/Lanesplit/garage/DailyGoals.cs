using System.Globalization;
using System.Text.Json.Serialization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Online;

namespace Lanesplit.Garage;

/// <summary>The goal set of one day.</summary>
public sealed class DailyGoalPair
{
    public int day;
    public int completeAllGoalsGoalReward;
    public DailyGoal[] dailyGoals = [];

    /// <summary>The goal of a kind in the set (the last when it appears twice); null when absent.</summary>
    public DailyGoal? GetDailyGoalFromGoal(Goal goal)
    {
        DailyGoal? found = null;
        foreach (var g in dailyGoals)
            if (g is not null && g.goal == goal) found = g;
        return found;
    }
}

/// <summary>
/// The daily goals' data: the seven goal sets (content/Daily Goals/Daily Goals.json), today's set,
/// the playing-day count and the per-day counters and flags in the store (keyed by the day, so a new
/// day reads fresh keys), and the goal events through which the modes, the riding bike and the
/// economy report progress. A raiser invokes an event only when it has listeners.
/// </summary>
public sealed class DailyGoals : IAfterLoad
{
    public const string ResourceName = "Daily Goals/Daily Goals";

    private static DailyGoals? instance;

    static DailyGoals()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>The asset, loaded on first use (null, looked up again next time, when it is missing or bad).</summary>
    public static DailyGoals? Instance
    {
        get => instance ??= Assets.Load<DailyGoals>(ResourceName);
        set => instance = value;
    }

    [JsonIgnore] public Action? playedEndless;
    [JsonIgnore] public Action? wonChallenge;
    [JsonIgnore] public Action? earnedLevelPoints;
    [JsonIgnore] public Action? performedWheelie;
    /// <summary>The coins just granted.</summary>
    [JsonIgnore] public Action<int>? earnedGoldCoins;
    /// <summary>The coins just spent.</summary>
    [JsonIgnore] public Action<int>? spentGoldCoins;
    [JsonIgnore] public Action? upgradedSpeed;
    [JsonIgnore] public Action? upgradedNos;
    [JsonIgnore] public Action? wonRace;
    [JsonIgnore] public Action? wonDailyChallenge;
    [JsonIgnore] public Action? paintCustomized;
    [JsonIgnore] public Action? upgradedFullBike;
    [JsonIgnore] public Action? playedTimeTrial;
    [JsonIgnore] public Action? goalCompleted;

    /// <summary>The goal sets; entries 0..6 are sets 1..7.</summary>
    public DailyGoalPair[] dailyGoals = [];

    /// <summary>Today's set, chosen at each start of the goals controller.</summary>
    [JsonIgnore] public DailyGoalPair? goalsForToday;

    void IAfterLoad.AfterLoad()
    {
        dailyGoals ??= [];
        for (int i = 0; i < dailyGoals.Length; i++)
        {
            dailyGoals[i] ??= new DailyGoalPair();
            dailyGoals[i].dailyGoals ??= [];
        }
        if (dailyGoals.Length < 7) Log.Error("Daily goals: the asset holds " + dailyGoals.Length.ToString(CultureInfo.InvariantCulture) + " goal sets; seven are needed");
    }

    // ---- persisted values ----

    private const string Group = "daily goals (day n counters and flags)";
    private static readonly StateKey kPlayingDays = StateKey.Int("PlayingDays", 0, nameof(PlayingDays), "daily goals");
    private static readonly StateKey kFirstSession = new("FirstSessionDate", StateKeyRule.Text, 0, 0f, "", nameof(firstSessionDate), "daily goals");
    private static readonly StateKey kLastPlaying = new("LastPlayingDate", StateKeyRule.Text, 0, 0f, "", nameof(lastPlayingDate), "daily goals");

    /// <summary>A day counter and its completed flag, as key families over the playing days.</summary>
    internal sealed class DayCounter
    {
        private readonly StateKeyFamily counter, flag;

        public DayCounter(string stem, string flagSuffix = ".Completed", string? flagStem = null)
        {
            counter = new StateKeyFamily(stem + ".Day", "", StateKeyRule.Int, 1, static () => Prefs.GetInt("PlayingDays", 0), stem, Group, openEnded: true);
            flag = new StateKeyFamily((flagStem ?? stem) + ".Day", flagSuffix, StateKeyRule.Int, 1, static () => Prefs.GetInt("PlayingDays", 0),
                (flagStem ?? stem) + "Completed", Group, openEnded: true);
        }

        // The keys of the last day asked for, so the run's per-frame reads build no text.
        private int keyDay = int.MinValue;
        private string counterKey = "", flagKey = "";

        private void Keys()
        {
            int day = PlayingDays;
            if (day == keyDay) return;
            counterKey = counter.Key(day);
            flagKey = flag.Key(day);
            keyDay = day;
        }

        public int Get(DailyGoals d) { Keys(); return Prefs.GetInt(counterKey, 0); }
        public void Set(DailyGoals d, int value) { Keys(); Prefs.SetInt(counterKey, value); }
        public bool Done(DailyGoals d) { Keys(); return Prefs.GetInt(flagKey, 0) != 0; }
        public int GetFlag(DailyGoals d) { Keys(); return Prefs.GetInt(flagKey, 0); }
        public void SetFlag(DailyGoals d, int value) { Keys(); Prefs.SetInt(flagKey, value); }
    }

    private static readonly DayCounter cEndless = new("EndlessPlays");
    private static readonly DayCounter cEndlessTime = new("PlayedEndlessForTime");
    private static readonly DayCounter cChallenges = new("ChallengesWon");
    private static readonly DayCounter cLevelPoints = new("LevelPointsEarned");
    private static readonly DayCounter cDistance = new("DistanceCovered");
    private static readonly DayCounter cOpposite = new("DistanceCoveredInOppositeDirection");
    private static readonly DayCounter cPlayTime = new("PlayTime");
    private static readonly DayCounter cWheelies = new("WheeliesPerformedForTime");
    private static readonly DayCounter cEarned = new("GoldCoinsEarned");
    private static readonly DayCounter cSpent = new("GoldCoinsSpent");
    private static readonly DayCounter cSpeed = new("UpgradedSpeed");
    private static readonly DayCounter cNos = new("UpgradedNos");
    private static readonly DayCounter cRaces = new("RacesWon");
    private static readonly DayCounter cDaily = new("DailyChallengesWon");
    private static readonly DayCounter cPaint = new("CustomizedPaint");
    private static readonly DayCounter cFullBike = new("UpgradedFullBike");
    private static readonly DayCounter cTimeTrial = new("TimeTrialPlays");
    private static readonly DayCounter cGoals = new("GoalsCompleted", "", "AllGoalsCompleted");
    private static readonly StateKeyFamily[] claims = Enum.GetValues<Goal>()
        .Select(g => new StateKeyFamily(g + ".Day", ".Claimed", StateKeyRule.Int, 1, static () => Prefs.GetInt("PlayingDays", 0), "claimed " + g, Group, openEnded: true))
        .ToArray();

    /// <summary>The counter of a kind that some event or check counts (null for the others).</summary>
    internal static DayCounter? Counter(Goal goal) => goal switch
    {
        Goal.PlayEndless => cEndless,
        Goal.WinChallenges => cChallenges,
        Goal.DistanceCover => cDistance,
        Goal.DistanceCoverInOppositeDirection => cOpposite,
        Goal.PlayTime => cPlayTime,
        Goal.PerformWheelie => cWheelies,
        Goal.EarnGoldCoins => cEarned,
        Goal.SpendGoldCoins => cSpent,
        Goal.WinRaces => cRaces,
        Goal.PlayTimeTrial => cTimeTrial,
        Goal.PlayEndlessForTime => cEndlessTime,
        Goal.AllGoals => cGoals,
        _ => null,
    };

    /// <summary>The claim key of a goal row today ("PlayEndless.Day3.Claimed").</summary>
    public static string ClaimKey(Goal goal) => claims[(int)goal].Key(PlayingDays);

    public static int PlayingDays { get => kPlayingDays.GetInt(); set => kPlayingDays.SetInt(value); }
    public static string firstSessionDate { get => Prefs.GetString(kFirstSession.Key, ""); set => Prefs.SetString(kFirstSession.Key, value ?? ""); }
    public static string lastPlayingDate { get => Prefs.GetString(kLastPlaying.Key, ""); set => Prefs.SetString(kLastPlaying.Key, value ?? ""); }

    public int EndlessPlays { get => cEndless.Get(this); set => cEndless.Set(this, value); }
    public int EndlessPlaysCompleted { get => cEndless.GetFlag(this); set => cEndless.SetFlag(this, value); }
    public int PlayedEndlessForTime { get => cEndlessTime.Get(this); set => cEndlessTime.Set(this, value); }
    public int PlayedEndlessForTimeCompleted { get => cEndlessTime.GetFlag(this); set => cEndlessTime.SetFlag(this, value); }
    public int ChallengesWon { get => cChallenges.Get(this); set => cChallenges.Set(this, value); }
    public int ChallengesWonCompleted { get => cChallenges.GetFlag(this); set => cChallenges.SetFlag(this, value); }
    public int LevelPointsEarned { get => cLevelPoints.Get(this); set => cLevelPoints.Set(this, value); }
    public int LevelPointsEarnedCompleted { get => cLevelPoints.GetFlag(this); set => cLevelPoints.SetFlag(this, value); }
    public int DistanceCovered { get => cDistance.Get(this); set => cDistance.Set(this, value); }
    public int DistanceCoveredCompleted { get => cDistance.GetFlag(this); set => cDistance.SetFlag(this, value); }
    public int DistanceCoveredInOppositeDirection { get => cOpposite.Get(this); set => cOpposite.Set(this, value); }
    public int DistanceCoveredInOppositeDirectionCompleted { get => cOpposite.GetFlag(this); set => cOpposite.SetFlag(this, value); }
    public int PlayTime { get => cPlayTime.Get(this); set => cPlayTime.Set(this, value); }
    public int PlayTimeCompleted { get => cPlayTime.GetFlag(this); set => cPlayTime.SetFlag(this, value); }
    public int WheeliesPerformedForTime { get => cWheelies.Get(this); set => cWheelies.Set(this, value); }
    public int WheeliesPerformedForTimeCompleted { get => cWheelies.GetFlag(this); set => cWheelies.SetFlag(this, value); }
    public int GoldCoinsEarned { get => cEarned.Get(this); set => cEarned.Set(this, value); }
    public int GoldCoinsEarnedCompleted { get => cEarned.GetFlag(this); set => cEarned.SetFlag(this, value); }
    public int GoldCoinsSpent { get => cSpent.Get(this); set => cSpent.Set(this, value); }
    public int GoldCoinsSpentCompleted { get => cSpent.GetFlag(this); set => cSpent.SetFlag(this, value); }
    public int UpgradedSpeed { get => cSpeed.Get(this); set => cSpeed.Set(this, value); }
    public int UpgradedSpeedCompleted { get => cSpeed.GetFlag(this); set => cSpeed.SetFlag(this, value); }
    public int UpgradedNos { get => cNos.Get(this); set => cNos.Set(this, value); }
    public int UpgradedNosCompleted { get => cNos.GetFlag(this); set => cNos.SetFlag(this, value); }
    public int RacesWon { get => cRaces.Get(this); set => cRaces.Set(this, value); }
    public int RacesWonCompleted { get => cRaces.GetFlag(this); set => cRaces.SetFlag(this, value); }
    public int DailyChallengesWon { get => cDaily.Get(this); set => cDaily.Set(this, value); }
    public int DailyChallengesWonCompleted { get => cDaily.GetFlag(this); set => cDaily.SetFlag(this, value); }
    public int CustomizedPaint { get => cPaint.Get(this); set => cPaint.Set(this, value); }
    public int CustomizedPaintCompleted { get => cPaint.GetFlag(this); set => cPaint.SetFlag(this, value); }
    public int UpgradedFullBike { get => cFullBike.Get(this); set => cFullBike.Set(this, value); }
    public int UpgradedFullBikeCompleted { get => cFullBike.GetFlag(this); set => cFullBike.SetFlag(this, value); }
    public int TimeTrialPlays { get => cTimeTrial.Get(this); set => cTimeTrial.Set(this, value); }
    public int TimeTrialPlaysCompleted { get => cTimeTrial.GetFlag(this); set => cTimeTrial.SetFlag(this, value); }
    public int GoalsCompleted { get => cGoals.Get(this); set => cGoals.Set(this, value); }
    public int AllGoalsCompleted { get => cGoals.GetFlag(this); set => cGoals.SetFlag(this, value); }

    // ---- day counting ----

    /// <summary>
    /// Counts the playing day and chooses today's set: the first start makes day 1, a start on a later
    /// calendar date adds one day (however many dates were skipped), and the set is 1..5 on days 1 to 5,
    /// 6 on day 6, 1 on every seventh day and a random one of the seven on the others. An unreadable
    /// last-playing date counts as now. Nothing happens without the date source.
    /// </summary>
    public void StartDay(WorldTimeAPI? source, Random random)
    {
        if (source is null) return;
        var now = source.GetCurrentDateTime();
        string nowText = WorldTimeAPI.FormatDateTime(now);
        if (firstSessionDate.Length == 0) firstSessionDate = nowText;
        if (lastPlayingDate.Length == 0) lastPlayingDate = nowText;
        DateTime last;
        try { last = WorldTimeAPI.ParseDateTime(lastPlayingDate); }
        catch (FormatException)
        {
            Log.Warn("Daily goals: the last playing date '" + lastPlayingDate + "' is unreadable; it counts as now");
            last = now;
            lastPlayingDate = nowText;
        }
        if (now.Date > last.Date)
        {
            lastPlayingDate = nowText;
            PlayingDays += 1;
        }
        else if (!kPlayingDays.IsStored) PlayingDays = 1;

        int set = SetNumber(PlayingDays, random);
        goalsForToday = set - 1 < dailyGoals.Length ? dailyGoals[set - 1] : dailyGoals.Length > 0 ? dailyGoals[0] : null;
    }

    /// <summary>The goal set (1..7) of a playing day.</summary>
    public static int SetNumber(int day, Random random)
    {
        int r = day % 7;
        if (r < 0) return 1;
        if (r == 0) return 1;
        if (r <= 5 && day == r) return day;
        if (r == 6 && day < 7) return 6;
        return random.Next(1, 8);
    }

    // ---- analytics ----

    public static void SendGoalAnalytics(string eventName, int count)
        => Analytics.FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, "day", PlayingDays, "goalsCount", count);

    public static void SendClaimAnalytics(string eventName, int count)
    {
        _ = count;
        Analytics.FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, new Dictionary<string, object> { ["day"] = PlayingDays });
    }
}
