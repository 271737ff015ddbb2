/*
 * Judges one challenge level from the bike's spawn to a single win or fail. Awake reads the level
 * number and takes the booster seconds, then Start copies the row's targets and lets a daily
 * challenge override them, so that order matters. Once a bike has spawned and isGameRunning is
 * true, Update advances the timer and calls Judge, which only sets the win or fail flag and the
 * progress figure. Update then passes a set flag to LevelWin or LevelFail, which announce the
 * result, stop the judge and send the report. EndOnce lets only the first of those ends through.
 */
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>
/// The rule keeper of a challenge level: it copies the targets of the level's objective kind from
/// the level table, runs the level timer, judges the objective every frame and ends the level with
/// a win or a fail. The dashboard reads <see cref="TargetValue"/>, <see cref="CurrentValue"/> and
/// <see cref="TimeElapsed"/>; the run controller starts the judge with <see cref="isGameRunning"/>.
/// </summary>
public sealed class ChallengeModeController : Component
{
    private static ChallengeModeController? registered;

    /// <summary>The controller of the current scene.</summary>
    public static ChallengeModeController? _Instance => registered.IsAlive() ? registered : null;

    /// <summary>True once the level has been won (set right after the win was announced).</summary>
    public static bool IsChallengeWon;

    public static event Action? OnLevelStart;
    public static event Action<HR_PlayerHandler>? OnLevelWin;
    public static event Action<HR_PlayerHandler>? OnLevelFail;

