using System.Diagnostics;
using System.Globalization;
using Lanesplit.Ads.Utm;
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Tools.PromoServer;

namespace Lanesplit.Bench;

/// <summary>
/// The idle main menu while the cross-promotion fetches its list and downloads its pictures and
/// videos from a slow local server (every answer held back 300 ms), against the same menu with no
/// server set. Frames are paced at about 250 per second of wall time so the downloads progress
/// between them; one promotion run warms the code up, then three rounds each measure both. Goal: the
/// promotion traffic runs off the main thread, so neither the worst frame nor the 99th-percentile
/// frame of a promotion run is more than 2 ms slower than the menu's own (medians over the rounds, as
/// a busy machine's stray slow frame lands in either run).
/// </summary>
public static class PromoBench
{
    public const double GoalMs = 2.0;
    private const int MinFrames = 1500;
    private const int Rounds = 3;
    private const string Token = "1|benchbenchbenchbenchbenchbenchbenchbench";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly record struct Figures(int Frames, double MeanMs, double P99Ms, double WorstMs, int Pictures, int Videos, bool WalkEnded);

    public static int Run()
    {
        using var server = PromoServerHost.Start(0, new PromoServerOptions { Token = Token, AnswerDelayMs = 300 });
        // One promotion run first: the code's first use (compiling it) is a one-off of a launch and
        // precompiled in the published build; the rounds then measure the traffic itself.
        Print("warm-up", Measure(server.Url));
        var worst = new List<double>();
        var p99 = new List<double>();
        bool fetched = true;
        for (int round = 0; round < Rounds; round++)
        {
            var quiet = Measure(null);
            var promo = Measure(server.Url);
            Print("round " + (round + 1) + ", menu alone", quiet);
            Print("round " + (round + 1) + ", menu with promotions from a slow server", promo);
            fetched &= promo.WalkEnded && promo.Pictures > 0 && promo.Videos > 0;
            worst.Add(promo.WorstMs - quiet.WorstMs);
            p99.Add(promo.P99Ms - quiet.P99Ms);
        }
        worst.Sort();
        p99.Sort();
        double worstMs = worst[Rounds / 2], p99Ms = p99[Rounds / 2];
        bool ok = fetched && worstMs <= GoalMs && p99Ms <= GoalMs;
        Console.WriteLine(string.Format(Inv, "promo: worst frame {0:+0.00;-0.00} ms, 99th percentile {1:+0.00;-0.00} ms against the menu alone (medians of {2} rounds; goal <= {3:0.0} ms each; videos made by {4}){5}",
            worstMs, p99Ms, Rounds, GoalMs, PromoServerHost.VideoSource,
            ok ? "" : "  <-- goal missed" + (fetched ? "" : " (the promotions did not all arrive)")));
        return ok ? 0 : 1;
    }

    private static void Print(string what, Figures f) => Console.WriteLine(string.Format(Inv,
        "promo: {0}: {1} frames, mean {2:0.000} ms, 99th percentile {3:0.000} ms, worst {4:0.000} ms; {5} pictures, {6} videos",
        what, f.Frames, f.MeanMs, f.P99Ms, f.WorstMs, f.Pictures, f.Videos));

    private static Figures Measure(string? serverUrl)
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-promo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(seed: 5);
            App.Configure(data, offline: false);
            App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            File.WriteAllText(Path.Combine(data, "meminfo"), "MemAvailable: 8000000 kB\n");
            UTM_Handler.MemInfoPath = Path.Combine(data, "meminfo");
            GameScenes.RegisterAll(host.Engine.SceneSystem);
            host.LoadScene(GameScenes.MainMenu);
            host.Advance(6f); // the opening overlay, the slide-in and the ads' first requests
            bool made = UTM_Handler.Instance is null;   // the menu alone may not have made the services
            if (serverUrl is not null)
                File.WriteAllText(Path.Combine(data, PromoSettings.FileName), $"{{\"serverBaseUrl\": \"{serverUrl}\", \"token\": \"{Token}\"}}");
            if (made) UTM_Handler.EnsureCreated();
            var handler = UTM_Handler.Instance!;
            handler.ROMThreshold = 0;
            UTM_Class? fetch = null;
            if (serverUrl is not null)
                fetch = made ? handler.UtmClass : handler.GameObject.AddComponent<UTM_Class>(); // a fresh fetch, now that the settings are there
            host.Step(30);
            var times = new List<double>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                bool done = fetch is null || (fetch.IsFetchFinished && !handler.IsMediaWalkRunning);
                if (done && times.Count >= MinFrames) break;
                Thread.Sleep(4);
            }
            times.Sort();
            int pictures = (UTM_Handler.iconList?.Count ?? 0) + (UTM_Handler.smartBannerList?.Count ?? 0) + (UTM_Handler.nativeList?.Count ?? 0) + (UTM_Handler.interstitialList?.Count ?? 0);
            int videos = (UTM_Handler.iconVideoList?.Count ?? 0) + (UTM_Handler.bannerVideoList?.Count ?? 0) + (UTM_Handler.interstitialVideoList?.Count ?? 0) + (UTM_Handler.rewardedVideoList?.Count ?? 0);
            bool ended = fetch is null || (fetch.IsFetchFinished && !handler.IsMediaWalkRunning);
            return new Figures(times.Count, times.Average(), times[(int)(times.Count * 0.99)], times[^1], pictures, videos, ended);
        }
        finally
        {
            Log.Enabled = true;
            App.ReachabilityOverride = null;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
