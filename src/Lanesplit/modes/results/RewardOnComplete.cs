using System.Collections;
using System.Globalization;
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Modes.Navigation;
using MenuRequests = Lanesplit.Menu.HR_MainMenuHandler;
using Lanesplit.Ride;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Modes.Results;

/// <summary>
/// The reward track on the results: the distance track (kilometres ridden) or, after challenge and
/// racing runs, the level track (levels won the first time). A reached step's claim hands out a
/// free garage item or a bike and leaves for the menu, which opens the garage.
/// </summary>
public sealed class RewardOnComplete : Component
{
    public const string DistanceStepKey = "RwrdCmp_OnDist", DistanceProgressKey = "RwrdCmp_OnDist_Prgrs";
    public const string LevelStepKey = "RwrdCmp_OnLvl", LevelProgressKey = "RwrdCmp_OnLvl_Prgrs";
    public const string ReviewCalledKey = "InGameReviewCalled", RatingPopupConfig = "RatingPopup";

    public enum RewardType { Bike = 0, Color = 1, Glove = 2, FullUpgrade = 3, Skin = 4 }

    /// <summary>Kilometres to ride for each distance step.</summary>
    public static readonly float[] DistanceTargets = [3.0f, 5.0f, 4.5f, 4.0f];
    private static readonly string[] distanceTexts = ["Get Free Color", "Get Free Glove", "Get Free Upgrade", "Get Free Skin"];
    private static readonly string[] distanceValues = ["Color", "Glove", "Upgrade", "Skin"];

    /// <summary>Levels to win for each level step; the last step repeats.</summary>
    public static readonly int[] LevelTargets = [3, 5, 7, 8, 12];
    /// <summary>The bike each level step gives; zero or less gives a free glove.</summary>
    public static readonly int[] LevelBikes = [1, 2, 5, -100, -100];

    public static int rewardItem_OnDistane { get => Prefs.GetInt(DistanceStepKey, 0); set => Prefs.SetInt(DistanceStepKey, value); }
    public static float rewardItem_OnDistane_Progress { get => Prefs.GetFloat(DistanceProgressKey, 0f); set => Prefs.SetFloat(DistanceProgressKey, value); }
    public static int rewardItem_OnLevels { get => Prefs.GetInt(LevelStepKey, 0); set => Prefs.SetInt(LevelStepKey, value); }
    public static int reward_OnLevel_Progress { get => Prefs.GetInt(LevelProgressKey, 0); set => Prefs.SetInt(LevelProgressKey, value); }

    public static string ChallengeCountedKey(int level) => "RwrdCmp_OnLvl_Cha" + level.ToString(CultureInfo.InvariantCulture);
    public static string RaceCountedKey(int level) => "RwrdCmp_OnLvl_Race" + level.ToString(CultureInfo.InvariantCulture);

    public Slider? progressBar;
    public Image? rewardImg;
    public Label? rewardTxt;
    /// <summary>The progress figure beside the slider ("2.4 / 3 KM").</summary>
    public Label? progressTxt;
    public Sprite?[] bikeIcons = new Sprite?[5];
    public Sprite?[] custIcon = new Sprite?[4];
    public Button? getBtn;
    public float delaySlider = 5f;
    public float previousProgress;
    public bool isShowIngameReview;
    /// <summary>True once the track update ran (1 s after the start).</summary>
    public bool IsShown { get; private set; }
    /// <summary>The claim of this showing is spent: a second press claims nothing.</summary>
    public bool Claimed { get; private set; }

    private float target;
    private bool levelTrack;
    private string unit = "";

    protected override void Start() => StartRoutine(UpdateAfterDelay());

    private IEnumerator UpdateAfterDelay()
    {
        float waited = 0f;
        while (waited < 1f)
        {
            waited += Time.UnscaledDelta;
            yield return null;
        }
        TrackUpdate();
    }

    /// <summary>Counts this run toward its track and shows the track's current step.</summary>
    public void TrackUpdate()
    {
        Claimed = false;
        var mode = GameState.GameMode;
        levelTrack = mode is GameMode.ChallengeMode or GameMode.RacingMode;
        getBtn?.OnClick.RemoveAllListeners();
        if (levelTrack)
        {
            getBtn?.OnClick.AddListener(ClaimRewardOnBtn_Level);
            previousProgress = reward_OnLevel_Progress;
            if (mode == GameMode.ChallengeMode && ChallengeModeController.IsChallengeWon) CountLevel(ChallengeCountedKey(GameState.CurrentChallengeLevel));
            if (mode == GameMode.RacingMode && RacingManager.instance is { isRaceWon: true }) CountLevel(RaceCountedKey(GameState.CurrentRacingLevel));
            ShowLevelTrack();
        }
        else
        {
            getBtn?.OnClick.AddListener(ClaimRewardOnBtn_Distane);
            previousProgress = rewardItem_OnDistane_Progress;
            double km = HR_PlayerHandler.instance?.Distance ?? 0d;
            if (double.IsFinite(km) && km > 0d) rewardItem_OnDistane_Progress += (float)km;
            ShowDistanceTrack();
        }
        IsShown = true;
    }

