using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The physics layer of the stunt cars' bodies and the ground mask their hover rays use: the cars
/// are left out, so a ray starting inside a car's body finds the track, not the car, and so are the
/// loose props, so a car driving through a board's falling pieces or past a crate keeps to the road
/// instead of riding up on them and leaving the ground tilted.
/// </summary>
public static class StuntCarLayer
{
    public const string CarName = "StuntCar";
    /// <summary>The slot used when the name has none yet.</summary>
    private const int CarSlot = 14;

    /// <summary>The layer of the cars' colliders (named on first use).</summary>
    public static int Car
    {
        get
        {
            int i = Layers.NameToLayer(CarName);
            if (i >= 0) return i;
            if (Layers.LayerToName(CarSlot).Length == 0) Layers.Define(CarSlot, CarName);
            return CarSlot;
        }
    }

    /// <summary>Everything the hover rays and the camera's clearance test hit: all but the cars, the loose props and "Ignore Raycast".</summary>
    public static int GroundMask => Physics.DefaultRaycastLayers & ~(1 << Car) & ~(1 << StuntLayers.Props);
}
