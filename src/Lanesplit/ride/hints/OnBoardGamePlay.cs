using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.Controls;
using Lanesplit.Ride.Hud;

namespace Lanesplit.Ride.Hints;

/// <summary>
/// The tutorial hints of a player's first runs. In the very first run two hints point at control
/// buttons the player has not pressed yet (the game runs on; pressing the button closes the hint);
/// from the second run the first stretch of high speed gets a hint, from the fourth the first combo.
/// Those two pause the run until the player closes them, and the run comes back through the resume
/// countdown. Each hint dims the screen; a button hint lifts its button above the dim.
/// </summary>
public sealed class OnBoardGamePlay : Component
{
    /// <summary>One hint: the element it explains and its overlay.</summary>
    public sealed class OnBoardData
    {
        /// <summary>The explained element; a button hint lifts it above the dim.</summary>
        public Transform? target;
        /// <summary>The explained element's button, when it has one.</summary>
        public Button? targetBtn;
        /// <summary>The overlay shown while the hint is up.</summary>
        public GameObject? targetOnBoardUI;
        /// <summary>Where <see cref="target"/> sat before the hint: parent and sibling index.</summary>
        public Transform? targetTempParent;
        public int tempChildIndex;

        internal EventTrigger? pressTrigger;
        internal bool closesOnPress;
        internal bool pausesGame;

        internal bool IsShowing => targetOnBoardUI is not null && targetOnBoardUI.ActiveInHierarchy;
    }

    /// <summary>Hint indices: the two button hints, high speed and combo.</summary>
    public const int SecondButtonHint = 0, FirstButtonHint = 1, HighSpeedHint = 5, ComboHint = 6;

    public const string HighSpeedPref = "OnBoard_HighSpeed";
    public const string ComboPref = "Combo_OnBoard";

    /// <summary>Real milliseconds between the near miss that builds the first combo and its hint.</summary>
    public const int ComboHintDelayMs = 1500;
    /// <summary>Game seconds the first run waits after the first button hint before the second.</summary>
    public const float BetweenButtonHintsSeconds = 10f;
    /// <summary>Game seconds after the controls appear before the first button hint.</summary>
    public const float AfterControlsShowSeconds = 4f;
    /// <summary>Real seconds the autoplay rider takes to close a hint (it reads quickly).</summary>
    public const float AutoplayCloseSeconds = 2f;

    public static OnBoardGamePlay? Instance { get; private set; }

