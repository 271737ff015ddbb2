using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Modes;

namespace Lanesplit.Garage;

/// <summary>The daily-challenge table, today's challenge and the saved challenge state. The state
/// keys marked per count belong to the challenge to be played next (the count moves at each launch).</summary>
public partial class DailyChallenges : IAfterLoad
{
    /// <summary>The loaded daily challenges; <see cref="Load"/> gives the built-in table when none is set.</summary>
    public static DailyChallenges? Instance;

    static DailyChallenges()
    {
        Engine.Engine.RegisterStaticReset(static () => Instance = null);
    }

    /// <summary>The table; an index into it names a challenge.</summary>
    public DailyChallenge[] dailyChallenges = [];

    /// <summary>Today's challenge.</summary>
    public DailyChallenge? currentChallenge;

    public const string ResourceName = "Daily Challenges/Daily Challenges";

    /// <summary>The challenge table (content/Daily Challenges/Daily Challenges.json), loaded on first use;
    /// a missing or unreadable asset gives an empty table (logged), so the screen offers nothing.</summary>
    public static DailyChallenges Load()
    {
        if (Instance is not null) return Instance;
        var loaded = Assets.Load<DailyChallenges>(ResourceName);
        if (loaded is null) Log.Error("DailyChallenges: the challenge table '" + ResourceName + "' is missing or unreadable; no challenge is offered");
        return Instance = loaded ?? new DailyChallenges();
    }

    void IAfterLoad.AfterLoad()
    {
        dailyChallenges = (dailyChallenges ?? []).Where(static c => c is not null).ToArray();
        foreach (var c in dailyChallenges)
            if (string.IsNullOrEmpty(c.challengeObjective)) c.challengeObjective = c.GetChallengeDescription();
    }

    private const string Group = "daily challenges";
    private static readonly StateKey kCount = StateKey.Int("DailyChallengeCount", 0, nameof(DailyChallengeCount), Group);
    private static readonly StateKey kNextPlayingTime = new("NextPlayingTime", StateKeyRule.Text, 0, 0f, "", nameof(NextPlayingTime), Group);
    private static readonly StateKey kBikesPlayed = new("DailyChallengesBikesPlayed", StateKeyRule.Text, 0, 0f, "0", nameof(BikesPlayed), Group);
    private static readonly StateKey kActive = StateKey.Flag(DailyChallengeActiveKey, 0, nameof(DailyChallengeActive), Group);

    // Per challenge count ("CurrentDailyChallengeIndex.4"): the counts so far are listed, any later one can be set.
    private const string PerCountGroup = "daily challenges (challenge n)";
    private static Func<int> CountsSoFar => static () => kCount.GetInt() + 1;
    private static readonly StateKeyFamily kIndex = new("CurrentDailyChallengeIndex.", "", StateKeyRule.Int, 0, CountsSoFar,
        nameof(CurrentDailyChallengeIndex), PerCountGroup, openEnded: true, defaultInt: -1);
    private static readonly StateKeyFamily kAvailableAnalytic = new("CurrentDailyChallengeAvailableAnalytic.", "", StateKeyRule.FlagOne, 0, CountsSoFar,
        nameof(CurrentDailyChallengeAvailableAnalytic), PerCountGroup, openEnded: true);
    private static readonly StateKeyFamily kTried = new("CurrentDailyChallengeTried.", "", StateKeyRule.FlagOne, 0, CountsSoFar,
        nameof(CurrentDailyChallengeTried), PerCountGroup, openEnded: true);

    /// <summary>Challenges launched so far.</summary>
    public static int DailyChallengeCount { get => kCount.GetInt(); set => kCount.SetInt(value); }

    /// <summary>When the next challenge is offered (stored date-time text, empty before the first screen).</summary>
    public static string NextPlayingTime { get => Prefs.GetString(kNextPlayingTime.Key, ""); set => Prefs.SetString(kNextPlayingTime.Key, value ?? ""); }

