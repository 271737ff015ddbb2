/*
 * Checks that the garage scene allocates nothing per frame, first left alone and then under a
 * pointer drag. Run builds the scene on a memory store with a scripted input source, confirms that
 * the bike and the camera are there, and calls Measure once for each case. One missed check makes
 * the exit code 1, but the later measurements still run and print.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Menu;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// The garage with its bike on the stage, left alone: the managed bytes a frame allocates while the
/// garage camera circles the bike, and while a drag turns it.
/// </summary>
public static class GarageBench
{
    private const int Frames = 600;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-garage-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(seed: 3);
            App.Configure(data, offline: true);
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            var input = new TestInputSource();
            Input.Source = input;
            GameScenes.RegisterAll(host.Engine.SceneSystem);
            GameState.UnlockBike(1);
            // The bike chosen here must be the one checked below as _createdBikes[1].
            GameState.CurrentCar = GameState.LastSelectedCar = 1;
            host.LoadScene(GarageCheckScene.BuildIndex);
            host.Advance(6f); // the bike built, the camera's move to the garage view over, the first layout
            bool ok = HR_MainMenuHandler.Instance?._createdBikes[1].IsAlive() == true && GarageCamera.Instance?.HoldsView == true;
            if (!ok) Console.WriteLine("garage: the bike or the garage camera is missing  <-- goal missed");

            ok &= Measure(host, "idles", () => { });
            // The press gets a step of its own, so its one-off work falls outside the measured
            // frames.
            input.MovePointer(900f, 300f).PointerDown();
            host.Step();
            int frame = 0;
            // Sweeps x from 900 to 1099 and jumps back, so the pointer moves in each frame. The
            // counter runs on through the 60 warm-up frames, so measuring starts at x = 960.
            ok &= Measure(host, "is dragged", () => input.MovePointer(900f + (frame++ % 200), 300f));
            input.PointerUp();
            return ok ? 0 : 1;
        }
        finally
        {
            Log.Enabled = true;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs 60 uncounted frames first, so that first-use allocations drop out. The eachFrame action
    /// runs inside the counted stretch and must not allocate itself: a single byte in 600 frames
    /// misses the goal.
    /// </summary>
    private static bool Measure(HeadlessHost host, string what, Action eachFrame)
    {
        for (int i = 0; i < 60; i++) { eachFrame(); host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) { eachFrame(); host.Step(); }
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        bool ok = total == 0;
        Console.WriteLine(string.Format(Inv, "garage: the garage with its bike {0}: {1:0.##} B per frame ({2} B over {3} frames; goal 0){4}",
            what, total / (double)Frames, total, Frames, ok ? "" : "  <-- goal missed"));
        return ok;
    }
}
