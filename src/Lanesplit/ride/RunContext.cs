using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Ride;

/// <summary>
/// What a run decides at its start, decided once: its mode, the environment it rides, the lane
/// centres of its road and the builder that lays the road. The run controller makes it from the
/// values the menus left in <see cref="GameState"/> (those stay where they are, living across
/// scene loads) and hands it to the road builder, the spawner, the traffic and the bike.
/// </summary>
public sealed class RunContext
{
    /// <summary>Lane centres (world x) of a four-lane road 14 m wide.</summary>
    public static float[] DefaultLaneCentres() => new[] { -5.25f, -1.75f, 1.75f, 5.25f };

    public RunContext(GameMode mode, GameState.Environment environment, Action<Scene, GameMode, HR_GamePlayHandler>? builder = null)
    {
        Mode = mode;
        Environment = environment;
        Builder = builder;
    }

    public GameMode Mode { get; }

    /// <summary>The environment this run rides (none in the world tour).</summary>
    public GameState.Environment Environment { get; }

    /// <summary>The road's lane centres (world x); riders, bots and test traffic keep to them. The
    /// road builder sets them when it lays a road of its own.</summary>
    public float[] LaneCentres { get; set; } = DefaultLaneCentres();

    /// <summary>The road builder; null lays the streamed world.</summary>
    public Action<Scene, GameMode, HR_GamePlayHandler>? Builder { get; }

    /// <summary>The context of the live run, or of the scene being built (a run controller not yet
    /// awake), else the one for code that rides without a run controller (soak runs).</summary>
    public static RunContext Current => HR_GamePlayHandler.Instance?.Context ?? building ?? Standalone;

    private static RunContext? building;
    private static RunContext? standalone;

    /// <summary>The context of rides without a run controller.</summary>
    public static RunContext Standalone
    {
        get => standalone ??= new RunContext(GameMode.EndlessMode, GameState.Environment.Highway);
        set => standalone = value;
    }

    static RunContext()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            building = null;
            standalone = null;
        });
    }

    /// <summary>Makes the context of a run of <paramref name="mode"/> from the menus' choices.</summary>
    public static RunContext ForRun(GameMode mode) =>
        new(mode, EnvironmentFor(mode, GameState.CurrentEnvironment, GameState.IsSciFiBikeSelected, LevelEnvironment(mode)), RunWorld.Builder);

    internal static void Building(RunContext? context) => building = context;

    /// <summary>
    /// The environment a run rides: the world tour rides its own road (none); challenge and racing
    /// levels ride their level's environment (the chosen one without a level row), or the sci-fi
    /// one on a sci-fi bike; the other modes ride the chosen environment, the highway when none was
    /// chosen.
    /// </summary>
    public static GameState.Environment EnvironmentFor(GameMode mode, GameState.Environment chosen, bool sciFiBike, GameState.Environment? levelEnvironment) => mode switch
    {
        GameMode.WorldTourMode => GameState.Environment.none,
        GameMode.ChallengeMode or GameMode.RacingMode when sciFiBike => GameState.Environment.SciFi,
        GameMode.ChallengeMode or GameMode.RacingMode => levelEnvironment ?? chosen,
        _ => Straight(chosen),
    };

    private static GameState.Environment Straight(GameState.Environment chosen) =>
        chosen == GameState.Environment.none ? GameState.Environment.Highway : chosen;

    /// <summary>The environment of the current level's row, when the mode has level rows.</summary>
    public static GameState.Environment? LevelEnvironment(GameMode mode)
    {
        switch (mode)
        {
            case GameMode.ChallengeMode:
            {
                var levels = ChallengeModeLevels.Instance?.levels;
                int i = GameState.CurrentChallengeLevel - 1;
                return levels is not null && i >= 0 && i < levels.Length ? levels[i].environment : null;
            }
            case GameMode.RacingMode:
            {
                var rows = RacingDatabase.Instance?.Levels;
                int i = GameState.CurrentRacingLevel - 1;
                return rows is not null && i >= 0 && i < rows.Length ? rows[i].environment : null;
            }
            default:
                return null;
        }
    }
}
