using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>How the rider controls the bike.</summary>
public enum BikeControllerType { Keyboard = 0, Mobile = 1, Gamepad = 2, Custom = 3 }
