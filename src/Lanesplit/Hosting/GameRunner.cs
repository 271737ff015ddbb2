using System.Runtime.InteropServices;
using Lanesplit.Engine;
using Lanesplit.Engine.Desktop;
using Lanesplit.SceneSetup;

namespace Lanesplit.Hosting;

/// <summary>Runs the game for the executable's options: headless or in a window.</summary>
public static class GameRunner
{
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>Returns the process exit code: 0 after a normal quit (and a script that passed), 1 when
    /// the run or its script failed or changes could not be saved (they are kept beside the store),
    /// 2 for bad options or a script that does not parse.</summary>
    public static int Run(RunOptions o)
    {
        // Work of the first frames that needs nothing of the game's state is started on workers.
        bool stunt = o.Stunt;
        if (!o.Headless) WindowHost.PrepareSoon();
        _ = Task.Run(() => PrepareStart(stunt));
        StartupTimeline.Mark("workers started");
        Script? script = null;
        if (o.ScriptPath is { } scriptPath)
        {
            try { script = Script.Load(scriptPath); }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine($"Lanesplit: --script: {e.Message}");
                return 2;
            }
        }

        // The console shows info lines only when asked; log.txt keeps every line the log lets through.
        var console = new ConsoleLogSink { MinLevel = o.Verbose ? LogLevel.Info : LogLevel.Warning };
        Log.AddSink(console);
        if (!App.TryConfigure(o.DataDir, o.Offline, out var dataError))
        {
            Log.RemoveSink(console);
            Console.Error.WriteLine($"Lanesplit: {(o.DataDir is null ? "" : "--data: ")}{dataError}");
            return o.DataDir is null ? 1 : 2;
        }
        // A script's own lines always reach the console, whatever the game's log switch says.
        var scriptConsole = new ConsoleLogSink();
        FileLogSink? file = null;
        try { file = new FileLogSink(Path.Combine(App.PersistentDataPath, "log.txt")); Log.AddSink(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"No log file: {e.Message}"); }

        if (!o.Stunt) Core.ContentJson.PrepareSounds();

