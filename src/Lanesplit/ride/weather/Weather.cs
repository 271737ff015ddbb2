namespace Lanesplit.Ride.Weather;

/// <summary>The weather of a run. A normal run only asks for Normal, Snow and Rainy.</summary>
public enum Weather
{
    Normal = 0,
    Snow = 1,
    Rainy = 2,
    Desert = 3,
    Foggy = 4,
    RainyAndFoggy = 5,
}

/// <summary>The look of the time of day a run shows.</summary>
public enum DayLook
{
    Day = 0,
    Night = 1,
    Evening = 2,
    Morning = 3,
}
