/*
 * Feeds the in-run display from the spawned bike and, in a challenge, from the challenge
 * controller. Awake stores the badges' resting places and finds the mode's controller; Start then
 * picks the objective kind, and SetUpObjective turns it into a panel, a timer style and two text
 * writers. The bike arrives only through the spawn event, and until then Update and LateUpdate
 * return at once. After that Update moves the badges, while LateUpdate writes the figures and
 * passes the objective on to Objective and Warn. Those two rely on the state left by
 * SetUpObjective, so it has to run before they show anything. HudDrawing.Active holds back the
 * text only: sliders, clock values and warnings go on without it.
 */
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes;
using Lanesplit.Ride.Vehicle;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Ride.Hud;

/// <summary>
/// The in-run heads-up display: score, speed, distance, time at high speed and in the opposite lane,
/// the combo with its timer bar, three badges that slide in while their value is live, and in a
/// challenge the objective panel of the level's kind with its countdown (orange and ticking in the
/// last ten seconds, red in the last five). It also shows the extra-time and full-upgrade booster
/// badges and fades the screen when a volume puts the bike back. Every element is optional; nothing
/// changes before the bike spawns. A bike spawned in a scene without one stays inert.
/// </summary>
public sealed class HR_UIDashboardDisplay : Component
{
    /// <summary>
    /// Sideways distance, in anchored units, between a badge's resting place and its hidden place.
    /// </summary>
    public const float BadgeSlide = 500f;
    /// <summary>
    /// Share of the remaining way a badge covers per second, so it eases out: at a frame time of
    /// 0.02 s it closes 10% of the gap.
    /// </summary>
    public const float BadgeRate = 5f;
    /// <summary>The countdown warns (orange, ticking) from this many whole seconds left.</summary>
    public const int WarnSeconds = 10;
    /// <summary>The countdown turns red from this many whole seconds left.</summary>
    public const int AlarmSeconds = 5;
    public static readonly Color WarnColor = new(1f, 165f / 255f, 0f, 1f);
    public static readonly Color AlarmColor = new(1f, 0f, 0f, 1f);

    public HR_PlayerHandler? _playerHandler;
    public Label? score, combo;
    public GameObject? ExtraTimer, Upgrade;
    public Label? ExtraTimerText;
    public Label? speed, distance, highSpeed, oppositeDirection;
    public Image? _comboMImage;
    /// <summary>
    /// Resting place of the combo badge, read once in Awake before Update first moves it. Read
    /// later, it could hold a half-slid position and the badge would settle there.
    /// </summary>
    public Vector2 _comboDefPos;
    public Image? _highSpeedImage;
    public Vector2 _highSpeedDefPos;
    public Image? _oppositeDirectionImage;
    public Vector2 _oppositeDirectionDefPos;
    /// <summary>Whole seconds of the last shown timer.</summary>
    public float _time;
    /// <summary>Time limit of a timed challenge (s): the level's limit plus the extra-time booster.</summary>
    public float TotalTime;
    /// <summary>
    /// Clock parts of the shown timer, split from whole seconds: 125 gives 2 and 5. They stay
    /// untouched while the objective has no timer label.
    /// </summary>
    public int _min, _sec;
    public Image? fadeImage;
    public Slider? comboSlider;
    public Slider? challengeTimerSlider;
    public Label? challengeModeLevelObjective, challengeModeLevelObjectiveInPauseMenu;
    public GameObject? distanceObjective;
    public Label? distanceObjectiveText;
    public Slider? distanceObjectiveSlider;
    public GameObject? primaryTimeObjective;
    public Label? primaryTimeObjectiveText;
    public GameObject? secondaryTimeObjective;
    public Label? secondaryTimeObjectiveText;
    public GameObject? scoreObjective;
    public Label? scoreObjectiveText;
    public GameObject? missesObjective;
    public Label? missesObjectiveText;
    public GameObject? wrongWayObjective;
    public Label? wrongWayObjectiveText;
    public Slider? wrongWaySlider;
    public GameObject? speedObjective;
    public Label? speedObjectiveText;
    public GameObject? wheelieObjective;
    public Label? wheelieObjectiveText;
    public ChallengeModeController? _challengeModeController;
    /// <summary>Never set: the angle-jump runs have no objective panel.</summary>
    public AngleDangleModeController? _angleDangleModeController;
    public IslandModeController? _islandModeController;