    /// <summary>
    /// The events and the registration are static and outlive a scene, so the reset drops them
    /// together; a static member added here needs its own line in this callback.
    /// </summary>
    static ChallengeModeController()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            registered = null;
            IsChallengeWon = false;
            OnLevelStart = null;
            OnLevelWin = null;
            OnLevelFail = null;
        });
    }

    public int _currentLevel;
    public ChallengeType _challengeType;
    /// <summary>km</summary>
    public float _targetDistance;
    /// <summary>s</summary>
    public float _targetTime;
    public float _targetScore;
    /// <summary>km/h</summary>
    public float _targetSpeed;
    public int _targetNearMisses, _currentNearMisses;
    public int _targetWheelies;
    public HR_PlayerHandler? _playerHandler;
    /// <summary>
    /// Gates TimeElapsed only. The judge rewrites it for kinds that count time under a condition,
    /// such as riding on the back wheel, and leaves it alone for the others.
    /// </summary>
    public bool _isTimerRunning;
    public float TimeElapsed { get; private set; }
    /// <summary>
    /// Goal in display units: metres for distance kinds, although _targetDistance is in kilometres,
    /// and otherwise points, counts or seconds.
    /// </summary>
    public float TargetValue { get; private set; }
    /// <summary>
    /// Progress figure for display and the log. Its unit can differ from TargetValue's: the
    /// sustained-speed kind shows the present speed here against a target in seconds. Most kinds
    /// leave it untouched on the deciding frame, so it keeps the value of the frame before.
    /// </summary>
    public float CurrentValue { get; private set; }
    /// <summary>
    /// Judge raises these and the end methods clear them again, so a decided level is not acted on
    /// twice.
    /// </summary>
    public bool winConditionsMet, failConditionsMet;
    /// <summary>The judge runs only while this is true.</summary>
    public bool isGameRunning;
    public float _miliSec;
    public int miliSecMult = 100;
    public GameObject? timerBgRemove, taskTween, objectiveTween;
    public AudioSource? tickTickSound;

    /// <summary>Seconds the extra-time booster adds to this run's time limit (taken from the booster
    /// key when the controller wakes; the dashboard shows the same figure).</summary>
    public float ExtraTime { get; private set; }

    /// <summary>The level has no objective the judge knows: it fails as soon as the judge runs.</summary>
    private bool invalidKind;
    /// <summary>The level was won or failed; a later end (a revive offer running out) is ignored.</summary>
    private bool levelEnded;

    /// <summary>The row of the current level (clamped to the table).</summary>
    public ChallengeModeLevels.Level? CurrentLevel
    {
        get
        {
            // Levels count from 1 and rows from 0. In a table of 60 rows, level 0 reads row 0 and
            // level 99 reads row 59, but _currentLevel itself keeps its number for progress, log
            // and report.
            var rows = ChallengeModeLevels.Instance?.levels;
            if (rows is null || rows.Length == 0) return null;
            return rows[Math.Clamp(_currentLevel - 1, 0, rows.Length - 1)];
        }
    }

    public string LevelObjective => CurrentLevel?.levelObjective ?? "";

    protected override void Awake()
    {
        registered = this;
        IsChallengeWon = false;
        _currentLevel = GameState.CurrentChallengeLevel;
        // Level 50 still has this object switched off; level 51 is the first to show it.
        timerBgRemove?.SetActive(_currentLevel > 50);
        isGameRunning = false;
        // Must happen before Start, because SetTargets adds these seconds to the time limits
        // there.
        ExtraTime = BoosterKeys.TakeExtraTime("ChallengeModeController", LevelChecks.MaxSeconds);
    }

    protected override void OnEnable()
    {
        // The events are static, so OnDisable has to remove the same two handlers; otherwise a
        // disabled controller would still be called, and enabling it again would count each near
        // miss twice.
        HR_PlayerHandler.OnPlayerSpawned += OnSpawned;
        HR_PlayerHandler.OnNearMiss += OnNearMissed;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;
        HR_PlayerHandler.OnNearMiss -= OnNearMissed;
    }

    private void OnSpawned(HR_PlayerHandler bike)
    {
        _playerHandler = bike;
        // The clock restarts with the bike, but it advances only in Update, so time spent waiting
        // for isGameRunning is not charged to the player.
        TimeElapsed = 0f;
        _isTimerRunning = true;
    }

    private void OnNearMissed(int points, HR_DynamicScoreDisplayer.Side side) => _currentNearMisses++;

    protected override void Start()
    {
        var row = CurrentLevel;
        if (row is null)
        {
            Log.Error("ChallengeModeController: the challenge level table is missing");
            // The level is not failed here: Update does that once the run is on and a bike exists,
            // so that the fail can be announced with its bike.
            invalidKind = true;
            return;
        }
        _challengeType = row.challengeType;
        // An enum read from data can hold a number that has no name, so the kind is checked before
        // any target is taken from the row.
        if (!Enum.IsDefined(_challengeType))
        {
            Log.Error("ChallengeModeController: objective kind " + ((int)_challengeType).ToString(CultureInfo.InvariantCulture) + " is out of range");
            invalidKind = true;
            return;
        }
        SetTargets(row);
        OnLevelStart?.Invoke();
        if (DailyChallenges.DailyChallengeActive)
        {
            // Comes after SetTargets on purpose: a daily kind that SetDailyTargets does not map
            // keeps the row's kind and targets and changes only the time.
            if (DailyChallenges.Instance?.currentChallenge is { } today) SetDailyTargets(today);
            else Log.Warn("ChallengeModeController: a daily challenge is marked active but none is loaded; the level's objective is judged");
        }
        else Progression("ChallengeModeLevelStart", 0, 0, 0, 0, 0, 0f);
    }

    /// <summary>
    /// Today's daily challenge replaces the kind and targets of the row for the kinds it maps to
    /// (distances in the challenge are metres); its time becomes the target time in every case.
    /// </summary>
    public void SetDailyTargets(DailyChallenge today)
    {
        float value = today.value;
        switch (today.challenge)
        {
            case Challenge.NearMisses:
                _challengeType = ChallengeType.NearMisses;
                _targetNearMisses = (int)value;
                TargetValue = value;
                break;
            case Challenge.NearMissesInTime:
                _challengeType = ChallengeType.NearMissesInTime;
                _targetNearMisses = (int)value;
                TargetValue = value;
                break;
            case Challenge.ScoreInTime:
                _challengeType = ChallengeType.ScoreInTime;
                _targetScore = value;
                TargetValue = value;
                break;
            case Challenge.SustainSpeedForTime:
                _challengeType = ChallengeType.SustainSpeedForTime;
                _targetSpeed = value;
                TargetValue = today.time;
                // The challenge's value is the speed to hold, so the goal shown is its time
                // instead.
                break;
            case Challenge.DistanceInOppositeDirection:
                _challengeType = ChallengeType.DistanceInOppositeDirection;
                // Metres become kilometres for the judge while the display stays in metres: a
                // value of 1500 gives a target distance of 1.5 and a TargetValue of 1500.
                _targetDistance = value / 1000f;
                TargetValue = value;
                break;
            case Challenge.DistanceInOppositeDirectionInTime:
                // Judged as time in the opposite lane with the daily rule (the timer runs in both lanes).
                _challengeType = ChallengeType.TimeInOppositeDirection;
                _targetDistance = value / 1000f;
                TargetValue = value;
                break;
        }
        // Replaces any limit set from the row, including the booster seconds that SetTargets had
        // added to it.
        _targetTime = today.time;
    }

    /// <summary>Takes the targets of the kind from a level row. A time limit grows by the extra-time
    /// booster; kinds 13 and 14 count their target and progress in seconds on the back wheel.</summary>
    public void SetTargets(ChallengeModeLevels.Level row)
    {
        _challengeType = row.challengeType;
        switch (_challengeType)
        {
            case ChallengeType.Distance:
            case ChallengeType.DistanceInOppositeDirection:
                _targetDistance = row.distance;
                TargetValue = row.distance * 1000f;
                break;
            case ChallengeType.DistanceInTime:
            case ChallengeType.DistanceInOppositeDirectionInTime:
                _targetDistance = row.distance;
                // The booster lengthens a deadline: a row limit of 60 s with 15 s of extra time
                // gives 75 s. The kinds that use row.time get no such addition, because there the
                // time is the goal to reach.
                _targetTime = row.timeToCompleteChallenge + ExtraTime;
                TargetValue = row.distance * 1000f;
                break;
            case ChallengeType.Time:
            case ChallengeType.TimeInOppositeDirection:
            case ChallengeType.WheelieForTime:
                _targetTime = row.time;
                TargetValue = row.time;
                break;
            case ChallengeType.Score:
                _targetScore = row.score;
                TargetValue = row.score;
                break;
            case ChallengeType.ScoreInTime:
                _targetScore = row.score;
                _targetTime = row.timeToCompleteChallenge + ExtraTime;
                TargetValue = row.score;
                break;
            case ChallengeType.NearMisses:
                _targetNearMisses = row.nearMisses;
                TargetValue = row.nearMisses;
                break;
            case ChallengeType.NearMissesInTime:
                _targetNearMisses = row.nearMisses;
                _targetTime = row.timeToCompleteChallenge + ExtraTime;
                TargetValue = row.nearMisses;
                break;
            case ChallengeType.SustainSpeedForTime:
                _targetTime = row.time;
                _targetSpeed = row.speedToMaintain;
                TargetValue = row.time;
                break;
            case ChallengeType.Wheelies:
                _targetWheelies = row.wheelies;
                TargetValue = row.wheelies;
                break;
            case ChallengeType.WheeliesInTime:
                _targetWheelies = row.wheelies;
                _targetTime = row.timeToCompleteChallenge + ExtraTime;
                TargetValue = row.wheelies;
                break;
            case ChallengeType.WheelieForTimeInDistance:
                _targetWheelies = row.wheelies;
                _targetTime = row.time;
                // For this kind the distance is the limit and the time is the goal: passing the
                // distance fails the level.
                _targetDistance = row.distance;
                TargetValue = row.time;
                break;
        }
    }

    protected override void Update()
    {
        if (!isGameRunning || _playerHandler is null) return;
        if (invalidKind)
        {
            Log.Error("ChallengeModeController: level " + _currentLevel.ToString(CultureInfo.InvariantCulture) + " has no objective to judge; it fails");
            LevelFail();
            return;
        }
        float dt = Time.Delta;
        // Uses the gate left by the previous frame's Judge, so a change of lane, speed or wheelie
        // takes effect on the clock one frame later.
        if (_isTimerRunning) TimeElapsed += dt;
        // A running figure that wraps, separate from TimeElapsed and not paused with it. With the
        // multiplier at 100 and frames of 0.04 s it climbs by 4 to 92, then starts again at 4.
        if (_miliSec > 90f) _miliSec = 0f;
        _miliSec += dt * miliSecMult;
        Judge(_playerHandler);
        if (winConditionsMet)
        {
            LevelWin();
            // Set after LevelWin returns, so handlers of OnLevelWin still read false.
            IsChallengeWon = true;
        }
        if (failConditionsMet) LevelFail();
    }

    private void Judge(HR_PlayerHandler bike)
    {
        double d = bike.Distance;
        float s = bike.Score, v = bike.Speed, o = bike.DistanceInOppositeSide, t = TimeElapsed;
        switch (_challengeType)
        {
            case ChallengeType.Distance:
                // Distance is in kilometres and must exceed the target: with a target of 2, riding
                // 1.5 shows 1500 and exactly 2 does not win yet.
                if (d > _targetDistance) winConditionsMet = true; else CurrentValue = (float)(d * 1000);
                break;
            case ChallengeType.DistanceInTime:
                // The deadline is tested first in the timed kinds, so passing the target on the
                // same frame as the limit is a fail. A time exactly equal to the limit still
                // counts as in time.
                if (t > _targetTime) failConditionsMet = true;
                else if (d > _targetDistance) winConditionsMet = true;
                else CurrentValue = (float)(d * 1000);
                break;
            case ChallengeType.Time:
                if (t > _targetTime) winConditionsMet = true; else CurrentValue = t;
                break;
            case ChallengeType.Score:
                if (s > _targetScore) winConditionsMet = true; else CurrentValue = s;
                break;
            case ChallengeType.ScoreInTime:
                if (t > _targetTime) failConditionsMet = true;
                else if (s > _targetScore) winConditionsMet = true;
                else CurrentValue = s;
                break;
            case ChallengeType.NearMisses:
                CurrentValue = _currentNearMisses;
                // Counts win on reaching the target, unlike distance, score and most time goals,
                // which must be exceeded.
                if (_currentNearMisses >= _targetNearMisses) winConditionsMet = true;
                break;
            case ChallengeType.NearMissesInTime:
                CurrentValue = _currentNearMisses;
                if (t > _targetTime) failConditionsMet = true;
                else if (_currentNearMisses >= _targetNearMisses) winConditionsMet = true;
                break;
            case ChallengeType.DistanceInOppositeDirection:
                if (o > _targetDistance) winConditionsMet = true; else CurrentValue = o * 1000f;
                break;
            case ChallengeType.DistanceInOppositeDirectionInTime:
                if (t > _targetTime) failConditionsMet = true;
                else if (o > _targetDistance) winConditionsMet = true;
                else CurrentValue = o * 1000f;
                break;
            case ChallengeType.TimeInOppositeDirection:
                // The daily rule is a race: metres in the opposite lane against a clock that runs
                // in both lanes. The ordinary rule has no deadline; its clock runs only in the
                // opposite lane and passing the target time wins.
                if (DailyChallenges.DailyChallengeActive)
                {
                    _isTimerRunning = true;
                    // CurrentValue still holds the previous frame's metres here. With a target of
                    // 500, the frame that reaches 500 only stores it and the next one wins,
                    // provided the limit has not passed by then.
                    if (t > _targetTime) failConditionsMet = true;
                    else if (CurrentValue >= TargetValue) winConditionsMet = true;
                    else CurrentValue = o * 1000f;
                }
                else
                {
                    _isTimerRunning = bike.IsInOppositeSide;
                    if (t > _targetTime) winConditionsMet = true; else CurrentValue = o * 1000f;
                }
                break;
            case ChallengeType.SustainSpeedForTime:
                // Dropping to the target speed or below pauses the clock without resetting it, so
                // 6 s and later 4 s above the speed add up to 10 s.
                _isTimerRunning = v > _targetSpeed;
                if (t > _targetTime) winConditionsMet = true; else CurrentValue = v;
                break;
            case ChallengeType.Wheelies:
                CurrentValue = bike.WheeliesCount;
                if (bike.WheeliesCount >= _targetWheelies) winConditionsMet = true;
                break;
            case ChallengeType.WheeliesInTime:
                CurrentValue = bike.WheeliesCount;
                if (t > _targetTime) failConditionsMet = true;
                else if (bike.WheeliesCount >= _targetWheelies) winConditionsMet = true;
                break;
            case ChallengeType.WheelieForTime:
                // Time on the back wheel adds up over several wheelies: 3 s and then 2 s make 5 s.
                _isTimerRunning = bike.IsWheeling;
                if (t >= _targetTime) winConditionsMet = true; else CurrentValue = t;
                break;
            case ChallengeType.WheelieForTimeInDistance:
                _isTimerRunning = bike.IsWheeling;
                // Here the time must come from one unbroken wheelie: after 3 s, a drop and 2 s
                // more, the clock reads 2 s. The local copy is cleared too, since the tests below
                // read t rather than TimeElapsed.
                if (!bike.IsWheeling) TimeElapsed = t = 0f;
                if (d > _targetDistance) failConditionsMet = true;
                else if (t >= _targetTime) winConditionsMet = true;
                else CurrentValue = t;
                break;
            // Catches a kind that is defined in the enum but has no case above, which the check in
            // Start lets through.
            default:
                Log.Error("ChallengeModeController: objective kind " + ((int)_challengeType).ToString(CultureInfo.InvariantCulture) + " has no rule; the level fails");
                failConditionsMet = true;
                break;
        }
    }

    public void LevelWin()
    {
        if (!EndOnce("win")) return;
        LogEnd("won");
        // Winning a daily challenge must not raise progress in the level list, as the level number
        // kept here belongs to that list.
        if (!DailyChallenges.DailyChallengeActive) LevelProgress.Raise(LevelMode.Challenge, _currentLevel);
        // A call from outside may come before a spawn was recorded, so the handler's own instance
        // is the fallback. With neither, the level still ends, but without events or report.
        var bike = _playerHandler ?? HR_PlayerHandler.instance;
        if (bike is not null)
        {
            OnLevelWin?.Invoke(bike);
            RunEnd.Raise(bike, RunOutcome.Won);
        }
        DailyGoals.Instance?.wonChallenge?.Invoke();
        if (DailyChallenges.DailyChallengeActive) DailyGoals.Instance?.wonDailyChallenge?.Invoke();
        winConditionsMet = false;
        // Stops Update from judging further frames; the flag above is cleared with it so that no
        // old verdict remains.
        isGameRunning = false;
        bike?.DisableBike();
        Report(DailyChallenges.DailyChallengeActive ? "DailyObjectiveLevelComplete" : "ChallengeModeLevelComplete", bike);
    }

    public void LevelFail()
    {
        // Shares the latch with LevelWin, so a fail arriving after a win changes neither the
        // result nor the report.
        if (!EndOnce("fail")) return;
        LogEnd("failed");
        var bike = _playerHandler ?? HR_PlayerHandler.instance;
        if (bike is not null)
        {
            OnLevelFail?.Invoke(bike);
            RunEnd.Raise(bike, RunOutcome.Failed);
        }
        failConditionsMet = false;
        isGameRunning = false;
        bike?.DisableBike();
        Report(DailyChallenges.DailyChallengeActive ? "DailyObjectiveLevelFail" : "ChallengeModeLevelFail", bike);
    }

    private void LogEnd(string how) => Log.Info(string.Create(CultureInfo.InvariantCulture,
        $"Challenge level {_currentLevel} ({_challengeType}) {how} at frame {Time.FrameCount}: {CurrentValue:0.##} of {TargetValue:0.##}, level timer {TimeElapsed:0.00} s"));

    /// <summary>True for the first end of the level; a second one is logged and ignored.</summary>
    private bool EndOnce(string what)
    {
        // Assigns and returns true in one step, so the latch is closed before the caller raises
        // events; a handler that ends the level again lands in the branch below.
        if (!levelEnded) return levelEnded = true;
        // A late end must also clear the flags and stop the judge, or Update would repeat the
        // attempt and the warning on later frames.
        winConditionsMet = failConditionsMet = false;
        isGameRunning = false;
        Log.Warn("ChallengeModeController: the level already ended; a later " + what + " is ignored");
        return false;
    }

    private void Report(string name, HR_PlayerHandler? bike)
    {
        if (bike is null) return;
        // Rounds halves away from zero, so a score of 2.5 is reported as 3, where the default
        // rounding would give 2. Distance is turned from kilometres into whole metres first.
        Progression(name, bike.HitCount, (int)MathF.Round(Time.TimeSinceSceneLoad, MidpointRounding.AwayFromZero),
            (int)Math.Round(bike.Distance * 1000, MidpointRounding.AwayFromZero), bike.NearMisses,
            (int)MathF.Round(bike.Score, MidpointRounding.AwayFromZero), bike.HighSpeedTotal);
    }

    private void Progression(string name, int hits, int seconds, int metres, int nearMisses, int score, float highSpeed)
        => OwnAnalytics.CM_LevelsProgression(name, _currentLevel, hits, seconds, metres, nearMisses, score, highSpeed);
}
