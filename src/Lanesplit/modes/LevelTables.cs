using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Modes;

/// <summary>One racing level.</summary>
public sealed class Levels
{
    public enum WeatherType
    {
        Snow = 0,
        Rain = 1,
        Normail = 2,
        SlowSnow = 3,
        SlowRain = 4,
    }

    /// <summary>Race format 1..5 (rows of the points table shown and the places that win).</summary>
    public int Levelno = 1;
    public string levelObjective = "";
    public float levelWinCoins;
    public int levelKeys;
    /// <summary>Metres the finish line is moved forward from its place in the scene.</summary>
    public float Distance;
    public int numOfBikesLvl;
    public int currentLvl;
    public GameState.Environment environment;
    public WeatherType currentWeather = WeatherType.Normail;
    public BikerInformation[] BikerInformationn = Array.Empty<BikerInformation>();

    /// <summary>Tuning of one computer rider (the numbers are the defaults of a new entry).</summary>
    public sealed class BikerInformation
    {
        public string bikeName = "";
        public float maxSpeed = 50f;
        public float acceleration = 3f;
        public float brakingForce = 50f;
        public float DistanceForNos = -60f;
        public float DistanceForSpeedUp = 3f;
        public float DistanceForNormalMovement;
        public float DistanceForSlowDown = 20f;
        public float SpeedMultiplierNos = 2f;
        public float SpeedMultiplierSpeedUp = 1.5f;
        public float SpeedMultiplierNormalMovement = 0.5f;
        public float SpeedMultiplierSlowDown = 0.2f;
        public float BrakeMultiplierSlowDown = 5f;
        public float StartingVelocity = 1f;
        public float TimeToStartNos = 5f;
        public float TimeToMoveForward = 5f;
        public bool WheelieAtStart;
        public bool WheelieAtOvertaking;
        public bool RandomMovementAllowed;
        public float RandomMovementTime = 1f;
        public float RandomMovementTimeAtStart = 5f;
        public float CrashProbability;
        public int CrashCounter;
    }
}

/// <summary>The racing level database (content/Racing Mode Levels/RacingDatabase.json). Level n is row n − 1.</summary>
public sealed class RacingDatabase : IAfterLoad
{
    public const string ResourceName = "Racing Mode Levels/RacingDatabase";

    private static RacingDatabase? instance;

    static RacingDatabase()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public static RacingDatabase? Instance => instance ??= Assets.Load<RacingDatabase>(ResourceName);

    public Levels[] Levels = Array.Empty<Levels>();
    /// <summary>Catalogue keys of the materials a computer rider's bike gets at random.</summary>
    public string[] BikeMaterial = Array.Empty<string>();
    /// <summary>Catalogue keys of the materials a computer rider's body gets at random.</summary>
    public string[] playerMaterial = Array.Empty<string>();
    /// <summary>Catalogue key of the computer-rider template.</summary>
    public string AIBike = "";

