using Lanesplit.Engine;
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

    private FileReplacer? file, backup;

    public LevelDataJason() { }

    public LevelDataJason(string fileName) => this.fileName = fileName;

    private string ComputePath() => FilePath = StuntSaveFile.PathOf(fileName + ".json");

    public bool CheckIfFileExist() => File.Exists(ComputePath()) || StuntBackgroundSave.IsUnwritten(FilePath!);

    /// <summary>The file's record; a missing (or damaged) file is replaced by a new record, which
    /// is written and returned. The caller gets its own copy, apart from <see cref="ModeDataData"/>.</summary>
    public LevelManagerData GetLevelsData() => GetLevelsData(inBackground: false);

    /// <summary>As <see cref="GetLevelsData()"/>; with <paramref name="inBackground"/> a new record is
    /// written on the save worker (<see cref="StuntBackgroundSave"/>).</summary>
    internal LevelManagerData GetLevelsData(bool inBackground)
    {
        string path = ComputePath();
        if (StuntSaveFile.Read<LevelManagerData>(path) is { } kept)
        {
            ModeDataData = kept.Repaired();
            return StuntSaveFile.Read<LevelManagerData>(path)?.Repaired() ?? kept;
        }
        var fresh = new LevelManagerData();
        if (inBackground) QueueDataToJson(fresh);
        else StuntSaveFile.Write(path, fresh);
        return fresh;
    }

    public void PushDataToJson(LevelManagerData data)
    {
        StuntSaveFile.Write(FilePath ?? ComputePath(), data);
    }

    /// <summary>
    /// Writes the record on the save worker (<see cref="StuntBackgroundSave"/>), for a change made
    /// while a race runs (its finish): the frame does not wait for the disk, and reads of the file
    /// give this record until it is on disk. A write that fails is logged.
    /// </summary>
    internal void QueueDataToJson(LevelManagerData data)
    {
        string path = FilePath ?? ComputePath();
        if (file is null || !string.Equals(file.Path, path, StringComparison.Ordinal))
        {
            file = new FileReplacer(path);
            backup = new FileReplacer(StuntSaveFile.BackupOf(path));
        }
        StuntBackgroundSave.Queue(file, backup!, Json.FromRecordUtf8(data, indented: true));
    }

    /// <summary>
    /// Writes and reads a new record once on a worker thread while a race loads, so the finish's
    /// first write and read of a level file find the JSON metadata and code made. Nothing is kept;
    /// counted as background work, so a headless run has it done before its next frame.
    /// </summary>
    internal static void PrepareFinish()
    {
        BackgroundWork.Begin();
        _ = Task.Run(static () =>
        {
            try
            {
                var bytes = Json.FromRecordUtf8(new LevelManagerData(), indented: true);
                _ = Json.ToRecord<LevelManagerData>(bytes, "a new level record");
            }
            finally { BackgroundWork.End(); }
        });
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
