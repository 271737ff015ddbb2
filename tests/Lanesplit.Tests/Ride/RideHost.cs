using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.TestRoad;
using Lanesplit.Ride.Vehicle;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Ride;

/// <summary>
/// A run scene on a manual clock: the real run scene of a mode (controller, mode rules, camera,
/// interface) over flat ground, or over the test road with its traffic. Bikes are the catalogue's
/// own templates; the autoplay bot rides when asked.
/// </summary>
public sealed class RideHost : IDisposable
{
    public RideHost(GameMode mode = GameMode.EndlessMode, int seed = 1, bool testRoad = false, bool autoplay = false,
        HR_GamePlayHandler.TrafficMode traffic = HR_GamePlayHandler.TrafficMode.OneWay, GameState.Environment environment = GameState.Environment.Highway,
        Action<HeadlessHost>? beforeRun = null)
    {
        Game = new GameTestHost(seed);
        // The riders, bikes and props come from the catalogue on other threads: each frame waits for
        // them as a headless run does, so a test's frame budget counts frames of the game whatever the
        // machine's load.
        Host.SettleBackgroundWork = TimeSpan.FromSeconds(30);
        GameState.GameMode = mode;
        GameState.TrafficMode = traffic;
        GameState.CurrentEnvironment = environment;
        RideAutoplay.IsEnabled = autoplay;
        RunWorld.Builder = testRoad ? StraightTestRoad.Build : FlatGround;
        GameScenes.RegisterAll(Host.Engine.SceneSystem);
        beforeRun?.Invoke(Host);
        Host.LoadScene(SceneOf(mode));
    }

    public GameTestHost Game { get; }
    public HeadlessHost Host => Game.Host;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "read through the host like its other views of the run (host.Run, host.Bike, host.Controller)")]
    public HR_GamePlayHandler Run => HR_GamePlayHandler.Instance ?? throw new InvalidOperationException("no run controller");
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "read through the host like its other views of the run (host.Run, host.Bike, host.Controller)")]
    public HR_PlayerHandler? Bike => HR_PlayerHandler.instance;
    public BikeController Controller => Bike?.carController ?? throw new InvalidOperationException("no bike");

    public static int SceneOf(GameMode mode) => mode switch
    {
        GameMode.ChallengeMode => RunScenes.Challenge,
        GameMode.TimeTrialMode => RunScenes.TimeTrial,
        GameMode.RacingMode or GameMode.IslandMode => RunScenes.Racing,
        GameMode.WorldTourMode => RunScenes.WorldTour,
        _ => RunScenes.Endless,
    };

    /// <summary>Puts the bike at an exact run distance and crashes it there.</summary>
    public static void CrashAt(HR_PlayerHandler bike, float km)
    {
        bike._rb!.Teleport(new Vector3(1.75f, 0f, 1000f));
        bike.ResetTravelFrom(bike.Transform.Position);
        bike.WorldResetDistanceOffset = km * 1000f - 1000f;
        bike.BikeCrashed();
    }

    /// <summary>A ground plane and nothing else; the bike is asked for at once.</summary>
    public static void FlatGround(Scene scene, GameMode mode, HR_GamePlayHandler run)
    {
        var ground = new GameObject("Ground") { Layer = RideLayers.Road };
        ground.Transform.Position = new Vector3(0f, -0.25f, 5000f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.5f, 20000f);
        new GameObject("Spawner").AddComponent<SpawnWhenLaid>().run = run;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Advance(float seconds) => Host.Advance(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 1200) => Host.RunUntil(condition, maxFrames);

    /// <summary>Steps until the bike exists.</summary>
    public HR_PlayerHandler SpawnBike()
    {
        Assert.True(RunUntil(() => Bike is not null && Bike.IsRunBike, 600), "the bike never spawned");
        return Bike!;
    }

    /// <summary>Steps until the race has started (about 7.5 s after the spawn).</summary>
    public HR_PlayerHandler StartRace()
    {
        var bike = SpawnBike();
        Assert.True(RunUntil(() => Run.RaceIsOn, 1200), "the race never started");
        return bike;
    }

    /// <summary>Replaces the rider's input with a scripted one.</summary>
    public ScriptedInput Script()
    {
        var feed = new ScriptedInput();
        Controller.InputFeed = feed;
        return feed;
    }

    /// <summary>A box on the traffic layer (a car that does not move by itself).</summary>
    public static GameObject TrafficBox(Vector3 position, string name = "Test Car")
    {
        var car = new GameObject(name) { Layer = RideLayers.Traffic, Tag = RideLayers.TrafficCarTag };
        car.Transform.Position = position;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.5f, 4.4f);
        box.Center = new Vector3(0f, 0.75f, 0f);
        return car;
    }

    public void Dispose()
    {
        RunWorld.Builder = null;
        Game.Dispose();
    }
}

/// <summary>Rider input set by a test.</summary>
public sealed class ScriptedInput : IBikeInputFeed
{
    public float Throttle, Brake, Steer, Boost, Wheelie;

    public void Read(BikeController bike, BikeInputs into)
    {
        into.throttleInput = Throttle;
        into.brakeInput = Brake;
        into.steerInput = Steer;
        into.boostInput = Boost;
        into.wheelieInput = Wheelie;
        into.ApplyInterlocks();
    }
}