    /// <summary>True exactly when the key "DailyChallengeActive" (default 0) holds 1: a daily-challenge run is on.</summary>
    public static bool DailyChallengeActive { get => kActive.GetFlag(); set => kActive.SetFlag(value); }

    /// <summary>The table index chosen for the next challenge, -1 while none is chosen.</summary>
    public static int CurrentDailyChallengeIndex { get => Prefs.GetInt(kIndex.Key(DailyChallengeCount), -1); set => Prefs.SetInt(kIndex.Key(DailyChallengeCount), value); }

    /// <summary>The availability event went out for the next challenge.</summary>
    public static bool CurrentDailyChallengeAvailableAnalytic
    {
        get => Prefs.GetInt(kAvailableAnalytic.Key(DailyChallengeCount), 0) == 1;
        set => Prefs.SetInt(kAvailableAnalytic.Key(DailyChallengeCount), value ? 1 : 0);
    }

    public static bool CurrentDailyChallengeTried
    {
        get => Prefs.GetInt(kTried.Key(DailyChallengeCount), 0) == 1;
        set => Prefs.SetInt(kTried.Key(DailyChallengeCount), value ? 1 : 0);
    }

    /// <summary>Bikes already lent (or not lendable), stored as "0,3,7"; unreadable entries are dropped with a log line.</summary>
    public static List<int> BikesPlayed
    {
        get
        {
            var list = new List<int>();
            foreach (var part in Prefs.GetString(kBikesPlayed.Key, "0").Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= 0) list.Add(i);
                else Log.Warn("DailyChallenges: '" + part + "' in DailyChallengesBikesPlayed is not a bike index; dropped");
            }
            return list;
        }
        set => Prefs.SetString(kBikesPlayed.Key, string.Join(",", value.Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }
}

/// <summary>One daily challenge: its objective text, kind, target, time limit and the objective
/// kind the challenge mode and the dashboard apply for it.</summary>
public sealed class DailyChallenge
{
    /// <summary>Shown at the start of a daily-challenge run.</summary>
    public string challengeObjective = "";
    /// <summary>The daily kind; the challenge judge takes its targets from it.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Challenge challenge;
    [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(challenge)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.Challenge))]
    internal object challengeJson { get => challenge; set => challenge = (Challenge)value; }
    /// <summary>Seconds of the time limit.</summary>
    public float time;
    [System.Text.Json.Serialization.JsonIgnore]
    public ChallengeType challengeType;
    [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName(nameof(challengeType)), System.Text.Json.Serialization.JsonConverter(typeof(Core.ContentEnums.ChallengeType))]
    internal object challengeTypeJson { get => challengeType; set => challengeType = (ChallengeType)value; }
    /// <summary>The target (metres, points, near misses, km/h, checkpoints, or a level number).</summary>
    public float value;

    /// <summary>The objective line of the screen.</summary>
    public string GetChallengeDescription()
    {
        var v = ((int)value).ToString(CultureInfo.InvariantCulture);
        var t = time.ToString(CultureInfo.InvariantCulture);
        return challenge switch
        {
            Challenge.NearMisses => "- Perform " + v + " close calls",
            Challenge.ClassicRace => "- Win Classic Race",
            Challenge.TimeTrial => "- Pass " + v + " checkpoints in Time Trial",
            Challenge.SustainSpeedForTime => "- Sustain Speed of " + v + " for " + t + " seconds",
            Challenge.HeadToHeadRace => "- Win Head To Head Race",
            Challenge.StuntMode => "- Complete Stunt Level " + v,
            Challenge.ScoreInTime => "- Gain " + v + " score in " + t + " seconds",
            Challenge.DistanceInOppositeDirection => "- Travel " + v + " distance in opposite direction",
            Challenge.DistanceInOppositeDirectionInTime => "- Travel " + v + " distance in opposite direction in " + t + " seconds",
            Challenge.NearMissesInTime => "- Perform " + v + " close calls in " + t + " seconds",
            _ => "",
        };
    }
}
