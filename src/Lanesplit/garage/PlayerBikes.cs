using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>
/// The read-only bike catalogue (content/Assets/PlayerBikes.json): one <see cref="Bike"/> per bike
/// index, the bike icons and the glove sets. It holds no player state: ownership, selection, upgrade
/// levels and paint live in the key-value store.
/// </summary>
public sealed class PlayerBikes : IAfterLoad
{
    public const string ResourceName = "Assets/PlayerBikes";

    /// <summary>The catalogue holds exactly these bikes (indices 0..14); other code relies on them.</summary>
    public const int BikeCount = 15;

    // What the game can ride and sell: values outside are refused at load and take the field's
    // default. Top speed in km/h (the riding controller, camera and gauges are tuned up to 400);
    // braking and acceleration are divided by 450 and 50 into m/s² when the bike is built.
    public const int MinTopSpeed = 30, MaxTopSpeed = 400;
    public const int MaxPrice = 100_000_000;

    private static PlayerBikes? instance;

    static PlayerBikes()
    {
        Engine.Engine.RegisterStaticReset(static () => instance = null);
    }

    /// <summary>The catalogue, loaded on first use; null (looked up again next time) when missing or bad.</summary>
    public static PlayerBikes? Instance => instance ??= Assets.Load<PlayerBikes>(ResourceName);

    public Bike[] bikes = Array.Empty<Bike>();
    /// <summary>Icon names, one per bike.</summary>
    public string[] AllBikeIcons = Array.Empty<string>();
    public Gloves[] gloves = Array.Empty<Gloves>();

    public enum GarageBtnEnum
    {
        None = 0,
        Coins = 1,
        Keys = 2,
        Distance = 3,
        Token = 5,
        RewardAd = 6,
        OnLevels = 7,
    }

