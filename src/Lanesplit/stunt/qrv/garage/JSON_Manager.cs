using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace QRV.Garage;

/// <summary>
/// Writes and reads the customisation file of each car ("Cars" + index + "Data.json" in the data
/// folder) from and into its <see cref="Cars"/> asset. Part lists are shared between asset and
/// record, not copied. Every read and write drops its errors (a customisation screen's buttons).
/// </summary>
public sealed class JSON_Manager : Component
{
    public Cars[] Cars_SO_Assets = [];
    public DataToSave _data = new();
    public string path = "";
    /// <summary>The last text written.</summary>
    public string potion = "";
    public int selectedCar;
    public int tempCarFileNo;

    public static string FileName(int carIndex) => "Cars" + carIndex.ToString(CultureInfo.InvariantCulture) + "Data.json";

    private Cars? Asset(int i) => i >= 0 && i < Cars_SO_Assets.Length ? Cars_SO_Assets[i] : null;

    /// <summary>Makes car <paramref name="i"/> the one worked on: its file is read into the asset,
    /// or written from it when missing or unreadable.</summary>
    public void SetUpJson(int i)
    {
        selectedCar = i;
        path = StuntSaveFile.PathOf(FileName(i));
        if (Asset(i) is not { } car) return;
        SettingObjValues(car);
        if (File.Exists(path) && StuntSaveFile.Read<DataToSave>(path) is { } read)
        {
            _data = read;
            SettingObjValues(_data, i);
        }
        else Write();
    }

    public void PushDataToJson()
    {
        if (Asset(selectedCar) is not { } car) return;
        SettingObjValues(car);
        Write();
    }

    public void PullDataFromJson()
    {
        if (StuntSaveFile.Read<DataToSave>(path) is not { } read) return;
        _data = read;
        SettingObjValues(_data, selectedCar);
    }

    public void PushDataToJsonCustom(int carNo)
    {
        path = StuntSaveFile.PathOf(FileName(carNo));
        if (Asset(carNo) is not { } car) return;
        SettingObjValues(car);
        Write();
    }

    /// <summary>Writes car <paramref name="index"/>'s file and reads it back; the selected car and its
    /// path (named with this object's name) are restored afterwards.</summary>
    public void SaveCarData(int index)
    {
        int remembered = selectedCar;
        selectedCar = index;
        path = StuntSaveFile.PathOf(FileName(index));
        if (Asset(index) is { } car)
        {
            SettingObjValues(car);
            Write();
            if (StuntSaveFile.Read<DataToSave>(path) is { } read)
            {
                _data = read;
                SettingObjValues(_data, index);
            }
            else Write();
        }
        selectedCar = remembered;
        path = StuntSaveFile.PathOf("Cars" + selectedCar.ToString(CultureInfo.InvariantCulture) + "Data" + GameObject.Name + ".json");
    }

    private void Write()
    {
        try
        {
            potion = Json.FromRecord(_data, indented: true);
            Files.WriteAllText(path, potion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info($"Stunt customisation: {path} not written: {e.Message}");
        }
    }

    /// <summary>Asset to record (lists shared); the interior and body-kit selections live only in the record.</summary>
    public void SettingObjValues(Cars c)
    {
        var d = _data;
        (d.PR_value, d.bluePrints_Collected, d.collectedfromRace, d.isUnlocked) = (c.PR_value, c.bluePrints_Collected, c.collectedfromRace, c.isUnlocked);
        (d.spoilersData, d.wheelsData, d.neonData, d.camberData, d.paintData) = (c.spoilersData, c.wheelsData, c.neonData, c.camberData, c.paintData);
        (d.roofScopeData, d.windowsTintData, d.suspensionData, d.noPlatesData, d.decalsData) = (c.roofScopeData, c.windowsTintData, c.suspensionData, c.noPlatesData, c.decalsData);
        (d.speedData, d.accelerationData, d.brakingData, d.handlingData) = (c.speedData, c.accelerationData, c.brakingData, c.handlingData);
        (d.selectedSpoiler, d.selectedWheel, d.selectedNeon, d.selectedCamber, d.selectedPaint) = (c.selectedSpoiler, c.selectedWheel, c.selectedNeon, c.selectedCamber, c.selectedPaint);
        (d.selectedRoofScope, d.selectedwindowsTint, d.selectedSuspension, d.selectedNoPlate, d.selectedDecals) = (c.selectedRoofScope, c.selectedwindowsTint, c.selectedSuspension, c.selectedNoPlate, c.selectedDecals);
        (d.SpeedUpgrade, d.AccelerationUpgrade, d.HandlingUpgrade, d.BrakingUpgrade) = (c.SpeedUpgrade, c.AccelerationUpgrade, c.HandlingUpgrade, c.BrakingUpgrade);
    }

    /// <summary>Record to asset <paramref name="i"/>, the same members back.</summary>
    public void SettingObjValues(DataToSave d, int i)
    {
        if (Asset(i) is not { } c) return;
        (c.PR_value, c.bluePrints_Collected, c.collectedfromRace, c.isUnlocked) = (d.PR_value, d.bluePrints_Collected, d.collectedfromRace, d.isUnlocked);
        (c.spoilersData, c.wheelsData, c.neonData, c.camberData, c.paintData) = (d.spoilersData, d.wheelsData, d.neonData, d.camberData, d.paintData);
        (c.roofScopeData, c.windowsTintData, c.suspensionData, c.noPlatesData, c.decalsData) = (d.roofScopeData, d.windowsTintData, d.suspensionData, d.noPlatesData, d.decalsData);
        (c.speedData, c.accelerationData, c.brakingData, c.handlingData) = (d.speedData, d.accelerationData, d.brakingData, d.handlingData);
        (c.selectedSpoiler, c.selectedWheel, c.selectedNeon, c.selectedCamber, c.selectedPaint) = (d.selectedSpoiler, d.selectedWheel, d.selectedNeon, d.selectedCamber, d.selectedPaint);
        (c.selectedRoofScope, c.selectedwindowsTint, c.selectedSuspension, c.selectedNoPlate, c.selectedDecals) = (d.selectedRoofScope, d.selectedwindowsTint, d.selectedSuspension, d.selectedNoPlate, d.selectedDecals);
        (c.SpeedUpgrade, c.AccelerationUpgrade, c.HandlingUpgrade, c.BrakingUpgrade) = (d.SpeedUpgrade, d.AccelerationUpgrade, d.HandlingUpgrade, d.BrakingUpgrade);
    }
}
