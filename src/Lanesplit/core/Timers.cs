using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>Number format of a countdown label: fixed-point with 0, 1 or 2 decimals.</summary>
public enum TimeShowType
{
    F0 = 0,
    F1 = 1,
    F2 = 2,
}

/// <summary>
/// Counts <see cref="Duration"/> down in scaled game time (it stops while the game is paused), shows
/// the remaining time on a label and raises <see cref="OnTimerReach"/> once when it reaches zero.
/// </summary>
public sealed class Timer : Component
{
    public float Duration;
    /// <summary>The label showing the remaining time (optional).</summary>
    public Label? TimerVal;
    public TimeShowType ShowType = TimeShowType.F0;
    public readonly UiEvent OnTimerReach = new();
    public bool isTimeCompleted;
    public float timer;
    public string showtype = "F0";

    /// <summary>The text last shown (also without a label).</summary>
    public string ShownText { get; private set; } = "";

    protected override void Start()
    {
        timer = Duration;
        showtype = ShowType.ToString();
    }

    protected override void Update()
    {
        if (isTimeCompleted) return;
        timer -= Time.Delta;
        ShownText = timer.ToString(showtype, CultureInfo.InvariantCulture);
        if (TimerVal.IsAlive()) TimerVal!.Text = ShownText;
        if (timer <= 0f)
        {
            isTimeCompleted = true;
            OnTimerReach.Invoke();
        }
    }
}

/// <summary>The timer record kept in "/TimerData.json" (members in this order).</summary>
public sealed class TimerData
{
    public string fuelTimer = "";
    public string freeRewardTimer_Part = "";
    public string freeRewardTimer_Gold = "";
    public int crateRoomrewardsCollected;
}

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
