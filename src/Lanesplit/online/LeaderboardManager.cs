using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Online;

/// <summary>
/// The distance leaderboard's client as far as a run uses it: the player's recorded distance and
/// the distance update, sent only when the new distance is greater. Until the leaderboard server is
/// wired in, an update is recorded in the log and in the store (the recorded distance), which is
/// what a later fetch of the player's row would hold. Kept across scene loads; later copies
/// destroy themselves.
/// </summary>
public sealed partial class LeaderboardManager : Component
{
    public const string RecordedDistanceKey = "LeaderboardRecordedDistance";
    public const string SubmissionsKey = "LeaderboardSubmissions";

    private static LeaderboardManager? registered;

    public static LeaderboardManager? Instance => registered.IsAlive() ? registered : null;

    static LeaderboardManager()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = null);
    }

    public bool showLogs = true;
    /// <summary>The last operation has been handled.</summary>
    public bool isQueryFinished;

    /// <summary>The country lookup has ended (written by the lookup, read by nobody).</summary>
    public bool countryFetched;
    /// <summary>The player's country name as the lookup found it; a known country name or "Unknown".</summary>
    public string countryName = "Unknown";
    /// <summary>The player's two-letter country code from the lookup; none until it answers.</summary>
    public string? countryCode;

    /// <summary>The distance the leaderboard holds for the player (whole km).</summary>
    public static int RecordedDistance => Prefs.GetInt(RecordedDistanceKey, 0);

    /// <summary>Creates the client once per process (kept across scene loads).</summary>
    public static LeaderboardManager EnsureCreated()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject("LeaderboardManager");
        var m = go.AddComponent<LeaderboardManager>();
        KeepAcrossLoads(go);
        return m;
    }

    protected override void Awake()
    {
        if (registered.IsAlive() && !ReferenceEquals(registered, this))
        {
            Destroy(GameObject);
            return;
        }
        registered = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this)) registered = null;
    }

    /// <summary>Updates the player's distance when it is greater than the recorded one (or forced).</summary>
    public void UpdateDistnance(int distance, bool forcelyUpdate)
    {
        isQueryFinished = false;
        if (!forcelyUpdate && RecordedDistance >= distance)
        {
            // A routine refusal (most runs add less than a whole km to the total): an info line.
            if (showLogs) Log.Info("current Distance level is less than player's tile level");
            isQueryFinished = true;
            return;
        }
        Prefs.SetInt(RecordedDistanceKey, distance);
        Prefs.SetInt(SubmissionsKey, Prefs.GetInt(SubmissionsKey, 0) + 1);
        Log.Info("Leaderboard: distance " + distance.ToString(CultureInfo.InvariantCulture) + " km recorded for the player");
        isQueryFinished = true;
    }
}

/// <summary>The leaderboard screen; its static entry is the one used during play.</summary>
public partial class LeaderboardUIManager : Component
{
    /// <summary>Sends the lifetime distance (truncated to whole km) to the leaderboard; nothing without a client.</summary>
    public static void UpdateDistanceToServer()
    {
        var client = LeaderboardManager.Instance;
        if (client is null)
        {
            Log.Warn("Leaderboard: no leaderboard client; the distance is not sent");
            return;
        }
        client.UpdateDistnance((int)Math.Truncate(GameState.TotalDistanceCovered), false);
    }
}
