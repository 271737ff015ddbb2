using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The race screen's flow: start, drive-off, completion, fail and the ways out of the race.</summary>
public sealed partial class GP_UIManager
{
    /// <summary>The loading screen shows this long (scaled time) before the scene load starts.</summary>
    public const float LoadingShowSeconds = 2f;

    /// <summary>The start signal, at the end of the intro or when it is skipped.</summary>
    public void StartGame()
    {
        var gm = GM;
        if (gm is null) return;
        gm.IsGamePlayHalted = false;
        SkipIntro?.SetActive(false);
        gm.CameraMessage("StartGame");
        ActualGamePlayPanel?.SetActive(true);
        if (GlblManger.mode == GameModeType.MegaRamp) targetObectiveTween?.DoAnimationOnEnable();
        else if (targetObectiveTween.IsAlive()) targetObectiveTween!.GameObject.SetActive(false);
        PrepareBalanceTexts();
        StuntAutoplay.RaceStarted(gm);
    }

    /// <summary>The player's first drive-off: the engine sounds, start smoke and the start skid.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called through the race screen the car holds")]
    public void StartAccelerating()
    {
        var gm = GM;
        if (gm is null) return;
        gm.CarMessage("ToggleEngineSound", true);
        gm.CarMessage("EnableStartSmoke");
        if (gm.Audio.IsAlive()) gm.Audio!.SendMessage("PlayStartSkidSound");
    }

    public void StopGame()
    {
        ActualGamePlayPanel?.SetActive(false);
        GM?.InputMessage("ResetInputs");
    }

    /// <summary>The angle jump's landing with its distance: the results take it in the angle mode.</summary>
    public void StopGame(float distance)
    {
        StopGame();
        if (GlblManger.mode != GameModeType.Angle || GM?.angleDangleResults is not { } results) return;
        results.GameObject.SetActive(true);
        results.ShowJumpLandingPanel(GlblManger.LevelNo, (int)distance);
    }

    /// <summary>The completion with the level's reward from the level table.</summary>
    public void ShowCompleteUI()
    {
        int reward = selectionManager?.GetlevelData(GlblManger.mode, GlblManger.LevelNo - 1)?.GetLevelReward() ?? 0;
        ShowCompleteUI(reward);
    }

    /// <summary>The completion paying <paramref name="reward"/>: once per race scene, replays included.</summary>
    public void ShowCompleteUI(int reward)
    {
        if (OnlyOnce) return;
        OnlyOnce = true;
        StuntComplete?.SetActive(true);
        GlblManger.PFlow = PanelFlow.LevelComplete;
        if (rewardAmountTxt is { } t) t.Text = reward.ToString(CultureInfo.InvariantCulture);
        // Written on the save worker, as a race's coins are: the finish's frame does not wait for the disk.
        UserData_SO?.AddPickedUpAmount(reward);
        PaidReward = reward;
        UpdateCoins();
        if (GM is { } gm)
        {
            gm.Outcome = "won";
            StuntAutoplay.RaceEnded(gm);
        }
    }

    public void ShowGameFailUI()
    {
        GM?.CarMessage("ToggleEngineSound", false);
        Stunt_Fail?.SetActive(true);
        GlblManger.PFlow = PanelFlow.LevelFailed;
        if (GM is { } gm) StuntAutoplay.RaceEnded(gm);
    }

    /// <summary>The next level; after the mode's last level, the menu. A mode with fewer tracks
    /// than <see cref="GlobalManager.TotalLevels"/> ends at its last track: the levels past it are
    /// not built yet (the menu shows them as coming soon).</summary>
    public void Next_LC()
    {
        int next = GlblManger.LevelNo + 1;
        if (GlblManger.LevelNo >= GlblManger.TotalLevels || GM is { } gm && !gm.HasLevel(GlblManger.mode, next))
        {
            LoadingScene(ActiveScene.MainMenu, PanelFlow.Home, ButtonFlow.NextBtn);
            return;
        }
        GlblManger.LevelNo++;
        Time.TimeScale = 1f;
        LoadingScene(ActiveScene.GamePlay, PanelFlow.Nil, ButtonFlow.NextBtn);
    }

    public void Continue_LC()
    {
        Time.TimeScale = 1f;
        LoadingScene(ActiveScene.MainMenu, PanelFlow.Home, ButtonFlow.HomeBtn);
    }

    public void MainMenu()
    {
        Time.TimeScale = 1f;
        LoadingScene(ActiveScene.MainMenu, PanelFlow.Home, ButtonFlow.HomeBtn);
    }

    public void Restart()
    {
        Time.TimeScale = 1f;
        LoadingScene(ActiveScene.GamePlay, PanelFlow.Nil, ButtonFlow.RestartBtn);
    }

    /// <summary>The loading screen: the level number for 2 s, then the scene loads with activation
    /// held until 90 %, the bar full, and 0.1 s later the scene switches.</summary>
    public void LoadingScene(ActiveScene scene, PanelFlow panelFlow, ButtonFlow btnFlow)
    {
        _ = panelFlow;
        _ = btnFlow;
        if (Loading is { } panel)
        {
            panel.SetActive(true);
            panel.Transform.SetAsLastSibling();
        }
        if (loading_LevelNO is { } l) l.Text = GlblManger.LevelNo.ToString(CultureInfo.InvariantCulture);
        StartRoutine(Load((int)scene));
    }

    private IEnumerator Load(int buildIndex)
    {
        yield return Wait.Seconds(LoadingShowSeconds);
        yield return null;
        asyncOpration = Scenes.LoadAsync(buildIndex);
        if (asyncOpration is null)
        {
            Log.Error($"Stunt loading: scene {buildIndex} is not in the stunt scene table");
            yield break;
        }
        asyncOpration.AllowActivation = false;
        while (!asyncOpration.IsDone)
        {
            if (loadingbar_img is { } bar) bar.FillAmount = asyncOpration.Progress / 100f;
            if (asyncOpration.Progress >= 0.9f)
            {
                if (loadingbar_img is { } full) full.FillAmount = 1f;
                yield return Wait.Seconds(0.1f);
                asyncOpration.AllowActivation = true;
            }
            yield return null;
        }
    }
}
