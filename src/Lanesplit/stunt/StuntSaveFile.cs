using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt game's JSON save files in the data folder. Writes go through a temporary file that
/// replaces the target in one rename, so a process killed mid-save leaves the last whole file (a
/// leftover temporary file is never read). A file that does not parse is moved aside as
/// "name.corrupt-TIME", a log line says so, and the caller starts again from a new record.
/// </summary>
public static class StuntSaveFile
{
    /// <summary>The data folder, "/" and the file name, passed through the path combine as one part.</summary>
    public static string PathOf(string fileName) => Path.Combine(App.PersistentDataPath + "/" + fileName);

    /// <summary>The record in the file; null when the file is missing, unreadable or damaged (a
    /// damaged file is kept aside first).</summary>
    public static T? Read<T>(string path) where T : class
    {
        if (!File.Exists(path)) return null;
        string? text = Files.ReadAllText(path);
        if (text is null) return null; // logged by Files
        var record = string.IsNullOrWhiteSpace(text) ? null : Json.ToRecord<T>(text, path);
        if (record is not null) return record;
        KeepDamaged(path);
        return null;
    }

    /// <summary>Replaces the whole file with the record as indented JSON; false (logged) when it
    /// could not be written.</summary>
    public static bool Write(string path, object record) => Files.WriteAllText(path, Json.FromRecord(record, indented: true));

    private static void KeepDamaged(string path)
    {
        string stamp = WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string backup = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(backup); n++) backup = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, backup);
            Log.Warn($"Stunt save: {path} does not parse; kept as {backup}, defaults recreated");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Stunt save: {path} does not parse and could not be kept aside ({e.Message}); defaults recreated over it");
        }
    }
}
