using Lanesplit.Core;

namespace Lanesplit.Ride.World.Content;

/// <summary>What stands along a road piece besides the road itself.</summary>
internal enum Scenery
{
    Forest, Jungle, Plains, Hills, Mountains, Rocks, Signs, Pylons,
    Airport, SolarFarm, ArmyCamp, SeaPort, PowerPlant, Village,
    TrussBridge, ArchBridge, SuspensionBridge, Tunnel, Interchange, TollPlaza, Cliffs,
    FrozenLake, Cabins, Snowbanks,
    Cactus, Mesas, Dunes, Fueling, BusStation, Diversion, WindMills,
    Factories, Containers, Tanks, Fields, Farm, Windmill,
    SciFiTowers, SciFiArches, SciFiRings, SciFiPyramids, SciFiGrid,
    Buildings,
}

/// <summary>How a piece is used: a patch of the patch ring, a world-tour patch with waypoints, or a
/// batch piece of the batch road (no trigger, no connecting point).</summary>
internal enum PieceKind { Patch, WorldTourPatch, Batch }

/// <summary>The recipe of one road piece: its name (the template's name), look, length, shape and scenery.</summary>
internal sealed class PatchRecipe
{
    public required string Name;
    public required GameState.Environment Environment;
    public required Palette Palette;
    public required PieceKind Kind;
    public required float Length;
    public RoadCurve? Curve;
    public Scenery[] Features = [];
    /// <summary>Trees per kilometre of road on both sides together (0: none).</summary>
    public float TreesPerKm = 250f;
    /// <summary>When set, the ground turns from <see cref="Palette"/> into this look along the piece.</summary>
    public Palette? BlendTo;

    public RoadCurve Shape => Curve ??= new RoadCurve(Length);

    /// <summary>A seed that depends only on the name, so a piece looks the same in every run.</summary>
    public int Seed
    {
        get
        {
            unchecked
            {
                int h = 17;
                foreach (char ch in Name) h = h * 31 + ch;
                return h & 0x7fffffff;
            }
        }
    }

    public bool Has(Scenery s) => Array.IndexOf(Features, s) >= 0;
}
