using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.Online;
using Lanesplit.Ride;

namespace Lanesplit.Garage;

/// <summary>
/// The daily-challenge screen: offers the next challenge once its waiting time is over, counts down
/// to it meanwhile, picks today's challenge and the bike lent for it, and launches the run.
/// </summary>
public sealed class DailyChallengesController : Component
{
    /// <summary>The bike today's daily challenge is ridden on.</summary>
    public static int CurrentDailObjectiveCar;

    static DailyChallengesController()
    {
        Engine.Engine.RegisterStaticReset(static () => CurrentDailObjectiveCar = 0);
    }

    /// <summary>Waiting time after a launch.</summary>
    public float hoursBetweenChallenges = 24f;
    public Label? challengeDescriptionText;
    public Button? launchButton;
    /// <summary>The marker that a challenge can be played now.</summary>
    public GameObject? mainMenuAvailableIcon;
    /// <summary>The countdown object, shown while waiting.</summary>
    public GameObject? mainMenuTimer;
    public List<Label> timerTextList = new();
    public Label? overAllTxt;
    /// <summary>The overall bar (maximum 30): the challenges played so far, up to 30.</summary>
    public Slider? overAllSlider;
    /// <summary>The picture of today's challenge and the glyph drawn on it.</summary>
    public Image? challengeDescriptionIcon;
    public Label? challengeIconGlyph;
    /// <summary>Shows the number of the next challenge.</summary>
    public Label? challengeNumberText;
    public bool isDailyChallengeAvailable;
    public DateTime nextPlayingTime;
    /// <summary>The menu whose run launch starts the challenge (the live menu when unset).</summary>
    public HR_MainMenuHandler? menu;

    private bool timerRunning;
    private float timerClock;
    private bool chosen;

    /// <summary>Now from the date-time source, to whole seconds (as it is stored).</summary>
    public static DateTime Now()
    {
        var now = WorldTimeAPI.Instance?.GetCurrentDateTime() ?? WallClock.Now;
        return WorldTimeAPI.TryParseDateTime(WorldTimeAPI.FormatDateTime(now));
    }

