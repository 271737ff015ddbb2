using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Keeps <see cref="TimerData"/> in the JSON file "/TimerData.json" of the data folder: loads it when it
/// wakes and creates it with a fresh record when it is missing. A malformed file leaves the fresh
/// record in memory and the file as it is.
/// </summary>
public sealed class Timer_SaveSystem : Component
{
    public const string FileName = "/TimerData.json";

    public TimerData _data = new();
    public string path = "";
    /// <summary>The last JSON text written.</summary>
    public string potion = "";

    protected override void Awake()
    {
        path = Files.Combine(App.PersistentDataPath, FileName);
        if (File.Exists(path)) PullDataFromJson();
        else PushDataToJson();
    }

    public void PullDataFromJson()
    {
        try
        {
            if (!File.Exists(path)) return;
            var text = Files.ReadAllText(path);
            var record = Json.ToRecord<TimerData>(text, path);
            if (record is null)
            {
                // A malformed file has had its error line; an empty one or a literal null gets this one.
                Log.Warn("Timer_SaveSystem: " + path + " holds no timer record; keeping the fresh one");
                return;
            }
            record.fuelTimer ??= "";
            record.freeRewardTimer_Part ??= "";
            record.freeRewardTimer_Gold ??= "";
            _data = record;
        }
        catch (Exception e)
        {
            Log.Warn("Timer_SaveSystem: cannot read " + path + ": " + e.Message);
        }
    }

    public void PushDataToJson()
    {
        try
        {
            potion = Json.FromRecord(_data);
            if (!Files.WriteAllText(path, potion)) Log.Warn("Timer_SaveSystem: cannot write " + path);
        }
        catch (Exception e)
        {
            Log.Warn("Timer_SaveSystem: cannot write " + path + ": " + e.Message);
        }
    }
}
