using Lanesplit.Engine;

namespace Lanesplit.Ride.Racing;

/// <summary>
/// The layers a race switches for all its riders at once, by number: a racing rider's bike rides
/// on 23 and its figure on 25; 8 is the riding player's bike, 11 the protected player, 12 the road,
/// 15 and 0 the rest of the scenery (the rails' barrier volumes follow 0). The switches are global, so one rider's crash or respawn
/// changes the collisions of every rider in the scene.
/// </summary>
public static class RacingLayers
{
    public const int Bike = 23, Rider = 25;
    public const int Default = 0, Vehicle = 8, Player = 11, Road = 12, Scenery = 15;
    public const string BikeName = "BikeAI", RiderName = "BikeAIRider";
    public const string BikeTag = "BikeAI";

    /// <summary>Names the two rider layers (when free), keeps a rider's figure off its own bike and
    /// both out of the traffic cars' look-ahead volumes (those watch for cars and the player).</summary>
    public static void Created()
    {
        if (Layers.LayerToName(Bike).Length == 0) Layers.Define(Bike, BikeName);
        if (Layers.LayerToName(Rider).Length == 0) Layers.Define(Rider, RiderName);
        Physics.IgnoreLayerCollision(Rider, Bike);
        Physics.IgnoreLayerCollision(Bike, RideLayers.TrafficCarVolume);
        Physics.IgnoreLayerCollision(Rider, RideLayers.TrafficCarVolume);
    }

    /// <summary>A rider crashed: its figure meets the player, and its bike falls through the world.</summary>
    public static void Crashed()
    {
        Physics.IgnoreLayerCollision(Rider, Player, false);
        Physics.IgnoreLayerCollision(Bike, Player, false);
        Physics.IgnoreLayerCollision(Bike, Road);
        Physics.IgnoreLayerCollision(Bike, Scenery);
        Physics.IgnoreLayerCollision(Bike, Default);
        Physics.IgnoreLayerCollision(Bike, RideLayers.BarrierVolume);
    }

    /// <summary>A rider is back on its bike: figure and bike keep off the player, the bike rides the world again.</summary>
    public static void Respawned()
    {
        Physics.IgnoreLayerCollision(Rider, Bike);
        Physics.IgnoreLayerCollision(Bike, Player);
        Physics.IgnoreLayerCollision(Rider, Vehicle);
        Physics.IgnoreLayerCollision(Rider, Player);
        Physics.IgnoreLayerCollision(Bike, Scenery, false);
        Physics.IgnoreLayerCollision(Bike, Road, false);
        Physics.IgnoreLayerCollision(Bike, Default, false);
        Physics.IgnoreLayerCollision(Bike, RideLayers.BarrierVolume, false);
    }
}
