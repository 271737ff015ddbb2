using System.Globalization;
using Lanesplit.Engine;
using QRV.LevelManager;

namespace Lanesplit.Stunt;

/// <summary>
/// The angle-jump results: the landing panel with the jump's distance, then the rows of best
/// distances per level. Every landing completes the level and unlocks the next (below the last);
/// a better jump becomes the level's best and its bar and label run from the old best to it.
/// </summary>
public sealed class AngleDangleResults : Component
{
    /// <summary>A row's bar is full at this distance, and its label has moved <see cref="LabelTravel"/> across.</summary>
    public const float FullDistance = 1000f;
    public const float LabelTravel = 600f;
    public const float AnimSeconds = 2f;

    public Transform? LandingPanel, ResultPanel;
    public Label? DistanceValue;
    public AngleResltRow[] Levels = [];
    /// <summary>The angle mode's level file.</summary>
    public LevelDataJason? AngleMode;
    public GlobalManager globalManager = null!;
    public LevelManagerData? leveldata;
    public int PrevoiusDistance;
    public int DummyLevelNO = 1, DummyDistance = 250;
    public int dist, lvl;
    public int reward;
    public int CurrentLevel;
    public bool ShowHigherAnimaton;

    protected override void OnEnable()
    {
        globalManager ??= GlobalManager.Shared;
        Log.Info($"Stunt angle results: data folder {App.PersistentDataPath}");
        if (AngleMode is null) return;
        leveldata = AngleMode.GetLevelsData();
        dist = lvl = 0;
        for (int i = 0; i < Levels.Length; i++)
        {
            var row = Levels[i];
            var slot = leveldata.Slot(i)!;
            if (!slot.levelCompleted) row.Row?.GameObject.SetActive(false);
            if (row.DistanceFiller is { } fill) fill.FillAmount = slot.stars / FullDistance;
            if (row.DistanceText is { } text)
            {
                text.Text = slot.stars.ToString(CultureInfo.InvariantCulture);
                SetX(text, slot.stars / FullDistance * LabelTravel);
            }
        }
    }

    /// <summary>The landing panel with the jump's distance; the car is quietened.</summary>
    public void ShowJumpLandingPanel(int LevelNo, int distance)
    {
        LandingPanel?.GameObject.SetActive(true);
        if (DistanceValue is { } v) v.Text = distance.ToString(CultureInfo.InvariantCulture);
        dist = distance;
        lvl = LevelNo;
        GameManager.Instance?.EndAngleJump();
        StuntAutoplay.AngleLanded(this);
    }

    public void ProceedToResults()
    {
        LandingPanel?.GameObject.SetActive(false);
        ResultPanel?.GameObject.SetActive(true);
        ShowResults(lvl, dist);
    }

    /// <summary>Completes level <paramref name="LevelNo"/> with the jump: the best distance is kept,
    /// the next level unlocked while below the last, and the file rewritten.</summary>
    public void ShowResults(int LevelNo, int distance)
    {
        if (AngleMode is null) return;
        leveldata ??= AngleMode.GetLevelsData();
        var slot = leveldata.Slot(LevelNo - 1);
        if (slot is null) return;
        slot.levelCompleted = true;
        var row = LevelNo - 1 < Levels.Length ? Levels[LevelNo - 1] : null;
        row?.Row?.GameObject.SetActive(true);
        reward = row?.Reward ?? 0;
        if (slot.stars < distance)
        {
            PrevoiusDistance = slot.stars;
            slot.stars = distance;
            if (row?.DistanceFiller is { } fill)
            {
                fill.FillAmount = PrevoiusDistance / FullDistance;
                fill.TweenFillAmount(distance / FullDistance, AnimSeconds).SetEase(Ease.Linear);
            }
            if (row?.DistanceText is { } text) AnimateLabel(text, distance);
        }
        int unlocked = LevelNo;
        if (LevelNo == globalManager.LevelNo && LevelNo < globalManager.TotalLevels) unlocked = LevelNo + 1;
        if (leveldata.LastCompletedLevel < unlocked) leveldata.LastCompletedLevel = unlocked;
        AngleMode.PushDataToJson(leveldata);
    }

    private static void AnimateLabel(Label text, int distance)
    {
        SetX(text, 0f);
        text.RectTransform.TweenAnchorPosX(distance / FullDistance * LabelTravel, AnimSeconds).SetEase(Ease.Linear);
        var counter = new Counter(text);
        counter.TweenValue(distance, AnimSeconds).SetEase(Ease.Linear);
    }

    /// <summary>CONTINUE: the results make way for the level-complete panel and its buttons.</summary>
    public void ShowCompleteLevel()
    {
        ResultPanel?.GameObject.SetActive(false);
        LandingPanel?.GameObject.SetActive(false);
        GameObject.SetActive(false);
        GameManager.Instance?.UI?.ShowCompleteUI(reward);
    }

    public void ShowDummyResults() => ShowResults(DummyLevelNO, DummyDistance);

    private static void SetX(Label text, float x)
    {
        var rt = text.RectTransform;
        rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    }

    /// <summary>Counts a label up with thousands separators (below a thousand, the texts made once:
    /// the count changes every frame).</summary>
    private sealed class Counter(Label label) : IValueTarget
    {
        private float value;

        public float Value
        {
            get => value;
            set
            {
                this.value = value;
                int shown = (int)value;
                label.Text = shown is >= 0 and < 1000 ? SpeedTexts.For(shown) : shown.ToString("N0", CultureInfo.InvariantCulture);
            }
        }
    }
}
