using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>The patch names of the patch ring; a name is at once the dictionary key, the loaded
/// template's key and the template's own name.</summary>
public enum SpawnSequenceHighway
{
    Airport, SolarFarm, ArmyCamp, Forest, BridgePath, TunnelPath, SeaPort, PowerPlant, JunglePark, Bridge2Path, Village,
    Snow1, Snow2, Snow3,
    ArchBridge, CaliforniaBridge, DesertDiversion, DesertFuelingPlains, DesertHilly, DesertLeanLeftPlains, DesertNavedaBusStation,
    DesertPlains, DesertZigZagPlains, FoilageLeanLeftPlains, FoilageTumpetInterchange, FoilageTumpetInterchangeBuildings,
    FoliageCliffsStraight, FoliageDesertTransition, FoliageFuelingPlains, FoliageGroundPowerPlants, FoliageHilly, FoliagePlains,
    FoliagePlainWindMills, FoliageZigZagPlains, GroundDiamondInterchange, RichmondTollPlaza, RoadZigZagCliffs, SanMateoTollPlazaUSA,
    Patch01_Desert, Patch02_Desert, Patch03_Desert, Patch04_Desert, Patch05_Desert, Patch06_Desert, Patch07_Desert, Patch08_Desert,
    Patch09_Desert, Patch10_Desert,
    SciFi_Patch_1, SciFi_Patch_2, SciFi_Patch_3, SciFi_Patch_4, SciFi_Patch_5,
}
