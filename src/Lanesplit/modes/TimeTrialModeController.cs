using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.TimeTrial;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;

namespace Lanesplit.Modes;

/// <summary>
/// The time trial: a clock that runs from checkpoint to checkpoint. Each new checkpoint grants the
/// allowance, which shrinks by 5 s per checkpoint down to 20 s; near misses add a tenth of a second.
/// The first time the clock runs out the revive offer opens (a revive gives 20 s); the second time,
/// or when the offer runs out, the run ends with the checkpoints collected. In a daily challenge of
/// the time-trial kind the run is won at the challenge's checkpoint count.
/// </summary>
public sealed class TimeTrialModeController : Component
{
    /// <summary>The allowance of the first checkpoint, before the extra-time booster.</summary>
    public const float FirstAllowance = 60f;
    /// <summary>The allowance never drops below this.</summary>
    public const float AllowanceFloor = 20f;
    /// <summary>What the allowance drops by at each checkpoint.</summary>
    public const float AllowanceStep = 5f;
    /// <summary>Seconds a near miss adds to the clock.</summary>
    public const float NearMissSeconds = 0.1f;
    /// <summary>Below this many seconds the clock ticks and turns red.</summary>
    public const float WarnSeconds = 10f;
    /// <summary>The most seconds the extra-time booster may add.</summary>
    public const float MaxExtraSeconds = 600f;

    private static TimeTrialModeController? registered;

    /// <summary>The time-trial controller of the loaded scene.</summary>
    public static TimeTrialModeController? insance => registered.IsAlive() ? registered : null;

    public static event Action? OnTimeTrialGameStart;
    /// <summary>The run ended: the bike, checkpoints collected, won.</summary>
    public static event Action<HR_PlayerHandler, int, bool>? OnTimeTrialGameOver;
    /// <summary>A checkpoint was passed: the count so far, seconds since the previous grant.</summary>
    public static event Action<int, float>? OnCheckpointCollected;

    public float _totalDistanceToNextCheckpoint;
    public float _currentDistanceCoveredTowardsNextCheckpoint;
    public float _totalDistanceCoveredTillLastCheckpoint;
    public int _numberOfCheckpointsCollected;
    /// <summary>The allowance: the time granted at the next checkpoint.</summary>
    public float _totalTimeToReachNextCheckpoint = FirstAllowance;
    /// <summary>The clock: seconds left to reach the next checkpoint.</summary>
    public float _timeLeftToReachNextCheckpoint;
    /// <summary>The clock right after the last grant.</summary>
    public float _refTime1;
    /// <summary>The clock when the last checkpoint was passed.</summary>
    public float _refTime2;
    public float _timeTakenBetweenCheckpoints;
    /// <summary>How often the clock has run out in this run.</summary>
    public int timeTrileCount;
    /// <summary>The clock is stopped: timed out, the revive offer open, or the run over.</summary>
    public bool _isGameOver;
    public HR_PlayerHandler? _playerHandler;

    public Slider? distanceSlider;
    /// <summary>The clock's text (turned white again after a revive).</summary>
    public Label? timeLeft;
    /// <summary>Shows the seconds granted at a checkpoint (the first label under it).</summary>
    public GameObject? checkpointCollectionEffect;
    public AudioSource? clockAudioSource;
    public AudioSource? checkpointAudioSource;
    /// <summary>The checkpoint trigger's transform.</summary>
    public Transform? checkpointTransform;
    public GameObject? ExtraTimer;
    public Label? ExtraTimerText;

    /// <summary>True once the clock is stopped (timed out, offer open, or the run ended).</summary>
    public bool isGameOver => _isGameOver;

    /// <summary>The end events have been raised for this run.</summary>
    public bool Ended { get; private set; }

    /// <summary>The countdown has ended and the run is live.</summary>
    public static bool GameStarted => HR_GamePlayHandler.Instance?.GameStarted ?? false;

    private bool clockWarning;
    private HudText? clockText;
    private int shownTenths = int.MinValue;

