using Lanesplit.Engine;
using Lanesplit.Modes;
using Lanesplit.Ride;
using Lanesplit.Ride.Racing;
using Lanesplit.Ride.Traffic;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// Races ridden by the autoplay bot from the start to the finish and on into the next race: the
/// level's computer riders with their markers on the distance slider, and the highway traffic at
/// its full share (every created car in play). It measures game-logic time and bytes allocated per
/// 1/60 s frame while the race is on (the bike riding, the finish not yet crossed); the steady
/// figure leaves out the second after a riding event, as the ride benchmark does, and after a bike
/// crossed the finish line.
/// </summary>
public static class RaceBench
{
    public const double GoalMs = 0.3;
    public const int Frames = 9000;
    /// <summary>Four riders over 3750 m on the highway.</summary>
    public const int Level = 9;

    private readonly record struct Figures(double RacingMs, int RacingFrames, double SteadyBytes, int SteadyFrames, int Finishes, int Riders, int TrafficInPlay, int TrafficCreated);

    private static Figures Race(int frames) => AutoplayHost.Ride(11, "racebench", host =>
    {
        Core.GameState.CurrentCar = 0;   // a bike whose traffic share is the full one
        Core.GameState.CurrentRacingLevel = Level;
        Core.GameState.GameMode = HR_GamePlayHandler.GameMode.RacingMode;
        int finishes = 0;
        host.LoadScene(RunScenes.Racing);
        RacingManager.OnRacingLevelFinished += () => finishes++;
        for (int i = 0; i < 600; i++) AutoplayHost.Step(host);
        int riders = 0, inPlay = 0, created = 0;
        var m = new RideMeter(host, Stamp, RacingNow).Run(frames, after: f =>
        {
            if (!f.Riding) return;
            riders = Math.Max(riders, RacingRiders.Riders.Count(r => r.IsAlive() && r.distanceSliderHandle is not null));
            if (HR_TrafficPooling.Instance is { } pool)
            {
                inPlay = pool._trafficCars.Count;
                created = pool.instantiatedTrafficCars.Count;
            }
            if (f.Steady && f.Bytes > 0 && Environment.GetEnvironmentVariable("RACEBENCH_TRACE") is not null)
                Console.WriteLine(FormattableString.Invariant($"  steady frame: {f.Bytes} bytes, z {HR_PlayerHandler.instance?.Transform.Position.Z:F0}, riders {string.Join(' ', RacingRiders.Riders.Select(r => (r.RaceZ - HR_PlayerHandler.instance!.Transform.Position.Z).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + (r.iscrashed ? "x" : "")))}, since load {Time.TimeSinceSceneLoad:F1} s"));
        });
        return new Figures(m.RidingMs, m.RidingFrames, m.SteadyBytesPerFrame, m.SteadyFrames, finishes, riders, inPlay, created);
    });

    /// <summary>The ride benchmark's riding events, and a bike crossing the finish line (its first
    /// touch of the finish volume makes the physics' first pair for it).</summary>
    private static long Stamp() => RideBench.EventStamp() + (RacingManager.instance?.rankTable.Count ?? 0) * 15485863L;

    /// <summary>The race is on and the player's bike has not crossed the finish line yet.</summary>
    private static bool RacingNow() =>
        RacingManager.instance is { _isRacing: true } manager && RunTally.State == "riding"
        && HR_PlayerHandler.instance is { } bike && manager.FinishPlaceOf(bike.GameObject) == 0;

    public static int Run()
    {
        Console.WriteLine("racing: " + AutoplayHost.SceneNote);
        // A first race lets the runtime compile the racing code before anything is timed.
        Race(Frames);
        var f = Race(Frames);
        bool met = f.RacingMs < GoalMs && f.SteadyBytes <= 0.0 && f.Finishes > 0;
        Console.WriteLine(FormattableString.Invariant(
            $"racing (level {Level}, {f.Riders} riders with markers, traffic {f.TrafficInPlay}/{f.TrafficCreated} cars in play): {f.RacingMs:F4} ms/frame over {f.RacingFrames} racing frames (goal < {GoalMs} ms); {f.SteadyBytes:F1} bytes allocated/frame in steady racing over {f.SteadyFrames} frames (goal 0); {f.Finishes} finishes{(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }
}