        using var dataLock = DataFolderLock.TryAcquire(App.PersistentDataPath);
        SqlitePrefsStore? store = null;
        WindowHost? window = null;
        int code;
        try
        {
            if (dataLock is null) return 1; // another copy runs on this data folder (logged)
            Log.Info($"{App.ProductName} {App.Version} ({(o.Headless ? "headless" : "window")}, data {App.PersistentDataPath}, seed {(o.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none")})");
            StartupTimeline.Mark("log and data folder");
            // The store opens on a worker while this thread warms the physics solver, which needs no
            // saved state; nothing else runs until the store is there.
            string prefsPath = Path.Combine(App.PersistentDataPath, "prefs.db");
            var opening = Task.Run(() => SqlitePrefsStore.Open(prefsPath));
            // The window and its device need no saved state either: this thread makes them while
            // the workers open the store and warm the solver.
            if (!o.Headless) window = OpenWindow(o);
            PhysicsSystem.WarmSolver();
            store = opening.GetAwaiter().GetResult();
            StartupTimeline.Mark("store opened");
            var opened = store;
            ExitGuard.Closing = opened.Dispose;
            Prefs.Use(store);
            foreach (var set in o.Sets)
            {
                set.Apply();
                Log.Info($"--set {set}");
            }
            ApplyLookOptions(o);
            if (o.Sets.Count > 0 || o.Quality is not null || o.TimeOfDay is not null) Prefs.Save();

            StartupTimeline.Mark("options applied");
            void Report(LogLevel level, string text)
            {
                scriptConsole.Write(level, text);
                file?.Write(level, text);
            }
            code = o.Headless ? RunHeadless(o, script, Report) : window is null ? 1 : RunWindow(o, window, script, Report);
        }
        catch (Exception e)
        {
            Log.Error($"The run failed: {e}");
            code = 1;
        }
        finally
        {
            window?.Dispose();
            store?.Dispose();
            Log.RemoveSink(console);
            if (file is not null) { Log.RemoveSink(file); file.Dispose(); }
            TellUnwritten(file?.Unwritten, console.Unwritten, scriptConsole.Unwritten);
        }
        // Changes the store could not take are kept beside it, not saved: the run did not end well.
        if (store is { KeptAside: true }) code = Math.Max(code, 1);
        ExitGuard.Done();
        return code;
    }

    /// <summary>
    /// Started on a worker as the program starts: the store's driver and the physics solver set
    /// themselves up, the network interfaces are listed once, and the motorbike game's first data
    /// assets, the traffic's and the bike's engine notes and the leaderboard's first player are
    /// prepared (each on a worker of its own), while the
    /// main thread opens the log and the store.
    /// </summary>
    private static void PrepareStart(bool stunt)
    {
        SqlitePrefsStore.PrepareSoon();
        PhysicsSystem.PrepareSolverSoon();
        _ = App.Version;
        App.PrepareReachability();
        if (stunt) return;
        Core.ContentJson.PrepareFirstReads();
        Ride.World.Content.TrafficCarTemplates.PrepareEngineNote();
        Ride.Rider.BikeSoundProfiles.PrepareSoon();
        Online.LeaderboardManager.PrepareSoon();
    }

    /// <summary>Says on standard error which log lines were lost (a full disk, a closed console).</summary>
    private static void TellUnwritten(params string?[] losses)
    {
        foreach (var lost in losses)
        {
            if (lost is null) continue;
            try { Console.Error.WriteLine($"Lanesplit: {lost}"); }
            catch (IOException) { } // standard error is gone too: nothing is left to tell
        }
    }

    private static int RunHeadless(RunOptions o, Script? script, Action<LogLevel, string> report)
    {
        if (o.Screenshot is not null) Log.Warn("--screenshot needs a window; ignored with --headless");
        var clock = new ManualClock();
        var engine = new Engine.Engine(new EngineOptions { Clock = clock, Backend = new HeadlessBackend(), Seed = o.Seed });
        StartupTimeline.Mark("engine created");
        // Nothing draws a headless run: the interface's draw list is left empty, the lens flares
        // cast no rays to see whether their sources show, nor the headlight projectors to find
        // the ground they light.
        if (UiSystem.Current is { } ui) ui.DrawListEnabled = false;
        LensFlare.TestSources = false;
        Projector.FindGround = false;
        // A headless run starts no browser: a link counts as opened and is appended to links.txt.
        App.UrlOpener = static url =>
        {
            try
            {
                File.AppendAllText(Path.Combine(App.PersistentDataPath, "links.txt"), url + "\n");
                return true;
            }
            catch (IOException e)
            {
                Log.Warn("Headless run: the link could not be written to links.txt: " + e.Message);
                return false;
            }
        };
        var stats = new RunStats(SteadyRiding) { SampleHeap = o.Report is not null, BackToBack = true };
        using var cancel = new QuitOnCtrlC(engine);
        try
        {
            Ride.RideAutoplay.IsEnabled = o.Autoplay;
            Ride.RideAutoplay.RidesOnly = script is not null;
            ChooseGame(o);
            if (!Start(engine, o)) return 2;
            var runner = script is null ? null : Drive(script, null, report, screenshot: null, () => BuildReport(engine, o, stats, final: false));
            while (!engine.QuitRequested && (o.Frames == 0 || stats.Frames < o.Frames))
            {
                runner?.BeforeFrame();
                if (runner is { Done: true }) break;
                // Background answers (catalogue loads, requests) land in the next frame, so the run repeats.
                if (!BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30)))
                    Log.Warn("Headless run: background work did not settle within 30 s; going on");
                clock.Advance(HeadlessFrameSeconds);
                stats.BeginFrame();
                engine.Tick();
                stats.EndFrame();
                if (stats.Frames == 1) StartupTimeline.Mark("first frame");
                runner?.AfterFrame();
                if (runner is { Done: true }) break;
            }
            runner?.Stop(engine.QuitRequested ? "the game quit" : $"--frames {o.Frames} reached");
            engine.Quit();
            Finish(engine, o, stats);
            return Outcome(runner, report);
        }
        finally { engine.Dispose(); }
    }

    /// <summary>The window and its graphics device, or null (logged) when none can be opened.</summary>
    private static WindowHost? OpenWindow(RunOptions o)
    {
        WindowHost? host = null;
        try
        {
            var size = o.Window ?? WindowSizeMemory.Read(App.PersistentDataPath) ?? (1280, 720);
            host = new WindowHost(new WindowHostOptions { Frames = o.Frames, ScreenshotPath = o.Screenshot, Width = size.Width, Height = size.Height, Uncapped = o.Uncapped });
            StartupTimeline.Mark("window host made");
            host.OpenDevice();
            StartupTimeline.Mark("window device made");
            return host;
        }
        catch (Exception e)
        {
            host?.Dispose();
            Log.Error($"No window could be opened ({e.Message}). Run under a display (or xvfb-run), or use --headless.");
            return null;
        }
    }

    private static int RunWindow(RunOptions o, WindowHost host, Script? script, Action<LogLevel, string> report)
    {
        using (host)
        {
            // A fixed step draws the same frames at any speed (screenshots and instruction counts
            // compare between builds); the frame intervals are still measured on the wall clock.
            var fixedClock = o.FixedStep ? new ManualClock() : null;
            var engine = new Engine.Engine(new EngineOptions { Clock = fixedClock is null ? new StopwatchClock() : fixedClock, Backend = host.Backend, Seed = o.Seed });
            if (fixedClock is not null) host.FrameStarting += () => fixedClock.Advance(1.0 / 60.0);
            StartupTimeline.Mark("engine created");
            var stats = new RunStats(SteadyRiding);
            host.FrameStarting += stats.BeginFrame;
            host.FrameFinished += stats.EndFrame;
            if (StartupTimeline.Enabled) host.FrameFinished += () => { if (stats.Frames == 1) StartupTimeline.Mark("first frame"); };
            host.FrameFinished += () => stats.Drawn(host.Backend);
            host.FramePresented += stats.Presented;
            using var cancel = new QuitOnCtrlC(engine);
            try
            {
                Ride.RideAutoplay.IsEnabled = o.Autoplay;
                Ride.RideAutoplay.RidesOnly = script is not null;
                ChooseGame(o);
                RegisterScenes(engine, o);
                if (!engine.SceneSystem.IsRegistered(o.Scene))
                {
                    Log.Error($"There is no scene with build index {o.Scene}");
                    return 2;
                }
                ScriptRunner? runner = null;
                host.Run(engine, () =>
                {
                    StartupTimeline.Mark("window open");
                    engine.SceneSystem.LoadNow(o.Scene);
                    StartupTimeline.Mark("first scene loaded");
                    if (script is null) return;
                    // The window's devices exist now: lay the script's input over them.
                    runner = Drive(script, Input.Source, report, host.Backend.SaveScreenshot, () => BuildReport(engine, o, stats, final: false));
                    host.FrameStarting += () => { runner.BeforeFrame(); if (runner.Done) engine.RequestQuit(); };
                    host.FrameFinished += () => { runner.AfterFrame(); if (runner.Done) engine.RequestQuit(); };
                });
                // The loop has ended: whatever the window system or a device does while closing, the
                // process ends within ExitGuard.Grace.
                ExitGuard.Arm();
                runner?.Stop(o.Frames > 0 && host.FramesRun >= o.Frames ? $"--frames {o.Frames} reached" : "the window closed or the game quit");
                WindowSizeMemory.Write(App.PersistentDataPath, host.WindowedSize);
                Finish(engine, o, stats);
                int code = Outcome(runner, report);
                ExitGuard.Code = code;
                return code;
            }
            finally { engine.Dispose(); }
        }
    }

    /// <summary>
    /// Bounds the window game's shutdown: once its loop has ended, the process exits within
    /// <see cref="Grace"/> with the run's exit code, even when closing the window or a device hangs
    /// (the store is closed first, so nothing saved is lost).
    /// </summary>
    private static class ExitGuard
    {
        public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);
        private static volatile bool done;
        private static volatile bool armed;

        /// <summary>The exit code used if the guard has to end the process (1 until the run's own is known).</summary>
        public static volatile int Code = 1;

        /// <summary>What must run before the guard ends the process (closing the store).</summary>
        public static volatile Action? Closing;

        public static void Arm()
        {
            if (armed) return;
            armed = true;
            new Thread(() =>
            {
                Thread.Sleep(Grace);
                if (done) return;
                try
                {
                    Console.Error.WriteLine(FormattableString.Invariant($"Lanesplit: the window game had not closed {Grace.TotalSeconds} s after its last frame; ending the process"));
                    Closing?.Invoke();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
                Environment.Exit(Code);
            })
            { IsBackground = true, Name = "Exit guard" }.Start();
        }

        public static void Done() => done = true;
    }

    /// <summary>--mode: the mode scene 5 plays (island and angle jump ride the island mode); --level:
    /// the level the runs play; with --stunt, the stunt game's level and its autoplay.</summary>
    private static void ChooseGame(RunOptions o)
    {
        if (o.Stunt)
        {
            Stunt.StuntLaunch.Prepare(o.Level, o.Autoplay, o.StuntMode, SceneSetup.StuntSceneBuilder.LoadScene(SceneSetup.StuntRaceScene.DescriptionName));
            return;
        }
        if (o.Mode is { } name && Modes.Island.IslandRuns.Choose(name, out var mode)) Core.GameState.GameMode = mode;
        if (o.Level is { } level) Modes.LevelChoice.PlayLevel(level, o.Scene);
    }

    /// <summary>The motorbike game's build list, or the stunt game's own scene table with --stunt.</summary>
    private static void RegisterScenes(Engine.Engine engine, RunOptions o)
    {
        if (o.Stunt) StuntScenes.RegisterAll(engine.SceneSystem);
        else GameScenes.RegisterAll(engine.SceneSystem);
    }

    /// <summary>--quality, --weather and --time-of-day: the quality level is applied and stored as
    /// the setting; the time of day is written to its key (the key's numbering: noon 0, night 1,
    /// evening 2, morning 3) and, with the weather, fixed for every run.</summary>
    private static void ApplyLookOptions(RunOptions o)
    {
        if (o.Quality is { } q) Core.GraphicManager.ChangeQualitySettings((Core.GraphicManager.QualityLevel)q);
        Ride.Weather.WeatherManager.ForcedWeather = o.Weather;
        Ride.Weather.WeatherManager.ForcedLook = o.TimeOfDay;
        if (o.Now is { } now) WallClock.Offset = now.ToUniversalTime() - DateTime.UtcNow;
        if (o.AdvanceDays > 0) WallClock.Offset += TimeSpan.FromDays(o.AdvanceDays);
        Platform.Ads.TestAdsSettings.Current = Platform.Ads.TestAdsSettings.Load(Platform.Ads.TestAdsSettings.FilePath, o.Ads);
        if (o.TimeOfDay is { } look)
            Prefs.SetInt(Core.GameState.TimesOfDayKey, look switch { Ride.Weather.DayLook.Night => 1, Ride.Weather.DayLook.Evening => 2, Ride.Weather.DayLook.Morning => 3, _ => 0 });
    }

    /// <summary>Installs the script's input over the device and makes its runner.</summary>
    private static ScriptRunner Drive(Script script, IInputSource? device, Action<LogLevel, string> report, Func<string, bool>? screenshot, Func<RunReport> liveReport)
    {
        var input = new ScriptInputSource(device);
        Input.Source = input;
        report(LogLevel.Info, $"script {script.Name}: {script.Steps.Count} steps");
        return new ScriptRunner(script, input, report, screenshot, liveReport);
    }

    private static int Outcome(ScriptRunner? runner, Action<LogLevel, string> report)
    {
        if (runner is null) return 0;
        if (!runner.Passed) return 1;
        report(LogLevel.Info, "script passed");
        return 0;
    }

    private static bool Start(Engine.Engine engine, RunOptions o)
    {
        RegisterScenes(engine, o);
        if (!engine.SceneSystem.IsRegistered(o.Scene))
        {
            Log.Error($"There is no scene with build index {o.Scene}");
            return false;
        }
        StartupTimeline.Mark("scenes registered");
        engine.SceneSystem.LoadNow(o.Scene);
        StartupTimeline.Mark("first scene loaded");
        return true;
    }

    /// <summary>Steady riding for the allocation figure: a run under way, away from scene loads.</summary>
    private static bool SteadyRiding() => Engine.Engine.Current is not null && Time.TimeSinceSceneLoad > 1f && (Ride.RunTally.State == "riding" || Stunt.StuntLaunch.Racing);

    private static void Finish(Engine.Engine engine, RunOptions o, RunStats stats)
    {
        var report = BuildReport(engine, o, stats, final: true);
        Log.Info($"Ran {report.Frames} frames of '{report.Scene}': mean {report.MeanFrameMs:0.###} ms, worst {report.WorstFrameMs:0.###} ms, {report.AllocatedBytesPerFrame} B/frame ({report.AllThreadsBytesPerFrame} B all threads), {report.GcCount} gen-0 GCs"
            + (report.Fps is { } fps ? $"; presented {fps:0.0} fps, interval mean {report.FrameIntervalMeanMs:0.00} ms, p99 {report.FrameIntervalP99Ms:0.00} ms, worst {report.FrameIntervalWorstMs:0.00} ms" : ""));
        if (o.Report is { } path && report.Write(path)) Log.Info($"Report written to {path}");
    }

    /// <summary>The report of the run so far: at quit (<paramref name="final"/>) for --report, and
    /// between frames for a script's expect-report, which leaves the live-heap sample out.</summary>
    private static RunReport BuildReport(Engine.Engine engine, RunOptions o, RunStats stats, bool final)
    {
        var report = new RunReport
        {
            Scene = engine.SceneSystem.ActiveScene.Name,
            SceneIndex = engine.SceneSystem.ActiveScene.BuildIndex,
            Seed = o.Seed,
            Headless = o.Headless,
            Quality = Quality.Level,
            Weather = Ride.Weather.WeatherManager.LastLook is null ? null : Ride.Weather.WeatherManager.LastWeather.ToString(),
            TimeOfDay = Ride.Weather.WeatherManager.LastLook?.ToString(),
        };
        stats.Fill(report, sampleHeap: final);
        if (o.Stunt) Stunt.StuntLaunch.Fill(report);
        report.RaiseCollecting();
        return report;
    }

    /// <summary>Ctrl+C, SIGTERM and SIGHUP (the terminal closed) ask the engine to quit after the frame,
    /// so the store is saved and the report is still written.</summary>
    private sealed class QuitOnCtrlC : IDisposable
    {
        private readonly Engine.Engine engine;
        private readonly PosixSignalRegistration? term, hangUp;

        public QuitOnCtrlC(Engine.Engine engine)
        {
            this.engine = engine;
            Console.CancelKeyPress += OnCancel;
            try
            {
                term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerm);
                hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnTerm);
            }
            catch (PlatformNotSupportedException) { }
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            engine.RequestQuit();
        }

        private void OnTerm(PosixSignalContext context)
        {
            context.Cancel = true;
            engine.RequestQuit();
        }

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            term?.Dispose();
            hangUp?.Dispose();
        }
    }
}
