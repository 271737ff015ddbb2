using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.World.Content;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.World;

/// <summary>
/// A game host whose catalogue is the world's published content in a private folder (descriptors
/// and manifest written fresh) with a private cache, so tests choose what counts as downloaded.
/// </summary>
public sealed class WorldFixture : IDisposable
{
    public WorldFixture(int seed = 1)
    {
        T = new GameTestHost(seed);
        BaseFolder = Path.Combine(T.DataPath, "catalogue-base");
        WorldCatalogue.Publish(BaseFolder);
        CatalogueSettings.BaseLocation = BaseFolder;
        CatalogueSettings.CacheFolder = Path.Combine(T.DataPath, "catalogue-cache");
        WorldCatalogue.EnsureRegistered();
        RideLayers.Apply();
    }

    public GameTestHost T { get; }
    public HeadlessHost Host => T.Host;
    public string BaseFolder { get; }

    /// <summary>Steps frames until the condition holds, for work that finishes off the main thread
    /// (catalogue fetches), up to <paramref name="seconds"/> of real time. Each frame waits for the
    /// background work to settle first, as headless runs do, so the frame an answer lands in (and
    /// so the whole run after it) does not depend on how busy the machine is.</summary>
    public bool Await(Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            BackgroundWork.WaitIdle(left);
            Host.Step();
        }
        return true;
    }

    /// <summary>Fetches keys into the cache (so their download size becomes 0).</summary>
    public void Download(params string[] keys)
    {
        foreach (var k in keys)
        {
            var h = Catalogue.DownloadDependenciesAsync(k);
            Assert.True(Await(() => h.IsDone), "download of " + k);
            Assert.Equal(AsyncStatus.Succeeded, h.Status);
            Catalogue.Release(h);
        }
    }

    /// <summary>Runs a scene built by <paramref name="build"/> (index 2 for endless-like tests).</summary>
    public void Load(Action<Scene> build, int index = 0)
    {
        Host.Scene(index, "World Test", build);
        Host.LoadScene(index);
    }

    public void Dispose() => T.Dispose();
}

/// <summary>The repository's folders, found by walking up from the test binaries.</summary>
internal static class Repo
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Lanesplit.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root was not found");
        }
    }

    public static string PublishedCatalogue => Path.Combine(Root, "src", "Lanesplit", "content", WorldCatalogue.FolderName);
}
