using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>The daily login reward's table: one entry per login day of the cycle (entry 0 = day 1).</summary>
public sealed class DailyReward_Data
{
    public const string ResourceName = "DailyReward_Data";

    public enum BikeEnum { None = 0, Z750 = 1, Pulsar = 2, HayBusa = 3, Yamaha = 4 }
    public enum Modes { None = 0, TimeTrial = 1, TwoWay_Endless = 2, TwoWay_TimeTrial = 3, Race = 4 }

    public sealed class Reward
    {
        public string name = "Day 1";
        public int coins = 1000;
        public int keys = 2;
        /// <summary>The factor of the rewarded ad; 0 stands for 2.</summary>
        public int rewardMultiplier;
        [System.Text.Json.Serialization.JsonIgnore]
        public BikeEnum rewardBike;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(rewardBike)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.RewardBike))]
        internal object rewardBikeJson { get => rewardBike; set => rewardBike = (BikeEnum)value; }
        public string? bikeIcon;
        [System.Text.Json.Serialization.JsonIgnore]
        public Modes rewardModes;
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(rewardModes)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.RewardMode))]
        internal object rewardModesJson { get => rewardModes; set => rewardModes = (Modes)value; }
        public string? modeIcon;
        public int bikeBodyodyColors, bikeBodyodySkins;

        public int Multiplier => rewardMultiplier == 0 ? 2 : rewardMultiplier;
        public bool HasMode => rewardModes != Modes.None;
        public bool HasBike => rewardBike != BikeEnum.None;
    }

    private static DailyReward_Data? instance;

    static DailyReward_Data() => Engine.Engine.RegisterStaticReset(static () => instance = null);

    /// <summary>The table, loaded on first use (null, looked up again next time, when it is missing or bad).</summary>
    public static DailyReward_Data? Instance
    {
        get => instance ??= Assets.Load<DailyReward_Data>(ResourceName);
        set => instance = value;
    }

    public Reward[] rewards = [];

    /// <summary>The catalogue index of a bike value; -1 for None and for values outside the table.</summary>
    public static int BikeIndex(BikeEnum bike) => bike switch
    {
        BikeEnum.Z750 => 1,
        BikeEnum.Pulsar => 2,
        BikeEnum.HayBusa => 4,
        BikeEnum.Yamaha => 7,
        _ => -1,
    };
}
