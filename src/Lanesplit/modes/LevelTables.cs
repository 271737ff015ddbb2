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
            if (l.Levelno is < 1 or > 5) throw new InvalidDataException($"Levels[{i}].Levelno: race format {l.Levelno} is not 1..5");
            if (!Enum.IsDefined(l.environment)) throw new InvalidDataException($"Levels[{i}].environment: unknown environment {(int)l.environment}");
            if (!Enum.IsDefined(l.currentWeather)) throw new InvalidDataException($"Levels[{i}].currentWeather: unknown weather {(int)l.currentWeather}");
            LevelChecks.NotNegative(l.levelWinCoins, $"Levels[{i}].levelWinCoins");
            LevelChecks.NotNegative(l.levelKeys, $"Levels[{i}].levelKeys");
            for (int r = 0; r < l.BikerInformationn.Length; r++)
            {
                var b = l.BikerInformationn[r] ?? throw new InvalidDataException($"Levels[{i}].BikerInformationn[{r}]: empty entry");
                b.bikeName ??= "";
                LevelChecks.NotNegative(b.maxSpeed, $"Levels[{i}].BikerInformationn[{r}].maxSpeed");
                if (b.CrashProbability is < 0f or > 1f || !float.IsFinite(b.CrashProbability))
                    throw new InvalidDataException($"Levels[{i}].BikerInformationn[{r}].CrashProbability: must be 0..1");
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
            LevelChecks.NotNegative(l.levelWinCoins, $"levels[{i}].levelWinCoins");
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
            if (!float.IsFinite(l.slopePivotRotation)) throw new InvalidDataException($"levels[{i}].slopePivotRotation: not a number");
            LevelChecks.NotNegative(l.levelWinCoins, $"levels[{i}].levelWinCoins");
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

    /// <summary>The level a level list selects when it opens: the next one, or the last once it was reached.</summary>
    public static int NextLevel(int last, int rows) => last < rows ? last + 1 : last;
}
