using Lanesplit.Modes;

namespace Lanesplit.Garage;

/// <summary>Today's daily challenge, as the run reads it; empty until the daily systems load one.</summary>
public partial class DailyChallenges
{
    /// <summary>The loaded daily challenges (none yet: the daily screens fill it).</summary>
    public static DailyChallenges? Instance;

    static DailyChallenges()
    {
        Engine.Engine.RegisterStaticReset(static () => Instance = null);
    }

    /// <summary>Today's challenge.</summary>
    public DailyChallenge? currentChallenge;
}

/// <summary>One daily challenge: its objective text, kind, target, time limit and the objective
/// kind the challenge mode and the dashboard apply for it.</summary>
public sealed class DailyChallenge
{
    /// <summary>Shown at the start of a daily-challenge run.</summary>
    public string challengeObjective = "";
    /// <summary>The daily kind; the challenge judge takes its targets from it.</summary>
    public Challenge challenge;
    /// <summary>Seconds of the time limit.</summary>
    public float time;
    public ChallengeType challengeType;
    /// <summary>The target (metres, points, near misses, km/h).</summary>
    public float value;
}
