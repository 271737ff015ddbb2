using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;

namespace Lanesplit.Bench;

/// <summary>The stunt menu left idle on its home panel (music playing, the arrows fading round):
/// the bytes the game logic allocates per frame once it has settled. Goal: none.</summary>
public static class StuntMenuBench
{
    public const int IdleFrames = 1200;

    public static int Run()
    {
        long bytes = IdleBytesPerFrame(out long total);
        bool ok = total == 0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stuntmenu: idle stunt menu allocates {0} B per frame ({1} B over {2} frames; goal 0){3}",
            bytes, total, IdleFrames, ok ? "" : "  <-- over goal"));
        return ok ? 0 : 1;
    }

    private static long IdleBytesPerFrame(out long total)
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-stuntmenu-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(seed: 3, dataPath: data);
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            StuntScenes.RegisterAll(host.Engine.SceneSystem);
            host.LoadScene((int)ActiveScene.MainMenu);
            host.Advance(3f); // the first panel, the lock check and a round of the arrows
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(IdleFrames);
            total = GC.GetAllocatedBytesForCurrentThread() - before;
            return total / IdleFrames;
        }
        finally
        {
            Log.Enabled = true;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
