using System.Text.Json;
using Lanesplit.Engine;

namespace Lanesplit.Platform.Ads;

/// <summary>What the test ad networks do with a request.</summary>
public enum TestAdsMode
{
    /// <summary>Nothing ever fills (a network without ad units).</summary>
    None = 0,
    /// <summary>Requests fill after a latency with the fill rate below (the default).</summary>
    Test = 1,
    /// <summary>Every load fails through the network's failure callback.</summary>
    Fail = 2,
}

/// <summary>
/// How the test ad networks behave: the mode (command line <c>--ads none|test|fail</c>) and the
/// timings of the file test-ads.json in the data folder. Missing or malformed values keep their
/// defaults (with a log line), which fill most requests after about a second.
/// </summary>
public sealed record TestAdsSettings
{
    public const string FileName = "test-ads.json";

    public TestAdsMode Mode { get; init; } = TestAdsMode.Test;
    /// <summary>Seconds from the start call to "initialised".</summary>
    public float InitDelaySeconds { get; init; } = 0.5f;
    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadLatencySeconds { get; init; } = 1f;
    /// <summary>Share of load requests that fill, 0..1.</summary>
    public float FillRate { get; init; } = 0.9f;
    /// <summary>Seconds a loaded full-screen ad stays valid before it expires (0: never).</summary>
    public float ExpirySeconds { get; init; } = 3600f;
    /// <summary>Seconds a rewarded test ad runs before its reward is earned and it can be closed.</summary>
    public float RewardedSeconds { get; init; } = 5f;
    /// <summary>Seconds before an interstitial or app-open test ad can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 3f;
    /// <summary>Seconds the main loop may stand still while a full-screen ad is up before the
    /// unresponsiveness watchdog logs it.</summary>
    public float WatchdogStallSeconds { get; init; } = 5f;
    /// <summary>Whether the consent form is required (a device in a region that asks for consent);
    /// off by default, so scripted runs meet no dialog ("consentRequired": true in the file asks).</summary>
    public bool ConsentRequired { get; init; }

    /// <summary>The settings in force; set at start-up from the command line and the data folder.</summary>
    public static TestAdsSettings Current { get; set; } = new();

    static TestAdsSettings() => Engine.Engine.RegisterStaticReset(static () => Current = new());

    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    /// <summary>Parses a command-line mode word; null for an unknown word.</summary>
    public static TestAdsMode? ParseMode(string word) => word.Trim().ToLowerInvariant() switch
    {
        "none" => TestAdsMode.None,
        "test" => TestAdsMode.Test,
        "fail" => TestAdsMode.Fail,
        _ => null,
    };

    /// <summary>The file's settings over the defaults, with the given mode; the defaults when the file is missing or unreadable.</summary>
    public static TestAdsSettings Load(string path, TestAdsMode mode)
    {
        var s = new TestAdsSettings { Mode = mode };
        try
        {
            if (!File.Exists(path)) return s;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"Test ads: {path} is not a JSON object; the default timings are used");
                return s;
            }
            return s with
            {
                InitDelaySeconds = Read(root, "initDelaySeconds", s.InitDelaySeconds, 0f, 60f, path),
                LoadLatencySeconds = Read(root, "loadLatencySeconds", s.LoadLatencySeconds, 0f, 60f, path),
                FillRate = Read(root, "fillRate", s.FillRate, 0f, 1f, path),
                ExpirySeconds = Read(root, "expirySeconds", s.ExpirySeconds, 0f, 86400f, path),
                RewardedSeconds = Read(root, "rewardedSeconds", s.RewardedSeconds, 0f, 120f, path),
                InterstitialSeconds = Read(root, "interstitialSeconds", s.InterstitialSeconds, 0f, 120f, path),
                WatchdogStallSeconds = Read(root, "watchdogStallSeconds", s.WatchdogStallSeconds, 0.1f, 600f, path),
                ConsentRequired = ReadBool(root, "consentRequired", s.ConsentRequired, path),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn($"Test ads: {path} is unreadable ({e.GetType().Name}); the default timings are used");
            return s;
        }
    }

    private static bool ReadBool(JsonElement root, string name, bool fallback, string path)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Log.Warn($"Test ads: \"{name}\" in {path} is not true or false; {fallback} is used");
        return fallback;
    }

    private static float Read(JsonElement root, string name, float fallback, float min, float max, string path)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            Log.Warn($"Test ads: \"{name}\" in {path} is not a number; {fallback} is used");
            return fallback;
        }
        return Math.Clamp(f, min, max);
    }
}