    static OnBoardGamePlay()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            Instance = null;
            countdowns = null;
            tweens = null;
        });
    }

    public OnBoardData[] onBoardData = [];
    /// <summary>Layer above the dim that a button hint lifts its element into.</summary>
    public Transform? onBoardTop;
    /// <summary>Full-screen dim that takes the pointer while a hint shows.</summary>
    public Image? blockRaycast;
    /// <summary>The hints wait until this group is visible (alpha 0.9 or more).</summary>
    public CanvasGroup? bikeControlCG;
    /// <summary>Unused by the hints; kept for the interface that shows the gauges.</summary>
    public Image? wheelieProgress, nosProgress;
    /// <summary>The player's run count, this run included.</summary>
    public int gamePlaySession;

    private Routine? startSequence, highSpeed, resume;
    private Routine? nextHighSpeed, nextResume;
    private double shownAt;
    private Action? hideAll;

    private Action HideAll => hideAll ??= HideAllOnBoard;

    protected override void Awake()
    {
        Instance = this;
        comboMayShow = ComboMayShow;
        GameState.Session_GamePlay += 1;
        gamePlaySession = GameState.Session_GamePlay;
    }

    protected override void OnEnable()
    {
        Instance = this;
        HR_PlayerHandler.OnNearMiss += Combo;
        HR_PlayerHandler.OnBikeCrashedScreen += OnBikeCrashed;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnNearMiss -= Combo;
        HR_PlayerHandler.OnBikeCrashedScreen -= OnBikeCrashed;
        if (Instance == this) Instance = null;
    }

    protected override void OnDestroy() => StopAllRoutines();

    protected override void Start()
    {
        hideAll = HideAllOnBoard;
        // Each button hint's press trigger is made with the run and stays off until its hint shows,
        // so showing a hint mid-ride makes nothing.
        foreach (var d in onBoardData)
        {
            if (d?.targetBtn is not { } btn) continue;
            d.pressTrigger = AddPressTrigger(btn);
            d.pressTrigger.Enabled = false;
        }
        // The layer over the dim takes each shown hint's element in.
        onBoardTop?.ReserveChildren(onBoardTop.ChildCount + onBoardData.Length);
        // The resume's scratch lists too (a hint that paused the run resumes through them).
        _ = countdownScratch;
        _ = tweenScratch;
        // The high-speed hint's wait and a resume start mid-ride: the run's first of each is made now.
        nextHighSpeed = PrepareRoutine(HighSpeedRoutine());
        nextResume = PrepareRoutine(ResumeRoutine());
        startSequence = StartRoutine(StartSequence());
    }

    /// <summary>A hint's overlay shows.</summary>
    public bool isOnBoardShowing()
    {
        foreach (var d in onBoardData)
            if (d is not null && d.IsShowing) return true;
        return false;
    }

    /// <summary>A hint that paused the run shows (the run's own pause waits while it does).</summary>
    public bool PausesGame
    {
        get
        {
            foreach (var d in onBoardData)
                if (d is not null && d.pausesGame && d.IsShowing) return true;
            return false;
        }
    }

    // ---- the first hints ----

    // The polls of the routines run for a whole run: their waits are made once (a wait holds only
    // its length), so the riding frames allocate nothing.
    private static readonly WaitSeconds PollControls = Wait.Seconds(0.3f);
    private static readonly WaitSeconds PollHighSpeed = Wait.Seconds(0.5f);
    private static readonly WaitRealtime PollResume = Wait.Realtime(0.5f);
    private static readonly WaitSeconds OneSecond = Wait.Seconds(1f);
    private static readonly WaitSeconds AfterControls = Wait.Seconds(AfterControlsShowSeconds);
    private static readonly WaitSeconds BetweenButtonHints = Wait.Seconds(BetweenButtonHintsSeconds);

    private IEnumerator StartSequence()
    {
        Dim(false);
        yield return OneSecond;
        if (bikeControlCG is null)
        {
            Log.Warn("OnBoardGamePlay: no bike controls group is set; no hints this run");
            yield break;
        }
        while (bikeControlCG.Alpha < 0.9f) yield return PollControls;
        yield return AfterControls;

        if (gamePlaySession == 1)
        {
            if (!PressedBefore(FirstButtonHint))
            {
                ShowOnBoard(FirstButtonHint, true, false);
                while (isOnBoardShowing()) yield return PollControls;
                yield return BetweenButtonHints;
            }
            if (!PressedBefore(SecondButtonHint)) ShowOnBoard(SecondButtonHint, true, false);
        }
        else if (gamePlaySession >= 2 && Prefs.GetInt(HighSpeedPref, 0) != 1)
            highSpeed = StartRoutine(Routine.Take(ref nextHighSpeed) ?? PrepareRoutine(HighSpeedRoutine()));
    }

    private bool PressedBefore(int index)
    {
        var button = Entry(index)?.targetBtn?.GetComponent<BikeTouchButton>();
        return button is not null && button.pressedOnce;
    }

    private IEnumerator HighSpeedRoutine()
    {
        yield return OneSecond;
        while (true)
        {
            while (isOnBoardShowing() || (HR_PlayerHandler.instance?.HighSpeedCurrent ?? 0f) < 0.1f) yield return PollHighSpeed;
            yield return OneSecond;
            // Another hint came up in that second: wait for it to close.
            if (!isOnBoardShowing()) break;
        }
        ShowOnBoardNoBtn(HighSpeedHint);
        Prefs.SetInt(HighSpeedPref, 1);
    }

    /// <summary>Near misses: the first combo of the fourth run or later gets its hint 1.5 s later.</summary>
    public async void Combo(int score, HR_DynamicScoreDisplayer.Side side)
    {
        try
        {
            if (gamePlaySession < 4 || Prefs.GetInt(ComboPref, 0) != 0 || isOnBoardShowing()) return;
            var bike = HR_PlayerHandler.instance;
            if (bike is null || bike.Combo < 2) return;
            // Each near miss of a combo may wait here while the bike rides: waits that make nothing.
            await EngineTask.Wait(ComboHintDelayMs);
            // A paused run shows the hint once the player has resumed it.
            await HR_GamePlayHandler.WaitUntil(comboMayShow ??= ComboMayShow, 100);
            // Several near misses can each be waiting here: the first one to arrive shows the hint,
            // and the rest must not bring it back after the player closed it.
            if (!this.IsAlive() || Prefs.GetInt(ComboPref, 0) != 0) return;
            ShowOnBoardNoBtn(ComboHint);
            Prefs.SetInt(ComboPref, 1);
        }
        catch (OperationCanceledException)
        {
            // The engine stopped during the wait.
        }
        catch (Exception e)
        {
            Log.Error("OnBoardGamePlay.Combo: " + e);
        }
    }

    // Made with the component: the first combo's check comes mid-ride.
    private Func<bool>? comboMayShow;
    private bool ComboMayShow() => !this.IsAlive() || !RunHeld();

    private static bool RunHeld() => HR_GamePlayHandler.Instance is { } run && (run._paused || (run.pauseAnim is not null && run.pauseAnim.ActiveSelf));

    /// <summary>The bike crashed: the hints still to come this run are dropped; one that shows stays.</summary>
    public void OnBikeCrashed()
    {
        StopRoutine(startSequence);
        StopRoutine(highSpeed);
        startSequence = highSpeed = null;
    }

    // ---- showing and hiding ----

    /// <summary>Shows a button hint: the element is lifted above the dim and the button closes the
    /// hint (on the pointer going down, or on its click without <paramref name="isPressingBtn"/>).</summary>
    public void ShowOnBoard(int index, bool isPressingBtn, bool isPuaseGame)
    {
        var d = Entry(index);
        if (d?.targetOnBoardUI is null)
        {
            Log.Warn("OnBoardGamePlay: hint " + index + " has no overlay");
            return;
        }
        if (d.target is null || !d.target.GameObject.ActiveInHierarchy)
        {
            Log.Info("OnBoardGamePlay: hint " + index + "'s element is not shown; the hint is skipped");
            return;
        }
        Dim(true);
        d.targetTempParent = d.target.Parent;
        d.tempChildIndex = d.target.GetSiblingIndex();
        d.closesOnPress = false;
        if (d.targetBtn is { } btn)
        {
            if (isPressingBtn)
            {
                if (!d.pressTrigger.IsAlive()) d.pressTrigger = AddPressTrigger(btn);
                d.pressTrigger!.Enabled = true;
                d.closesOnPress = true;
            }
            else btn.OnClick.AddListener(HideAll);
        }
        if (onBoardTop is not null) d.target.SetParent(onBoardTop, false);
        d.pausesGame = isPuaseGame;
        Show(d);
        if (isPuaseGame) RunClock.Pause();
    }

    private EventTrigger AddPressTrigger(Button btn)
    {
        var trigger = btn.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => HideAllOnBoard());
        return trigger;
    }

    /// <summary>Shows a hint that pauses the run; its overlay's own control closes it.</summary>
    public void ShowOnBoardNoBtn(int index)
    {
        var d = Entry(index);
        if (d?.targetOnBoardUI is null)
        {
            Log.Warn("OnBoardGamePlay: hint " + index + " has no overlay");
            return;
        }
        Dim(true);
        d.pausesGame = true;
        Show(d);
        d.tempChildIndex = d.target?.GetSiblingIndex() ?? 0;
        d.targetTempParent = d.target?.Parent;
        RunClock.Pause();
    }

    private void Show(OnBoardData d)
    {
        d.targetOnBoardUI!.SetActive(true);
        shownAt = Time.RealtimeSinceStartup;
    }

    /// <summary>Closes every hint that shows; a run the hints paused resumes through its countdown.</summary>
    public void HideAllOnBoard()
    {
        Log.Info("All Hide OnBoard");
        bool paused = false;
        foreach (var d in onBoardData)
        {
            if (d is null || !d.IsShowing) continue;
            if (d.pressTrigger.IsAlive()) d.pressTrigger!.Enabled = false;
            d.closesOnPress = false;
            d.targetBtn?.OnClick.RemoveListener(HideAll);
            if (d.target is not null && d.target.GameObject.IsAlive() && d.targetTempParent is not null && d.targetTempParent.GameObject.IsAlive())
            {
                d.target.SetParent(d.targetTempParent, false);
                d.target.SetSiblingIndex(d.tempChildIndex);
            }
            d.targetOnBoardUI!.SetActive(false);
            paused |= d.pausesGame;
            d.pausesGame = false;
        }
        Dim(false);
        if (paused && Time.TimeScale == 0f && resume is not { IsDone: false }) resume = StartRoutine(Routine.Take(ref nextResume) ?? PrepareRoutine(ResumeRoutine()));
    }

    private static IEnumerator ResumeRoutine()
    {
        var run = HR_GamePlayHandler.Instance;
        var anim = run?.pauseAnim;
        if (anim is not null)
        {
            anim.SetActive(true);
            while (!AllAnimationsFinishedPlaying(anim)) yield return PollResume;
            anim.SetActive(false);
        }
        RunClock.Resume(stillFrozen: run is not null && run.ObjectiveFrozen);
    }

    /// <summary>True when every animation on the object and below it has played to its end: each
    /// resume countdown has counted down and each finite tween animation that plays has completed.
    /// An object with nothing playing counts as finished.</summary>
    public static bool AllAnimationsFinishedPlaying(GameObject? animator)
    {
        if (animator is null) return true;
        // Polled every half second of a resume: the lists are reused, and emptied after each poll so
        // that they do not keep the components (and with them the run's scene) past a restart.
        var countdownList = countdownScratch;
        var tweenList = tweenScratch;
        try
        {
            animator.GetComponentsInChildren(countdownList);
            foreach (var countdown in countdownList)
                if (countdown.NormalizedTime < 1f) return false;
            animator.GetComponentsInChildren(tweenList);
            foreach (var tween in tweenList)
                if (tween.Loops >= 0 && tween.IsPlaying && !tween.IsComplete) return false;
            return true;
        }
        finally
        {
            countdownList.Clear();
            tweenList.Clear();
        }
    }

    [ThreadStatic] private static List<ResumeCountdown>? countdowns;
    [ThreadStatic] private static List<TweenAnimation>? tweens;
    private static List<ResumeCountdown> countdownScratch => countdowns ??= new List<ResumeCountdown>(4);
    private static List<TweenAnimation> tweenScratch => tweens ??= new List<TweenAnimation>(4);

    protected override void Update()
    {
        if (!isOnBoardShowing()) return;
        foreach (var d in onBoardData)
        {
            if (d is null || !d.IsShowing) continue;
            // A button hint closes when its button is held, by the pointer or by the button's key;
            // not while the player has the run paused (the pause panel is over the hint).
            if (d.closesOnPress && Time.TimeScale > 0f && d.targetBtn?.GetComponent<BikeTouchButton>() is { pressing: true })
            {
                HideAllOnBoard();
                return;
            }
            if (d.pausesGame && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space)))
            {
                HideAllOnBoard();
                return;
            }
        }
        // The unattended rider reads a hint and carries on, or a pausing hint would hold it forever.
        if (RideAutoplay.IsEnabled && Time.RealtimeSinceStartup - shownAt >= AutoplayCloseSeconds && (PausesGame || Time.TimeScale > 0f)) HideAllOnBoard();
    }

    private OnBoardData? Entry(int index)
    {
        if (index >= 0 && index < onBoardData.Length) return onBoardData[index];
        Log.Warn("OnBoardGamePlay: there is no hint " + index);
        return null;
    }

    private void Dim(bool on)
    {
        if (blockRaycast is not null) blockRaycast.GameObject.SetActive(on);
    }
}