    private static void CountLevel(string key)
    {
        if (Prefs.GetInt(key, 0) != 0) return;
        Prefs.SetInt(key, 1);
        reward_OnLevel_Progress += 1;
    }

    /// <summary>A stored step clamped to a table of <paramref name="length"/> steps (logged when it was outside).</summary>
    public static int ClampStep(int step, int length, string key)
    {
        int clamped = Math.Clamp(step, 0, length - 1);
        if (clamped != step)
            Log.Warn("RewardOnComplete: the step " + step.ToString(CultureInfo.InvariantCulture) + " of " + key + " is outside the track; step "
                + clamped.ToString(CultureInfo.InvariantCulture) + " is shown");
        return clamped;
    }

    private void ShowDistanceTrack()
    {
        int s = ClampStep(rewardItem_OnDistane, DistanceTargets.Length, DistanceStepKey);
        float p = rewardItem_OnDistane_Progress;
        Show(p, DistanceTargets[s], custIcon.Length > s ? custIcon[s] : null, distanceTexts[s], "KM");
        if (p != 0f) Tween(p);
    }

    private void ShowLevelTrack()
    {
        int s = ClampStep(rewardItem_OnLevels, LevelTargets.Length, LevelStepKey);
        int b = LevelBikes[s];
        Show(reward_OnLevel_Progress, LevelTargets[s], bikeIcons.Length > s ? bikeIcons[s] : null, b > 0 ? "Get Free " + BikeName(b) : "Get Free Glove", "LEVELS");
        Tween(reward_OnLevel_Progress);
    }

    private void Show(float progress, float stepTarget, Sprite? picture, string text, string unit)
    {
        target = stepTarget;
        bool ready = progress >= stepTarget;
        if (ready) isShowIngameReview = true;
        if (getBtn is not null) getBtn.Interactable = ready;
        if (rewardImg is not null && picture is not null) rewardImg.Sprite = picture;
        if (rewardTxt is not null) rewardTxt.Text = text;
        if (progressBar is not null)
        {
            progressBar.MinValue = 0f;
            progressBar.MaxValue = stepTarget;
            progressBar.SetValueWithoutNotify(previousProgress);
        }
        this.unit = unit;
        SetProgressText(previousProgress, unit);
    }

    private void SetProgressText(float value, string u)
    {
        if (progressTxt is null) return;
        string v = levelTrack ? ((int)value).ToString(CultureInfo.InvariantCulture) : MathF.Min(value, target).ToString("0.0", CultureInfo.InvariantCulture);
        progressTxt.Text = v + " / " + target.ToString(levelTrack ? "0" : "0.#", CultureInfo.InvariantCulture) + " " + u;
    }

    private void Tween(float to) => StartRoutine(MoveSlider(previousProgress, to));

    private IEnumerator MoveSlider(float from, float to)
    {
        float t = 0f;
        while (t < delaySlider)
        {
            t += Time.UnscaledDelta;
            yield return null;
        }
        float k = 0f;
        while (k < 1f)
        {
            k = MathF.Min(1f, k + Time.UnscaledDelta);
            float v = from + (to - from) * k;
            progressBar?.SetValueWithoutNotify(v);
            SetProgressText(v, unit);
            yield return null;
        }
        if (!levelTrack) CallInGameReview();
    }

