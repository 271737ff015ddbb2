/*
 * Holds one row of the racing level table: race format, rewards, finish distance, scenery, weather
 * and the tuning of its computer riders. RacingDatabase keeps the rows in an array, and its
 * AfterLoad replaces nulls and checks ranges in them. RacingManager picks its row by level number,
 * then uses Levelno as the race format and adds Distance to the finish line's z.
 */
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
    /// <summary>
    /// Ignored by the serializer because environmentJson below takes the same JSON name; with both
    /// active the two names would collide.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public GameState.Environment environment;
    /// <summary>
    /// JSON reaches the enum through this object-typed property, which carries the converter.
    /// JsonInclude is needed because the property is internal. The setter unboxes, so a null value
    /// would throw.
    /// </summary>
    [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(environment)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.Environment))]
    internal object environmentJson { get => environment; set => environment = (GameState.Environment)value; }
    /// <summary>
    /// A row whose JSON lacks this key keeps Normail; without the initializer it would start as
    /// Snow, the zero value.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public WeatherType currentWeather = WeatherType.Normail;
    [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(currentWeather)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.RacingWeather))]
    internal object currentWeatherJson { get => currentWeather; set => currentWeather = (WeatherType)value; }
    public BikerInformation[] BikerInformationn = Array.Empty<BikerInformation>();

    /// <summary>Tuning of one computer rider (the numbers are the defaults of a new entry).</summary>
    public sealed class BikerInformation
    {
        public string bikeName = "";
        /// <summary>
        /// Serves twice: as the value when the JSON lacks the key, and as the fallback
        /// RacingDatabase.AfterLoad reads from a fresh entry when it checks the range.
        /// </summary>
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
