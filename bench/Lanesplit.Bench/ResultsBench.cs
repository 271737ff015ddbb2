using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Modes.Results;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// The results screen's cost: the extra bytes per riding frame of an endless run ridden by the bot
/// with the (hidden) results screen in the scene against the same run without it, and the bytes per
/// frame of the frozen results screen once it has settled (count-ups, statistics, experience bar and
/// high-score celebration done: from 12 s after it opened); the opening's one-time cost is shown too.
/// </summary>
public static class ResultsBench
{
    public const int RidingFrames = 1800;
    public const int ResultsFrames = 600;
    /// <summary>Frames from the results opening until the screen has settled.</summary>
    public const int SettleFrames = 720;

    public static int Run()
    {
        Measure(withResults: true); // warm-up
        var (without, _, _, _) = Measure(withResults: false);
        var (riding, frames, opening, frozen) = Measure(withResults: true);
        double extra = riding - without;
        bool met = extra <= 0.0 && frozen <= 0.0;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "results: {0:+0.0;-0.0} bytes/frame over {1} riding frames with the results screen in the scene against without it (goal 0); {2:F1} bytes/frame on the settled frozen results screen over {3} frames (goal 0); {4:F0} bytes once while it opened and counted{5}",
            extra, frames, frozen, ResultsFrames, opening, met ? "" : "  <-- goal missed"));
        return met ? 0 : 1;
    }

    private static (double riding, int frames, double opening, double frozen) Measure(bool withResults)
        => AutoplayHost.Ride(11, "resultsbench", host =>
        {
            Lanesplit.Core.GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
            host.LoadScene(RunScenes.Endless);
            host.Step(2);
            if (!withResults) GameObject.Find("Results")?.SetActive(false);
            for (int i = 0; i < 898; i++) AutoplayHost.Step(host);
            var m = new RideMeter(host).Run(RidingFrames);
            double riding = m.RidingFrames > 0 ? m.RidingBytesPerFrame : 0.0;
            int counted = m.RidingFrames;
            if (!withResults) return (riding, counted, 0.0, 0.0);

            // End the run as an unrevived crash does, without the autoplay's restart.
            if (EngineObject.FindFirstOfType<RideAutoplay>() is { } auto) EngineObject.Destroy(auto);
            host.Step();
            HR_PlayerHandler.instance!.DisableBike();
            HR_PlayerHandler.RaiseBikeCrashed();
            host.RunUntil(() => HR_GameOverPanel.Instance is { IsShowingResults: true }, 600);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(SettleFrames);
            long opening = GC.GetAllocatedBytesForCurrentThread() - a0;
            long frozenBytes = 0;
            for (int i = 0; i < ResultsFrames; i++)
            {
                long a = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                frozenBytes += GC.GetAllocatedBytesForCurrentThread() - a;
            }
            return (riding, counted, (double)opening, frozenBytes / (double)ResultsFrames);
        });
}
