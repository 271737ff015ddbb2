using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Modes;
using Lanesplit.Ride.Vehicle;

namespace Lanesplit.Ride;

/// <summary>
/// The figures of every run of this process, for the run report: distance, score and near misses
/// of the runs that ended plus the live one, the crashes, and the state of the current run.
/// </summary>
public static class RunTally
{
    public static double BankedKm;
    public static double BankedScore;
    public static int BankedNearMisses;
    public static int Crashes;
    public static int RunsEnded;
    /// <summary>Run scenes loaded in this process.</summary>
    public static int RunsStarted;

    /// <summary>Each run that ended in this process, in order (the live run is not among them).</summary>
    public static readonly List<RunRecord> Ended = new();
    private static string startedMode = "";
    private static int? startedLevel;
    private static int? endedPlace;
    private static long coinsAtLastEnd, keysAtLastEnd;

    static RunTally()
    {
        Engine.Engine.RegisterStaticReset(Reset);
    }

    public static void Reset()
    {
        BankedKm = 0;
        BankedScore = 0;
        BankedNearMisses = 0;
        Crashes = 0;
        RunsEnded = 0;
        RunsStarted = 0;
        Ended.Clear();
        startedMode = "";
        startedLevel = null;
        endedPlace = null;
        coinsAtLastEnd = keysAtLastEnd = 0;
    }

    internal static void RunStarted()
    {
        RunsStarted++;
        (startedMode, startedLevel) = ModeAndLevel(Core.GameState.GameMode);
        endedPlace = null;
    }

    /// <summary>The mode as the command line's --mode names it, and the level the mode plays (null
    /// for the modes without levels).</summary>
    private static (string mode, int? level) ModeAndLevel(HR_GamePlayHandler.GameMode mode) => mode switch
    {
        HR_GamePlayHandler.GameMode.ChallengeMode => ("challenge", Core.GameState.CurrentChallengeLevel),
        HR_GamePlayHandler.GameMode.RacingMode => ("racing", Core.GameState.CurrentRacingLevel),
        HR_GamePlayHandler.GameMode.IslandMode when Modes.Island.IslandRuns.AngleJumpRequested => ("anglejump", Core.GameState.CurrentAngleDangleLevel),
        HR_GamePlayHandler.GameMode.IslandMode => ("island", Core.GameState.CurrentIslandLevel),
        HR_GamePlayHandler.GameMode.TimeTrialMode => ("timetrial", null),
        HR_GamePlayHandler.GameMode.WorldTourMode => ("worldtour", null),
        _ => ("endless", null),
    };

    /// <summary>A mode rule ended the run: a race keeps the place it finished in.</summary>
    internal static void RunEnded() => endedPlace = Modes.RacingManager.instance is { PlayerPlace: > 0 } race ? race.PlayerPlace : null;

    internal static void BikeFinished(HR_PlayerHandler bike)
    {
        BankedKm += Math.Max(0, bike.Distance);
        BankedScore += bike.Score;
        BankedNearMisses += bike.NearMisses;
        RunsEnded++;
        // The coins and keys paid since the previous run left: its results and their level-up rewards.
        long coins = Modes.Results.ResultsWallet.CoinsPaid, keys = Modes.Results.ResultsWallet.KeysPaid;
        var outcome = RunEnd.OutcomeOf(bike) is null ? "left" : RunEnd.Describe(bike);
        Ended.Add(new RunRecord(startedMode, startedLevel, outcome, endedPlace, Math.Round(Math.Max(0, bike.Distance), 3, MidpointRounding.AwayFromZero),
            (long)Math.Round(bike.Score, MidpointRounding.AwayFromZero), coins - coinsAtLastEnd, keys - keysAtLastEnd));
        coinsAtLastEnd = coins;
        keysAtLastEnd = keys;
    }

    internal static void Crashed() => Crashes++;

    /// <summary>menu, spawning, countdown, riding, paused, crashed or over (from the run's end, results
    /// included); "ad" in place of riding
    /// or paused while a full-screen ad holds the run under way.</summary>
    public static string State
    {
        get
        {
            var run = HR_GamePlayHandler.Instance;
            if (run is null) return "menu";
            bool ad = Ads.CustomAd.IsFullScreenAdShowing;
            if (run._paused) return ad ? "ad" : "paused";
            var bike = HR_PlayerHandler.instance;
            if (bike is null || !bike.IsRunBike) return "spawning";
            // A run whose end was announced is over, though a finished race keeps its bikes rolling under the results.
            if (bike._gameOver || RunEnd.OutcomeOf(bike) is not null) return "over";
            if (bike._bikeIsInCrashedState) return "crashed";
            if (!run.RaceIsOn) return "countdown";
            return ad ? "ad" : "riding";
        }
    }