    /// <summary>The objective kind the panel shows (set when the dashboard starts in a challenge).</summary>
    public ChallengeType? ObjectiveKind { get; private set; }

    /// <summary>
    /// None leaves the timer without a writer, Countdown shows the seconds left and may warn,
    /// Elapsed shows the controller's running time and never warns.
    /// </summary>
    private enum Timer { None, Countdown, Elapsed }

    private Timer timer;
    /// <summary>
    /// Cached writers, each bound to one label. The first six are checked against their label at
    /// each drawn frame; timerText and objectiveText are chosen in SetUpObjective and keep their
    /// label until it runs again.
    /// </summary>
    private HudText? scoreText, comboText, speedText, distanceText, highSpeedText, oppositeText, timerText, objectiveText;
    /// <summary>
    /// The colour state last applied to the score, so the label is written only on a change. It
    /// starts false, which leaves the label's own colour alone until high speed first begins.
    /// </summary>
    private bool scoreGreen;
    /// <summary>
    /// Set when a daily challenge drives the objective; CountdownSeconds then uses dailyTime
    /// whatever the kind.
    /// </summary>
    private bool daily;
    private float dailyTime;
    /// <summary>
    /// The running screen fade, kept so that a second respawn can stop it.
    /// </summary>
    private Sequence fade;

    /// <summary>
    /// The controllers are looked up here because Start already needs the challenge's objective,
    /// level and target.
    /// </summary>
    protected override void Awake()
    {
        _comboMImage = BadgeOf(combo, out _comboDefPos);
        _highSpeedImage = BadgeOf(highSpeed, out _highSpeedDefPos);
        _oppositeDirectionImage = BadgeOf(oppositeDirection, out _oppositeDirectionDefPos);
        var mode = Core.GameState.GameMode;
        if (mode == GameMode.IslandMode) _islandModeController = FindFirstOfType<IslandModeController>();
        if (mode == GameMode.ChallengeMode) _challengeModeController = FindFirstOfType<ChallengeModeController>();
    }

    /// <summary>
    /// Finds the image behind a label and its resting position. The search starts at the label's
    /// parent, so an image on the label itself is not taken for the badge. Without a label, parent
    /// or image it returns null and a zero position, and Slide later skips the null badge.
    /// </summary>
    private static Image? BadgeOf(Label? label, out Vector2 rest)
    {
        var image = label?.Transform.Parent?.GameObject.GetComponentInParent<Image>();
        rest = image?.RectTransform.AnchoredPosition ?? Vector2.Zero;
        return image;
    }

    private static HudText? Writer(Label? label) => label is null ? null : new HudText(label);

    /// <summary>The writer of a label, made again when the label was swapped.</summary>
    private static HudText? Writer(ref HudText? writer, Label? label)
    {
        // A missing label gives null but leaves the cached writer in place, so it is used again if
        // the same label returns.
        if (label is null) return null;
        if (writer is null || writer.Label != label) writer = new HudText(label);
        return writer;
    }

    protected override void OnEnable()
    {
        // Both events are static and outlive this component, so each subscription needs its match
        // in OnDisable; otherwise a disabled dashboard would still be called. A bike that spawns
        // while this is disabled is not picked up afterwards.
        HR_PlayerHandler.OnPlayerSpawned += OnSpawned;
        BikeController.OnBikeVolumeRespawn += OnRespawned;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;
        BikeController.OnBikeVolumeRespawn -= OnRespawned;
    }

    private void OnSpawned(HR_PlayerHandler bike) => _playerHandler = bike;

