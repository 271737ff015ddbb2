/*
 * Loads the main menu in a headless host and drives its picker screens directly through
 * EnableMenu. Run first has Idle open each picker, let it settle and count allocations, then times
 * alternating switches between the two. The order matters: the scene must be loaded before the
 * menu instance is read, and the opening work must be over before anything is counted. Log.Enabled
 * is shared static state, so it is switched back on whatever happens.
 */
using System.Diagnostics;
using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// The mode and environment pickers open in the main menu: the managed bytes a frame allocates once a
/// picker is open (their per-frame selection refreshes included), and the time one screen switch between
/// them takes.
/// </summary>
public static class PickerBench
{
    private const int Frames = 600, Switches = 200;
    /// <summary>
    /// One frame at 60 Hz, about 16.7 ms.
    /// </summary>
    private const double SwitchGoalMs = 1000.0 / 60.0;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-picker-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(seed: 3);
            App.Configure(data, offline: true);
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            GameScenes.RegisterAll(host.Engine.SceneSystem);
            host.LoadScene(GameScenes.MainMenu);
            host.Advance(6f);
            var menu = HR_MainMenuHandler.Instance!;
            bool ok = true;
            // The &= operator does not short-circuit, so the second picker is still measured after
            // the first misses.
            ok &= Idle(host, menu, menu.modsSelectionMenu, "mode picker");
            ok &= Idle(host, menu, menu.envSelectionPanel, "environment picker");

            var sw = new Stopwatch();
            double worst = 0, total = 0;
            for (int i = 0; i < Switches; i++)
            {
                // Idle left the environment picker open, so starting with the mode picker makes
                // even the first pass a real change.
                var to = i % 2 == 0 ? menu.modsSelectionMenu : menu.envSelectionPanel;
                sw.Restart();
                menu.EnableMenu(to);
                // The frame is stepped inside the timing so that work the switch leaves for the
                // next update counts too.
                host.Step();
                sw.Stop();
                double ms = sw.Elapsed.TotalMilliseconds;
                total += ms;
                worst = Math.Max(worst, ms);
            }
            bool switchOk = worst < SwitchGoalMs;
            ok &= switchOk;
            Console.WriteLine(string.Format(Inv, "pickers: a screen switch and its frame take {0:0.00} ms on average, {1:0.00} ms at worst over {2} switches (goal < {3:0.0} ms){4}",
                total / Switches, worst, Switches, SwitchGoalMs, switchOk ? "" : "  <-- goal missed"));
            return ok ? 0 : 1;
        }
        finally
        {
            Log.Enabled = true;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Idle(HeadlessHost host, HR_MainMenuHandler menu, GameObject? screen, string name)
    {
        menu.EnableMenu(screen);
        host.Advance(2f); // the opening work: lock refresh, the delayed racing check, the first layout
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Frames);
        // Whole-number division: a total under 600 bytes gives 0, and 1,200 gives 2. Only this
        // thread's allocations are counted.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        bool ok = bytes == 0;
        Console.WriteLine(string.Format(Inv, "pickers: the open {0} allocates {1} B per frame over {2} frames (goal 0){3}",
            name, bytes, Frames, ok ? "" : "  <-- goal missed"));
        return ok;
    }
}
