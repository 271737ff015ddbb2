using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using Lanesplit.Tests.Core;
using Lanesplit.Tools.PromoServer;

namespace Lanesplit.Tests.Promo;

/// <summary>
/// The promotion server in-process on loopback and a game host whose settings file points at it:
/// plenty of memory reported (a meminfo fixture), no storage floor, short time-outs. <see cref="Start"/>
/// builds the kept "UTM" object; <see cref="WaitWalk"/> waits for the fetch and the media walk.
/// </summary>
public sealed class PromoFixture : IDisposable
{
    public const string Token = "7|abcdefghijABCDEFGHIJ0123456789klmnopqrst";

    public readonly GameTestHost T = new();
    public readonly PromoServerHost Server;
    public UTM_Handler Handler = null!;
    public UTM_Class Fetch = null!;

    public PromoFixture(PromoMode mode = PromoMode.Normal, Func<string, List<PromoItem>>? items = null, long oversizedBytes = 2L * 1024 * 1024, bool settings = true)
    {
        // The served videos are rendered once per process (by ffmpeg where it is installed) before the
        // game's short time-outs start, so a slow render on a busy machine cannot time the fetch out.
        _ = PromoServerHost.VideoSource;
        Server = PromoServerHost.Start(0, new PromoServerOptions { Token = Token, Mode = mode, Items = items, OversizedBytes = oversizedBytes });
        if (settings) WriteSettings(Server.Url, Token);
        SetMemory(4_000_000);
        UTM_Class.RequestTimeoutSeconds = 2;
        UTM_Handler.MediaTimeoutSeconds = 3;
        PromoMedia.MaxPictureBytes = 512 * 1024;
        PromoMedia.MaxVideoBytes = 1024 * 1024;
    }

    public string CacheFolder => Path.Combine(T.DataPath, PromoMedia.CacheFolderName);

    public void WriteSettings(string url, string token)
        => File.WriteAllText(Path.Combine(T.DataPath, PromoSettings.FileName), $"{{\"serverBaseUrl\": \"{url}\", \"token\": \"{token}\"}}");

    /// <summary>Points the memory check at a file reporting <paramref name="kb"/> kB available.</summary>
    public void SetMemory(int kb)
    {
        string path = Path.Combine(T.DataPath, "meminfo");
        File.WriteAllText(path, $"MemTotal:       16000000 kB\nMemFree:         1000000 kB\nMemAvailable:   {kb} kB\n");
        UTM_Handler.MemInfoPath = path;
    }

    /// <summary>Builds the cross-promotion object in a loaded scene; its fetch starts 1 s later.</summary>
    public PromoFixture Start(bool debugLog = false, Action<UTM_Handler>? setup = null)
    {
        T.Load(_ =>
        {
            var go = UTM_Handler.EnsureCreated()!;
            Handler = go.GetComponent<UTM_Handler>()!;
            Fetch = go.GetComponent<UTM_Class>()!;
            Fetch.debugLog = debugLog;
            Handler.ROMThreshold = 0;
            setup?.Invoke(Handler);
        });
        return this;
    }

    /// <summary>Steps until the fetch is over and the media walk (with its clean-up) has ended.</summary>
    public void WaitWalk(double seconds = 20)
    {
        T.Step(70);
        Assert.True(T.RunUntilAnswered(() => Fetch.IsFetchFinished && !Handler.IsMediaWalkRunning && !Handler.IsOnDemandDownloadRunning, seconds),
            "the fetch and the media walk did not end; log:\n" + string.Join("\n", T.Logs.Lines.Select(l => l.text)));
        Assert.True(Handler.CacheCleanup.Wait(TimeSpan.FromSeconds(5)));
        CleanedFiles = Handler.CacheCleanup.Result;
        T.Step();
    }

    /// <summary>Files the last walk's clean-up deleted.</summary>
    public int CleanedFiles { get; private set; }

    public IEnumerable<string> Lines(LogLevel level) => T.Logs.Lines.Where(l => l.level == level).Select(l => l.text);

    public string AllLines => string.Join("\n", T.Logs.Lines.Select(l => l.level + ": " + l.text));

    public void Dispose()
    {
        T.Dispose();
        Server.Dispose();
    }
}