    private void OnRespawned(BikeController bike)
    {
        var img = fadeImage;
        if (img is null) return;
        // Stops a fade still under way; two sequences would otherwise both drive the same image.
        // The new one starts from whatever opacity the old one had reached.
        if (fade.IsActive) fade.AsTweener.Kill();
        // Half a second to opaque, one and a half seconds held, half a second back to clear: 2.5
        // seconds in all.
        fade = Tween.Sequence()
            .Append(img.TweenFade(1f, 0.5f))
            .AppendInterval(1.5f)
            .Append(img.TweenFade(0f, 0.5f))
            .SetTarget(img);
    }

    protected override void Start()
    {
        var mode = Core.GameState.GameMode;
        // Island runs hide the challenge labels and leave here, so neither the upgrade badge nor
        // an objective is set up for them.
        if (mode == GameMode.IslandMode)
        {
            challengeTimerSlider?.GameObject.SetActive(false);
            challengeModeLevelObjective?.GameObject.SetActive(false);
            challengeModeLevelObjectiveInPauseMenu?.GameObject.SetActive(false);
            return;
        }
        // The stored flag is only read here. AfterTtimeCallColorBlink clears it, so until that
        // runs a newly started dashboard shows the badge again.
        if (Prefs.GetInt(BoosterKeys.FullUpgrade, 0) != 0 && Upgrade is not null) Upgrade.SetActive(true);
        var challenge = _challengeModeController;
        if (mode != GameMode.ChallengeMode || challenge is null) return;

        // The level's text goes in first and stays as the fallback; a loaded daily challenge
        // overwrites it below.
        SetObjectiveText(challenge.LevelObjective);
        challengeTimerSlider?.GameObject.SetActive(false);
        var today = DailyChallenges.DailyChallengeActive ? DailyChallenges.Instance?.currentChallenge : null;
        if (DailyChallenges.DailyChallengeActive && today is null)
            Log.Warn("HR_UIDashboardDisplay: a daily challenge is marked active but none is loaded; the level's objective shows");
        if (today is not null) SetObjectiveText(today.challengeObjective);
        var row = challenge.CurrentLevel;
        // The daily challenge's kind wins over the level's. With neither, kind is null,
        // ObjectiveKind stays unset and LateUpdate leaves the objective alone.
        var kind = today?.challengeType ?? row?.challengeType;
        if (kind is { } k) SetUpObjective(k, row?.timeToCompleteChallenge ?? 0f, today);

        // The challenge controller took the extra-time booster when it woke and judges the same limit.
        float extra = challenge.ExtraTime;
        if (extra != 0f)
        {
            if (ExtraTimer is not null) ExtraTimer.SetActive(true);
            // Invariant formatting keeps the decimal point the same in every locale: 7.5 shows as
            // "+7.5s".
            if (ExtraTimerText is not null) ExtraTimerText.Text = "+" + extra.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s";
        }
        // Must follow SetUpObjective, which sets TotalTime to the bare limit. A limit of 60 with
        // 10 extra seconds ends as 70 here; in the other order the extra time would be lost.
        TotalTime = (row?.timeToCompleteChallenge ?? 0f) + extra;
    }

    private void SetObjectiveText(string text)
    {
        if (challengeModeLevelObjective is not null) challengeModeLevelObjective.Text = text;
        if (challengeModeLevelObjectiveInPauseMenu is not null) challengeModeLevelObjectiveInPauseMenu.Text = text;
    }

