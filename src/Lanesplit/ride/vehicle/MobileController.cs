using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>The layout of the on-screen controls.</summary>
public enum MobileController { Gyro = 0, TouchScreen = 1, SteeringWheel = 2, Joystick = 3 }
