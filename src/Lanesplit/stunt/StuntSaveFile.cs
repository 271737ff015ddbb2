using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt game's JSON save files in the data folder. Writes go through a temporary file that
/// replaces the target in one rename, so a process killed mid-save leaves the last whole file (a
/// leftover temporary file is never read). Each whole write is also kept as the file's last-good
/// copy "name.bak". A file that does not parse is moved aside as "name.corrupt-TIME" and its
/// last-good copy comes back; without a usable copy a log line says so and the caller starts again
/// from a new record.
/// </summary>
public static class StuntSaveFile
{
    /// <summary>The data folder, "/" and the file name, passed through the path combine as one part.</summary>
    public static string PathOf(string fileName) => Path.Combine(App.PersistentDataPath + "/" + fileName);

    /// <summary>The last-good copy of the file at <paramref name="path"/>.</summary>
    public static string BackupOf(string path) => path + ".bak";

    /// <summary>The record in the file (or the one queued for it on <see cref="StuntBackgroundSave"/>);
    /// a damaged file is kept aside and its last-good copy restored. Null when the file is missing
    /// or unreadable, or damaged without a usable copy.</summary>
    public static T? Read<T>(string path) where T : class
    {
        // A record queued for the save worker and not on disk yet is the file's record.
        if (StuntBackgroundSave.TryReadUnwritten<T>(path, out var queued)) return queued;
        if (!File.Exists(path)) return null;
        // Read into a reused buffer: the user file is read again on every coin of a race.
        if (Files.ReadAllBytesShared(path) is not { } bytes) return null; // logged by Files
        var record = Json.IsBlank(bytes.Span) ? null : Json.ToRecord<T>(bytes.Span, path);
        if (record is not null) return record;
        KeepDamaged(path);
        return Restore<T>(path);
    }

    /// <summary>Replaces the whole file with the record as indented JSON, and its last-good copy with
    /// the same; false (logged) when the file could not be written.</summary>
    public static bool Write(string path, object record) => Write(path, BackupOf(path), record);

    /// <summary>As <see cref="Write(string, object)"/> with the last-good copy's path given.</summary>
    public static bool Write(string path, string backup, object record)
    {
        // The save worker's older bytes for the file must not land after these.
        if (StuntBackgroundSave.IsUnwritten(path)) StuntBackgroundSave.Flush();
        var bytes = Json.FromRecordUtf8(record, indented: true);
        if (!Files.WriteAllBytes(path, bytes)) return false;
        Files.WriteAllBytes(backup, bytes);
        return true;
    }

    /// <summary>As <see cref="Write(string, object)"/> for a file written often (the user file on each
    /// coin): its paths prepared once, the write makes no garbage.</summary>
    public static bool Write(FileReplacer file, FileReplacer backup, object record)
    {
        var bytes = Json.FromRecordUtf8(record, indented: true);
        if (!file.Write(bytes)) return false;
        backup.Write(bytes);
        return true;
    }

    private static T? Restore<T>(string path) where T : class
    {
        string backup = BackupOf(path);
        if (!File.Exists(backup) || Files.ReadAllText(backup) is not { } text || string.IsNullOrWhiteSpace(text)) return null;
        if (Json.ToRecord<T>(text, backup) is not { } record)
        {
            Log.Warn($"Stunt save: the last-good copy {backup} does not parse either; defaults recreated");
            return null;
        }
        if (!Files.WriteAllText(path, text)) return record; // logged by Files; the copy serves this time
        Log.Warn($"Stunt save: {path} restored from its last-good copy (written {File.GetLastWriteTimeUtc(backup):yyyy-MM-dd HH:mm:ss} UTC)");
        return record;
    }

    private static void KeepDamaged(string path)
    {
        string stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string backup = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(backup); n++) backup = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, backup);
            Log.Warn($"Stunt save: {path} does not parse; kept as {backup}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Stunt save: {path} does not parse and could not be kept aside ({e.Message})");
        }
    }
}
