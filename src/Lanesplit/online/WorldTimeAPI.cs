using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The date-time source of the daily systems: the device's local clock (the engine's wall clock,
/// which <c>--now</c> moves), and the reading and writing of the date texts those systems store.
/// Texts are written in one invariant month/day/year 12-hour form (<see cref="FormatDateTime"/>) and
/// read in that form first, then leniently, so neither a change of the machine's culture nor an older
/// text makes a saved date unreadable. It also carries a loader for a world-time service (the host
/// is a setting), which nothing in the game starts. Kept across scene loads; a later copy removes itself.
/// </summary>
public sealed partial class WorldTimeAPI : Component
{
    /// <summary>The world-time service's host (a setting); the loader asks it at "/api/ip".</summary>
    public static string WorldTimeHost { get; set; } = "worldtimeapi.org";

    public static string API_URL => "http://" + WorldTimeHost + "/api/ip";

    /// <summary>The written form of a date-time: invariant, month/day/year with a 12-hour time.</summary>
    public const string StoredPattern = "M/d/yyyy h:mm:ss tt";

    private static WorldTimeAPI? _instance;
    // Generated at build time: the menu's first frame builds none of them from their text.
    private static readonly Regex DatePart = DatePartPattern();
    [GeneratedRegex(@"^\d{1,2}/\d{1,2}/\d{4}", RegexOptions.CultureInvariant)] private static partial Regex DatePartPattern();
    private static readonly Regex TwelveHourPart = TwelveHourPartPattern();
    [GeneratedRegex(@"\d{1,2}:\d{1,2}:\d{1,2} (AM|PM)", RegexOptions.CultureInvariant)] private static partial Regex TwelveHourPartPattern();
    private static readonly Regex TwentyFourHourPart = TwentyFourHourPartPattern();
    [GeneratedRegex(@"\d{1,2}:\d{1,2}:\d{1,2}", RegexOptions.CultureInvariant)] private static partial Regex TwentyFourHourPartPattern();
    private static readonly Regex ApiDatePart = ApiDatePartPattern();
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}", RegexOptions.CultureInvariant)] private static partial Regex ApiDatePartPattern();
    private static readonly Regex ApiTimePart = ApiTimePartPattern();
    [GeneratedRegex(@"\d{2}:\d{2}:\d{2}", RegexOptions.CultureInvariant)] private static partial Regex ApiTimePartPattern();

    public bool _isTimeLoaded;
    public DateTime _currentDateTime = WallClock.Now;

    static WorldTimeAPI() => Engine.Engine.RegisterStaticReset(static () => { _instance = null; WorldTimeHost = "worldtimeapi.org"; });

    public static WorldTimeAPI? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Creates the source once per process.</summary>
    public static WorldTimeAPI EnsureCreated() => Instance ?? new GameObject("WorldTimeAPI").AddComponent<WorldTimeAPI>();

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        KeepAcrossLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public record struct TimeData(string abbreviation, string datetime, int day_of_week, int day_of_year, bool dst, string dst_from, int dst_offset,
        string dst_until, int raw_offset, string timezone, int unixtime, string utc_datetime, string utc_offset, int week_number);

    /// <summary>The device's local date-time now (kept as the last value read).</summary>
    public DateTime GetCurrentDateTime()
    {
        _currentDateTime = WallClock.Now;
        return _currentDateTime;
    }

    /// <summary>The text a date-time is stored as (invariant, the form <see cref="ParseDateTime"/> reads).</summary>
    public static string FormatDateTime(DateTime value) => value.ToString(StoredPattern, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored month/day/year text with its time (12-hour with AM/PM, or 24-hour); a text
    /// without such a date at its start is read leniently (round-trip and invariant forms) and fails
    /// with a <see cref="FormatException"/> only when that too cannot read it.
    /// </summary>
    public static DateTime ParseDateTime(string datetime)
    {
        datetime ??= "";
        var date = DatePart.Match(datetime);
        if (date.Success)
        {
            var rest = datetime[date.Length..];
            var twelve = TwelveHourPart.Match(rest);
            string format, text;
            if (twelve.Success) { text = date.Value + " " + twelve.Value; format = "M/d/yyyy h:m:s tt"; }
            else if (TwentyFourHourPart.Match(rest) is { Success: true } t24) { text = date.Value + " " + t24.Value; format = "M/d/yyyy H:m:s"; }
            else { text = date.Value; format = "M/d/yyyy"; }
            if (DateTime.TryParseExact(text, format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var exact)) return exact;
        }
        if (TryLenient(datetime, out var lenient)) return lenient;
        throw new FormatException("not a stored date-time: '" + datetime + "'");
    }

    /// <summary>Reads a date-time text leniently; the zero date-time when it cannot be read.</summary>
    public static DateTime TryParseDateTime(string datetime)
    {
        if (string.IsNullOrWhiteSpace(datetime)) return default;
        if (DatePart.IsMatch(datetime))
        {
            try { return ParseDateTime(datetime); }
            catch (FormatException) { return default; }
        }
        return TryLenient(datetime, out var v) ? v : default;
    }

    private static bool TryLenient(string text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value)
        || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);

    /// <summary>The wall-clock time of a world-time answer's "datetime" (year-month-day and 24-hour time, offset dropped).</summary>
    internal static DateTime ParseDateTimeAPI(string datetime)
    {
        datetime ??= "";
        var d = ApiDatePart.Match(datetime);
        var t = ApiTimePart.Match(datetime);
        string text = (d.Success ? d.Value : "") + " " + (t.Success ? t.Value : "00:00:00");
        return DateTime.ParseExact(text.Trim(), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the world-time service once; the device's clock stands when it fails. Nothing in the game calls it.</summary>
    internal async Task GetRealDateTimeFromAPIAsync(int timeoutSeconds = 10)
    {
        Log.Info("Getting real datetime...");
        try
        {
            var result = await HttpService.GetAsync(API_URL, timeoutSeconds: timeoutSeconds);
            if (!result.IsSuccess)
            {
                _currentDateTime = WallClock.Now;
                _isTimeLoaded = false;
                Log.Warn("World time: " + (result.IsNetworkError ? "no connection" : "HTTP " + result.StatusCode.ToString(CultureInfo.InvariantCulture)) + "; the device's clock stands");
                return;
            }
            var data = JsonSerializer.Deserialize<TimeData>(result.Text);
            _currentDateTime = ParseDateTimeAPI(data.datetime);
            _isTimeLoaded = true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _currentDateTime = WallClock.Now;
            _isTimeLoaded = false;
            Log.Warn("World time: unreadable answer (" + e.GetType().Name + "); the device's clock stands");
        }
    }
}
