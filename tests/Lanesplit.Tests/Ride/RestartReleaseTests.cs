using System.Runtime.CompilerServices;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

/// <summary>
/// A restart's scene change collects garbage between the old scene and the new: by then nothing may
/// hold the old scene, or it lives on in the old generation until the next change and every long run
/// of restarts keeps two scenes' worth of memory.
/// </summary>
public sealed class RestartReleaseTests
{
    // The engine's light settings keep the last sun until the next scene names its own (a lone light).
    private const string Sun = "Sun";

    [Theory]
    [InlineData(GameMode.EndlessMode, false, false)]
    [InlineData(GameMode.EndlessMode, true, false)]
    [InlineData(GameMode.WorldTourMode, false, false)]
    [InlineData(GameMode.WorldTourMode, false, true)]
    public void Nothing_holds_the_old_run_scene_when_the_scene_change_collects(GameMode mode, bool testRoad, bool toMenu)
    {
        using var ride = new RideHost(mode, autoplay: true, testRoad: testRoad);
        var old = RideAndWatch(ride);
        Assert.NotEmpty(old);
        bool unloaded = false;
        ride.Host.Engine.SceneSystem.Unloaded += _ => unloaded = true;
        Leave(ride, toMenu);
        // The frame after the old scene went is the one that collects, before the new one is built.
        Assert.True(ride.RunUntil(() => unloaded, 600), "the run scene was never unloaded");
        var alive = StillAlive(old);
        Assert.True(alive.Length == 0, "still held at the scene change: " + string.Join(", ", alive));
        Assert.True(ride.RunUntil(() => toMenu ? ride.Host.Engine.SceneSystem.ActiveScene.BuildIndex == GameScenes.MainMenu : HR_GamePlayHandler.Instance is not null, 600), "the next scene never came");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Leave(RideHost ride, bool toMenu)
    {
        if (toMenu) ride.Run.MainMenu();
        else ride.Run.ReloadScene();
    }

    // Out of the test's own frame, which would keep what these calls return.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Ref)> RideAndWatch(RideHost ride)
    {
        ride.StartRace();
        ride.Advance(3f);
        var scene = ride.Host.Engine.SceneSystem.ActiveScene;
        var list = new List<(string, WeakReference)>();
        foreach (var root in scene.GetRootObjects())
        {
            if (root.Name == Sun) continue;
            list.Add((root.Name, new WeakReference(root)));
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                list.Add((root.Name + "/" + c.GetType().Name, new WeakReference(c)));
        }
        return list;
    }

    private static string[] StillAlive(List<(string Name, WeakReference Ref)> watched)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return watched.Where(w => w.Ref.IsAlive).Select(w => w.Name).Distinct().Take(20).ToArray();
    }
}
