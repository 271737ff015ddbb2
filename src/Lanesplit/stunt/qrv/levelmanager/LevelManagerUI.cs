using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace QRV.LevelManager;

/// <summary>
/// The stunt menu's mode and level choice: the mode locks (a mode opens by progress in another
/// mode or by counted videos), the level list of the chosen mode from its level file, the way
/// through the garage and the loading screen into the race.
/// </summary>
public sealed class LevelManagerUI : Component
{
    public const int FreeModeIndex = 4;

    /// <summary>What opens a locked mode: <see cref="RequiredLevel"/> reached in another mode's file, or enough counted videos.</summary>
    public sealed class UnlockMode
    {
        public GameModeType modeType;
        public LevelDataJason? ModeDataJason;
        public int RequiredLevel, RequiredVideos;
        public string UnlockInfo = "";
    }

    public sealed class Mode
    {
        public Button? ModeTransform;
        public GameObject? LockObj;
        public LevelDataJason? ModeDataJason;
        public GameModeType modeType;
        public UnlockMode unlockMode = new();
        public Action? ModelevelPanel;
    }

    /// <summary>A level button of the race modes.</summary>
#pragma warning disable CS8981 // the name the scene knows it by
    public sealed class level
    {
        public Button? levelTransform;
        public Image? levelImage;
        public GameObject? flowLine, LockIcon;
    }
#pragma warning restore CS8981

    /// <summary>A level button of the angle mode.</summary>
    public sealed class AngleLevel
    {
        public Button? levelTransform;
        public Image? levelImage;
        public GameObject? LockIcon, flowLine;
        public Label? AngleTxt;
    }

    public SMainMenuManager? menuManager;
    public Mode[] GameModes = [];
    public level[] levels = [];
    public AngleLevel[] angleLevels = [];
    public Color normalColor = new(0.2f, 0.45f, 0.85f), completedColor = new(0.3f, 0.75f, 0.45f), currentLevelColor = new(1f, 0.72f, 0.12f);
    public Color AngleDangleNormalColor = new(0.22f, 0.23f, 0.27f), DarkBlueColor = new(0.06f, 0.1f, 0.25f);
    public GlobalManager? globalManager;
    /// <summary>The chosen mode's highest playable level, from 0.</summary>
    public int completedLevels;
    public int currentmodeIndex;
    public GameModeType currentModeType;
    public Canvas? LoadingPanel;
    public Image? loadingBar, Loadingbg;
    public Label? LoadingTxtCounter, LevelNoTxt;
    public Sprite[] Loadings = [];
    public GameObject? UnlockModePopUp;
    public Label? UnlockInfo_Text;
    public int modeIndexToUnlock;
    public ArrowsFadeTweenAnim? arrowsTweenAnim;
    /// <summary>Set while the loading screen runs (a second play request is dropped).</summary>
    public bool IsLoading { get; private set; }

    private GlobalManager Global => globalManager ??= GlobalManager.Shared;

    protected override void Start() => StartRoutine(CheckModeLocks());

    /// <summary>Whether a mode is locked now: the referenced file's progress and the mode's own
    /// counted videos both short of what the mode asks.</summary>
    public static bool IsLocked(Mode mode)
    {
        var u = mode.unlockMode;
        int reached = u.ModeDataJason?.GetLevelsData().LastCompletedLevel ?? int.MaxValue;
        int videos = mode.ModeDataJason?.GetLevelsData().VideosWatched ?? 0;
        return reached < u.RequiredLevel && videos < u.RequiredVideos;
    }

    /// <summary>A frame, then one mode per frame: a locked mode's button is not interactable and
    /// shows its lock; an open one (by progress or by videos) is interactable without its lock.</summary>
    private IEnumerator CheckModeLocks()
    {
        yield return null;
        for (int i = 0; i < GameModes.Length; i++)
        {
            var m = GameModes[i];
            bool locked = IsLocked(m);
            if (m.ModeTransform is { } b) b.Interactable = !locked;
            m.LockObj?.SetActive(locked);
            yield return null;
        }
    }

    // ---- modes ----

    public void SelectMode(int modeIndex)
    {
        if (modeIndex < 0 || modeIndex >= GameModes.Length)
        {
            Log.Warn($"Stunt menu: no mode {modeIndex} ({GameModes.Length} modes)");
            return;
        }
        var m = GameModes[modeIndex];
        currentmodeIndex = modeIndex;
        currentModeType = m.modeType;
        m.ModelevelPanel?.Invoke();
        var g = Global;
        g.mode = m.modeType;
        g.SelectedModeIndex = modeIndex;
        if (modeIndex == FreeModeIndex) return;
        completedLevels = g.GetCompletedLevels(modeIndex) - 1;
        var file = g.gameModes.GetModeData(modeIndex);
        var data = file.GetLevelsData();
        if (m.modeType == GameModeType.Angle) ListAngleLevels(file, data);
        else ListRaceLevels(file, data);
    }

