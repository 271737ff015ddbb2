using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Hud;
using Lanesplit.Ride.TestRoad;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// A headless endless run ridden by the autoplay bot: game-logic time per 1/60 s frame while the
/// bike rides (as a multiple of real time) and bytes allocated per frame. It rides twice: on the
/// streamed world (the game's road and traffic) and on the straight test road (the run without the
/// world's cost). The steady allocation figure covers the frames in which the bike simply rides:
/// the countdown, restarts and the second after a riding event (a crash, a hit, a near miss, a
/// wheelie starting or ending, a 20 s or 500 m milestone report, the end of the protection after a
/// respawn, the police chase changing, a racing rider's crash, return or bump, a road prop reacting
/// to the bike: their effects, camera blends and contact pairs settle in that time) count only in
/// the other figures.
/// </summary>
public static class RideBench
{
    public const int Frames = 7200;
    /// <summary>Frames after a riding event that are not counted as steady riding.</summary>
    public const int SettleFrames = RideMeter.SettleFrames;

    private readonly record struct Figures(double RidingMs, double AllMs, double SteadyBytes, double SteadyAllThreadsBytes, int SteadyFrames,
        double RidingBytes, int RidingFrames, double AllBytes, double Km, int Crashes);

    /// <summary>A number that changes whenever a riding event happens.</summary>
    internal static long EventStamp()
    {
        var b = HR_PlayerHandler.instance;
        if (b is null) return -1;
        long s = b.NearMisses * 7919L + b.HitCount * 104729L + b.WheeliesCount * 31L + (b.IsWheeling ? 1 : 0) + b.CrashCount * 1299709L + b.Combo * 613L
            + b._secondsMultiple * 17L + b._distanceMultiple * 19L + (b.BikeBlink is { isBlinking: true } ? 64 : 0) + (b.bikeCollider?.Layer ?? 0) * 128L;
        foreach (var rider in Lanesplit.Ride.Racing.RacingRiders.Riders)
            if (rider.IsAlive()) s += rider.Crashes * 7907L + rider.Respawns * 7919L + rider.Contacts * 7927L;
        s += Lanesplit.Ride.Props.PropReactions.Count * 7933L;
        var police = PoliceChaseSystem._Instance;
        if (police is not null) s += (police.isFlashing ? 2 : 0) + (police.IsChasing ? 4 : 0) + (police._isFlashActive ? 8 : 0) + (police.isArrested ? 16 : 0);
        return s;
    }

    private static Figures Ride(Action<Scene, HR_GamePlayHandler.GameMode, HR_GamePlayHandler>? road, int frames = Frames, bool worldTour = false, Interface ui = Interface.Undrawn,
        Race race = Race.None)
        => AutoplayHost.Ride(7, "ridebench", host =>
        {
            // Headless the interface's texts are not refreshed unless asked: the interface section asks.
            HudDrawing.Forced = ui == Interface.Drawn;
            // Level 9 races four riders that wander across the road, on the highway (built in, so offline too).
            if (race != Race.None) Lanesplit.Core.GameState.CurrentRacingLevel = 9;
            Lanesplit.Core.GameState.GameMode = race != Race.None ? HR_GamePlayHandler.GameMode.RacingMode
                : worldTour ? HR_GamePlayHandler.GameMode.WorldTourMode : HR_GamePlayHandler.GameMode.EndlessMode;
            host.LoadScene(race != Race.None ? RunScenes.Racing : worldTour ? RunScenes.WorldTour : RunScenes.Endless);
            for (int i = 0; i < 900; i++) AutoplayHost.Step(host); // spawn, countdown, first seconds of riding (and the code's first compilation)
            if (race == Race.RidersOff)
                foreach (var rider in Lanesplit.Ride.Racing.RacingRiders.Riders) EngineObject.Destroy(rider.GameObject);
            var m = new RideMeter(host).Run(frames, ui == Interface.Off ? InterfaceOff : null);
            var bike = HR_PlayerHandler.instance;
            return new Figures(m.RidingMs, m.AllMs, m.SteadyBytesPerFrame, m.SteadyAllThreadsBytesPerFrame, m.SteadyFrames,
                m.RidingBytesPerFrame, m.RidingFrames, m.AllBytesPerFrame, RunTally.BankedKm + (bike?.Distance ?? 0), RunTally.Crashes);
        }, road);

    /// <summary>A race instead of an endless run: with the level's computer riders, or with them taken out (the baseline of their cost).</summary>
    private enum Race { None, Riders, RidersOff }

    /// <summary>The goal of a race with its computer riders: riding time per frame, game logic all in.</summary>
    public const double RaceGoalMs = 0.25;

    /// <summary>A race of level 9 (four wandering riders) against the same race with the riders taken out.</summary>
    private static bool Racing()
    {
        Ride(null, 3000, race: Race.Riders);
        var off = Ride(null, race: Race.RidersOff);
        var on = Ride(null, race: Race.Riders);
        Print("race, 4 riders", on);
        bool met = on.RidingMs < RaceGoalMs && on.SteadyBytes <= 0.0;
        Console.WriteLine(FormattableString.Invariant(
            $"ride (race): riding {on.RidingMs:F4} ms/frame with its riders (goal < {RaceGoalMs} ms) against {off.RidingMs:F4} without them: {on.RidingMs - off.RidingMs:+0.0000;-0.0000} ms/frame; {on.SteadyBytes:F1} bytes allocated/frame in steady riding (goal 0), {off.SteadyBytes:F1} without them{(met ? "" : "  <-- goal missed")}"));
        return met;
    }

