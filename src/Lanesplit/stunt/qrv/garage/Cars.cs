/*
 * Holds one car's customisation state in memory, which JSON_Manager copies member by member to and
 * from a DataToSave record. A field added here reaches the file only if the record has it too and
 * both SettingObjValues overloads copy it.
 */
namespace QRV.Garage;

/// <summary>A car's customisation asset: its parts, paint, stats and upgrades, saved by
/// <see cref="JSON_Manager"/> in the car's customisation file.</summary>
public sealed class Cars
{
    public string car_Name = "";
    public int PR_value, bluePrints_Collected, collectedfromRace, bluePrintToUnlock;
    public bool isUnlocked;

    /// <summary>
    /// Copying hands over the list references, so afterwards the record and this asset hold the
    /// same lists and an edit through one shows in the other.
    /// </summary>
    public List<DataToSave.spilerInfo> spoilersData = [];
    public List<DataToSave.Wheel> wheelsData = [];
    public List<DataToSave.Neon> neonData = [];
    public List<DataToSave.Camber> camberData = [];
    public List<DataToSave.Paint> paintData = [];
    public List<DataToSave.Roof_Scope> roofScopeData = [];
    public List<DataToSave.WindowsTint> windowsTintData = [];
    public List<DataToSave.Suspension> suspensionData = [];
    public List<DataToSave.NoPlates> noPlatesData = [];
    public List<DataToSave.Decals> decalsData = [];
    public List<DataToSave.Speed> speedData = [];
    public List<DataToSave.Acceleration> accelerationData = [];
    public List<DataToSave.Braking> brakingData = [];
    public List<DataToSave.Handling> handlingData = [];

    /// <summary>
    /// Neither SettingObjValues overload copies these arrays, so loading a car's file leaves them
    /// as they are.
    /// </summary>
    public float[] yPos_Value = [], xRot_Values = [];

    public int selectedSpoiler, selectedWheel, selectedNeon, selectedCamber, selectedPaint, selectedRoofScope,
        selectedwindowsTint, selectedSuspension, selectedNoPlate, selectedDecals;
    public int SpeedUpgrade, AccelerationUpgrade, HandlingUpgrade, BrakingUpgrade;
    /// <summary>
    /// These limits are not copied to the record either; only the four upgrade counts above are.
    /// </summary>
    public float start_Speed, max_Speed, start_Acceleration, max_Acceleration, start_Handling, max_Handling, start_Braking, max_Braking;
}
