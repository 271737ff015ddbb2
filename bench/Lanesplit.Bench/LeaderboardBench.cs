using System.Diagnostics;
using Lanesplit.Engine;
using Lanesplit.Online;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using Lanesplit.Tools.LeaderboardServer;

namespace Lanesplit.Bench;

/// <summary>
/// The leaderboard's cost to a run frame: an endless run ridden by the autoplay bot, paced at 60
/// frames a wall second so answers come back while it rides, once with the leaderboard server
/// running in-process and answering every operation a second late (start-up lookup, a top-list
/// request every half second, the distance at each restart) and once without a server. The network
/// work runs off the main thread, so no frame (after the first second, the scene's start) may take
/// more than 2 ms longer with the slow server than the same frame without it.
/// </summary>
public static class LeaderboardBench
{
    public const double GoalExtraMs = 2.0;
    public const int Frames = 1500;
    public const int SlowMs = 1000;

    private readonly record struct Figures(double[] Times, int Requests);

    public static int Run()
    {
        Ride(withServer: true, frames: 300); // first compilation of both paths
        Ride(withServer: false, frames: 300);
        // The same seeded run gives the same frames: each frame is compared with itself without the
        // server. A frame's time is the better of two runs, so one-off pauses of the machine drop out.
        var without = Best(Ride(withServer: false, Frames), Ride(withServer: false, Frames));
        var with1 = Ride(withServer: true, Frames);
        var with2 = Ride(withServer: true, Frames);
        var with = Best(with1, with2);
        int worst = 60;
        for (int i = 60; i < Frames; i++)
            if (with[i] - without[i] > with[worst] - without[worst]) worst = i;
        double extra = with[worst] - without[worst];
        int requests = Math.Min(with1.Requests, with2.Requests);
        bool met = extra <= GoalExtraMs && requests > 0;
        Console.WriteLine(FormattableString.Invariant(
            $"leaderboard: the frame costing most with the server answering {SlowMs} ms late ({requests} operations a run) took {with[worst]:F2} ms against {without[worst]:F2} ms without a server: {extra:+0.00;-0.00} ms (goal <= {GoalExtraMs} ms); worst frames {with.Skip(60).Max():F2} against {without.Skip(60).Max():F2} ms, mean {with.Skip(60).Average():F3} against {without.Skip(60).Average():F3} ms{(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }

    private static double[] Best(Figures a, Figures b) => a.Times.Zip(b.Times, Math.Min).ToArray();

    private static Figures Ride(bool withServer, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-lbbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        LeaderboardServerHost? server = null;
        try
        {
            using var host = new HeadlessHost(seed: 7);
            App.Configure(data, offline: false);
            App.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            RideAutoplay.IsEnabled = true;
            GameScenes.RegisterAll(host.Engine.SceneSystem);
            if (withServer)
            {
                server = LeaderboardServerHost.Start(0);
                server.Options.Mode = ServerMode.Slow;
                server.Options.SlowDelayMs = SlowMs;
                LeaderboardSettings.Override = new LeaderboardSettings(server.Url, server.IssueToken());
            }
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.HighSpeedPref, 1);
            Prefs.SetInt(Lanesplit.Ride.Hints.OnBoardGamePlay.ComboPref, 1);
            Lanesplit.Core.GameState.Session_GamePlay = 10;
            Lanesplit.Core.GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
            host.LoadScene(RunScenes.Endless);

            var times = new double[frames];
            var pace = Stopwatch.StartNew();
            double frameMs = 1000.0 / 60.0;
            for (int i = 0; i < frames; i++)
            {
                if (i % 30 == 0) LeaderboardManager.Instance?.GetTop100Players(true);
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                while (pace.Elapsed.TotalMilliseconds < (i + 1) * frameMs) Thread.Sleep(1);
            }
            return new Figures(times, server?.Requests ?? 0);
        }
        finally
        {
            Log.Enabled = true;
            App.ReachabilityOverride = null;
            server?.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
