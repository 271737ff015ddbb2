using Lanesplit.Stunt;

namespace QRV.LevelManager;

/// <summary>One mode's level file ("<see cref="fileName"/>.json" in the data folder): which levels
/// are unlocked, the angle mode's best distances and the unlock videos counted. Every change is a
/// read, a change and a write of the whole record.</summary>
public sealed class LevelDataJason
{
    public string fileName = "StuntLevelData";
    /// <summary>The record of the last read.</summary>
    public LevelManagerData? ModeDataData;
    /// <summary>The file's full path, computed on use.</summary>
    public string? FilePath;

    public LevelDataJason() { }

    public LevelDataJason(string fileName) => this.fileName = fileName;

    private string ComputePath() => FilePath = StuntSaveFile.PathOf(fileName + ".json");

    public bool CheckIfFileExist() => File.Exists(ComputePath());

    /// <summary>The file's record; a missing (or damaged) file is replaced by a new record, which
    /// is written and returned. The caller gets its own copy, apart from <see cref="ModeDataData"/>.</summary>
    public LevelManagerData GetLevelsData()
    {
        string path = ComputePath();
        if (StuntSaveFile.Read<LevelManagerData>(path) is { } kept)
        {
            ModeDataData = kept.Repaired();
            return StuntSaveFile.Read<LevelManagerData>(path)?.Repaired() ?? kept;
        }
        var fresh = new LevelManagerData();
        StuntSaveFile.Write(path, fresh);
        return fresh;
    }

    public void PushDataToJson(LevelManagerData data)
    {
        StuntSaveFile.Write(FilePath ?? ComputePath(), data);
    }

    /// <summary>Counts one more unlock video for this mode.</summary>
    public void VideoWatched()
    {
        var d = GetLevelsData();
        d.VideosWatched++;
        PushDataToJson(d);
    }

    public void SaveLevelData(int slot, bool isLevelCompleted)
    {
        var d = GetLevelsData();
        if (d.Slot(slot) is { } s) s.levelCompleted = isLevelCompleted;
        PushDataToJson(d);
    }

    public void SaveLevelData(int slot, bool isLevelCompleted, int stars)
    {
        var d = GetLevelsData();
        if (d.Slot(slot) is { } s)
        {
            s.levelCompleted = isLevelCompleted;
            s.stars = stars;
        }
        PushDataToJson(d);
    }
}