    /// <summary>
    /// Shows the panels of an objective kind and sets the slider maxima from the controller's target.
    /// <paramref name="limit"/> is the level's time limit before the extra-time booster; with a daily
    /// challenge its own time is the limit.
    /// </summary>
    public void SetUpObjective(ChallengeType kind, float limit, DailyChallenge? today = null)
    {
        ObjectiveKind = kind;
        daily = today is not null;
        dailyTime = today?.time ?? 0f;
        TotalTime = limit;
        // Hides every objective panel first, so a second call with another kind does not leave the
        // earlier panel showing.
        foreach (var panel in new[] { distanceObjective, primaryTimeObjective, secondaryTimeObjective, scoreObjective, missesObjective, wrongWayObjective, speedObjective, wheelieObjective })
            panel?.SetActive(false);
        // Read once for the slider maxima, so a target that changes later reaches the figures but
        // not the sliders. Without a controller it is 0.
        float target = _challengeModeController?.TargetValue ?? 0f;
        bool taskImageOff = true;
        // Countdown is the starting choice; the untimed kinds and the two that show elapsed time
        // override it in their case.
        timer = Timer.Countdown;
        switch (kind)
        {
            case ChallengeType.Distance:
                Show(distanceObjective, distanceObjectiveSlider, target);
                taskImageOff = false;
                timer = Timer.None;
                break;
            case ChallengeType.DistanceInTime:
                Show(distanceObjective, distanceObjectiveSlider, target);
                break;
            case ChallengeType.Time:
                primaryTimeObjective?.SetActive(true);
                taskImageOff = false;
                break;
            case ChallengeType.Score:
                scoreObjective?.SetActive(true);
                taskImageOff = false;
                timer = Timer.None;
                break;
            case ChallengeType.ScoreInTime:
                scoreObjective?.SetActive(true);
                break;
            case ChallengeType.NearMisses:
                missesObjective?.SetActive(true);
                taskImageOff = false;
                timer = Timer.None;
                break;
            case ChallengeType.NearMissesInTime:
                missesObjective?.SetActive(true);
                break;
            case ChallengeType.DistanceInOppositeDirection:
                Show(wrongWayObjective, wrongWaySlider, target);
                taskImageOff = false;
                timer = Timer.None;
                break;
            case ChallengeType.DistanceInOppositeDirectionInTime:
                Show(wrongWayObjective, wrongWaySlider, target);
                taskImageOff = false;
                break;
            case ChallengeType.TimeInOppositeDirection:
                Show(wrongWayObjective, wrongWaySlider, target);
                // For this kind the slider shows only in a daily challenge; its maximum is set
                // either way.
                wrongWaySlider?.GameObject.SetActive(daily);
                break;
            case ChallengeType.SustainSpeedForTime:
                speedObjective?.SetActive(true);
                timer = Timer.Elapsed;
                break;
            case ChallengeType.Wheelies:
                wheelieObjective?.SetActive(true);
                taskImageOff = false;
                timer = Timer.None;
                break;
            case ChallengeType.WheeliesInTime:
                wheelieObjective?.SetActive(true);
                break;
            case ChallengeType.WheelieForTime:
                wheelieObjective?.SetActive(true);
                timer = Timer.Elapsed;
                break;
            // A kind without a case gets no panel, no timer and no objective figure, and the task
            // image stays as it is.
            default:
                taskImageOff = false;
                timer = Timer.None;
                break;
        }
        // The Time kind has its own primary panel, so the secondary one would show the same clock
        // twice. The choice of timerText below follows the same split.
        if (timer != Timer.None && kind != ChallengeType.Time) secondaryTimeObjective?.SetActive(true);
        if (taskImageOff && _challengeModeController?.taskTween?.GetComponent<Image>() is { } task) task.Enabled = false;

        // Time falls to null here because its only figure is the clock, so Objective skips the
        // objective text for it.
        objectiveText = Writer(kind switch
        {
            ChallengeType.Distance or ChallengeType.DistanceInTime => distanceObjectiveText,
            ChallengeType.Score or ChallengeType.ScoreInTime => scoreObjectiveText,
            ChallengeType.NearMisses or ChallengeType.NearMissesInTime => missesObjectiveText,
            ChallengeType.DistanceInOppositeDirection or ChallengeType.DistanceInOppositeDirectionInTime or ChallengeType.TimeInOppositeDirection => wrongWayObjectiveText,
            ChallengeType.SustainSpeedForTime => speedObjectiveText,
            ChallengeType.Wheelies or ChallengeType.WheeliesInTime or ChallengeType.WheelieForTime => wheelieObjectiveText,
            _ => null,
        });
        timerText = Writer(timer == Timer.None ? null : kind == ChallengeType.Time ? primaryTimeObjectiveText : secondaryTimeObjectiveText);
    }

