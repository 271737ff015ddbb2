using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace QRV.Currency;

/// <summary>The user file "StuntUserData.json": the balance and the selected car, read on demand
/// and rewritten whole on each change; and the currency screen's events.</summary>
public sealed class UserDataJason_SO
{
    public const string fileName = "StuntUserData";

    public string? FilePath;

    public event Action? UpdateUserCurrencyEvent;
    public event Action<int>? AddCoinsCallBackMethod;
    public event Action<int>? AddAnimCoinCallBackMethod;

    private string? folder, backupPath;

    /// <summary>The file's path (and its last-good copy's), made again only when the data folder changes.</summary>
    private string ComputePath()
    {
        string data = App.PersistentDataPath;
        if (FilePath is null || backupPath is null || !ReferenceEquals(folder, data))
        {
            folder = data;
            FilePath = StuntSaveFile.PathOf(fileName + ".json");
            backupPath = StuntSaveFile.BackupOf(FilePath);
        }
        return FilePath;
    }

    public bool CheckIfFileExist() => File.Exists(ComputePath());

    /// <summary>The file's record; a missing (or damaged) file is recreated with balance 0 and car 1001.</summary>
    public UserData GetUserData()
    {
        string path = ComputePath();
        if (StuntSaveFile.Read<UserData>(path) is { } d) return d;
        var fresh = new UserData();
        PushDataToJson(fresh);
        return fresh;
    }

    private bool PushDataToJson(UserData data) => StuntSaveFile.Write(ComputePath(), backupPath!, data);

    /// <summary>Adds to the balance (no limit either way; callers check the balance before spending).</summary>
    /// <returns>False (logged) when the file could not be written: the balance stays as it was.</returns>
    public bool AddAmount(int amount)
    {
        var d = GetUserData();
        d.currency += amount;
        return PushDataToJson(d);
    }

    /// <returns>False (logged) when the file could not be written: the balance stays as it was.</returns>
    public bool SubstractAmount(int amount)
    {
        var d = GetUserData();
        d.currency -= amount;
        return PushDataToJson(d);
    }

    public void SetSelectedCar(int carID)
    {
        var d = GetUserData();
        d.SelectedCarID = carID;
        PushDataToJson(d);
    }

    public void CallBackUserUpdateEvent() => UpdateUserCurrencyEvent?.Invoke();
    public void CallBackAddCoinEvent(int amount) => AddCoinsCallBackMethod?.Invoke(amount);
    public void CallBackAnimAddCoinEvent(int amount) => AddAnimCoinCallBackMethod?.Invoke(amount);
}
