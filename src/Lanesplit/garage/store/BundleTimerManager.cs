using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Store;

/// <summary>
/// The free store's 21 timed cards: only the current card counts down (unscaled time, in any
/// scene); when its time is up it can be claimed for a rewarded ad, and the next card starts from its
/// full length; the last card starts again after each claim. The countdown is saved when the app is
/// paused or quits; an absence of more than two hours (by the device clock) starts the store again
/// at the first card. One live copy, kept across scene loads; only that copy checks the exit time
/// (when it first wakes and when the app resumes).
/// </summary>
public sealed class BundleTimerManager : Component
{
    public const int totalBundle = 21;
    public const string EXIT_TIME_KEY = "ExitDateTime";
    public const float TIME_TO_RESET_BUNDLE = 7200f;
    public const string CurrentCardKey = "currentCardIndex";
    /// <summary>Key indices cleared by a reset (more than the cards, as older stores had).</summary>
    public const int ResetRange = 30;

    private static BundleTimerManager? _instance;

    static BundleTimerManager() => Engine.Engine.RegisterStaticReset(static () => _instance = null);

    private static readonly StateKey kCurrent = StateKey.Int(CurrentCardKey, 0, nameof(currentCardIndex), "free store");
    private static readonly StateKey kExit = new(EXIT_TIME_KEY, StateKeyRule.Text, 0, 0f, "", nameof(exitTime), "free store");
    private static readonly StateKeyFamily fTimer = new("CardTimer_", "", StateKeyRule.Float, 0, static () => totalBundle, "cardTimers", "free store");
    private static readonly StateKeyFamily fClaimed = new("Claimed", "", StateKeyRule.Int, 0, static () => totalBundle, "claimed", "free store");

    public static BundleTimerManager? Instance => _instance.IsAlive() ? _instance : null;

    public int currentCardIndex;
    public float[] cardTimers = new float[totalBundle];
    /// <summary>Each card's countdown in seconds: short at first, longer further along the row.</summary>
    public float[] bundlesTime = DefaultTimes();
    public BundleTimer.Card[] cards = Enumerable.Range(0, totalBundle).Select(_ => new BundleTimer.Card()).ToArray();
    public DateTime exitTime;
    public float timer;
    public bool isRewardReady;

    /// <summary>Creates the manager once per process.</summary>
    public static BundleTimerManager EnsureCreated() => Instance ?? new GameObject("BundleTimerManager").AddComponent<BundleTimerManager>();

    private static float[] DefaultTimes()
    {
        var t = new float[totalBundle];
        for (int i = 0; i < totalBundle; i++) t[i] = i switch { 0 => 30f, 1 => 60f, 2 => 120f, < 6 => 300f, < 12 => 600f, _ => 900f };
        return t;
    }

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            // A second copy leaves the live one alone (it does not judge the exit time again).
            Destroy(GameObject);
            return;
        }
        _instance = this;
        KeepAcrossLoads(GameObject);
        CheckExitTime();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        LoadState();
        started = true;
    }

    private bool started;

    /// <summary>The current card, each card's state and time from the store.</summary>
    private void LoadState()
    {
        isRewardReady = false;
        currentCardIndex = Math.Clamp(kCurrent.GetInt(), 0, totalBundle - 1);
        for (int i = 0; i < totalBundle; i++)
        {
            float stored = Prefs.GetFloat(fTimer.Key(i), 0f);
            cards[i].state = i == 0 || stored < 0f ? BundleTimer.State.Claimed : BundleTimer.State.UnClaimed;
        }
        for (int i = 0; i < totalBundle; i++) cardTimers[i] = Prefs.GetFloat(fTimer.Key(i), bundlesTime[i]);
        timer = cardTimers[currentCardIndex];
    }

    protected override void Update()
    {
        if (isRewardReady) return;
        cardTimers[currentCardIndex] -= Time.UnscaledDelta;
        timer = cardTimers[currentCardIndex];
        if (timer <= 0f)
        {
            isRewardReady = true;
            cards[currentCardIndex].state = BundleTimer.State.ReadyForClaim;
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) Save();
        else CheckExitTime();
    }

    protected override void OnAppQuit() => Save();

    /// <summary>Saves the current card's time and the moment the app was left.</summary>
    public void Save()
    {
        Prefs.SetFloat(fTimer.Key(currentCardIndex), timer);
        Prefs.SetString(kExit.Key, WallClock.Now.ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>After more than two hours away the store starts again; the exit time is then forgotten.</summary>
    private void CheckExitTime()
    {
        var now = WallClock.Now;
        exitTime = ReadExitTime(now);
        if (now <= exitTime) return;
        if ((now - exitTime).TotalSeconds > TIME_TO_RESET_BUNDLE)
        {
            ResetStore();
            if (started) LoadState();
        }
        // The exit time is used up either way: a later check must not judge the same absence again.
        if (Prefs.HasKey(kExit.Key)) Prefs.DeleteKey(kExit.Key);
    }

    /// <summary>The stored exit time; an unreadable text (logged) counts as now.</summary>
    private static DateTime ReadExitTime(DateTime now)
    {
        string text = Prefs.GetString(kExit.Key, "");
        if (text.Length == 0) return now;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
        Log.Warn("Free store: the exit time '" + text + "' is unreadable; it counts as now");
        return now;
    }

    /// <summary>Forgets every card's time and claim and the current card.</summary>
    public static void ResetStore()
    {
        for (int i = 0; i < ResetRange; i++)
        {
            string tk = fTimer.Key(i), ck = fClaimed.Key(i);
            if (Prefs.HasKey(tk)) Prefs.DeleteKey(tk);
            if (Prefs.HasKey(ck)) Prefs.DeleteKey(ck);
        }
        if (Prefs.HasKey(CurrentCardKey)) Prefs.DeleteKey(CurrentCardKey);
        Log.Info("Free store: away for more than two hours; the store starts again at the first card");
    }

    internal static string ClaimedKey(int i) => fClaimed.Key(i);

    /// <summary>Pays the current card after its ad and moves on (the last card starts its countdown again).</summary>
    internal void ClaimCurrent(int coins, int keys)
    {
        isRewardReady = false;
        if (coins > 0) GameState.GoldCoins += coins;
        if (keys > 0) GameState.Keys += keys;
        Log.Error("Claimed " + coins.ToString(CultureInfo.InvariantCulture) + " " + keys.ToString(CultureInfo.InvariantCulture));
        int claimed = currentCardIndex;
        if (currentCardIndex < totalBundle - 1) currentCardIndex += 1;
        kCurrent.SetInt(currentCardIndex);
        cardTimers[currentCardIndex] = bundlesTime[currentCardIndex];
        timer = cardTimers[currentCardIndex];
        cards[currentCardIndex].state = BundleTimer.State.Claimed;
        Prefs.SetInt(fClaimed.Key(claimed), 1);
        for (int j = 0; j < totalBundle; j++) Prefs.SetFloat(fTimer.Key(j), cardTimers[j]);
    }
}