    /// <summary>Adds the run figures to a report; a process that rode no run leaves them empty.</summary>
    public static void Fill(RunReport report)
    {
        if (RunsStarted == 0) return;
        var bike = HR_PlayerHandler.instance;
        bool live = bike is not null && bike.IsRunBike;
        double km = BankedKm + (live ? Math.Max(0, bike!.Distance) : 0);
        double score = BankedScore + (live ? bike!.Score : 0);
        report.DistanceKm = Math.Round(km, 3, MidpointRounding.AwayFromZero);
        if (live) report.TopSpeedKmh = Garage.GarageManager.GetBikeSpeed(Core.GameState.CurrentCar);
        report.Score = (long)Math.Round(score, MidpointRounding.AwayFromZero);
        report.NearMisses = BankedNearMisses + (live ? bike!.NearMisses : 0);
        report.Crashes = Crashes;
        report.State = State;
        report.Outcome = RunEnd.Describe(bike);
        report.Runs = [.. Ended];
        if (Modes.TimeTrialModeController.insance is { } timeTrial) report.Checkpoints = timeTrial._numberOfCheckpointsCollected;
        if (Modes.ChallengeModeController._Instance is { } challenge)
        {
            report.Objective = challenge._challengeType.ToString();
            report.ObjectiveProgress = challenge.CurrentValue.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)
                + " / " + challenge.TargetValue.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static bool hooked;

    /// <summary>Adds the run figures to every report of this process.</summary>
    public static void HookReport()
    {
        if (hooked) return;
        hooked = true;
        RunReport.Collecting += Fill;
    }
}

/// <summary>
/// Unattended riding: every spawned bike gets a <see cref="RiderBot"/>, a run that ended restarts a
/// few seconds later, and the menu starts an endless run.
/// </summary>
public sealed class RideAutoplay : Component
{
    /// <summary>Set by the command line's --autoplay.</summary>
    public static bool IsEnabled;

    /// <summary>A script drives the menus and the results (--script with --autoplay): the bot only
    /// rides, the menu starts no run and an ended run is not restarted.</summary>
    public static bool RidesOnly;

    static RideAutoplay()
    {
        Engine.Engine.RegisterStaticReset(static () => (IsEnabled, RidesOnly) = (false, false));
    }

    public float restartDelay = 4f;

    /// <summary>Seconds the bot looks at the pause menu an ad left before it presses resume.</summary>
    public const float ResumeAfterAdSeconds = 1f;

    // A full-screen ad is closed as a player closes it: once its countdown is over (a rewarded ad has
    // paid); the pause menu the ad's focus change brought up is then resumed. A script leads the ads itself.
    protected override void Update()
    {
        if (RidesOnly || Lanesplit.Platform.Ads.TestAdScreen.Current is not { CountdownOver: true } ad || !ad.IsAlive()) return;
        ad.Close();
        StartRoutine(ResumeAfterAd());
    }

    private static System.Collections.IEnumerator ResumeAfterAd()
    {
        yield return Wait.Realtime(ResumeAfterAdSeconds);
        if (Ads.CustomAd.IsFullScreenAdShowing || HR_GamePlayHandler.Instance is not { _paused: true }) yield break;
        Modes.Navigation.HR_OptionsHandler.instance?.PauseResumeButtonPressed(false);
    }

    protected override void OnEnable()
    {
        HR_PlayerHandler.OnPlayerSpawned += OnSpawned;
        RunEnd.Ended += OnEnded;
    }

    protected override void OnDisable()
    {
        HR_PlayerHandler.OnPlayerSpawned -= OnSpawned;
        RunEnd.Ended -= OnEnded;
    }

    private static void OnSpawned(HR_PlayerHandler bike)
    {
        if (bike.GetComponent<RiderBot>() is null) bike.GameObject.AddComponent<RiderBot>();
    }

    // Counted in real time: the results screen freezes the run's time.
    private void OnEnded(HR_PlayerHandler bike, RunOutcome outcome)
    {
        if (!RidesOnly) StartRoutine(RestartAfter(restartDelay));
    }

    private static System.Collections.IEnumerator RestartAfter(float seconds)
    {
        yield return Wait.Realtime(seconds);
        // Through the pause handler's restart, so a way out the player already took is not doubled.
        if (Modes.Navigation.HR_OptionsHandler.instance is { } options) options.NewRestart();
        else HR_GamePlayHandler.Instance?.ReloadScene();
    }
}
