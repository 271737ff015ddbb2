using System.Globalization;
using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Core;

/// <summary>
/// The main menu's loading screen: when its panel is shown it may show an interstitial (remote
/// "GamePlayLoadingAdShowHide", unless the mode selection already showed one in this visit), hides
/// the banner's close button, asks for the run's interstitials, waits, frees unused assets, waits
/// while the game is paused and loads <see cref="buildIndex"/>. A failing step never skips the load.
/// While it waits it fills <see cref="progressBar"/> and turns <see cref="tips"/> over.
/// </summary>
public sealed class LoadingScreenManager : GenericSingleton<LoadingScreenManager>
{
    public float delay = 2f;
    public Label? versionText;
    public int buildIndex = -1;
    public Slider? progressBar;
    public Label? tipText;
    public string[] tips = [];
    public float tipSeconds = 2.5f;

    /// <summary>The steps in the order they happened (tests read it).</summary>
    public readonly List<string> Steps = new();

    /// <summary>Raised when a step runs, with its name ("interstitial", "unload", "paused-wait", "load").</summary>
    public static event Action<string>? StepReached;

    /// <summary>A run scene has begun loading (set before the unused assets are freed; the menu clears it when it starts).</summary>
    public static bool RunLoadStarted;

    private int tipIndex;
    private float tipClock;
    private float startedAt;
    private SceneLoadOperation? load;

    static LoadingScreenManager() => Engine.Engine.RegisterStaticReset(static () => { StepReached = null; RunLoadStarted = false; });

    protected override void Start()
    {
        startedAt = Time.Unscaled;
        ShowTip(0);
        try
        {
            bool adOn = false;
            RemoteConfigManager_Firebase.Instance?.GetRemoteConfig("GamePlayLoadingAdShowHide", RemoteConfigManager_Firebase.RemoteConfig_Type.Boolean, out adOn);
            if (adOn && !MainMenuAdsController.isModeAdShowed)
            {
                AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.Interstitial, AdRevenueAnalytics.ScreenName.Loading);
                Mark("interstitial");
                CustomAd.Show_InterAd(1f);
            }
            RunHooks.SetCrossAdButtonVisible?.Invoke(false);
            CustomAd.Load_InterAd();
            SetVersionText();
            MainMenuAdsController.backButtonClicksCounter = 0;
        }
        catch (Exception e)
        {
            Log.Error("LoadingScreenManager: start-up step failed, loading all the same: " + e);
        }
        _ = StartLoad();
    }

    private async Task StartLoad()
    {
        try { await EngineTask.Delay(100); }
        catch (OperationCanceledException) { return; }
        if (!this.IsAlive()) return;
        await LoadScene();
    }

    public void SetVersionText()
    {
        if (versionText is not null) versionText.Text = "v" + App.Version;
    }

    /// <summary>Completes once <paramref name="predicate"/> is true, testing it every <paramref name="sleep"/> ms.</summary>
    public static async Task WaitUntil(Func<bool> predicate, int sleep)
    {
        while (!predicate()) await EngineTask.Delay(sleep);
    }

    public async Task LoadScene()
    {
        try
        {
            await EngineTask.Delay((int)(delay * 1000f));
            if (!this.IsAlive()) return;
            GameState.GameStarted = true;
            RunLoadStarted = true;
            Mark("unload");
            App.UnloadUnusedAssets();
            GC.Collect();
            await EngineTask.Delay(100);
            if (!this.IsAlive()) return;
            if (Time.TimeScale == 0f) Mark("paused-wait");
            while (Time.TimeScale == 0f)
            {
                await EngineTask.Delay(100);
                if (!this.IsAlive()) return;
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            Log.Error("LoadingScreenManager: loading scene " + buildIndex.ToString(CultureInfo.InvariantCulture) + " all the same after: " + e);
        }
        Mark("load");
        load = Engine.Scenes.LoadAsync(buildIndex);
        if (load is null)
        {
            Log.Error("LoadingScreenManager: scene " + buildIndex.ToString(CultureInfo.InvariantCulture) + " is not in the build list; back to the menu screen");
            return;
        }
        try { await WaitUntil(() => load.IsDone, 50); }
        catch (OperationCanceledException) { }
    }

    protected override void Update()
    {
        // The bar follows the waits (about 2.2 s) and then the scene load's own progress.
        if (progressBar is not null)
        {
            float wait = Math.Clamp((Time.Unscaled - startedAt) / (delay + 0.2f), 0f, 1f) * 0.6f;
            float loading = load is null ? 0f : 0.6f + 0.4f * Math.Clamp(load.Progress / 0.9f, 0f, 1f);
            progressBar.Value = Math.Max(wait, loading);
        }
        if (tips.Length > 1)
        {
            tipClock += Time.UnscaledDelta;
            if (tipClock >= tipSeconds)
            {
                tipClock = 0f;
                ShowTip(tipIndex + 1);
            }
        }
    }

    private void ShowTip(int index)
    {
        if (tipText is null || tips.Length == 0) return;
        tipIndex = index % tips.Length;
        tipText.Text = tips[tipIndex];
    }

    private void Mark(string step)
    {
        Steps.Add(step);
        StepReached?.Invoke(step);
    }
}
