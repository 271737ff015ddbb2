/*
 * Binds each listed enum type to a JSON converter class of its own by handing the type to the
 * `JsonEnumConverter` constructor. The classes take no arguments, so a `JsonConverter` attribute,
 * which can name a converter type but pass it nothing, can use them.
 */
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// The enum members of the content types, read through <see cref="JsonEnumConverter"/> (see there why):
/// one converter per enum type.
/// </summary>
internal static class ContentEnums
{
    /// <summary>
    /// The full `global::` path matters: inside this class the bare name `BikeUnLock` means the
    /// converter itself, not the enum.
    /// </summary>
    internal sealed class BikeUnLock() : JsonEnumConverter(typeof(global::Lanesplit.Modes.BikeUnLock));
    internal sealed class BikeUpgrade() : JsonEnumConverter(typeof(global::Lanesplit.Modes.BikeUpgrade));
    internal sealed class Challenge() : JsonEnumConverter(typeof(global::Lanesplit.Garage.Challenge));
    internal sealed class ChallengeType() : JsonEnumConverter(typeof(global::Lanesplit.Modes.ChallengeType));
    /// <summary>
    /// Named apart from `RacingWeather` because both enums are called `WeatherType`, nested in
    /// different classes.
    /// </summary>
    internal sealed class ChallengeWeather() : JsonEnumConverter(typeof(global::Lanesplit.Modes.ChallengeModeLevels.WeatherType));
    internal sealed class Environment() : JsonEnumConverter(typeof(global::Lanesplit.Core.GameState.Environment));
    internal sealed class GarageButton() : JsonEnumConverter(typeof(global::Lanesplit.Garage.PlayerBikes.GarageBtnEnum));
    internal sealed class Goal() : JsonEnumConverter(typeof(global::Lanesplit.Garage.Goal));
    internal sealed class RacingWeather() : JsonEnumConverter(typeof(global::Lanesplit.Modes.Levels.WeatherType));
    internal sealed class RewardBike() : JsonEnumConverter(typeof(global::Lanesplit.Garage.DailyReward_Data.BikeEnum));
    /// <summary>
    /// `Modes` here is an enum nested in `DailyReward_Data`, not the `Lanesplit.Modes` namespace.
    /// </summary>
    internal sealed class RewardMode() : JsonEnumConverter(typeof(global::Lanesplit.Garage.DailyReward_Data.Modes));
    internal sealed class TrafficMode() : JsonEnumConverter(typeof(global::Lanesplit.Ride.HR_GamePlayHandler.TrafficMode));
    internal sealed class UtmImage() : JsonEnumConverter(typeof(global::Lanesplit.Ads.Utm.UTM_Class.UTM_Type));
    internal sealed class UtmVideo() : JsonEnumConverter(typeof(global::Lanesplit.Ads.Utm.UTM_Class.UTM_Video_Type));
}