    /// <summary>How the riding interface takes part in a ride.</summary>
    private enum Interface
    {
        /// <summary>As headless runs have it: live, but its texts are not refreshed.</summary>
        Undrawn,
        /// <summary>Texts refreshed as in a window.</summary>
        Drawn,
        /// <summary>The riding interface's canvases switched off (the baseline of its cost).</summary>
        Off,
    }

    private static void InterfaceOff()
    {
        var canvas = HR_GamePlayHandler.Instance?.gameplayCanvas;
        if (canvas is not null && canvas.GameObject.ActiveSelf) canvas.GameObject.SetActive(false);
        var effects = GameObject.Find("Effects Canvas");
        if (effects is not null && effects.ActiveSelf) effects.SetActive(false);
    }

    private static void Print(string road, Figures f)
    {
        double realtime = (1000.0 / 60.0) / f.RidingMs;
        Console.WriteLine(FormattableString.Invariant(
            $"ride ({road}): riding {f.RidingMs:F4} ms/frame = {realtime:F0}x real time (goal >= 100x, < 0.17 ms); every frame, countdowns and restarts included, {f.AllMs:F4} ms = {1000.0 / f.AllMs:F0} frames per wall second"));
        Console.WriteLine(FormattableString.Invariant(
            $"ride ({road}): {f.SteadyBytes:F1} bytes allocated/frame in steady riding over {f.SteadyFrames} frames (goal 0; {f.SteadyAllThreadsBytes:F1} on all threads); {f.RidingBytes:F1} over all {f.RidingFrames} riding frames (riding events included), {f.AllBytes:F1} over every frame (restarts included); {f.Km:F2} km ridden, {f.Crashes} crashes"));
    }

    /// <summary>The goal of the riding interface: at most this much per frame over a run that does not draw its texts.</summary>
    public const double HudGoalMs = 0.05;

    /// <summary>
    /// The cost of the riding interface: the same ride with its texts, gauges and objective refreshed
    /// as in a window (the drawing path forced on headless) against one with its canvases off; the
    /// extra time per riding frame and the drawn ride's steady allocation.
    /// </summary>
    private static bool Hud()
    {
        // Alternated and the better of two of each kept, so neither the runtime's warm-up nor a
        // stall of the machine decides the difference.
        var off1 = Ride(null, ui: Interface.Off);
        var on1 = Ride(null, ui: Interface.Drawn);
        var off2 = Ride(null, ui: Interface.Off);
        var on2 = Ride(null, ui: Interface.Drawn);
        var off = off1.RidingMs <= off2.RidingMs ? off1 : off2;
        var hud = on1.RidingMs <= on2.RidingMs ? on1 : on2;
        double extra = hud.RidingMs - off.RidingMs;
        bool met = extra < HudGoalMs && hud.SteadyBytes <= 0.0;
        Console.WriteLine(FormattableString.Invariant(
            $"ride (streamed world, interface drawn): riding {hud.RidingMs:F4} ms/frame against {off.RidingMs:F4} without the riding interface: {extra:+0.0000;-0.0000} ms/frame (goal < {HudGoalMs} ms); {hud.SteadyBytes:F1} bytes allocated/frame in steady riding over {hud.SteadyFrames} frames (goal 0){(met ? "" : "  <-- goal missed")}"));
        return met;
    }

    /// <summary>The race section alone.</summary>
    public static int RunRace() => Racing() ? 0 : 1;

    public static int Run()
    {
        Console.WriteLine("ride: " + AutoplayHost.SceneNote);
        // A first ride lets the runtime compile the riding code fully before anything is timed.
        Ride(null, 3000);
        Thread.Sleep(500);
        var world = Ride(null);
        Print("streamed world", world);
        bool hudMet = Hud();
        var test = Ride(StraightTestRoad.Build);
        Print("test road", test);
        Ride(null, 3000, worldTour: true);
        var tour = Ride(null, worldTour: true);
        Print("world tour", tour);
        double ratio = tour.RidingMs / world.RidingMs;
        bool tourMet = tour.RidingMs < 0.1 && ratio <= 1.5 && tour.SteadyBytes <= 0.0;
        Console.WriteLine(FormattableString.Invariant(
            $"ride (world tour vs endless): {ratio:F2}x the endless road's riding time (goal <= 1.5x), {tour.RidingMs:F4} ms (goal < 0.1 ms){(tourMet ? "" : "  <-- goal missed")}"));
        bool raceMet = Racing();
        bool met = (1000.0 / 60.0) / world.RidingMs >= 100.0 && world.SteadyBytes <= 0.0 && tourMet && hudMet && raceMet;
        return met ? 0 : 1;
    }
}