    void IAfterLoad.AfterLoad()
    {
        Levels ??= Array.Empty<Levels>();
        BikeMaterial ??= Array.Empty<string>();
        playerMaterial ??= Array.Empty<string>();
        AIBike ??= "";
        if (Levels.Length == 0) throw new InvalidDataException("Levels: the table holds no level");
        for (int i = 0; i < Levels.Length; i++)
        {
            var l = Levels[i] ?? throw new InvalidDataException($"Levels[{i}]: empty row");
            l.levelObjective ??= "";
            l.BikerInformationn ??= Array.Empty<Levels.BikerInformation>();
            string at = $"Levels[{i}]";
            l.Levelno = ContentRange.Int(ResourceName, at + ".Levelno", l.Levelno, 1, 5, 1);
            l.environment = ContentRange.Enum(ResourceName, at + ".environment", l.environment, GameState.Environment.Highway);
            l.currentWeather = ContentRange.Enum(ResourceName, at + ".currentWeather", l.currentWeather, global::Lanesplit.Modes.Levels.WeatherType.Normail);
            l.levelWinCoins = ContentRange.Float(ResourceName, at + ".levelWinCoins", l.levelWinCoins, 0f, LevelChecks.MaxReward, 0f);
            l.levelKeys = ContentRange.Int(ResourceName, at + ".levelKeys", l.levelKeys, 0, LevelChecks.MaxKeys, 0);
            l.Distance = ContentRange.Float(ResourceName, at + ".Distance", l.Distance, 0f, 100_000f, 0f);
            for (int r = 0; r < l.BikerInformationn.Length; r++)
            {
                var b = l.BikerInformationn[r] ?? throw new InvalidDataException($"Levels[{i}].BikerInformationn[{r}]: empty entry");
                b.bikeName ??= "";
                string rider = $"{at}.BikerInformationn[{r}]";
                var d = new global::Lanesplit.Modes.Levels.BikerInformation();
                b.maxSpeed = ContentRange.Float(ResourceName, rider + ".maxSpeed", b.maxSpeed, 0f, 150f, d.maxSpeed);
                b.acceleration = ContentRange.Float(ResourceName, rider + ".acceleration", b.acceleration, 0f, 50f, d.acceleration);
                b.brakingForce = ContentRange.Float(ResourceName, rider + ".brakingForce", b.brakingForce, 0f, 1000f, d.brakingForce);
                b.StartingVelocity = ContentRange.Float(ResourceName, rider + ".StartingVelocity", b.StartingVelocity, 0f, 150f, d.StartingVelocity);
                b.CrashProbability = ContentRange.Float(ResourceName, rider + ".CrashProbability", b.CrashProbability, 0f, 1f, d.CrashProbability);
            }
        }
    }
}

/// <summary>The island level table (content/Island Mode Levels/Island Mode Levels.json). Level n is row n − 1.</summary>
public sealed class IslandModeLevels : IAfterLoad
{
    public const string ResourceName = "Island Mode Levels/Island Mode Levels";

    private static IslandModeLevels? instance;

    static IslandModeLevels()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public static IslandModeLevels? Instance => instance ??= Assets.Load<IslandModeLevels>(ResourceName);

    public IslandLevel[] levels = Array.Empty<IslandLevel>();

    public sealed class IslandLevel
    {
        /// <summary>Catalogue key of the island's scenery.</summary>
        public string environment = "";
        /// <summary>World position of the bike at the start (x, y, z).</summary>
        public float[] spawnLocation = new float[3];
        /// <summary>Euler angles in degrees of the bike at the start (x, y, z).</summary>
        public float[] spawnRotation = new float[3];
        public float levelWinCoins;

        public Vector3 SpawnPosition => new(spawnLocation[0], spawnLocation[1], spawnLocation[2]);
        public Vector3 SpawnEuler => new(spawnRotation[0], spawnRotation[1], spawnRotation[2]);
    }

    void IAfterLoad.AfterLoad()
    {
        levels ??= Array.Empty<IslandLevel>();
        if (levels.Length == 0) throw new InvalidDataException("levels: the table holds no level");
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i] ?? throw new InvalidDataException($"levels[{i}]: empty row");
            l.environment ??= "";
            if (l.spawnLocation is not { Length: 3 }) throw new InvalidDataException($"levels[{i}].spawnLocation: needs three numbers");
            if (l.spawnRotation is not { Length: 3 }) throw new InvalidDataException($"levels[{i}].spawnRotation: needs three numbers");
            for (int c = 0; c < 3; c++)
            {
                l.spawnLocation[c] = ContentRange.Float(ResourceName, $"levels[{i}].spawnLocation[{c}]", l.spawnLocation[c], -100_000f, 100_000f, 0f);
                l.spawnRotation[c] = ContentRange.Float(ResourceName, $"levels[{i}].spawnRotation[{c}]", l.spawnRotation[c], -360f, 360f, 0f);
            }
            l.levelWinCoins = ContentRange.Float(ResourceName, $"levels[{i}].levelWinCoins", l.levelWinCoins, 0f, LevelChecks.MaxReward, 0f);
        }
    }
}