    private static string BikeName(int bike)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        return bikes is not null && bike >= 0 && bike < bikes.Length ? bikes[bike].bikeName : "Bike";
    }

    /// <summary>Claims the distance step: the track moves on (after the last step it starts again) and the item is granted.</summary>
    public void ClaimRewardOnBtn_Distane()
    {
        int c = ClampStep(rewardItem_OnDistane, DistanceTargets.Length, DistanceStepKey);
        if (!BeginClaim(rewardItem_OnDistane_Progress, DistanceTargets[c])) return;
        rewardItem_OnDistane = c + 1 > DistanceTargets.Length - 1 ? 0 : c + 1;
        rewardItem_OnDistane_Progress = 0f;
        previousProgress = 0f;
        MenuRequests.isGarageMenuOnStart = true;
        Grant("distance step " + c.ToString(CultureInfo.InvariantCulture), () =>
        {
            switch (c)
            {
                case 0: GarageManager.Free_Color += 1; break;
                case 1: GarageManager.Free_Glove += 1; break;
                case 2: GarageManager.Free_Upgrade += 1; break;
                default: GarageManager.Free_Skin += 1; break;
            }
            AdsAnalytics.SendAnalytics(AdsAnalytics.OtherEvent.FreeReward, distanceValues[c]);
        });
        Log.Error("Achived " + rewardItem_OnDistane.ToString(CultureInfo.InvariantCulture));
        ToMenu();
    }

    /// <summary>Claims the level step: a bike for the first steps, a glove after; the last step repeats.</summary>
    public void ClaimRewardOnBtn_Level()
    {
        int c = ClampStep(rewardItem_OnLevels, LevelTargets.Length, LevelStepKey);
        if (!BeginClaim(reward_OnLevel_Progress, LevelTargets[c])) return;
        rewardItem_OnLevels = Math.Min(c + 1, LevelTargets.Length - 1);
        reward_OnLevel_Progress = 0;
        previousProgress = 0f;
        Log.Error("Achived " + rewardItem_OnLevels.ToString(CultureInfo.InvariantCulture));
        int b = LevelBikes[c];
        Grant("level step " + c.ToString(CultureInfo.InvariantCulture), () =>
        {
            MenuRequests.actionOnStartGarage = null;
            if (b <= 0)
            {
                GarageManager.Free_Glove += 1;
                MenuRequests.isGarageMenuOnStart = true;
                AdsAnalytics.SendAnalytics(AdsAnalytics.OtherEvent.FreeReward, "Glove");
                return;
            }
            // Owned at once, so a claim is never lost with the run scene; the menu shows the unlock,
            // with its shot, two seconds after the garage has opened.
            GameState.UnlockBike(b);
            MenuRequests.actionOnStartGarage = () => _ = UnlockInMenu(b);
            AdsAnalytics.SendAnalytics(AdsAnalytics.OtherEvent.FreeReward, string.Format(CultureInfo.InvariantCulture, "Bike_{0}", b + 1));
        });
        MenuRequests.isGarageMenuOnStart = true;
        ToMenu();
    }

    /// <summary>Runs in the menu: two seconds after the garage opens, bike <paramref name="bike"/> is shown
    /// unlocked with its unlock shot.</summary>
    internal static async Task UnlockInMenu(int bike)
    {
        await EngineTask.Delay(2000);
        MenuRequests.Instance?.UnlockBike(bike, null);
        MenuRequests.actionOnStartGarage = null;
    }

    /// <summary>True when this press may claim: once per showing, and only a reached step.</summary>
    private bool BeginClaim(float progress, float need)
    {
        if (Claimed) return false;
        if (progress < need)
        {
            Log.Warn("RewardOnComplete: claim pressed before the step is reached (" + progress.ToString(CultureInfo.InvariantCulture) + " of "
                + need.ToString(CultureInfo.InvariantCulture) + "); nothing claimed");
            return false;
        }
        Claimed = true;
        if (getBtn is not null) getBtn.Interactable = false;
        return true;
    }

    private static void Grant(string what, Action grant)
    {
        try
        {
            grant();
        }
        catch (Exception e)
        {
            Log.Error("RewardOnComplete: granting the " + what + " reward failed: " + e.Message);
        }
    }

    private static void ToMenu()
    {
        var options = HR_OptionsHandler.instance;
        if (options is null) Log.Warn("RewardOnComplete: no options handler in the scene; the menu is not loaded");
        else options.MainMenu();
    }

    /// <summary>Moves the level track one step on when the garage unlocks a bike whose second unlock kind is completed levels.</summary>
    public static void SetAnotherBikeReward(int bikeIndex)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        if (bikes is null || bikeIndex < 0 || bikeIndex >= bikes.Length) return;
        if (bikes[bikeIndex].garageBtn2Condition != PlayerBikes.GarageBtnEnum.OnLevels) return;
        rewardItem_OnLevels = Math.Min(rewardItem_OnLevels + 1, LevelTargets.Length - 1);
        reward_OnLevel_Progress = 0;
    }

    /// <summary>Asks once per installation for a review when a reward was claimable and the remote switch is on.</summary>
    public void CallInGameReview()
    {
        if (!isShowIngameReview) return;
        bool on = false;
        RemoteConfigManager_Firebase.Instance?.GetRemoteConfig(RatingPopupConfig, RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out on);
        if (!on || Prefs.GetInt(ReviewCalledKey, 0) != 0) return;
        Prefs.SetInt(ReviewCalledKey, 1);
        (Menu.InAppReviewManager.Instance ?? Menu.InAppReviewManager.EnsureCreated()).Review();
    }
}