    private void ListRaceLevels(LevelDataJason file, LevelManagerData data)
    {
        for (int k = 0; k < levels.Length; k++)
        {
            var b = levels[k];
            bool done = k < completedLevels;
            if (b.levelImage is { } img) img.Color = done ? completedColor : normalColor;
            b.flowLine?.SetActive(done);
            b.LockIcon?.SetActive(k > completedLevels);
            var slot = data.Slot(k)!;
            slot.levelCompleted = done;
            slot.levelNo = k + 1;
        }
        file.PushDataToJson(data);
        if (levels.Length == 0) return;
        // Progress beyond the buttons (a file from a longer level list) marks the last one current.
        var current = levels[Math.Clamp(completedLevels, 0, levels.Length - 1)];
        if (current.levelImage is { } ci) ci.Color = currentLevelColor;
        current.flowLine?.SetActive(true);
        current.LockIcon?.SetActive(false);
    }

    private void ListAngleLevels(LevelDataJason file, LevelManagerData data)
    {
        for (int k = 0; k < angleLevels.Length; k++)
        {
            var b = angleLevels[k];
            bool done = k < completedLevels;
            if (b.levelImage is { } img) img.Color = done ? normalColor : AngleDangleNormalColor;
            if (b.AngleTxt is { } t) t.Color = done ? DarkBlueColor : normalColor;
            b.LockIcon?.SetActive(!done);
            b.flowLine?.SetActive(done);
            var slot = data.Slot(k)!;
            slot.levelCompleted = done;
            slot.levelNo = k + 1;
        }
        file.PushDataToJson(data);
        if (angleLevels.Length == 0) return;
        var current = angleLevels[Math.Clamp(completedLevels, 0, angleLevels.Length - 1)];
        if (current.levelImage is { } ci) ci.Color = completedColor;
        if (current.AngleTxt is { } ct) ct.Color = DarkBlueColor;
        current.LockIcon?.SetActive(false);
        current.flowLine?.SetActive(true);
    }

    // ---- levels and the garage ----

    /// <summary>Level button <paramref name="levelNo"/> (from 0): a playable level opens the garage on the way to its race; a locked one does nothing.</summary>
    public void SelectLevel(int levelNo)
    {
        if (levelNo > completedLevels || levelNo < 0) return;
        Global.LevelNo = levelNo + 1;
        Global.PFlow = PanelFlow.LevelSelection;
        menuManager?.OpenMainPanel(SMainMenuManager.GaragePanel);
    }

    public void OpenDirect()
    {
        Global.LevelNo = 1;
        Global.PFlow = PanelFlow.LevelSelection;
        menuManager?.OpenMainPanel(SMainMenuManager.GaragePanel);
    }

    public void OpenFreeMode() => menuManager?.OpenMainPanel(SMainMenuManager.GaragePanel);

    // ---- unlocking by video ----

    public void PopTheUnlockModePanel(int modeIndex)
    {
        if (modeIndex < 0 || modeIndex >= GameModes.Length) return;
        modeIndexToUnlock = modeIndex;
        if (UnlockInfo_Text is { } t) t.Text = GameModes[modeIndex].unlockMode.UnlockInfo;
        UnlockModePopUp?.SetActive(true);
    }

#pragma warning disable CA1822 // a button's action
    public void WatchVideo() => Log.Info("Video Watch");
#pragma warning restore CA1822

    /// <summary>Counts one video for the mode of the popup, hides it and checks the locks again.</summary>
    public void GetReward()
    {
        if (modeIndexToUnlock >= 0 && modeIndexToUnlock < GameModes.Length) GameModes[modeIndexToUnlock].ModeDataJason?.VideoWatched();
        UnlockModePopUp?.SetActive(false);
        StartRoutine(CheckModeLocks());
    }

    // ---- the race ----

    /// <summary>The level number as the loading screen shows it: "01" to "09", "10".</summary>
    public static string LevelLabel(int levelNo)
    {
        string n = levelNo.ToString(CultureInfo.InvariantCulture);
        return levelNo == 10 ? n : "0" + n;
    }

    /// <summary>Shows the loading screen and loads the race scene.</summary>
    public void PlayGame()
    {
        if (IsLoading) return;
        IsLoading = true;
        StartRoutine(LoadRace());
    }

    private IEnumerator LoadRace()
    {
        arrowsTweenAnim?.StopAnim();
        if (LevelNoTxt is { } lt) lt.Text = LevelLabel(Global.LevelNo);
        if (LoadingPanel is { } lp)
        {
            lp.Enabled = true;
            lp.GameObject.SetActive(true);
        }
        if (Loadingbg is { } bg && Loadings.Length > 0) bg.Sprite = Loadings[Rng.Range(0, Math.Min(2, Loadings.Length))];
        yield return Wait.Realtime(0.2f);
        yield return Wait.Realtime(1.8f);
        var op = Scenes.LoadAsync((int)ActiveScene.GamePlay);
        if (op is null)
        {
            Log.Error("Stunt menu: the race scene is not in the stunt scene table");
            IsLoading = false;
            yield break;
        }
        op.AllowActivation = false;
        while (!op.IsDone)
        {
            // The counter and the bar show the progress as a share of the whole load.
            if (LoadingTxtCounter is { } c) c.Text = ((int)(op.Progress * 100f)).ToString(CultureInfo.InvariantCulture);
            if (loadingBar is { } bar) bar.FillAmount = op.Progress;
            if (op.Progress >= 0.9f)
            {
                if (LoadingTxtCounter is { } full) full.Text = "100";
                yield return Wait.Seconds(0.5f);
                op.AllowActivation = true;
            }
            yield return null;
        }
        yield return null;
    }
}
