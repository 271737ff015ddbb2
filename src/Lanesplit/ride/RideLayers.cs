using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride;

/// <summary>
/// The physics layers and tags of a run. The traffic layer is the one layer of
/// <see cref="GameProperties.trafficCarsLayer"/>; the bike's collider sits on "Vehicle" while it
/// rides and on "Player" while it is protected or over, and traffic never collides with "Player".
/// Names are given to free slots only, so whichever part of the game sets them up first wins.
/// </summary>
public static class RideLayers
{
    public const string VehicleName = "Vehicle";
    public const string PlayerName = "Player";
    public const string TrafficCarName = "TrafficCar";
    public const string TrafficCarVolumeName = "TrafficCarVolume";
    public const string RoadName = "Road";
    public const string FenceName = "Fence";
    public const string BarrierVolumeName = "BarrierVolume";

    public const string PlayerTag = "Player";
    public const string TrafficCarTag = "TrafficCar";
    public const string FenceTag = "Fance";
    public const string NotColliderTag = "NotCollider";

    /// <summary>Slots used when a name has no slot yet.</summary>
    private const int VehicleSlot = 8, TrafficCarVolumeSlot = 10, PlayerSlot = 11, RoadSlot = 12, FenceSlot = 13, BarrierVolumeSlot = 20;
    private const int DefaultTrafficSlot = 9;

    /// <summary>Layer index of traffic cars (from the configuration asset; 9 when it is missing).</summary>
    public static int Traffic
    {
        get
        {
            int i = GameProperties.Instance?.TrafficLayerIndex ?? -1;
            return i >= 0 ? i : DefaultTrafficSlot;
        }
    }

    public static int TrafficMask => 1 << Traffic;
    public static int Vehicle => Ensure(VehicleName, VehicleSlot);
    public static int Player => Ensure(PlayerName, PlayerSlot);
    public static int TrafficCarVolume => Ensure(TrafficCarVolumeName, TrafficCarVolumeSlot);
    public static int Road => Ensure(RoadName, RoadSlot);
    /// <summary>Guard rails and barriers: solid, but never ground under the bike.</summary>
    public static int Fence => Ensure(FenceName, FenceSlot);
    /// <summary>The volumes just inside the rails that ease the bike back onto the road. They meet
    /// what the default layer meets but the fence layer: the rails and the road's cones and barrels,
    /// which would otherwise sit in them for as long as they are in sight, a stay every step.</summary>
    public static int BarrierVolume => Ensure(BarrierVolumeName, BarrierVolumeSlot);

    /// <summary>Layers the bike's ground ray ignores: the bike itself, traffic and their volumes, UI.</summary>
    public static int GroundMask
    {
        get
        {
            // Asked every physics step: worked out again only once a layer was named since, or the
            // traffic's layer changed.
            int traffic = Traffic;
            if (groundMaskLayers != Layers.Version || groundMaskTraffic != traffic)
            {
                groundMask = Physics.DefaultRaycastLayers & ~(1 << Vehicle) & ~(1 << Player) & ~(1 << traffic) & ~(1 << TrafficCarVolume) & ~(1 << Fence) & ~(1 << 5);
                groundMaskLayers = Layers.Version;
                groundMaskTraffic = traffic;
            }
            return groundMask;
        }
    }

    private static int groundMask, groundMaskLayers = -1, groundMaskTraffic = -1;

    // The kept ground mask goes with the engine, so the next host starts as the first did.
    static RideLayers() => Engine.Engine.RegisterStaticReset(static () =>
    {
        groundMask = 0;
        groundMaskLayers = -1;
        groundMaskTraffic = -1;
    });

    /// <summary>Names the layers and sets the collision rules of a run in the running engine's physics.</summary>
    public static void Apply()
    {
        int traffic = Traffic;
        if (Layers.LayerToName(traffic).Length == 0 && Layers.NameToLayer(TrafficCarName) < 0) Layers.Define(traffic, TrafficCarName);
        int player = Player, volume = TrafficCarVolume;
        _ = Vehicle;
        _ = Road;
        Physics.IgnoreLayerCollision(BarrierVolume, Fence);
        Physics.IgnoreLayerCollision(player, traffic);
        VolumeMeetsTrafficOnly(volume, traffic);
        // The bike is the only body that needs solving finely; one sub-step per physics step is plenty.
        if (Physics.System is { } system) system.Substeps = 1;
    }

    /// <summary>
    /// A traffic car's look-ahead volume is heard only for the other cars in it (the car's own stay
    /// reads a solid collider on the traffic layer; every other listener asks for the rider's tag or
    /// layer first), so it meets no other layer: each pair it made with the bike, the finish line
    /// or the rails' volumes was kept in the broadphase and walked by the trigger search every step
    /// for nothing.
    /// </summary>
    private static void VolumeMeetsTrafficOnly(int volume, int traffic)
    {
        for (int layer = 0; layer < Layers.Count; layer++) Physics.IgnoreLayerCollision(volume, layer, ignore: layer != traffic);
    }

    private static int Ensure(string name, int slot)
    {
        int i = Layers.NameToLayer(name);
        if (i >= 0) return i;
        if (Layers.LayerToName(slot).Length == 0)
        {
            Layers.Define(slot, name);
            return slot;
        }
        for (int s = 8; s < Layers.Count; s++)
        {
            if (Layers.LayerToName(s).Length != 0) continue;
            Layers.Define(s, name);
            return s;
        }
        return 0;
    }
}
