using Lanesplit.Ads;
using Lanesplit.Analytics;
using Lanesplit.Engine;
using Lanesplit.Menu;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;
using Mon = Lanesplit.Analytics.MonetizationAnalytics;

namespace Lanesplit.Core;

/// <summary>The app-open ad half of the ads manager the splash talks to (a test stands in its own).</summary>
public interface IAppOpenAds
{
    bool IsAppOpenAdLoaded(bool loadIfNotLoaded);
    void ShowAppOpenAd(Action<bool>? actionAfterAd);
}

/// <summary>
/// The first scene's controller: switches the log, resets the game mode, shows the version, starts
/// the asset catalogue and, once it is ready, gives the ads manager a bounded time to produce an
/// app-open ad (5 s, then up to 8 polls a second apart in the first session before any app-open ad,
/// else 5), shows one that loaded and loads the main menu. Without internet, without an ads manager,
/// or when asking it fails, the menu loads without an ad: the splash never stays.
/// </summary>
public sealed class SplashScreenManager : Component
{
    public const int FirstWaitMs = 5000;
    public const int PollMs = 1000;
    public const int FirstSessionPolls = 8;
    public const int LaterPolls = 5;

    public Label? versionText;
    public int buildIndex = 1;
    public bool isDebugOn = true;
    /// <summary>Warmed up before the ad wait when set (the engine has no shader cache to warm; the
    /// hook stays for a content step that needs one).</summary>
    public Action? shaderVariantCollection;

    /// <summary>Where the app-open ad comes from; by default the mediating ads manager, when present.</summary>
    public Func<IAppOpenAds?> AdsSource = DefaultAds;

    /// <summary>True once the menu load was asked for (tests and the start-up benchmark read it).</summary>
    public bool MenuLoadStarted { get; private set; }

    /// <summary>Polls made in this pass.</summary>
    public int Polls { get; private set; }

    /// <summary>Engine real time at which the catalogue finished and the ad wait began.</summary>
    public double SequenceStartedAt { get; private set; }

    /// <summary>Engine real time of the menu load request.</summary>
    public double MenuLoadAt { get; private set; }

    private bool sequenceStarted;

    protected override void Start()
    {
        if (!isDebugOn) Log.Error("Debug Looger Disabled");
        Log.Enabled = isDebugOn;
        GameState.GameMode = GameMode.EndlessMode;
        SetVersionText();
        try
        {
            Catalogue.InitializeAsync(_ => LoadSequence());
        }
        catch (Exception e)
        {
            Log.Error("SplashScreenManager: the catalogue could not start: " + e.Message);
            LoadSequence();
        }
    }

    public void SetVersionText()
    {
        if (versionText is not null) versionText.Text = "v" + App.Version;
    }

    /// <summary>The poll budget of this start.</summary>
    public static int PollBudget(out bool firstSession)
    {
        firstSession = GameState.IsFirstSession && !GameState.AppOpenAdShown;
        return firstSession ? FirstSessionPolls : LaterPolls;
    }

    private async void LoadSequence()
    {
        if (sequenceStarted) return;
        sequenceStarted = true;
        SequenceStartedAt = Time.Unscaled;
        try
        {
            try { shaderVariantCollection?.Invoke(); }
            catch (Exception e) { Log.Error("SplashScreenManager: shader warm-up failed: " + e.Message); }

            if (App.Reachability == NetworkReachability.NotReachable)
            {
                LoadMenu();
                return;
            }
            int budget = PollBudget(out bool first);
            await EngineTask.Delay(FirstWaitMs);
            if (!this.IsAlive()) return;
            Mon.SendAnalytics(Mon.EventName.Monetize_AppOpen, Mon.ParameterKey.myParameter, Mon.ParameterValue.ShowCall, [Mon.Networks.Admob]);

            bool loaded = false;
            for (int i = 0; i < budget && !loaded; i++)
            {
                Polls++;
                var ads = AdsSource();
                if (ads is null)
                {
                    Log.Warn("SplashScreenManager: no ads manager; going on without an app-open ad");
                    break;
                }
                loaded = ads.IsAppOpenAdLoaded(true);
                if (!loaded) await EngineTask.Delay(PollMs);
                if (!this.IsAlive()) return;
            }
            if (loaded)
            {
                AdRevenueAnalytics.Instance?.SetData(AdRevenueAnalytics.AdType.AppOpen, AdRevenueAnalytics.ScreenName.Splash);
                AdsSource()?.ShowAppOpenAd(null);
                if (first) GameState.AppOpenAdShown = true;
                Mon.SendAnalytics(Mon.EventName.Monetize_AppOpen, Mon.ParameterKey.myParameter, Mon.ParameterValue.Showing, [Mon.Networks.Admob]);
            }
        }
        catch (OperationCanceledException)
        {
            return; // the engine shuts down during the wait
        }
        catch (Exception e)
        {
            Log.Error("SplashScreenManager: the app-open ad wait failed (" + e.Message + "); loading the menu");
        }
        LoadMenu();
    }

    private void LoadMenu()
    {
        if (MenuLoadStarted || !this.IsAlive()) return;
        MenuLoadStarted = true;
        MenuLoadAt = Time.Unscaled;
        HR_MainMenuHandler.ComingFromSplashScreen = true;
        if (Engine.Scenes.LoadAsync(buildIndex) is null)
            Log.Error("SplashScreenManager: scene " + buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not in the build list");
    }

    private static IAppOpenAds? DefaultAds() => AdsManager_AdmobMediation.Instance is { } m ? new MediationAppOpen(m) : null;

    private sealed class MediationAppOpen(AdsManager_AdmobMediation manager) : IAppOpenAds
    {
        public bool IsAppOpenAdLoaded(bool loadIfNotLoaded) => manager.IsAppOpenAdLoaded(loadIfNotLoaded);
        public void ShowAppOpenAd(Action<bool>? actionAfterAd) => manager.ShowAppOpenAd(actionAfterAd);
    }
}
