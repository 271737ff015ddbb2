using System.Diagnostics;
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Stunt;

namespace Lanesplit.Bench;

/// <summary>
/// A stunt race (level 1, with its opponent) driven by the stunt bot from the start signal to the
/// finish: the game logic's time and the bytes it allocates per 1/60 s frame while the race is on
/// (after the intro, before the finish). The first second after the start is left out of the
/// allocation figure (the first contacts of each body grow the solver's bookkeeping), and so are the ten frames after each
/// race event (a coin rewrites the user file; first touches of triggers make the physics' pairs).
/// Every few seconds the bench holds the brake for a moment, so the car's skid sound, burnout and
/// skid marks are in the figures too.
/// </summary>
public static class StuntBench
{
    public const double GoalMs = 0.2;
    public const int SettleFrames = 60;
    public const int MaxFrames = 60 * 120;
    /// <summary>Frames left out of the allocation figure after a race event.</summary>
    public const int EventFrames = 10;
    /// <summary>The bench brakes for <see cref="BrakeFrames"/> frames every <see cref="BrakeEvery"/> frames.</summary>
    public const int BrakeEvery = 240, BrakeFrames = 20;

    /// <summary>Holds the brake over the bot's controls for a while every few seconds (it runs after the bot).</summary>
    private sealed class BrakeTaps : Component
    {
        private int frame;
        private PlayerInput? input;

        protected internal override void Start() => input = GetComponent<PlayerInput>();

        protected internal override void Update()
        {
            if (input is null || StuntRaceLink.IsGamePlayHalted) return;
            if (++frame % BrakeEvery < BrakeFrames) input.SetBotControls(0f, throttle: false, brake: true);
        }
    }

    private static List<TargetBoardBreakable> boards = [];
    private static List<HitObject> crates = [];
    private static List<DynamicBehaviour> movers = [];

    /// <summary>Changes at a race event: a node passed, a coin picked up (the user file is rewritten),
    /// a boost pad's boost, a nitro stage, a jump or landing, a stunt, the finish, an opponent's node,
    /// a board broken, a crate knocked away, a moving obstacle set off or turning at a waypoint.</summary>
    private static long EventStamp()
    {
        var car = StuntRaceLink.PlayerCar;
        if (car is null) return 0;
        long s = car.NumberOfNodesCovered;
        s = s * 31 + (GameManager.Instance?.UI?.CoinsTxt?.Text.GetHashCode() ?? 0);
        s = s * 31 + car.NosMultiply;
        s = s * 31 + (car.InAir ? 1 : 0);
        s = s * 31 + (car.AllowStunt ? 1 : 0);
        s = s * 31 + (car.driveForce == car.realAcceleration ? 0 : 1);
        s = s * 31 + (car.path is { Enabled: true } ? 0 : 1);
        if (PositionManager.Instance is { } pm)
            foreach (var c in pm.cars) s = s * 31 + c.CurrentNodeIndex;
        foreach (var b in boards) s = s * 31 + (b.IsBroken ? 1 : 0);
        foreach (var h in crates) s = s * 31 + (h.IsHit ? 1 : 0);
        foreach (var m in movers) s = s * 31 + (m.IsRunning ? 1 : 0) + 2 * m.WaypointsReached;
        return s;
    }

    internal readonly record struct Figures(double RacingMs, int RacingFrames, double SteadyBytes, int SteadyFrames, string Outcome, int Opponents, int SkidMarks);

    internal static Figures Race(int level = 1)
    {
        var data = Path.Combine(Path.GetTempPath(), "lanesplit-stuntbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(seed: 7, dataPath: data);
            Prefs.Use(new MemoryPrefsStore());
            Log.Enabled = false;
            StuntAutoplay.IsEnabled = true;
            StuntScenes.RegisterAll(host.Engine.SceneSystem);
            var global = GlobalManager.Shared;
            global.mode = GameModeType.Stunt;
            global.LevelNo = level;
            host.LoadScene((int)ActiveScene.GamePlay);
            host.RunUntil(() => GameManager.Instance is { IsGamePlayHalted: false }, 60 * 20);
            int opponents = EngineObject.FindAllOfType<EnemyController>().Count;
            StuntRaceLink.PlayerCar?.GameObject.AddComponent<BrakeTaps>();
            boards = EngineObject.FindAllOfType<TargetBoardBreakable>(includeInactive: true);
            crates = EngineObject.FindAllOfType<HitObject>(includeInactive: true);
            movers = EngineObject.FindAllOfType<DynamicBehaviour>(includeInactive: true);
            long lastStamp = EventStamp();
            int sinceEvent = 0;

            long ticks = 0, steadyBytes = 0;
            int racing = 0, steady = 0;
            for (int i = 0; i < MaxFrames; i++)
            {
                var gm = GameManager.Instance;
                if (gm is null || gm.IsGamePlayHalted || gm.Outcome != "running") break;
                long a = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long dt = Stopwatch.GetTimestamp() - t0;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a;
                if (GameManager.Instance is not { IsGamePlayHalted: false }) break;
                ticks += dt;
                racing++;
                long stamp = EventStamp();
                sinceEvent = stamp == lastStamp ? sinceEvent + 1 : 0;
                lastStamp = stamp;
                if (i < SettleFrames || sinceEvent < EventFrames) continue;
                steadyBytes += bytes;
                steady++;
                if (bytes > 0 && Environment.GetEnvironmentVariable("STUNTBENCH_TRACE") is not null)
                    Console.WriteLine(FormattableString.Invariant($"  frame {i}: {bytes} bytes, car at {StuntRaceLink.PlayerCar?.Transform.Position}"));
            }
            if (Environment.GetEnvironmentVariable("STUNTBENCH_TRACE") is not null)
                foreach (var b in EngineObject.FindAllOfType<Rigidbody>())
                    Console.WriteLine(FormattableString.Invariant($"  body {b.Name}: sleeping {b.IsSleeping}, kinematic {b.IsKinematic}"));
            int skidMarks = StuntRaceLink.Skidmarks?.MarkCount ?? 0;
            host.RunUntil(() => GameManager.Instance?.Outcome != "running", 60 * 10);
            return new Figures(racing > 0 ? ticks * 1000.0 / Stopwatch.Frequency / racing : double.NaN, racing,
                steady > 0 ? steadyBytes / (double)steady : double.NaN, steady, GameManager.Instance?.Outcome ?? "none", opponents, skidMarks);
        }
        finally
        {
            StuntAutoplay.IsEnabled = false;
            Log.Enabled = true;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static int Run()
    {
        // A first race lets the runtime compile the race code before anything is timed.
        Race();
        var f = Race();
        bool met = f.RacingMs < GoalMs && f.SteadyBytes <= 0.0 && f.Outcome == "won" && f.Opponents > 0 && f.SkidMarks > 0;
        Console.WriteLine(FormattableString.Invariant(
            $"stunt race (level 1, {f.Opponents} opponent(s)): {f.RacingMs:F4} ms/frame over {f.RacingFrames} racing frames (goal < {GoalMs} ms); {f.SteadyBytes:F1} bytes allocated/frame over {f.SteadyFrames} frames (goal 0); {f.SkidMarks} skid marks; outcome {f.Outcome}{(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }
}
