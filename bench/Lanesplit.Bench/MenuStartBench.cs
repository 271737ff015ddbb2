using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// Start-up to the main menu's first frame, as its own process of the published game (headless,
/// and in a 1280x720 window when a display is there), started at the menu scene so the splash's ad
/// wait does not count (the menu's opening overlay runs after that frame); and the idle menu, once
/// its opening overlay and slide-in are over, measured in process for the managed bytes a frame allocates.
/// </summary>
public static class MenuStartBench
{
    /// <summary>To the menu's first frame: headless, and in a window (the menu interactive).</summary>
    public const double HeadlessStartupGoalMs = 500, WindowStartupGoalMs = 1000;
    private const int IdleFrames = 600;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        bool ok = true;
        var game = ProcessBench.Publish();
        if (game is null) return 1;
        ok &= Startup(game, ["--headless", "--scene", "1", "--frames", "1"], "headless", HeadlessStartupGoalMs);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Console.WriteLine("menu: window start-up skipped: no display (run under xvfb-run -s \"-screen 0 1280x720x24\")");
        else ok &= Startup(game, ["--scene", "1", "--frames", "2", "--window", "1280x720"], "window", WindowStartupGoalMs);

        long bytes = IdleMenuBytesPerFrame();
        bool idleOk = bytes == 0;
        ok &= idleOk;
        Console.WriteLine(string.Format(Inv, "menu: idle main menu allocates {0} B per frame over {1} frames (goal 0){2}",
            bytes, IdleFrames, idleOk ? "" : "  <-- goal missed"));
        return ok ? 0 : 1;
    }

    private static bool Startup(string game, string[] args, string kind, double goalMs)
    {
        var starts = new List<double>();
        for (int i = 0; i < 3; i++)
            if (ProcessBench.Game(game, args, 120) is { } r) starts.Add(r.GetProperty("startupMs").GetDouble());
        if (starts.Count == 0) return false;
        starts.Sort();
        double ms = starts[starts.Count / 2];
        bool ok = ms < goalMs;
        Console.WriteLine(string.Format(Inv, "menu: {0} start-up to the main menu's first frame {1:0} ms (median of {2}; goal < {3:0} ms){4}",
            kind, ms, starts.Count, goalMs, ok ? "" : "  <-- goal missed"));
        return ok;
    }

    private static long IdleMenuBytesPerFrame()
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-menu-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(seed: 3);
            App.Configure(data, offline: true);
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            GameScenes.RegisterAll(host.Engine.SceneSystem);
            host.LoadScene(GameScenes.MainMenu);
            host.Advance(6f); // the opening overlay, the slide-in and the ads' first requests
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (Environment.GetEnvironmentVariable("MENUBENCH_TRACE") is null) host.Step(IdleFrames);
            else
                for (int i = 0; i < IdleFrames; i++)
                {
                    long at = GC.GetAllocatedBytesForCurrentThread();
                    host.Step(1);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - at;
                    if (bytes > 0) Console.WriteLine(string.Format(Inv, "  frame {0}: {1} bytes", i, bytes));
                }
            return (GC.GetAllocatedBytesForCurrentThread() - before) / IdleFrames;
        }
        finally
        {
            Log.Enabled = true;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
