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

    private string? folder;
    private FileReplacer? file, backup;
    /// <summary>The file's record as this object last read or wrote it: the game writes the file
    /// only through this object, so a race's coins neither read nor parse it again.</summary>
    private UserData? record;

    /// <summary>The file's path (and its last-good copy's), made again only when the data folder changes.</summary>
    private string ComputePath()
    {
        string data = App.PersistentDataPath;
        if (FilePath is null || file is null || !ReferenceEquals(folder, data))
        {
            folder = data;
            FilePath = StuntSaveFile.PathOf(fileName + ".json");
            file = new FileReplacer(FilePath);
            backup = new FileReplacer(StuntSaveFile.BackupOf(FilePath));
            record = null;
        }
        return FilePath;
    }

    public bool CheckIfFileExist() => File.Exists(ComputePath());

    /// <summary>A copy of the file's record; a missing (or damaged) file is recreated with balance 0 and car 1001.</summary>
    public UserData GetUserData()
    {
        var d = Record();
        return new UserData { currency = d.currency, SelectedCarID = d.SelectedCarID };
    }

    /// <summary>The balance, as <see cref="GetUserData"/> gives it.</summary>
    public int Balance => Record().currency;

    private UserData Record()
    {
        string path = ComputePath();
        if (record is not null) return record;
        StuntBackgroundSave.Flush();
        if (StuntSaveFile.Read<UserData>(path) is { } d) return record = d;
        var fresh = new UserData();
        PushDataToJson(fresh);
        return record = fresh;
    }

    private bool PushDataToJson(UserData data)
    {
        ComputePath();
        StuntBackgroundSave.Flush();
        return StuntSaveFile.Write(file!, backup!, data);
    }

    /// <summary>
    /// Adds coins earned in a race (a coin picked up, the finish's reward): the balance changes at once and the file is written on the
    /// save worker (<see cref="StuntBackgroundSave"/>), so the race's frame does not wait for the
    /// disk. A write that fails is logged and the balance is kept: the next change writes it again.
    /// </summary>
    public void AddPickedUpAmount(int amount)
    {
        var d = Record();
        d.currency += amount;
        ComputePath();
        StuntBackgroundSave.Queue(file!, backup!, Json.FromRecordUtf8(d, indented: true));
    }

    /// <summary>Adds to the balance (no limit either way; callers check the balance before spending).</summary>
    /// <returns>False (logged) when the file could not be written: the balance stays as it was.</returns>
    public bool AddAmount(int amount)
    {
        var d = Record();
        int before = d.currency;
        d.currency += amount;
        return Save(d, before, d.SelectedCarID);
    }

    /// <returns>False (logged) when the file could not be written: the balance stays as it was.</returns>
    public bool SubstractAmount(int amount) => AddAmount(-amount);

    public void SetSelectedCar(int carID)
    {
        var d = Record();
        int before = d.SelectedCarID;
        d.SelectedCarID = carID;
        Save(d, d.currency, before);
    }

    /// <summary>Writes the changed record; a failed write puts back the values the file still holds.</summary>
    private bool Save(UserData d, int currencyBefore, int carBefore)
    {
        if (PushDataToJson(d)) return true;
        (d.currency, d.SelectedCarID) = (currencyBefore, carBefore);
        return false;
    }

    public void CallBackUserUpdateEvent() => UpdateUserCurrencyEvent?.Invoke();
    public void CallBackAddCoinEvent(int amount) => AddCoinsCallBackMethod?.Invoke(amount);
    public void CallBackAnimAddCoinEvent(int amount) => AddAnimCoinCallBackMethod?.Invoke(amount);
}