    /// <summary>The countdown text: total hours (whole days included), minutes and seconds.</summary>
    public static string CountdownText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }

    protected override void Awake()
    {
        DailyChallenges.Load();
        if (DailyChallenges.NextPlayingTime.Length == 0) DailyChallenges.NextPlayingTime = WorldTimeAPI.FormatDateTime(Now());
        nextPlayingTime = WorldTimeAPI.TryParseDateTime(DailyChallenges.NextPlayingTime);
    }

    protected override void OnEnable() => PopulateDailyChallenges();

    protected override void OnDisable() => timerRunning = false;

    /// <summary>Availability and today's challenge.</summary>
    public void PopulateDailyChallenges()
    {
        var table = DailyChallenges.Load();
        if (table.dailyChallenges.Length == 0)
        {
            Log.Warn("DailyChallengesController: the challenge table is empty; nothing offered");
            return;
        }
        nextPlayingTime = WorldTimeAPI.TryParseDateTime(DailyChallenges.NextPlayingTime);
        int count = DailyChallenges.DailyChallengeCount;
        if (overAllTxt is not null) overAllTxt.Text = count.ToString(CultureInfo.InvariantCulture) + "/10000";
        if (overAllSlider is not null)
        {
            overAllSlider.MaxValue = OverallBarMax;
            overAllSlider.Value = Math.Min(count, OverallBarMax);
        }
        if (challengeNumberText is not null) challengeNumberText.Text = "CHALLENGE " + (count + 1).ToString(CultureInfo.InvariantCulture);
        if (Now() >= nextPlayingTime)
        {
            if (!DailyChallenges.CurrentDailyChallengeAvailableAnalytic)
            {
                OwnAnalytics.SendEvent("DailyChallengeAvailable", new Dictionary<string, object> { ["challengeCount"] = DailyChallenges.DailyChallengeCount + 1 });
                DailyChallenges.CurrentDailyChallengeAvailableAnalytic = true;
            }
            mainMenuAvailableIcon?.SetActive(true);
            isDailyChallengeAvailable = true;
            mainMenuTimer?.SetActive(false);
            StopTimer();
        }
        else
        {
            mainMenuAvailableIcon?.SetActive(false);
            isDailyChallengeAvailable = false;
            mainMenuTimer?.SetActive(true);
            StartTimer();
        }

        var eligible = EligibleIndices(table.dailyChallenges);
        if (eligible.Count == 0)
        {
            Log.Error("DailyChallengesController: no challenge of the table can be offered now; nothing offered");
            table.currentChallenge = null;
            return;
        }
        int stored = DailyChallenges.CurrentDailyChallengeIndex;
        // A challenge chosen for this count stays until launched, as long as it can still be won.
        int index = !DailyChallenges.CurrentDailyChallengeTried && eligible.Contains(stored) ? stored : eligible[Rng.Range(0, eligible.Count)];
        DailyChallenges.CurrentDailyChallengeIndex = index;
        table.currentChallenge = table.dailyChallenges[index];
        if (challengeDescriptionText is not null) challengeDescriptionText.Text = table.currentChallenge.GetChallengeDescription();
        var (glyph, colour) = Icon(table.currentChallenge.challenge);
        if (challengeDescriptionIcon is not null) challengeDescriptionIcon.Color = colour;
        if (challengeIconGlyph is not null) challengeIconGlyph.Text = glyph;
        if (launchButton is not null)
        {
            launchButton.OnClick.RemoveAllListeners();
            launchButton.OnClick.AddListener(() => LaunchDailyChallenge());
        }
        chosen = true;
    }

    public const int OverallBarMax = 30;

    /// <summary>The challenge's picture: a glyph on a disc of the kind's colour.</summary>
    public static (string Glyph, Color Colour) Icon(Challenge kind) => kind switch
    {
        Challenge.NearMisses or Challenge.NearMissesInTime => ("NEAR\nMISS", new Color(0.95f, 0.55f, 0.1f)),
        Challenge.TimeTrial => ("CHECK\nPOINT", new Color(0.2f, 0.6f, 0.95f)),
        Challenge.SustainSpeedForTime => ("KM/H", new Color(0.9f, 0.2f, 0.25f)),
        Challenge.ScoreInTime => ("SCORE", new Color(0.95f, 0.8f, 0.15f)),
        Challenge.DistanceInOppositeDirection or Challenge.DistanceInOppositeDirectionInTime => ("WRONG\nWAY", new Color(0.6f, 0.3f, 0.9f)),
        _ => ("RACE", new Color(0.3f, 0.75f, 0.4f)),
    };

    /// <summary>Table indices that can be offered now, in table order: the race and stunt kinds never;
    /// a speed challenge only when a bike it would be lent reaches its speed.</summary>
    public static List<int> EligibleIndices(DailyChallenge[] table)
    {
        var list = new List<int>();
        for (int i = 0; i < table.Length; i++)
        {
            var c = table[i];
            if (c is null) continue;
            switch (c.challenge)
            {
                case Challenge.ClassicRace or Challenge.HeadToHeadRace or Challenge.StuntMode or Challenge.EliminationRace:
                    continue;
                case Challenge.SustainSpeedForTime when LendingPool(c).Count == 0:
                    continue;
                case > Challenge.NearMissesInTime:
                    continue;
            }
            list.Add(i);
        }
        return list;
    }

    /// <summary>The bikes the challenge may be lent: owned, downloaded bikes not lent before, else the
    /// stored list; a sci-fi bike stands as bike 0. For a speed challenge only the bikes whose first
    /// top-speed step reaches its speed.</summary>
    public static List<int> LendingPool(DailyChallenge? challenge)
    {
        var candidates = GetAllBikesIndex();
        var pool = (candidates.Count > 0 ? candidates : DailyChallenges.BikesPlayed)
            .Select(i => IsSciFi(i) ? 0 : i).Distinct().ToList();
        if (challenge?.challenge == Challenge.SustainSpeedForTime)
            pool.RemoveAll(i => FirstTopSpeed(i) < challenge.value);
        return pool;
    }

    private static bool IsSciFi(int i)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        return bikes is not null && i >= 0 && i < bikes.Length && bikes[i].isSciFiBike;
    }

    private static float FirstTopSpeed(int i)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is null || i < 0 || i >= bikes.Length || bikes[i].speeds.Length == 0) return 0f;
        return bikes[i].speeds[0].maxSpeed;
    }

    /// <summary>Owned, downloaded bikes (1..) not lent yet; bikes not owned join the stored list.</summary>
    public static List<int> GetAllBikesIndex()
    {
        var candidates = new List<int>();
        int count = PlayerBikes.Instance?.bikes.Length ?? PlayerBikes.BikeCount;
        var played = DailyChallenges.BikesPlayed;
        bool changed = false;
        for (int i = 1; i < count; i++)
        {
            if (!GameState.IsBikeDownloaded(i)) continue;
            if (!GameState.IsBikeUnlocked(i))
            {
                if (!played.Contains(i)) { played.Add(i); changed = true; }
            }
            else if (!played.Contains(i)) candidates.Add(i);
        }
        if (changed) DailyChallenges.BikesPlayed = played;
        return candidates;
    }

    /// <summary>The bike lent for <paramref name="challenge"/>, drawn from its lending pool; bike 0 when the pool is empty.</summary>
    public static int GetBikeIndex(DailyChallenge? challenge = null)
    {
        var pool = LendingPool(challenge);
        return pool.Count == 0 ? 0 : pool[Rng.Range(0, pool.Count)];
    }

    /// <summary>The scene and run state of a challenge kind; null for a kind that cannot be launched here.</summary>
    public static int? SceneFor(DailyChallenge c) => c.challenge switch
    {
        Challenge.TimeTrial => HR_MainMenuHandler.TimeTrialScene,
        Challenge.NearMisses or Challenge.SustainSpeedForTime or Challenge.ScoreInTime or Challenge.DistanceInOppositeDirection
            or Challenge.DistanceInOppositeDirectionInTime or Challenge.NearMissesInTime => HR_MainMenuHandler.ChallengeScene,
        _ => null,
    };

    /// <summary>
    /// Launches today's challenge: every check comes first, so a launch that cannot go on changes
    /// nothing; then the bike is lent (the player's own is kept to come back after the run), the
    /// count moves on, the wait starts and the run goes through the menu's launch.
    /// </summary>
    public bool LaunchDailyChallenge()
    {
        var today = DailyChallenges.Instance?.currentChallenge;
        var host = menu.IsAlive() ? menu : HR_MainMenuHandler.Instance;
        string? refusal =
            LoadingScreenManager.RunLoadStarted ? "a run is already loading"
            : !isDailyChallengeAvailable ? "the challenge is still waiting"
            : today is null ? "no challenge is chosen"
            : SceneFor(today) is null ? "its kind " + today.challenge + " cannot be launched"
            : host is null ? "there is no menu to launch from"
            : null;
        if (refusal is not null)
        {
            Log.Warn("DailyChallengesController: launch refused: " + refusal);
            return false;
        }
        int scene = SceneFor(today!)!.Value;

        DailyChallenges.DailyChallengeActive = true;
        int own = GameState.CurrentCar;
        int lent = GetBikeIndex(today);
        if (lent != own && Prefs.GetInt(BoosterKeys.LastBikeIndex, -1) == -1) Prefs.SetInt(BoosterKeys.LastBikeIndex, own);
        GameState.CurrentCar = lent;
        var played = DailyChallenges.BikesPlayed;
        if (!played.Contains(lent)) { played.Add(lent); DailyChallenges.BikesPlayed = played; }

        DailyChallenges.CurrentDailyChallengeTried = true;
        DailyChallenges.DailyChallengeCount += 1;
        var next = Now().AddHours(hoursBetweenChallenges);
        DailyChallenges.NextPlayingTime = WorldTimeAPI.FormatDateTime(next);
        nextPlayingTime = next;
        CurrentDailObjectiveCar = lent;
        OwnAnalytics.SendEvent("DailyChallengeLaunched", new Dictionary<string, object>
        {
            ["challengeCount"] = DailyChallenges.DailyChallengeCount,
            ["bikeIndex"] = lent,
        });

        if (scene == HR_MainMenuHandler.TimeTrialScene) GameState.GameMode = HR_GamePlayHandler.GameMode.TimeTrialMode;
        else
        {
            GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.TwoWay;
            GameState.GameMode = HR_GamePlayHandler.GameMode.ChallengeMode;
        }
        isDailyChallengeAvailable = false;
        host!.SelectModeScene(scene);
        return true;
    }

    /// <summary>Whether a challenge is offered, once today's challenge is chosen (at most 200 frames).
    /// Read from the stored wait, so it holds while the screen is hidden too.</summary>
    public async Task<bool> IsDailyChallengeAvailable()
    {
        for (int i = 0; i < 200 && !chosen; i++) await EngineTask.NextFrame();
        return chosen && Now() >= WorldTimeAPI.TryParseDateTime(DailyChallenges.NextPlayingTime);
    }

    public void StartTimer()
    {
        foreach (var l in timerTextList) l.GameObject.SetActive(true);
        if (launchButton is not null) launchButton.Interactable = false;
        if (!timerRunning) { timerRunning = true; timerClock = 1f; }
    }

    public void StopTimer()
    {
        foreach (var l in timerTextList) l.GameObject.SetActive(false);
        if (launchButton is not null) launchButton.Interactable = true;
        timerRunning = false;
    }

    protected override void Update()
    {
        if (!timerRunning) return;
        timerClock += Time.Delta;
        if (timerClock < 1f) return;
        timerClock = 0f;
        var now = Now();
        if (now < nextPlayingTime)
        {
            var text = CountdownText(nextPlayingTime - now);
            foreach (var l in timerTextList) l.Text = text;
            return;
        }
        PopulateDailyChallenges();
        StopTimer();
    }
}
