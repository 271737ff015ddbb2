using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>The objective kind of a challenge level.</summary>
public enum ChallengeType
{
    Distance = 0,
    DistanceInTime = 1,
    Time = 2,
    Score = 3,
    ScoreInTime = 4,
    NearMisses = 5,
    NearMissesInTime = 6,
    DistanceInOppositeDirection = 7,
    DistanceInOppositeDirectionInTime = 8,
    TimeInOppositeDirection = 9,
    SustainSpeedForTime = 10,
    Wheelies = 11,
    WheeliesInTime = 12,
    WheelieForTime = 13,
    WheelieForTimeInDistance = 14,
}

/// <summary>Speed gate of a level (Upgrade and MustUpgrade gate alike).</summary>
public enum BikeUpgrade
{
    None = 0,
    Upgrade = 1,
    MustUpgrade = 2,
}

/// <summary>Bike gate of a level.</summary>
public enum BikeUnLock
{
    None = 0,
    MustUnlock = 1,
}

/// <summary>The challenge level table, a read-only data asset loaded once from
/// content/Challenge Mode Levels/Challenge Mode Levels.json. Level n is row n − 1.</summary>
public sealed class ChallengeModeLevels : IAfterLoad
{
    public const string ResourceName = "Challenge Mode Levels/Challenge Mode Levels";

    private static ChallengeModeLevels? instance;

    static ChallengeModeLevels()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>The table, loaded on first use; null (looked up again next time) when the asset is missing or bad.</summary>
    public static ChallengeModeLevels? Instance => instance ??= Assets.Load<ChallengeModeLevels>(ResourceName);

    public Level[] levels = Array.Empty<Level>();

    public enum WeatherType
    {
        Snow = 0,
        Rain = 1,
        Normail = 2,
        SlowSnow = 3,
        SlowRain = 4,
    }

    /// <summary>One challenge level.</summary>
    public sealed class Level
    {
        public string levelNumer = "";
        public string levelObjective = "";
        public float levelWinCoins;
        public int levelKeys;
        public ChallengeType challengeType;
        public HR_GamePlayHandler.TrafficMode trafficMode;
        public GameState.Environment environment;
        public WeatherType weathertype = WeatherType.Normail;
        /// <summary>km</summary>
        public float distance;
        /// <summary>seconds</summary>
        public float time;
        public float score;
        /// <summary>km/h</summary>
        public float speedToMaintain;
        public int nearMisses;
        public int wheelies;
        /// <summary>seconds</summary>
        public float timeToCompleteChallenge;
        public BikeUpgrade bikeUpgrade;
        /// <summary>km/h</summary>
        public int bikeUpgradeSpeed;
        /// <summary>Stored as "bikeUnLockRule": the key differs from <see cref="bikeUnlock"/> only in case.</summary>
        [System.Text.Json.Serialization.JsonPropertyName("bikeUnLockRule")]
        public BikeUnLock bikeUnLock;
        /// <summary>Required bike as catalogue index + 1.</summary>
        public int bikeUnlock;

        public bool HasTimeLimit => challengeType is ChallengeType.DistanceInTime or ChallengeType.ScoreInTime
            or ChallengeType.NearMissesInTime or ChallengeType.WheeliesInTime;
        public bool ShowTimeToComplete => HasTimeLimit;
        public bool ShowDistance => challengeType is ChallengeType.Distance or ChallengeType.DistanceInTime
            or ChallengeType.DistanceInOppositeDirection or ChallengeType.DistanceInOppositeDirectionInTime
            or ChallengeType.WheelieForTimeInDistance;
        public bool ShowTime => challengeType is ChallengeType.Time or ChallengeType.TimeInOppositeDirection
            or ChallengeType.SustainSpeedForTime or ChallengeType.WheelieForTime or ChallengeType.WheelieForTimeInDistance;
        public bool ShowScore => challengeType is ChallengeType.Score or ChallengeType.ScoreInTime;
        public bool ShowSpeed => challengeType is ChallengeType.SustainSpeedForTime;
        public bool ShowNearMisses => challengeType is ChallengeType.NearMisses or ChallengeType.NearMissesInTime;
        public bool ShowWheelies => challengeType is ChallengeType.Wheelies or ChallengeType.WheeliesInTime;
    }

    void IAfterLoad.AfterLoad()
    {
        levels ??= Array.Empty<Level>();
        if (levels.Length == 0) throw new InvalidDataException("levels: the table holds no level");
        for (int i = 0; i < levels.Length; i++)
        {
            var l = levels[i] ?? throw new InvalidDataException($"levels[{i}]: empty row");
            l.levelObjective ??= "";
            l.levelNumer ??= "";
            if (!Enum.IsDefined(l.challengeType)) throw new InvalidDataException($"levels[{i}].challengeType: unknown kind {(int)l.challengeType}");
            if (!Enum.IsDefined(l.environment)) throw new InvalidDataException($"levels[{i}].environment: unknown environment {(int)l.environment}");
            if (!Enum.IsDefined(l.trafficMode)) throw new InvalidDataException($"levels[{i}].trafficMode: unknown traffic mode {(int)l.trafficMode}");
            if (!Enum.IsDefined(l.weathertype)) throw new InvalidDataException($"levels[{i}].weathertype: unknown weather {(int)l.weathertype}");
            LevelChecks.NotNegative(l.levelWinCoins, $"levels[{i}].levelWinCoins");
            LevelChecks.NotNegative(l.levelKeys, $"levels[{i}].levelKeys");
            LevelChecks.NotNegative(l.distance, $"levels[{i}].distance");
            LevelChecks.NotNegative(l.time, $"levels[{i}].time");
            LevelChecks.NotNegative(l.score, $"levels[{i}].score");
            LevelChecks.NotNegative(l.timeToCompleteChallenge, $"levels[{i}].timeToCompleteChallenge");
            if (l.HasTimeLimit && l.timeToCompleteChallenge <= 0f)
                throw new InvalidDataException($"levels[{i}].timeToCompleteChallenge: a {l.challengeType} level needs a time limit above 0");
            if (l.bikeUnLock != BikeUnLock.None && l.bikeUnlock < 1)
                throw new InvalidDataException($"levels[{i}].bikeUnlock: a bike gate needs a bike number of 1 or more");
        }
    }
}

/// <summary>Value checks shared by the level tables (they throw with the field path).</summary>
internal static class LevelChecks
{
    public static void NotNegative(float v, string field)
    {
        if (!float.IsFinite(v) || v < 0f) throw new InvalidDataException($"{field}: {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a number of 0 or more");
    }

    public static void NotNegative(int v, string field)
    {
        if (v < 0) throw new InvalidDataException($"{field}: {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is below 0");
    }
}
