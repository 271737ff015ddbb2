using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace QRV.Garage;

/// <summary>The car files: one "UniqueID.json" per garage car with its ownership.</summary>
public sealed class CarsJasonData_SO
{
    public GarageSystem_SO? garageSystem;
    /// <summary>The path of the car file last checked (shared by all cars).</summary>
    public string? FilePath;

    private static string PathFor(ItemBase item) => StuntSaveFile.PathOf(item.GetItemID().ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");

    public bool CheckIfFileExist(ItemBase item)
    {
        FilePath = PathFor(item);
        return File.Exists(FilePath);
    }

    /// <summary>The car file's record; a missing (or damaged) file is written from the item and <paramref name="isItemOwned"/>.</summary>
    public CarData PullDataFromJson(ItemBase item, bool isItemOwned)
    {
        CheckIfFileExist(item);
        string path = FilePath!;
        if (StuntSaveFile.Read<CarData>(path) is { } d) return d;
        var fresh = new CarData { ID = item.GetItemID(), Name = item.GetItemName(), owned = isItemOwned };
        StuntSaveFile.Write(path, fresh);
        return fresh;
    }

    public void PushDataToJson(ItemBase item, CarData data)
    {
        _ = item;
        if (FilePath is { } path) StuntSaveFile.Write(path, data);
    }

    /// <summary>Writes <paramref name="data"/> as the item's car file, existing or not; errors are
    /// dropped (logged) and answered with false.</summary>
    public bool SetItemsData(ItemBase item, CarData data)
    {
        try
        {
            CheckIfFileExist(item);
            return StuntSaveFile.Write(FilePath!, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info($"Stunt garage: car file of {item.GetItemName()} not written: {e.Message}");
            return false;
        }
    }
}
