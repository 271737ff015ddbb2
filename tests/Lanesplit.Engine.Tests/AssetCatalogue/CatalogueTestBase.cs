/*
 * Carries the steps the catalogue tests share: Publish writes content, Init starts the catalogue,
 * Done steps the host until a handle ends, and Restart begins a new launch. Restart replaces the
 * engine but keeps the folders and the log, which is how tests see what survives in the cache.
 */
using Lanesplit.Engine;
using Lanesplit.Engine.Tests.Net;

namespace Lanesplit.Engine.Tests.AssetCatalogue;

/// <summary>A content folder, a cache folder and an engine per test; the folders are deleted after.</summary>
public abstract class CatalogueTestBase : IDisposable
{
    protected CatalogueTestBase()
    {
        // The random part keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "lanesplit-catalogue-" + Guid.NewGuid().ToString("N")[..12]);
        Content = Path.Combine(Root, "content");
        CacheDir = Path.Combine(Root, "cache");
        Directory.CreateDirectory(Content);
        Host = new HeadlessHost();
        Configure();
        // The sink stays attached through Restart, so Logs gathers the lines of all launches in a
        // test.
        Log.AddSink(Logs);
    }

    protected string Root { get; }
    protected string Content { get; }
    protected string CacheDir { get; }
    protected HeadlessHost Host { get; private set; }
    protected CaptureLogSink Logs { get; } = new();

    /// <summary>Settings return to their defaults with every engine, so each engine gets them again.</summary>
    protected virtual void Configure()
    {
        CatalogueSettings.BaseLocation = Content;
        CatalogueSettings.CacheFolder = CacheDir;
    }

    /// <summary>A new engine (a new launch of the game) over the same folders.</summary>
    protected void Restart(Action? configure = null)
    {
        Host.Dispose();
        Host = new HeadlessHost();
        Configure();
        // Runs last, so a test's own settings win over those from Configure.
        configure?.Invoke();
    }

    protected CatalogueManifest Publish(Action<CatalogueBuilder> add)
    {
        var b = new CatalogueBuilder(Content);
        add(b);
        return b.Write();
    }

    /// <summary>
    /// The same count and seed give the same bytes, so a test can rebuild the expected content
    /// instead of keeping it.
    /// </summary>
    protected static byte[] Bytes(int count, int seed)
    {
        var b = new byte[count];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Promises only that the handle ended, not that it succeeded; callers check Status themselves.
    /// </summary>
    protected TH Done<TH>(TH handle, int timeoutMs = 10_000) where TH : AsyncHandle
    {
        Assert.True(Pump.Until(Host, () => handle.IsDone, timeoutMs), $"{handle.DebugName} did not finish");
        return handle;
    }

    protected void Init()
    {
        var h = Done(Catalogue.InitializeAsync());
        Assert.Equal(AsyncStatus.Succeeded, h.Status);
    }

    protected bool Logged(LogLevel level, string fragment)
        => Logs.Lines.Any(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
        // A folder that is still in use must not fail a test that has already passed, so these two
        // errors are ignored.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
