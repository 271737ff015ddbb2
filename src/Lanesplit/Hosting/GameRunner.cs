using Lanesplit.Engine;
using Lanesplit.Engine.Desktop;
using Lanesplit.SceneSetup;

namespace Lanesplit.Hosting;

/// <summary>Runs the game for the executable's options: headless or in a window.</summary>
public static class GameRunner
{
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>Returns the process exit code: 0 after a normal quit, 1 when the run failed, 2 for bad options.</summary>
    public static int Run(RunOptions o)
    {
        App.Configure(o.DataDir, o.Offline);
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try { file = new FileLogSink(Path.Combine(App.PersistentDataPath, "log.txt")); Log.AddSink(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"No log file: {e.Message}"); }

        using var dataLock = DataFolderLock.TryAcquire(App.PersistentDataPath);
        IPrefsStore? store = null;
        try
        {
            if (dataLock is null) return 1; // another copy runs on this data folder (logged)
            Log.Info($"{App.ProductName} {App.Version} ({(o.Headless ? "headless" : "window")}, data {App.PersistentDataPath}, seed {(o.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none")})");
            store = SqlitePrefsStore.Open(Path.Combine(App.PersistentDataPath, "prefs.db"));
            Prefs.Use(store);
            return o.Headless ? RunHeadless(o) : RunWindow(o);
        }
        catch (Exception e)
        {
            Log.Error($"The run failed: {e}");
            return 1;
        }
        finally
        {
            store?.Dispose();
            Log.RemoveSink(console);
            if (file is not null) { Log.RemoveSink(file); file.Dispose(); }
        }
    }

    private static int RunHeadless(RunOptions o)
    {
        if (o.Screenshot is not null) Log.Warn("--screenshot needs a window; ignored with --headless");
        var clock = new ManualClock();
        var engine = new Engine.Engine(new EngineOptions { Clock = clock, Backend = new HeadlessBackend(), Seed = o.Seed });
        var stats = new RunStats();
        using var cancel = new QuitOnCtrlC(engine);
        try
        {
            Ride.RideAutoplay.IsEnabled = o.Autoplay;
            if (!Start(engine, o.Scene)) return 2;
            while (!engine.QuitRequested && (o.Frames == 0 || stats.Frames < o.Frames))
            {
                // Background answers (catalogue loads, requests) land in the next frame, so the run repeats.
                if (!BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30)))
                    Log.Warn("Headless run: background work did not settle within 30 s; going on");
                clock.Advance(HeadlessFrameSeconds);
                stats.BeginFrame();
                engine.Tick();
                stats.EndFrame();
            }
            engine.Quit();
            Finish(engine, o, stats);
            return 0;
        }
        finally { engine.Dispose(); }
    }

    private static int RunWindow(RunOptions o)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(new WindowHostOptions { Frames = o.Frames, ScreenshotPath = o.Screenshot });
        }
        catch (Exception e)
        {
            Log.Error($"No window could be opened ({e.Message}). Run under a display (or xvfb-run), or use --headless.");
            return 1;
        }
        using (host)
        {
            var engine = new Engine.Engine(new EngineOptions { Clock = new StopwatchClock(), Backend = host.Backend, Seed = o.Seed });
            var stats = new RunStats();
            host.FrameStarting += stats.BeginFrame;
            host.FrameFinished += stats.EndFrame;
            using var cancel = new QuitOnCtrlC(engine);
            try
            {
                Ride.RideAutoplay.IsEnabled = o.Autoplay;
                GameScenes.RegisterAll(engine.SceneSystem);
                if (!engine.SceneSystem.IsRegistered(o.Scene))
                {
                    Log.Error($"There is no scene with build index {o.Scene}");
                    return 2;
                }
                host.Run(engine, () => engine.SceneSystem.LoadNow(o.Scene));
                Finish(engine, o, stats);
                return 0;
            }
            finally { engine.Dispose(); }
        }
    }

    private static bool Start(Engine.Engine engine, int scene)
    {
        GameScenes.RegisterAll(engine.SceneSystem);
        if (!engine.SceneSystem.IsRegistered(scene))
        {
            Log.Error($"There is no scene with build index {scene}");
            return false;
        }
        engine.SceneSystem.LoadNow(scene);
        return true;
    }

    private static void Finish(Engine.Engine engine, RunOptions o, RunStats stats)
    {
        var report = new RunReport
        {
            Scene = engine.SceneSystem.ActiveScene.Name,
            SceneIndex = engine.SceneSystem.ActiveScene.BuildIndex,
            Seed = o.Seed,
            Headless = o.Headless,
        };
        stats.Fill(report);
        report.RaiseCollecting();
        Log.Info($"Ran {report.Frames} frames of '{report.Scene}': mean {report.MeanFrameMs:0.###} ms, worst {report.WorstFrameMs:0.###} ms, {report.AllocatedBytesPerFrame} B/frame, {report.GcCount} gen-0 GCs");
        if (o.Report is { } path && report.Write(path)) Log.Info($"Report written to {path}");
    }

    /// <summary>Ctrl+C asks the engine to quit after the frame, so the report is still written.</summary>
    private sealed class QuitOnCtrlC : IDisposable
    {
        private readonly Engine.Engine engine;

        public QuitOnCtrlC(Engine.Engine engine)
        {
            this.engine = engine;
            Console.CancelKeyPress += OnCancel;
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            engine.RequestQuit();
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