    private static void Show(GameObject? panel, Slider? slider, float max)
    {
        panel?.SetActive(true);
        if (slider is not null) slider.MaxValue = max;
    }

    /// <summary>
    /// Seconds left on the countdown of the objective. Each kind counts down its own limit: the
    /// kinds that must be done within a time count down the level's limit plus the extra-time
    /// booster; "ride for a time" and "spend a time in the opposite lane" count down the time still
    /// to ride (their target time); a daily challenge counts down its own time.
    /// </summary>
    public float CountdownSeconds(ChallengeType kind, float target, float elapsed)
    {
        // The daily time is used as it stands, without the extra-time booster. Results are not
        // clamped in any branch: a limit of 60 after 62 seconds gives -2, which Warn treats as run
        // out.
        if (daily) return dailyTime - elapsed;
        return kind is ChallengeType.Time or ChallengeType.TimeInOppositeDirection ? target - elapsed : TotalTime - elapsed;
    }

    protected override void Update()
    {
        var bike = _playerHandler;
        if (bike is null) return;
        // Capped at 1 so that a frame longer than 0.2 s lands the badge on its target instead of
        // throwing it past.
        float k = MathF.Min(1f, BadgeRate * Time.Delta);
        bool highSpeedOn = bike.HighSpeedCurrent > 0.1f;
        // A negative offset hides a badge to the left, a positive one to the right. The combo
        // badge comes in from a combo of 2 upwards.
        Slide(_comboMImage, _comboDefPos, bike.Combo >= 2 ? 0f : -BadgeSlide, k);
        Slide(_highSpeedImage, _highSpeedDefPos, highSpeedOn ? 0f : BadgeSlide, k);
        Slide(_oppositeDirectionImage, _oppositeDirectionDefPos, bike.OppositeSideCurrent > 0.1f ? 0f : -BadgeSlide, k);
        if (score is not null && scoreGreen != highSpeedOn)
        {
            scoreGreen = highSpeedOn;
            score.Color = highSpeedOn ? Color.Green : Color.White;
        }
        if (comboSlider is not null)
        {
            // The bar shows while ComboTime is below 2. LateUpdate fills it with the same
            // difference, so a ComboTime of 0.5 leaves 1.5 on the bar.
            bool on = 2f - bike.ComboTime > 0f;
            if (comboSlider.GameObject.ActiveSelf != on) comboSlider.GameObject.SetActive(on);
        }
    }

    private static void Slide(Image? badge, Vector2 rest, float offsetX, float k)
    {
        if (badge is null) return;
        var rt = badge.RectTransform;
        var at = rt.AnchoredPosition;
        var to = new Vector2(rest.X + offsetX, rest.Y);
        // Exact comparison works because the last step below snaps onto the target; easing alone
        // would only get ever closer and write the position each frame.
        if (at == to) return;
        var next = at + (to - at) * k;
        // Settle exactly once the step is below a hundredth of a unit, so a resting badge costs nothing.
        if (MathF.Abs(next.X - to.X) < 0.01f && MathF.Abs(next.Y - to.Y) < 0.01f) next = to;
        rt.AnchoredPosition = next;
    }

    protected override void LateUpdate()
    {
        var bike = _playerHandler;
        if (bike is null) return;
        bool draw = HudDrawing.Active;
        if (draw)
        {
            Writer(ref scoreText, score)?.SetFixed(bike.Score, "F0");
            Writer(ref speedText, speed)?.SetFixed(bike.Speed, "F0", " KMPH");
            // A negative distance shows as 0.00 rather than with a minus sign.
            Writer(ref distanceText, distance)?.SetFixed((float)Math.Max(0.0, bike.Distance), "F2", " KM");
            Writer(ref highSpeedText, highSpeed)?.SetFixed(bike.HighSpeedCurrent, "F1", " s");
            Writer(ref oppositeText, oppositeDirection)?.SetFixed(bike.OppositeSideCurrent, "F1", " s");
            Writer(ref comboText, combo)?.SetNumber(bike.Combo, "X");
        }
        if (comboSlider is not null) comboSlider.Value = 2f - bike.ComboTime;
        if (_challengeModeController is { } challenge && ObjectiveKind is { } kind) Objective(challenge, kind, draw);
    }

