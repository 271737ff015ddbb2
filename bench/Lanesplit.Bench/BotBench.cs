/*
 * Judges the autoplay bot by letting it ride whole seeded runs and counting what happens frame by
 * frame. Run calls RideOnce for one endless ride per seed, ended by the first fatal crash or the
 * frame limit, then for one world-tour ride that goes on through its crashes. AutoplayHost.Ride
 * gives each ride its own host and data folder. Only the median distance and the tour's off-road
 * count decide the exit code; the other figures are just printed.
 */
using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Vehicle;
using Lanesplit.Ride.World;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// How well the autoplay bot rides: over ten seeds of the endless run, the distance it covers before
/// its first fatal crash (goal: a median beyond 5 km), its share of riding time above 100 km/h and its
/// near misses; and a world-tour run of 36000 frames (10 minutes) in which it must never leave the
/// road (no frame beyond the rails or without road under the bike).
/// </summary>
public static class BotBench
{
    /// <summary>
    /// Keep this even: Run takes the median as the mean of the two middle entries, km[4] and km[5]
    /// for ten seeds.
    /// </summary>
    public const int Seeds = 10;
    public const int Frames = 36000;
    public const double GoalMedianKm = 5.0;

    /// <summary>
    /// Without a crash, KmAtFirstCrash holds the last bike's distance at the end, so a clean ride
    /// still enters the median.
    /// </summary>
    private readonly record struct Ride(double KmAtFirstCrash, bool Crashed, double FastShare, int NearMisses, int LaneChanges, int OffRoadFrames, int Crashes, double Km);

    private static Ride RideOnce(int seed, HR_GamePlayHandler.GameMode mode, bool untilFirstCrash)
        => AutoplayHost.Ride(seed, "botbench", host =>
        {
            GameState.GameMode = mode;
            host.LoadScene(mode == HR_GamePlayHandler.GameMode.WorldTourMode ? RunScenes.WorldTour : RunScenes.Endless);
            bool crashed = false;
            double kmAtCrash = 0;
            HR_PlayerHandler.OnBikeCrashedScreen += () =>
            {
                if (crashed) return;
                crashed = true;
                kmAtCrash = HR_PlayerHandler.instance?.Distance ?? 0;
            };
            int riding = 0, fast = 0, offRoad = 0, laneChanges = 0;
            for (int i = 0; i < Frames && !(untilFirstCrash && crashed); i++)
            {
                host.Step();
                var bike = HR_PlayerHandler.instance;
                // Frames without a running bike or outside the riding state are left out of both
                // counters, so FastShare is a share of riding time, not of all frames.
                if (bike is null || !bike.IsRunBike || RunTally.State != "riding") continue;
                riding++;
                if (bike.Speed > 100f) fast++;
                // Keeps the highest count seen rather than a sum: a bot that reached 12, followed
                // by one that reaches 3, leaves 12.
                laneChanges = Math.Max(laneChanges, bike.GetComponent<RiderBot>()?.LaneChanges ?? 0);
                if (mode == HR_GamePlayHandler.GameMode.WorldTourMode && OffRoad(bike.Transform.Position)) offRoad++;
            }
            var last = HR_PlayerHandler.instance;
            return new Ride(crashed ? kmAtCrash : last?.Distance ?? 0, crashed, riding > 0 ? fast / (double)riding : 0,
                RunTally.BankedNearMisses + (last?.NearMisses ?? 0), laneChanges, offRoad, RunTally.Crashes, RunTally.BankedKm + (last?.Distance ?? 0));
        });

    /// <summary>Beyond the rails of the waypoint road, or no road surface under the bike.</summary>
    private static bool OffRoad(Vector3 p)
    {
        WayPointManager.RoadFrameAt(p, out float cx, out float heading);
        // Turns the offset along X into the distance square to the road: 5 units at a heading of
        // 60 degrees are only 2.5 across.
        float across = (p.X - cx) * MathF.Cos(heading * MathX.Deg2Rad);
        if (MathF.Abs(across) > RoadLayout.BarrierOffset) return true;
        // The ray starts 3 above the point and is 10 long, so it finds road down to 7 below it.
        // The hit is read only when there is one; a bike more than 0.5 under the surface counts as
        // off the road too.
        return !Physics.Raycast(p + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit, 10f, 1 << RideLayers.Road, QueryTriggerInteraction.Ignore)
               || p.Y < hit.Point.Y - 0.5f;
    }

    public static int Run()
    {
        var km = new List<double>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var r = RideOnce(seed, HR_GamePlayHandler.GameMode.EndlessMode, untilFirstCrash: true);
            km.Add(r.KmAtFirstCrash);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bot (endless, seed {seed}): {(r.Crashed ? "first fatal crash at" : "no fatal crash in 10 min,")} {r.KmAtFirstCrash:F2} km; above 100 km/h {r.FastShare:P0} of the riding time; {r.NearMisses} near misses, {r.LaneChanges} lane changes"));
        }
        km.Sort();
        double median = (km[Seeds / 2 - 1] + km[Seeds / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bot (endless): median distance before the first fatal crash {median:F2} km over {Seeds} seeds (goal > {GoalMedianKm:F0} km)"));

        var tour = RideOnce(1, HR_GamePlayHandler.GameMode.WorldTourMode, untilFirstCrash: false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bot (world tour, {Frames} frames): {tour.OffRoadFrames} frames off the road (goal 0); {tour.Km:F2} km ridden with {tour.Crashes} fatal crashes; above 100 km/h {tour.FastShare:P0}; {tour.NearMisses} near misses"));
        return median > GoalMedianKm && tour.OffRoadFrames == 0 ? 0 : 1;
    }
}