    static TimeTrialModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            OnTimeTrialGameStart = null;
            OnTimeTrialGameOver = null;
            OnCheckpointCollected = null;
        });
    }

    protected override void Awake()
    {
        registered = this;
        float extra = BoosterKeys.TakeExtraTime("TimeTrialModeController", MaxExtraSeconds);
        var mode = Core.GameState.GameMode;
        if (extra != 0f && mode is HR_GamePlayHandler.GameMode.TimeTrialMode or HR_GamePlayHandler.GameMode.ChallengeMode)
        {
            ExtraTimer?.SetActive(true);
            if (ExtraTimerText is not null) ExtraTimerText.Text = "+" + extra.ToString(CultureInfo.InvariantCulture) + "s";
        }
        _totalTimeToReachNextCheckpoint += extra;
    }

    protected override void OnEnable()
    {
        TimeTrialCheckpointsSpawner.OnCheckpointRespawned += CheckpointRespawned;
        TimeTrialCheckpointsSpawner.OnCheckpointCrossed += CheckpointCrossed;
        HR_PlayerHandler.OnPlayerSpawned += PlayerSpawned;
        HR_PlayerHandler.OnNearMiss += NearMiss;
    }

    protected override void OnDisable()
    {
        TimeTrialCheckpointsSpawner.OnCheckpointRespawned -= CheckpointRespawned;
        TimeTrialCheckpointsSpawner.OnCheckpointCrossed -= CheckpointCrossed;
        HR_PlayerHandler.OnPlayerSpawned -= PlayerSpawned;
        HR_PlayerHandler.OnNearMiss -= NearMiss;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    protected override void Start()
    {
        // The texts of the grants a run goes through (each allowance smaller until the floor), made
        // with the run: each is shown mid-ride.
        float a = _totalTimeToReachNextCheckpoint;
        for (int i = 0; i < 32; i++)
        {
            grantTexts.Add((a, GrantText(a)));
            float next = NextAllowance(a);
            if (next == a) break;
            a = next;
        }
        OnTimeTrialGameStart?.Invoke();
    }

    private readonly List<(float seconds, string text)> grantTexts = new(16);

    private static string GrantText(float shown) => "+ " + shown.ToString("F0", CultureInfo.InvariantCulture) + "s";

    private void PlayerSpawned(HR_PlayerHandler bike)
    {
        _playerHandler = bike;
        _isGameOver = false;
        DailyGoals.Instance?.playedTimeTrial?.Invoke();
    }

    /// <summary>A new checkpoint waits <paramref name="distance"/> metres ahead: the allowance is
    /// shown, shrinks (not below the floor) and is added to the clock.</summary>
    public void CheckpointRespawned(float distance)
    {
        _totalDistanceToNextCheckpoint = distance;
        ShowGrant(_totalTimeToReachNextCheckpoint);
        _totalTimeToReachNextCheckpoint = NextAllowance(_totalTimeToReachNextCheckpoint);
        _timeLeftToReachNextCheckpoint += _totalTimeToReachNextCheckpoint;
        _refTime1 = _timeLeftToReachNextCheckpoint;
        if (distanceSlider is not null) distanceSlider.MaxValue = distance;
    }

    /// <summary>The allowance after a grant: 5 s less while above the floor, never below it.</summary>
    public static float NextAllowance(float allowance) =>
        allowance > AllowanceFloor ? MathF.Max(AllowanceFloor, allowance - AllowanceStep) : allowance;

    private void ShowGrant(float shown)
    {
        var effect = checkpointCollectionEffect;
        if (effect is null) return;
        var text = effect.GetComponentInChildren<Label>(includeInactive: true);
        if (text is not null)
        {
            string? made = null;
            foreach (var (seconds, t) in grantTexts)
            {
                if (seconds != shown) continue;
                made = t;
                break;
            }
            text.Text = made ?? GrantText(shown);
        }
        // Shown again each time, so its own animation or timer restarts.
        effect.SetActive(false);
        effect.SetActive(true);
    }

    /// <summary>The bike passed the checkpoint (ignored until the run is live).</summary>
    public void CheckpointCrossed()
    {
        if (!GameStarted || Ended) return;
        _timeTakenBetweenCheckpoints = _refTime1 - _timeLeftToReachNextCheckpoint;
        _refTime2 = _timeLeftToReachNextCheckpoint;
        _numberOfCheckpointsCollected++;
        _totalDistanceCoveredTillLastCheckpoint += _totalDistanceToNextCheckpoint;
        // Laid out on the stack, as a checkpoint is crossed while riding (the longest line, with the
        // largest numbers, is under 200 characters).
        var line = new LineWriter(stackalloc char[256], CultureInfo.InvariantCulture);
        line.Append("TimeTrialModeController: checkpoint ");
        line.Append(_numberOfCheckpointsCollected);
        line.Append(" after ");
        line.Append(_timeTakenBetweenCheckpoints, "F1");
        line.Append(" s, ");
        line.Append(_timeLeftToReachNextCheckpoint, "F1");
        line.Append(" s left");
        Log.Info(line.Text);
        OnCheckpointCollected?.Invoke(_numberOfCheckpointsCollected, _timeTakenBetweenCheckpoints);
        checkpointAudioSource?.Play();
        if (!DailyChallenges.DailyChallengeActive) return;
        var today = DailyChallenges.Instance?.currentChallenge;
        if (today is null)
        {
            Log.Warn("TimeTrialModeController: a daily challenge is marked active but none is loaded; the run goes on by the clock");
            return;
        }
        if (today.value > 0f && _numberOfCheckpointsCollected >= today.value) TimeOver(true);
    }

    private void NearMiss(int points, HR_DynamicScoreDisplayer.Side side)
    {
        _timeLeftToReachNextCheckpoint += NearMissSeconds;
    }

    protected override void Update()
    {
        if (_isGameOver || !GameStarted) return;
        // An offer opened from elsewhere stops the clock as the time-out's offer does; the revive
        // starts it again.
        if (RevivePanelController.instance is { HoldsRun: true })
        {
            _isGameOver = true;
            return;
        }
        var bike = _playerHandler;
        if (bike.IsAlive() && checkpointTransform is not null)
            _currentDistanceCoveredTowardsNextCheckpoint = _totalDistanceToNextCheckpoint - (checkpointTransform.Position.Z - bike!.Transform.Position.Z);
        _timeLeftToReachNextCheckpoint -= Time.Delta;
        if (_timeLeftToReachNextCheckpoint < WarnSeconds)
        {
            if (!clockWarning) Warn(true);
        }
        else if (clockWarning) Warn(false);
        if (_timeLeftToReachNextCheckpoint <= 0f && !_isGameOver) DelayMethodFuc();
        if (distanceSlider is not null) distanceSlider.Value = _currentDistanceCoveredTowardsNextCheckpoint;
        ShowClock();
    }

    private void Warn(bool on)
    {
        clockWarning = on;
        if (on) clockAudioSource?.Play(); else clockAudioSource?.Stop();
        if (timeLeft is not null) timeLeft.Color = on ? Color.Red : Color.White;
    }

    /// <summary>The clock with one decimal; the text changes only when the shown tenth does.</summary>
    private void ShowClock()
    {
        if (timeLeft is null) return;
        float t = MathF.Max(0f, _timeLeftToReachNextCheckpoint);
        int tenths = (int)MathF.Round(t * 10f, MidpointRounding.AwayFromZero);
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        if (clockText is null || clockText.Label != timeLeft) clockText = new HudText(timeLeft);
        clockText.SetFixed(tenths / 10f, "F1");
    }

    /// <summary>The clock ran out: it stops and the bike halts where it is; the first time in a run
    /// the revive offer opens, the second time the run ends.</summary>
    public void DelayMethodFuc()
    {
        _isGameOver = true;
        clockAudioSource?.Stop();
        clockWarning = false;
        if (_playerHandler.IsAlive() && _playerHandler!._rb is { } rb) rb.IsKinematic = true;
        if (timeTrileCount > 0)
        {
            TimeOver(false);
            return;
        }
        timeTrileCount++;
        var offer = RevivePanelController.instance;
        if (offer is null)
        {
            Log.Warn("TimeTrialModeController: no revive offer in the scene; the run ends");
            TimeOver(false);
            return;
        }
        offer.StartRevival();
    }

    /// <summary>Ends the run once: the bike is switched off and the end is announced.</summary>
    public void TimeOver(bool won)
    {
        if (Ended) return;
        _isGameOver = true;
        var bike = _playerHandler.IsAlive() ? _playerHandler : HR_PlayerHandler.instance;
        if (bike is null)
        {
            Log.Warn("TimeTrialModeController: the run ended with no bike; no end to announce");
            return;
        }
        Ended = true;
        bike.DisableBike();
        if (won && DailyChallenges.DailyChallengeActive) DailyGoals.Instance?.wonDailyChallenge?.Invoke();
        OnTimeTrialGameOver?.Invoke(bike, _numberOfCheckpointsCollected, won);
        RunEnd.Raise(bike, won ? RunOutcome.Won : RunOutcome.Over);
    }
}
