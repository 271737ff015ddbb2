namespace QRV.LevelManager;

/// <summary>The shape of a file asset over its record type (no asset derives from it).</summary>
public abstract class UserDataJasonBase<TRecord>
{
    public abstract bool CheckIfFileExist();
    public abstract void PushDataToJson(TRecord record);
    public abstract TRecord GetLevelsData();
    public abstract void SaveLevelData(int levelNo, bool isLevelCompleted);
    public abstract void SaveLevelData(int levelNo, bool isLevelCompleted, int stars);
}