/// <summary>The angle-jump level table (content/Angle Dangle Mode Levels/Angle Dangle Mode Levels.json).</summary>
public sealed class AngleDangleModeLevels : IAfterLoad
{
    public const string ResourceName = "Angle Dangle Mode Levels/Angle Dangle Mode Levels";

    private static AngleDangleModeLevels? instance;

    static AngleDangleModeLevels()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    public static AngleDangleModeLevels? Instance => instance ??= Assets.Load<AngleDangleModeLevels>(ResourceName);

    /// <summary>Catalogue key of the angle-jump scenery.</summary>
    public string environment = "";
    public AngleDangleLevel[] levels = Array.Empty<AngleDangleLevel>();

    public sealed class AngleDangleLevel
    {
        /// <summary>Degrees of the ramp.</summary>
        public float slopePivotRotation;
        public float levelWinCoins;
    }

    void IAfterLoad.AfterLoad()
    {
        environment ??= "";
        levels ??= Array.Empty<AngleDangleLevel>();
        if (levels.Length == 0) throw new InvalidDataException("levels: the table holds no level");
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i] ?? throw new InvalidDataException($"levels[{i}]: empty row");
            l.slopePivotRotation = ContentRange.Float(ResourceName, $"levels[{i}].slopePivotRotation", l.slopePivotRotation, -89f, 89f, 0f);
            l.levelWinCoins = ContentRange.Float(ResourceName, $"levels[{i}].levelWinCoins", l.levelWinCoins, 0f, LevelChecks.MaxReward, 0f);
        }
    }
}

/// <summary>The state of a level number against a mode's progress value (the highest level reached).</summary>
public static class LevelProgress
{
    public static bool IsCompleted(int level, int last) => level < last + 1;
    public static bool IsCurrent(int level, int last) => level == last + 1;
    public static bool IsLocked(int level, int last) => level > last + 1;
    public static bool IsPlayable(int level, int last) => level <= last + 1;

    /// <summary>The level a level list selects when it opens: the next one, or the last once it was
    /// reached (a stored value past the table, or below 0, never selects a level outside it).</summary>
    public static int NextLevel(int last, int rows) => last < rows ? Math.Max(1, last + 1) : rows;

    /// <summary>The mode's progress value: the highest level number reached.</summary>
    public static int Last(LevelMode mode) => mode switch
    {
        LevelMode.Challenge => GameState.LastPlayedLevel,
        LevelMode.Racing => GameState.LastPlayedRacingLevel,
        LevelMode.Island => GameState.LastPlayedIslandLevel,
        _ => GameState.LastPlayedAngleDangleLevel,
    };

    /// <summary>The number of rows of the mode's table; 0 (with the table's own error line) when it is missing.</summary>
    public static int Rows(LevelMode mode) => mode switch
    {
        LevelMode.Challenge => ChallengeModeLevels.Instance?.levels.Length ?? 0,
        LevelMode.Racing => RacingDatabase.Instance?.Levels.Length ?? 0,
        LevelMode.Island => IslandModeLevels.Instance?.levels.Length ?? 0,
        _ => AngleDangleModeLevels.Instance?.levels.Length ?? 0,
    };

    /// <summary>Whether level <paramref name="level"/> of the mode may be played now.</summary>
    public static bool IsPlayable(LevelMode mode, int level) => IsPlayable(level, Last(mode));

    /// <summary>Raises the mode's progress to <paramref name="level"/>; a value at or below the stored one
    /// changes nothing (progress never goes down). True when it was raised.</summary>
    public static bool Raise(LevelMode mode, int level)
    {
        if (level <= Last(mode)) return false;
        switch (mode)
        {
            case LevelMode.Challenge: GameState.LastPlayedLevel = level; break;
            case LevelMode.Racing: GameState.LastPlayedRacingLevel = level; break;
            case LevelMode.Island: GameState.LastPlayedIslandLevel = level; break;
            default: GameState.LastPlayedAngleDangleLevel = level; break;
        }
        return true;
    }
}
