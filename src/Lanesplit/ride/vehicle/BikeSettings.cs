using Lanesplit.Engine;

namespace Lanesplit.Ride.Vehicle;

/// <summary>Settings shared by every bike of the process.</summary>
public sealed class BikeSettings
{
    public BikeControllerType controllerType = BikeControllerType.Keyboard;
    public MobileController mobileController = MobileController.Gyro;
    public float gyroSensitivity = 2.5f;
    /// <summary>Put a bike that lies on its side back on its wheels.</summary>
    public bool autoReset = true;
    public AudioMixerGroup? audioMixer;
}
