using System.Globalization;
using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Garage.Rewards;

/// <summary>
/// Keeps the chapter flags in "ChapterData.json" in the data folder: one indented JSON object with
/// the nine fields of <see cref="Chapter_Data"/> by name (a member missing from the file reads 0, an
/// unknown one is ignored). Writes go to a temporary file that then replaces the save, so a killed
/// process leaves the old file or the new one, never half of one. A file that cannot be read is
/// moved aside as "ChapterData.json.corrupt-&lt;time&gt;" with an error line, and a fresh file is
/// written; when it cannot even be moved aside it is left untouched and nothing is written.
/// </summary>
public sealed class Chapters_DataSave : Component
{
    public const string FileName = "ChapterData.json";

    public Chapter_Data _data = new();
    /// <summary>The save file's path (set when the component is enabled).</summary>
    public string path = "";
    /// <summary>The JSON text written last.</summary>
    public string potion = "";
    public Chapters[] ModeData = Array.Empty<Chapters>();

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true };

    protected override void OnEnable() => SetUpChapterData();

    /// <summary>Reads the save file, or creates it from the current data when there is none or it cannot be read.</summary>
    public void SetUpChapterData()
    {
        path = Path.Combine(App.PersistentDataPath, FileName);
        if (File.Exists(path))
        {
            if (PullDataFromJson()) return;
            if (!MoveAside()) return;
        }
        PushDataToJson();
    }

    /// <summary>Reads the save file into <see cref="_data"/>; false (with an error line) when it cannot be read,
    /// and then <see cref="_data"/> keeps what it held.</summary>
    public bool PullDataFromJson()
    {
        try
        {
            var read = JsonSerializer.Deserialize<Chapter_Data>(File.ReadAllText(path), Options)
                       ?? throw new JsonException("the file holds null");
            _data = read;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Chapters_DataSave: " + path + " cannot be read (" + StoredText.ForLog(e.Message) + ")");
            return false;
        }
    }

    /// <summary>Writes <see cref="_data"/> to the save file through a temporary file; false (logged) when it fails.</summary>
    public bool PushDataToJson()
    {
        if (path.Length == 0) path = Path.Combine(App.PersistentDataPath, FileName);
        potion = JsonSerializer.Serialize(_data, Options);
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(temp, potion);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Chapters_DataSave: " + path + " could not be written (" + e.Message + "); the previous file stays");
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Keeps an unreadable save beside the new one; false when it cannot be moved (then it is not overwritten).</summary>
    private bool MoveAside()
    {
        string stamp = WallClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string backup = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(backup); n++) backup = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, backup);
            Log.Error("Chapters_DataSave: the unreadable chapter save is kept as " + backup + "; a new one starts from the current data");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Chapters_DataSave: the unreadable chapter save could not be kept aside (" + e.Message + "); it is left as it is and not overwritten");
            return false;
        }
    }
}