    private void Objective(ChallengeModeController challenge, ChallengeType kind, bool draw)
    {
        float target = challenge.TargetValue, current = challenge.CurrentValue;
        switch (kind)
        {
            case ChallengeType.Distance:
            case ChallengeType.DistanceInTime:
                if (distanceObjectiveSlider is not null) distanceObjectiveSlider.Value = current;
                break;
            case ChallengeType.DistanceInOppositeDirection:
            case ChallengeType.DistanceInOppositeDirectionInTime:
            case ChallengeType.TimeInOppositeDirection:
                if (wrongWaySlider is not null) wrongWaySlider.Value = current;
                break;
        }
        if (draw && objectiveText is { } text)
        {
            switch (kind)
            {
                case ChallengeType.NearMisses:
                    // Builds "current/target" in a stack buffer, so no string is made per frame.
                    // For 7 of 20, n is 1 after the first number and 2 after the slash, m is 2,
                    // and the first four characters, "7/20", are passed on.
                    Span<char> buf = stackalloc char[HudText.MaxLength];
                    current.TryFormat(buf, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                    buf[n++] = '/';
                    target.TryFormat(buf[n..], out int m, default, System.Globalization.CultureInfo.InvariantCulture);
                    text.Set(buf[..(n + m)]);
                    break;
                case ChallengeType.TimeInOppositeDirection:
                case ChallengeType.SustainSpeedForTime:
                    // These two kinds show what has been reached so far, counting up.
                    text.SetFixed(current, "F0");
                    break;
                default:
                    // The other kinds show what is still to do: a target of 5 with 2 done shows 3.
                    text.SetFixed(target - current, "F0");
                    break;
            }
        }
        // Without a timer label the clock values are not updated and the warning, its ticking
        // included, does not run either.
        if (timerText is null) return;
        float r = timer == Timer.Elapsed ? challenge.TimeElapsed : CountdownSeconds(kind, target, challenge.TimeElapsed);
        // The cast drops the fraction, so 10.9 seconds count as 10 and the warning begins as soon
        // as less than 11 seconds remain.
        int whole = (int)r;
        _time = whole;
        _min = whole / 60;
        _sec = whole % 60;
        if (draw) timerText.SetTimer(_min, _sec, challenge._miliSec);
        if (timer == Timer.Countdown) Warn(challenge, timerText.Label, whole);
    }

    private static void Warn(ChallengeModeController challenge, Label label, int whole)
    {
        var tick = challenge.tickTickSound;
        // Whole seconds reach 0 with just under one second left, so the ticking stops slightly
        // before the countdown ends.
        if (whole <= 0)
        {
            if (tick is not null && tick.IsPlaying) tick.Stop();
        }
        else if (whole <= WarnSeconds && tick is not null && !tick.IsPlaying) tick.Play();
        // Above the warning range the label's colour is left as it is, not set back. From 10 to 6
        // it is orange, from 5 down red, also at zero and below.
        if (whole > WarnSeconds) return;
        label.Color = whole <= AlarmSeconds ? AlarmColor : WarnColor;
        // Called each frame, so the animation is started only when it is not playing; it therefore
        // repeats for as long as the warning lasts.
        if (label.GetComponent<TweenAnimation>() is { IsPlaying: false } anim) anim.PlayForward();
    }

    /// <summary>Makes the riding bike's upgrade notice blink and clears the full-upgrade booster.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "bound to an interface animation of this dashboard")]
    public void AfterTtimeCallColorBlink()
    {
        // The blinking is called by method name, so renaming StartBlinking on the receiving
        // component would break this without a compile error.
        HR_PlayerHandler.instance?.UpgradeNoti?.SendMessage("StartBlinking");
        // Runs even when no bike or notice was found, so the booster is used up either way.
        Prefs.SetInt(BoosterKeys.FullUpgrade, 0);
    }
}
