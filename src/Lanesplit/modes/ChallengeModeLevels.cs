/*
 * Holds the challenge level table, loaded from a JSON asset and shared through Instance until a
 * static reset drops it. Level stores its enum values in typed fields and moves them to and from
 * JSON through internal object properties. AfterLoad checks the loaded rows: an empty table or row
 * throws, while a refused figure is replaced by a fallback. The Show queries and time-limit
 * queries derive from challengeType alone, so that field decides which other figures of a row
 * matter. LevelChecks supplies upper limits, some of which the island table uses too.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Modes;

/// <summary>Bike gate of a level.</summary>
public enum BikeUnLock
{
    None = 0,
    /// <summary>
    /// Makes AfterLoad hold bikeUnlock to a number from 1 to the bike count; under None that number
    /// stays as loaded.
    /// </summary>
    MustUnlock = 1,
}

/// <summary>The challenge level table, a read-only data asset loaded once from
/// content/Challenge Mode Levels/Challenge Mode Levels.json. Level n is row n − 1.</summary>
public sealed class ChallengeModeLevels : IAfterLoad
{
    /// <summary>
    /// Serves both as the key the asset is loaded by and as the asset name handed to the
    /// ContentRange checks.
    /// </summary>
    public const string ResourceName = "Challenge Mode Levels/Challenge Mode Levels";

    private static ChallengeModeLevels? instance;

    static ChallengeModeLevels()
    {
        // Dropping the cached table makes the next Instance access load it again; registering in
        // the static constructor does this once per process.
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>The table, loaded on first use; null (looked up again next time) when the asset is missing or bad.</summary>
    public static ChallengeModeLevels? Instance => instance ??= Assets.Load<ChallengeModeLevels>(ResourceName);

    /// <summary>
    /// Holds at least one row, none of them null, once AfterLoad has passed; LevelProgress.Rows
    /// takes its length as the number of challenge levels.
    /// </summary>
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
        /// <summary>
        /// Hidden from the serializer because challengeTypeJson below claims the same key; two
        /// members with one key would collide.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public ChallengeType challengeType;
        /// <summary>
        /// JsonInclude is needed because the property is internal. The setter unboxes what the
        /// converter returns, so a null here throws. The other object properties of this class
        /// follow the same pattern.
        /// </summary>
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(challengeType)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.ChallengeType))]
        internal object challengeTypeJson { get => challengeType; set => challengeType = (ChallengeType)value; }
        [System.Text.Json.Serialization.JsonIgnore]
        public HR_GamePlayHandler.TrafficMode trafficMode;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(trafficMode)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.TrafficMode))]
        internal object trafficModeJson { get => trafficMode; set => trafficMode = (HR_GamePlayHandler.TrafficMode)value; }
        [System.Text.Json.Serialization.JsonIgnore]
        public GameState.Environment environment;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(environment)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.Environment))]
        internal object environmentJson { get => environment; set => environment = (GameState.Environment)value; }
        /// <summary>
        /// Starts at Normail because the zero value is Snow: a row without this key would otherwise
        /// get snow.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public WeatherType weathertype = WeatherType.Normail;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(weathertype)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.ChallengeWeather))]
        internal object weathertypeJson { get => weathertype; set => weathertype = (WeatherType)value; }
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
        [System.Text.Json.Serialization.JsonIgnore]
        public BikeUpgrade bikeUpgrade;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(bikeUpgrade)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.BikeUpgrade))]
        internal object bikeUpgradeJson { get => bikeUpgrade; set => bikeUpgrade = (BikeUpgrade)value; }
        /// <summary>km/h</summary>
        public int bikeUpgradeSpeed;
        /// <summary>Stored as "bikeUnLockRule": the key differs from <see cref="bikeUnlock"/> only in case.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public BikeUnLock bikeUnLock;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName("bikeUnLockRule"), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.BikeUnLock))]
        internal object bikeUnLockJson { get => bikeUnLock; set => bikeUnLock = (BikeUnLock)value; }
        /// <summary>Required bike as catalogue index + 1.</summary>
        public int bikeUnlock;

        /// <summary>
        /// Leaves out DistanceInOppositeDirectionInTime, so for that kind ShowTimeToComplete is
        /// false although JudgedAgainstLimit is true.
        /// </summary>
        public bool HasTimeLimit => challengeType is ChallengeType.DistanceInTime or ChallengeType.ScoreInTime
            or ChallengeType.NearMissesInTime or ChallengeType.WheeliesInTime;
        public bool ShowTimeToComplete => HasTimeLimit;
        /// <summary>The judge holds the kind to <see cref="timeToCompleteChallenge"/> (the opposite-lane
        /// distance in a time too, which the display queries leave out).</summary>
        internal bool JudgedAgainstLimit => HasTimeLimit || challengeType == ChallengeType.DistanceInOppositeDirectionInTime;
        /// <summary>
        /// WheelieForTimeInDistance is listed here and in ShowTime, so such a level shows both
        /// figures.
        /// </summary>
        public bool ShowDistance => challengeType is ChallengeType.Distance or ChallengeType.DistanceInTime
            or ChallengeType.DistanceInOppositeDirection or ChallengeType.DistanceInOppositeDirectionInTime
            or ChallengeType.WheelieForTimeInDistance;
        /// <summary>
        /// None of these kinds is in HasTimeLimit, so a level never shows both this time and the
        /// time to complete.
        /// </summary>
        public bool ShowTime => challengeType is ChallengeType.Time or ChallengeType.TimeInOppositeDirection
            or ChallengeType.SustainSpeedForTime or ChallengeType.WheelieForTime or ChallengeType.WheelieForTimeInDistance;
        public bool ShowScore => challengeType is ChallengeType.Score or ChallengeType.ScoreInTime;
        /// <summary>
        /// SustainSpeedForTime also satisfies ShowTime: the speed is shown along with how long to
        /// hold it.
        /// </summary>
        public bool ShowSpeed => challengeType is ChallengeType.SustainSpeedForTime;
        public bool ShowNearMisses => challengeType is ChallengeType.NearMisses or ChallengeType.NearMissesInTime;
        public bool ShowWheelies => challengeType is ChallengeType.Wheelies or ChallengeType.WheeliesInTime;
    }

    void IAfterLoad.AfterLoad()
    {
        // A null in the JSON can overwrite the field's initial empty array, so null is treated as
        // an empty table and rejected next.
        levels ??= Array.Empty<Level>();
        if (levels.Length == 0) throw new InvalidDataException("levels: the table holds no level");
        for (int i = 0; i < levels.Length; i++)
        {
            // An empty row is refused rather than skipped, since dropping it would shift the
            // number of each later level.
            var l = levels[i] ?? throw new InvalidDataException($"levels[{i}]: empty row");
            l.levelObjective ??= "";
            l.levelNumer ??= "";
            // The path uses the row index, so level 5 is reported as levels[4].
            string at = $"levels[{i}]";
            const string A = ResourceName;
            // Has to run before the timeToCompleteChallenge check below, whose minimum and
            // fallback depend on the kind: a limit of 0 becomes 120 for ScoreInTime but stays 0
            // for Distance.
            l.challengeType = ContentRange.Enum(A, at + ".challengeType", l.challengeType, ChallengeType.Distance);
            l.environment = ContentRange.Enum(A, at + ".environment", l.environment, GameState.Environment.Highway);
            l.trafficMode = ContentRange.Enum(A, at + ".trafficMode", l.trafficMode, HR_GamePlayHandler.TrafficMode.OneWay);
            l.weathertype = ContentRange.Enum(A, at + ".weathertype", l.weathertype, WeatherType.Normail);
            l.bikeUpgrade = ContentRange.Enum(A, at + ".bikeUpgrade", l.bikeUpgrade, BikeUpgrade.None);
            // Reported under the JSON key bikeUnLockRule, not the field name, so a message points
            // at what the asset holds.
            l.bikeUnLock = ContentRange.Enum(A, at + ".bikeUnLockRule", l.bikeUnLock, BikeUnLock.None);
            // The last argument is the fallback, not the nearest bound: 20,000,000 coins become 0,
            // not 10,000,000.
            l.levelWinCoins = ContentRange.Float(A, at + ".levelWinCoins", l.levelWinCoins, 0f, LevelChecks.MaxReward, 0f);
            l.levelKeys = ContentRange.Int(A, at + ".levelKeys", l.levelKeys, 0, LevelChecks.MaxKeys, 0);
            l.distance = ContentRange.Float(A, at + ".distance", l.distance, 0f, 1000f, 0f);
            l.time = ContentRange.Float(A, at + ".time", l.time, 0f, LevelChecks.MaxSeconds, 0f);
            l.score = ContentRange.Float(A, at + ".score", l.score, 0f, 1e9f, 0f);
            // Shares its top with the bikes' own speed limit, as bikeUpgradeSpeed does below.
            l.speedToMaintain = ContentRange.Float(A, at + ".speedToMaintain", l.speedToMaintain, 0f, Garage.PlayerBikes.MaxTopSpeed, 0f);
            l.nearMisses = ContentRange.Int(A, at + ".nearMisses", l.nearMisses, 0, 100_000, 0);
            l.wheelies = ContentRange.Int(A, at + ".wheelies", l.wheelies, 0, 100_000, 0);
            l.bikeUpgradeSpeed = ContentRange.Int(A, at + ".bikeUpgradeSpeed", l.bikeUpgradeSpeed, 0, Garage.PlayerBikes.MaxTopSpeed, 0);
            // A timed kind needs a limit: a refused one falls back to two minutes.
            l.timeToCompleteChallenge = ContentRange.Float(A, at + ".timeToCompleteChallenge", l.timeToCompleteChallenge, l.JudgedAgainstLimit ? 1f : 0f, LevelChecks.MaxSeconds, l.JudgedAgainstLimit ? 120f : 0f);
            // Tests the rule after its own check, so an unknown rule already counts as None here.
            // With a gate, a bikeUnlock of 0 becomes 1, the first bike of the catalogue.
            if (l.bikeUnLock != BikeUnLock.None)
                l.bikeUnlock = ContentRange.Int(A, at + ".bikeUnlock", l.bikeUnlock, 1, Garage.PlayerBikes.BikeCount, 1);
        }
    }
}

/// <summary>The tops of the ranges the level tables share (see <see cref="ContentRange"/>).</summary>
internal static class LevelChecks
{
    /// <summary>
    /// Also caps levelWinCoins in the island table, so a change here affects both.
    /// </summary>
    public const float MaxReward = 10_000_000f;
    public const int MaxKeys = 10_000;
    /// <summary>An hour: no level lasts longer.</summary>
    public const float MaxSeconds = 3600f;
}