    public sealed class Bike
    {
        public string bikeName = "";
        /// <summary>Catalogue key of the riding model.</summary>
        public string gameplayBike = "";
        /// <summary>Catalogue key of the showroom model.</summary>
        public string garageBike = "";
        public int coins;
        public int keys;
        /// <summary>Lifetime km that unlock the bike.</summary>
        public int distance;
        public int tokens;
        /// <summary>Required experience level; 0 means none.</summary>
        public int playerXp;
        public int rewardToWatch;
        public int levels;
        [System.Text.Json.Serialization.JsonIgnore]
        public GarageBtnEnum garageBtn1Condition;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(garageBtn1Condition)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.GarageButton))]
        internal object garageBtn1ConditionJson { get => garageBtn1Condition; set => garageBtn1Condition = (GarageBtnEnum)value; }
        [System.Text.Json.Serialization.JsonIgnore]
        public GarageBtnEnum garageBtn2Condition;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(garageBtn2Condition)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.GarageButton))]
        internal object garageBtn2ConditionJson { get => garageBtn2Condition; set => garageBtn2Condition = (GarageBtnEnum)value; }
        public Speed[] speeds = Array.Empty<Speed>();
        public Handling[] handlings = Array.Empty<Handling>();
        public Brakes[] brakes = Array.Empty<Brakes>();
        public Acceleration[] accelerations = Array.Empty<Acceleration>();
        /// <summary>Icon names of the skins (at most five; an empty name hides that skin's frame).</summary>
        public string[] bikeSkinIcons = Array.Empty<string>();
        public bool isSciFiBike;
        public bool isDownloadable;
    }

    public sealed class Speed
    {
        public string name = "";
        /// <summary>km/h</summary>
        public int speed = 200;
        public float maxSpeed => speed;
    }

    public sealed class Handling
    {
        public string name = "";
        public float handling = 9f;
        public float maxHandling => handling;
    }

    public sealed class Brakes
    {
        public string name = "";
        public int brakes = 4000;
        public float maxBraking => brakes;
    }

    public sealed class Acceleration
    {
        public string name = "";
        public int acceleration = 350;
        public float maxAcceleration => acceleration;
    }

    public sealed class Gloves
    {
        /// <summary>Texture name laid on the rider's glove material.</summary>
        public string gloveTex = "";
        /// <summary>Icon name of the glove's garage button.</summary>
        public string gloveIcon = "";
    }

    void IAfterLoad.AfterLoad()
    {
        bikes ??= Array.Empty<Bike>();
        AllBikeIcons ??= Array.Empty<string>();
        gloves ??= Array.Empty<Gloves>();
        if (bikes.Length != BikeCount)
            throw new InvalidDataException($"bikes: the catalogue must hold {BikeCount} bikes, found {bikes.Length}");
        for (int i = 0; i < bikes.Length; i++)
        {
            var b = bikes[i] ?? throw new InvalidDataException($"bikes[{i}]: empty entry");
            string at = "bikes[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            b.bikeName ??= "";
            b.gameplayBike ??= "";
            b.garageBike ??= "";
            b.bikeSkinIcons ??= Array.Empty<string>();
            string asset = ResourceName;
            b.coins = ContentRange.Int(asset, at + ".coins", b.coins, 0, MaxPrice, 0);
            b.keys = ContentRange.Int(asset, at + ".keys", b.keys, 0, MaxPrice, 0);
            b.distance = ContentRange.Int(asset, at + ".distance", b.distance, 0, MaxPrice, 0);
            b.tokens = ContentRange.Int(asset, at + ".tokens", b.tokens, 0, MaxPrice, 0);
            b.playerXp = ContentRange.Int(asset, at + ".playerXp", b.playerXp, 0, MaxPrice, 0);
            b.rewardToWatch = ContentRange.Int(asset, at + ".rewardToWatch", b.rewardToWatch, 0, MaxPrice, 0);
            b.levels = ContentRange.Int(asset, at + ".levels", b.levels, 0, MaxPrice, 0);
            b.garageBtn1Condition = ContentRange.Enum(asset, at + ".garageBtn1Condition", b.garageBtn1Condition, GarageBtnEnum.None);
            b.garageBtn2Condition = ContentRange.Enum(asset, at + ".garageBtn2Condition", b.garageBtn2Condition, GarageBtnEnum.None);
            CheckSteps(b.speeds?.Length ?? 0, at + ".speeds");
            CheckSteps(b.handlings?.Length ?? 0, at + ".handlings");
            CheckSteps(b.brakes?.Length ?? 0, at + ".brakes");
            CheckSteps(b.accelerations?.Length ?? 0, at + ".accelerations");
            for (int s = 0; s < b.speeds!.Length; s++)
            {
                var step = b.speeds[s] ??= new Speed();
                step.speed = ContentRange.Int(asset, $"{at}.speeds[{s}].speed", step.speed, MinTopSpeed, MaxTopSpeed, new Speed().speed);
            }
            for (int s = 0; s < b.handlings!.Length; s++)
            {
                var step = b.handlings[s] ??= new Handling();
                step.handling = ContentRange.Float(asset, $"{at}.handlings[{s}].handling", step.handling, 1f, 30f, new Handling().handling);
            }
            for (int s = 0; s < b.brakes!.Length; s++)
            {
                var step = b.brakes[s] ??= new Brakes();
                step.brakes = ContentRange.Int(asset, $"{at}.brakes[{s}].brakes", step.brakes, 450, 20000, new Brakes().brakes);
            }
            for (int s = 0; s < b.accelerations!.Length; s++)
            {
                var step = b.accelerations[s] ??= new Acceleration();
                step.acceleration = ContentRange.Int(asset, $"{at}.accelerations[{s}].acceleration", step.acceleration, 50, 2500, new Acceleration().acceleration);
            }
            if (b.bikeSkinIcons.Length > 5) throw new InvalidDataException($"{at}.bikeSkinIcons: at most five skins");
        }
        if (bikes[12].isSciFiBike is false || bikes[13].isSciFiBike is false)
            throw new InvalidDataException("bikes[12], bikes[13]: the two sci-fi bikes must carry isSciFiBike");
        if (bikes[0].isDownloadable || bikes[1].isDownloadable || bikes[2].isDownloadable)
            throw new InvalidDataException("bikes[0..2].isDownloadable: the first three bikes ship with the app");
    }

    private static void CheckSteps(int count, string field)
    {
        // Upgrades raise a level by 3 at a time, so a table holds 1 + 3k steps.
        if (count < 1 || (count - 1) % 3 != 0) throw new InvalidDataException($"{field}: {count} steps; a step table holds 1 + 3k entries");
    }
}
