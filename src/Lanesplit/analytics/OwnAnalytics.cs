/*
 * Reports gameplay moments by building name and value fields and passing them through one path to
 * analytics, attribution and the log, in that order. Most typed methods build arrays for Send, the
 * events of a ride in progress fill the shared Riding slots and call SendRiding, and the
 * general-purpose forms call the back-ends themselves. Each half has its own exception barrier, so
 * a failure in one becomes a warning and the next still runs. Traffic mode, the daily challenge
 * flag and the stored level are read when the event is sent. The riding buffers are static and
 * unlocked: a method must fill its slots and call SendRiding before another riding event begins.
 */
using System.Globalization;
using System.Text;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Platform.Analytics;

namespace Lanesplit.Analytics;

/// <summary>
/// The game's vocabulary of gameplay events. Each typed method reports one event to both back-ends
/// at once: to the analytics SDK directly while the analytics back-end is ready (otherwise that half
/// is dropped, not queued), and to the attribution service (which drops it unless it is allowed and
/// started). Challenge and time-trial methods take their "DailyObjective" names while a daily
/// challenge is on; some start and level events set the level of the ad context. A missing back-end
/// skips its half; no send ever fails the caller.
/// </summary>
public static class OwnAnalytics
{
    /// <summary>One integer parameter of <see cref="GenericIntEvent"/>.</summary>
    public sealed class IntParameter
    {
        public string ParameterName = "";
        public int ParameterValue;

        /// <summary>
        /// Leaves an empty name and zero, which is what GenericIntEvent puts in place of a null
        /// array element.
        /// </summary>
        public IntParameter() { }

        public IntParameter(string name, int value)
        {
            ParameterName = name;
            ParameterValue = value;
        }
    }

    /// <summary>
    /// Goes into the log text as it stands, markup included. GenericIntEvent, Send and RidingLine
    /// all start with it, so their lines can be found by one search.
    /// </summary>
    private const string SentPrefix = "<color=yellow>Event Sent: </color>";

    /// <summary>
    /// Read afresh on each use, so an event carries the traffic mode of the moment it is sent, not
    /// that of the start of the run.
    /// </summary>
    private static string Traffic => EnumName<Ride.HR_GamePlayHandler.TrafficMode>.Of(GameState.TrafficMode);

    // ---- general-purpose forms ----

    /// <summary>A map event through the back-end's queued map send and the attribution map send.</summary>
    public static void SendEvent(string eventName, IDictionary<string, object> dictionary)
    {
        Guard(() => FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName, dictionary), eventName);
        Guard(() =>
        {
            // The caller may pass any IDictionary, so the pairs are copied into a new Dictionary
            // with ordinal keys, where names differing only in case stay apart. The copying runs
            // inside the guard: a null dictionary ends as a warning, not as an exception in the
            // caller.
            var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var kv in dictionary) copy[kv.Key] = kv.Value;
            SingularSDKManager.Instance?.SendEvent(eventName, copy);
        }, eventName);
    }

    /// <summary>A name-only event through the back-end's queued name send (kept until the back-end is
    /// ready) and the attribution name send.</summary>
    public static void SendEvent(string eventName)
    {
        Guard(() => FirebaseAnalyticsManager.Instance?.SendAnalytics(eventName), eventName);
        Guard(() => SingularSDKManager.Instance?.SendEvent(eventName), eventName);
    }

    /// <summary>An event without parameters; its analytics half is dropped while the back-end is not ready.</summary>
    public static void GenericEvent(string eventName)
    {
        // Readiness is tested inside the guarded delegate, so an exception from the test itself is
        // caught as well. The attribution half below does not depend on it.
        Guard(() =>
        {
            if (AnalyticsReady()) AnalyticsSdk.Current.LogEvent(eventName, Array.Empty<Parameter>());
        }, eventName);
        Guard(() => SingularSDKManager.Instance?.SendEvent(eventName), eventName);
    }

    /// <summary>An event with integer parameters: texts to analytics, alternating names and values to attribution.</summary>
    public static void GenericIntEvent(string eventName, IntParameter[] parameters)
    {
        // A null array counts as no parameters: the event still goes to both back-ends, but the
        // log loop at the end has nothing to write.
        parameters ??= Array.Empty<IntParameter>();
        var typed = new Parameter[parameters.Length];
        // Two slots for each parameter: parameter i puts its name at 2i and its value at 2i + 1.
        // One parameter "bike" with value 3 gives ["bike", 3] here and the text "3" in the typed
        // array.
        var args = new object?[parameters.Length * 2];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i] ?? new IntParameter();
            typed[i] = new Parameter(p.ParameterName ?? "", p.ParameterValue.ToString(CultureInfo.InvariantCulture));
            args[2 * i] = p.ParameterName ?? "";
            args[2 * i + 1] = p.ParameterValue;
        }
        Guard(() =>
        {
            if (AnalyticsReady()) AnalyticsSdk.Current.LogEvent(eventName, typed);
        }, eventName);
        Guard(() => SingularSDKManager.Instance?.SendEvent(eventName, args), eventName);
        // Writes one log line for each parameter and repeats the event name in each, where Send
        // writes one entry for the whole event. Null elements are still in this array, hence the
        // null checks.
        foreach (var p in parameters)
            Log.Info(SentPrefix + eventName + " \n" + (p?.ParameterName ?? "") + ": " + (p?.ParameterValue ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    // ---- endless and sci-fi ----

    public static void EndlessStart(int playCount)
    {
        Send("EndlessStart", V(("playCount", playCount), ("trafficMode", Traffic)));
        // The play count serves as the level of the ad context in endless mode. The event goes out
        // first, but since Send swallows failures of its halves, a failed half does not keep the
        // level from being set.
        LevelContext(playCount);
    }

    /// <summary>
    /// Does not touch the ad context's level; in sci-fi mode ScifiComplete sets it at the end of
    /// the run.
    /// </summary>
    public static void ScifiStart(int playCount) => Send("ScifiStart", V(("playCount", playCount), ("trafficMode", Traffic)));

    public static void EndlessOneWayPause_PauseClick(long pauseCount, double coveredDistance, double timeDriven, long hitCount)
        => Send("EndlessOneWayPause_PauseClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void EndlessOneWayPause_ResumeClick(long pauseCount, double coveredDistance, double timeDriven, long hitCount)
        => Send("EndlessOneWayPause_ResumeClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void EndlessOneWayPause_RestartClick(long pauseCount, double coveredDistance, double timeDriven, long hitCount)
        => Send("EndlessOneWayPause_RestartClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void EndlessOneWayPause_HomeClick(long pauseCount, double coveredDistance, double timeDriven, long hitCount)
        => Send("EndlessOneWayPause_HomeClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void EndlessOneWayCrash_RestartClick(long restartCount, double timeDriven, long hitCount)
        => Send("EndlessOneWayCrash_RestartClick", Crash(restartCount, timeDriven, hitCount));

    public static void EndlessOneWayCrash_HomeClick(long restartCount, double timeDriven, long hitCount)
        => Send("EndlessOneWayCrash_HomeClick", Crash(restartCount, timeDriven, hitCount));

    /// <summary>
    /// Leaves the ad context alone, because EndlessStart has already set its level from the play
    /// count.
    /// </summary>
    public static void EndlessComplete(long playCount, long hitCount, double coveredDistance, double timeDriven, long nearMisses, double score, double highSpeed)
        => Send("EndlessComplete", Complete(playCount, hitCount, coveredDistance, timeDriven, nearMisses, score, highSpeed));

    public static void ScifiComplete(long playCount, long hitCount, double coveredDistance, double timeDriven, long nearMisses, double score, double highSpeed)
    {
        Send("ScifiComplete", Complete(playCount, hitCount, coveredDistance, timeDriven, nearMisses, score, highSpeed));
        // The event carries the full 64-bit count, but the ad context takes an int. Past
        // int.MaxValue the cast wraps without throwing: 2147483648 becomes -2147483648.
        LevelContext(unchecked((int)playCount));
    }

    // ---- world tour ----

    public static void WorldTourStart(int playCount)
    {
        Send("WorldTourStart", V(("playCount", playCount), ("trafficMode", Traffic)));
        LevelContext(playCount);
    }

    public static void WorldTourOneWayPause_PauseClick(int pauseCount, float coveredDistance, float timeDriven, int hitCount)
        => Send("WorldTourOneWayPause_PauseClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void WorldTourOneWayPause_ResumeClick(int pauseCount, float coveredDistance, float timeDriven, int hitCount)
        => Send("WorldTourOneWayPause_ResumeClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void WorldTourOneWayPause_RestartClick(int pauseCount, float coveredDistance, float timeDriven, int hitCount)
        => Send("WorldTourOneWayPause_RestartClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    /// <summary>
    /// Takes the same fields as the OneWay variant above; only the event name tells the two apart,
    /// so a caller must pick the method that matches its road.
    /// </summary>
    public static void WorldTourPause_RestartClick(int pauseCount, float coveredDistance, float timeDriven, int hitCount)
        => Send("WorldTourPause_RestartClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void WorldTourPause_HomeClick(int pauseCount, float coveredDistance, float timeDriven, int hitCount)
        => Send("WorldTourPause_HomeClick", Pause(pauseCount, coveredDistance, timeDriven, hitCount));

    public static void WorldOneWayCrash_RestartClick(int restartCount, float timeDriven, int hitCount)
        => Send("WorldOneWayCrash_RestartClick", Crash(restartCount, timeDriven, hitCount));

    public static void WorldTourOneWayCrash_HomeClick(int restartCount, float timeDriven, int hitCount)
        => Send("WorldTourOneWayCrash_HomeClick", Crash(restartCount, timeDriven, hitCount));

    public static void WorldtourCrash_RestartClick(int restartCount, float timeDriven, int hitCount)
        => Send("WorldTourCrash_RestartClick", Crash(restartCount, timeDriven, hitCount));

    public static void WorldTourCrash_HomeClick(int restartCount, float timeDriven, int hitCount)
        => Send("WorldTourCrash_HomeClick", Crash(restartCount, timeDriven, hitCount));

    public static void WorldTourComplete(int playCount, int hitCount, float coveredDistance, float timeDriven, int nearMisses, float score, float highSpeed)
        => Send("WorldTourComplete", Complete(playCount, hitCount, coveredDistance, timeDriven, nearMisses, score, highSpeed));

    // ---- riding milestones and unlocks ----

    public static void HR_PlayerHandler_OnTwentySeconds(int time)
    {
        var f = Riding;
        // The cast selects the long overload of Field.Of, so attribution receives a 64-bit value
        // here, while the "time" of the distance event below goes as an int. Analytics gets a
        // 64-bit integer in both cases.
        f[0] = Field.Of("time", (long)time);
        f[1] = Field.Of("trafficMode", Traffic);
        // The count must equal the number of slots filled above. Riding is not cleared between
        // events, so a larger count would send fields left by an earlier event, and a smaller one
        // would drop the last fields.
        SendRiding("OnTwentySecondsPassed", 2);
    }

    /// <summary>
    /// The event name is the same for whatever distance is passed; the "distance" field is what
    /// tells one milestone from another.
    /// </summary>
    public static void HR_PlayerHandler_OnDistanceReached(int distance, int hitCount, int nearMisses, int time)
    {
        var f = Riding;
        f[0] = Field.Of("distance", distance);
        f[1] = Field.Of("hitCount", hitCount);
        f[2] = Field.Of("nearMisses", nearMisses);
        f[3] = Field.Of("time", time);
        f[4] = Field.Of("trafficMode", Traffic);
        SendRiding("On500MetersCovered", 5);
    }

    public static void BikeUnlockedWithAd(int bikeIndex) => Send("BikeUnlockedWithAd", V(("BikeIndex", bikeIndex)));

    // ---- challenges ----

    /// <summary>A challenge level start, win or fail under the caller's event name (the caller picks the daily name).</summary>
    public static void CM_LevelsProgression(string eventName, int levelNumber, int hitCount, int totalTime, int totalDistance, int nearMisses, int score, float highSpeed)
    {
        var values = V(("levelNumber", levelNumber), ("hitCount", hitCount), ("totalTime", totalTime), ("totalDistance", totalDistance),
            ("nearMisses", nearMisses), ("score", score), ("highSpeed", highSpeed));
        // These spaced names go to the log line only; both back-ends get the names above. The two
        // lists hold the same values, so a field added to one belongs in the other too.
        var labels = V(("Level Number", levelNumber), ("Hit Count", hitCount), ("Total Time", totalTime), ("Total Distance", totalDistance),
            ("Near Misses", nearMisses), ("Score", score), ("HighSpeed", highSpeed));
        Send(eventName, values, values, labels);
        // Runs for whatever event name was passed, so a start, a win and a fail all set the ad
        // context to this level.
        LevelContext(levelNumber);
    }

    public static void ChallengePause_PauseClick(int pauseCount, int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengePause("ChallengePause_PauseClick", "DailyObjectivePause_PauseClick", pauseCount, level, coveredDistance, timeDriven, hitCount);

    public static void ChallengePause_ResumeClick(int pauseCount, int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengePause("ChallengePause_ResumeClick", "DailyObjectivePause_ResumeClick", pauseCount, level, coveredDistance, timeDriven, hitCount);

    public static void ChallengePause_RestartClick(int pauseCount, int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengePause("ChallengePause_RestartClick", "DailyObjectivePause_RestartClick", pauseCount, level, coveredDistance, timeDriven, hitCount);

    public static void ChallengePause_HomeClick(int pauseCount, int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengePause("ChallengePause_HomeClick", "DailyObjectivePause_HomeClick", pauseCount, level, coveredDistance, timeDriven, hitCount);

    public static void ChallengeComplete_NextClick(int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengeEnd("ChallengeComplete_NextClick", "DailyObjectiveComplete_NextClick", level, coveredDistance, timeDriven, hitCount);

    public static void ChallengeComplete_RestartClick(int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengeEnd("ChallengeComplete_RestartClick", "DailyObjectiveComplete_RestartClick", level, coveredDistance, timeDriven, hitCount);

    public static void ChallengeComplete_HomeClick(int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengeEnd("ChallengeComplete_HomeClick", "DailyObjectiveComplete_HomeClick", level, coveredDistance, timeDriven, hitCount);

    public static void ChallengeFail_RestartClick(int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengeEnd("ChallengeFail_RestartClick", "DailyObjectiveFail_RestartClick", level, coveredDistance, timeDriven, hitCount);

    public static void ChallengeFail_HomeClick(int level, float coveredDistance, float timeDriven, int hitCount)
        => ChallengeEnd("ChallengeFail_HomeClick", "DailyObjectiveFail_HomeClick", level, coveredDistance, timeDriven, hitCount);

    /// <summary>The level rule: analytics gets the stored level during a daily challenge and the argument
    /// otherwise, attribution always the stored level, the log line always the argument.</summary>
    private static void ChallengePause(string name, string dailyName, int pauseCount, int level, float coveredDistance, float timeDriven, int hitCount)
    {
        bool daily = DailyChallenges.DailyChallengeActive;
        int stored = GameState.CurrentChallengeLevel;
        (string, object)[] With(int l) => V(("pauseCount", pauseCount), ("level", l), ("coveredDistance", coveredDistance), ("timeDriven", timeDriven), ("hitCount", hitCount));
        // With builds a new array for each half because their levels can differ. With argument 3
        // and stored level 7, a daily challenge sends 7 to analytics and 7 to attribution and logs
        // 3; otherwise analytics gets 3, attribution 7 and the log 3.
        Send(daily ? dailyName : name, With(daily ? stored : level), With(stored), With(level));
    }

    /// <summary>
    /// Serves the buttons of both the complete and the fail panel. It follows the level rule of
    /// ChallengePause, with the same three arrays, but has no pause count.
    /// </summary>
    private static void ChallengeEnd(string name, string dailyName, int level, float coveredDistance, float timeDriven, int hitCount)
    {
        bool daily = DailyChallenges.DailyChallengeActive;
        int stored = GameState.CurrentChallengeLevel;
        (string, object)[] With(int l) => V(("level", l), ("coveredDistance", coveredDistance), ("timeDriven", timeDriven), ("hitCount", hitCount));
        Send(daily ? dailyName : name, With(daily ? stored : level), With(stored), With(level));
    }

    // ---- racing ----

    /// <summary>A racing level start or finish under the caller's event name.</summary>
    public static void Racing_LevelsProgression(string eventName, int levelNumber)
    {
        // The first two arrays hold the same field for the two back-ends; the third only changes
        // the label shown in the log.
        Send(eventName, V(("levelNumber", levelNumber)), V(("levelNumber", levelNumber)), V(("Level Number", levelNumber)));
        Log.Error("Current level number Racing " + levelNumber.ToString(CultureInfo.InvariantCulture));
        LevelContext(levelNumber);
    }

    /// <summary>
    /// The racing clicks send the level they are given to both back-ends and the log. Unlike the
    /// challenge clicks, they look at neither the daily flag nor the stored level.
    /// </summary>
    public static void RacingPause_PauseClick(int pauseCount, int level) => Send("RacingPause_PauseClick", V(("pauseCount", pauseCount), ("level", level)));
    public static void RacingPause_ResumeClick(int pauseCount, int level) => Send("RacingPause_ResumeClick", V(("pauseCount", pauseCount), ("level", level)));
    public static void RacingPause_RestartClick(int pauseCount, int level) => Send("RacingPause_RestartClick", V(("pauseCount", pauseCount), ("level", level)));
    public static void RacingPause_HomeClick(int pauseCount, int level) => Send("RacingPause_HomeClick", V(("pauseCount", pauseCount), ("level", level)));
    public static void RacingComplete_NextClick(int level) => Send("RacingComplete_NextClick", V(("level", level)));
    public static void RacingComplete_RestartClick(int level) => Send("RacingComplete_RestartClick", V(("level", level)));
    public static void RacingComplete_HomeClick(int level) => Send("RacingComplete_HomeClick", V(("level", level)));

    // ---- time trial ----

    public static void TM_GameStart(int playCount)
    {
        // Read once into a local, so that the event name and the decision about the ad context
        // below cannot disagree.
        bool daily = DailyChallenges.DailyChallengeActive;
        Send(daily ? "DailyObjective_GameStart" : "TM_GameStart", V(("playCount", playCount), ("trafficMode", Traffic)));
        // During a daily challenge the ad context keeps the level it had, since this play count
        // belongs to the time trial and would overwrite it.
        if (!daily) LevelContext(playCount);
    }

    public static void TM_GameOver(int playCount, int totalCheckpointsCollected, int hitCount, int nearMisses, int score, float timeDriven, float highSpeed)
    {
        bool daily = DailyChallenges.DailyChallengeActive;
        // The daily flag changes only the event name; the eight fields are the same either way, so
        // the two events can be compared field by field.
        Send(daily ? "DailyObjective_GameOver" : "TM_GameOver", V(("playCount", playCount), ("totalCheckpointsCollected", totalCheckpointsCollected),
            ("hitCount", hitCount), ("nearMisses", nearMisses), ("score", score), ("timeDriven", timeDriven), ("highSpeed", highSpeed), ("trafficMode", Traffic)));
    }

    public static void TM_CheckpointCollected(int checkpointNumber, int hitCount, int nearMisses, float timeTakenBtwCPs)
    {
        bool daily = DailyChallenges.DailyChallengeActive;
        var f = Riding;
        f[0] = Field.Of("checkpointNumber", checkpointNumber);
        f[1] = Field.Of("hitCount", hitCount);
        f[2] = Field.Of("nearMisses", nearMisses);
        // A float field: analytics gets it as the double of its shortest decimal form, attribution
        // gets the float itself. The field name is spelled out in full and differs from the
        // parameter's name.
        f[3] = Field.Of("timeTakenBetweenCheckpoints", timeTakenBtwCPs);
        f[4] = Field.Of("trafficMode", Traffic);
        SendRiding(daily ? "DailyObjective_CheckpointCollected" : "TM_CheckpointCollected", 5);
    }

    // ---- the shared path ----

    private static (string, object)[] V(params (string, object)[] values) => values;

    /// <summary>
    /// The parameters are objects so that each value is boxed in the caller's own type. Endless
    /// passes long and double, world tour int and float, and attribution receives exactly those
    /// types; a typed signature here would convert one group.
    /// </summary>
    private static (string, object)[] Pause(object pauseCount, object coveredDistance, object timeDriven, object hitCount)
        => V(("pauseCount", pauseCount), ("coveredDistance", coveredDistance), ("timeDriven", timeDriven), ("hitCount", hitCount));

    private static (string, object)[] Crash(object restartCount, object timeDriven, object hitCount)
        => V(("restartCount", restartCount), ("timeDriven", timeDriven), ("hitCount", hitCount));

    /// <summary>
    /// Adds the traffic mode itself as the eighth field, so the callers pass only the seven figures
    /// of the run.
    /// </summary>
    private static (string, object)[] Complete(object playCount, object hitCount, object coveredDistance, object timeDriven, object nearMisses, object score, object highSpeed)
        => V(("playCount", playCount), ("hitCount", hitCount), ("coveredDistance", coveredDistance), ("timeDriven", timeDriven),
            ("nearMisses", nearMisses), ("score", score), ("highSpeed", highSpeed), ("trafficMode", Traffic));

    /// <summary>
    /// One array can serve all three halves because Send only reads it.
    /// </summary>
    private static void Send(string eventName, (string, object)[] values) => Send(eventName, values, values, values);

    /// <summary>Both halves and the log line of a typed event: analytics gets 64-bit integers, doubles
    /// and texts; attribution the declared types; the log the labels and values as text.</summary>
    private static void Send(string eventName, (string name, object value)[] analytics, (string name, object value)[] attribution, (string name, object value)[] logged)
    {
        Guard(() =>
        {
            // Tested before the parameters are built, so an event that would be dropped costs no
            // conversion.
            if (!AnalyticsReady()) return;
            var parameters = new Parameter[analytics.Length];
            for (int i = 0; i < analytics.Length; i++) parameters[i] = ToParameter(analytics[i].name, analytics[i].value);
            AnalyticsSdk.Current.LogEvent(eventName, parameters);
        }, eventName);
        Guard(() =>
        {
            var singular = SingularSDKManager.Instance;
            // WillSend is asked before the map is filled, for the same reason: a refused event
            // builds no dictionary.
            if (singular is null || !singular.WillSend()) return;
            var map = new Dictionary<string, object?>(attribution.Length, StringComparer.Ordinal);
            // Assigning through the indexer lets a repeated name overwrite the earlier value,
            // where Add would throw and lose the whole attribution half.
            foreach (var (name, value) in attribution) map[name] = value;
            singular.SendEvent(eventName, map);
        }, eventName);
        // Written whether or not either half was sent, so an "Event Sent" line shows that the game
        // raised the event, not that a back-end received it.
        var line = new StringBuilder(SentPrefix).Append(eventName);
        foreach (var (name, value) in logged) line.Append('\n').Append(name).Append(": ").Append(Text(value));
        Log.Info(line.ToString());
    }

    // ---- events sent while riding ----

    /// <summary>One field of an event sent while riding, held without boxing: an int, a long, a float
    /// or a text, each half taking it as the shared path would (analytics 64-bit integers and doubles,
    /// attribution the declared type, the log its text).</summary>
    private readonly struct Field
    {
        public readonly string Name;
        /// <summary>
        /// Holds both int and long values; Kind remembers which one was given, so that attribution
        /// can get the declared type back.
        /// </summary>
        public readonly long Integer;
        public readonly float Single;
        public readonly string? Text;
        public readonly byte Kind; // 0 int, 1 long, 2 float, 3 text

        /// <summary>
        /// Private, so a field is made through the Of overloads, which keep Kind in step with the
        /// one value slot that is filled.
        /// </summary>
        private Field(string name, long integer, float single, string? text, byte kind)
        {
            Name = name;
            Integer = integer;
            Single = single;
            Text = text;
            Kind = kind;
        }

        /// <summary>
        /// The static type of the argument picks the overload and with it the kind: 20 gives kind 0
        /// and (long)20 gives kind 1. Changing the type of a caller's variable therefore changes
        /// what attribution receives.
        /// </summary>
        public static Field Of(string name, int value) => new(name, value, 0f, null, 0);
        public static Field Of(string name, long value) => new(name, value, 0f, null, 1);
        public static Field Of(string name, float value) => new(name, 0, value, null, 2);
        public static Field Of(string name, string value) => new(name, 0, 0f, value, 3);

        public ParameterValue ForAnalytics() => Kind switch
        {
            0 or 1 => new ParameterValue(Name, Integer),
            2 => new ParameterValue(Name, FloatToDouble(Single)),
            _ => new ParameterValue(Name, Text ?? ""),
        };

        /// <summary>
        /// Boxes the number, which the rest of the riding path avoids, so SendRiding calls it only
        /// once the attribution half is known to send. The cast back to int loses nothing, because
        /// kind 0 is made from an int.
        /// </summary>
        public object ForAttribution() => Kind switch
        {
            0 => (int)Integer,
            1 => Integer,
            2 => Single,
            _ => Text ?? "",
        };

        /// <summary>Writes the value as <see cref="OwnAnalytics.Text"/> would; false when it does not fit.</summary>
        public bool TryFormat(Span<char> into, out int written)
        {
            switch (Kind)
            {
                case 0 or 1: return Integer.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
                case 2: return Single.TryFormat(into, out written, default, CultureInfo.InvariantCulture);
                default:
                    var t = Text ?? "";
                    // Set to the full length even when the copy fails; the caller reads it only
                    // after a true result.
                    written = t.Length;
                    return t.AsSpan().TryCopyTo(into);
            }
        }
    }

    // Main-thread buffers of the riding events: the fields, their analytics values and the log line.
    private static readonly Field[] Riding = new Field[8];
    /// <summary>
    /// Filled index for index from Riding, so it needs at least as many slots.
    /// </summary>
    private static readonly ParameterValue[] RidingValues = new ParameterValue[8];
    /// <summary>
    /// Not readonly: RidingLine replaces it with one twice as long when a line does not fit, and
    /// the larger one stays in use.
    /// </summary>
    private static char[] ridingLine = new char[256];

    /// <summary>The shared path's three halves for the first <paramref name="count"/> riding fields,
    /// making nothing unless the attribution half is sent.</summary>
    private static void SendRiding(string eventName, int count)
    {
        // A view of the shared slots, not a copy. A count above the array's length throws here,
        // outside the try blocks.
        var fields = Riding.AsSpan(0, count);
        // The try blocks are written out instead of using Guard, because a lambda cannot capture a
        // span and its closure would be allocated on each event.
        try
        {
            if (AnalyticsReady())
            {
                for (int i = 0; i < count; i++) RidingValues[i] = fields[i].ForAnalytics();
                // The span looks into a buffer that the next riding event overwrites, so its
                // values hold only for the duration of this call.
                AnalyticsSdk.Current.LogEvent(eventName, (ReadOnlySpan<ParameterValue>)RidingValues.AsSpan(0, count));
            }
        }
        catch (Exception e) { Log.Warn("OwnAnalytics: a half of '" + eventName + "' failed: " + e.Message); }
        try
        {
            var singular = SingularSDKManager.Instance;
            if (singular is not null && singular.WillSend())
            {
                var map = new Dictionary<string, object?>(count, StringComparer.Ordinal);
                foreach (var f in fields) map[f.Name] = f.ForAttribution();
                singular.SendEvent(eventName, map);
            }
        }
        catch (Exception e) { Log.Warn("OwnAnalytics: a half of '" + eventName + "' failed: " + e.Message); }
        Log.Info(RidingLine(eventName, fields));
    }

    // The log line of the shared path ("Event Sent: name", then "name: value" a line each) in a reused buffer.
    private static ReadOnlySpan<char> RidingLine(string eventName, ReadOnlySpan<Field> fields)
    {
        // Each pass writes the line from the beginning. If a piece does not fit, the buffer
        // doubles and the pass starts over, since the text so far lies in the old array. A line of
        // 300 characters fails at 256 and succeeds at 512; later lines of that size then fit at
        // once.
        while (true)
        {
            var line = ridingLine.AsSpan();
            int n = 0;
            bool fits = Put(line, ref n, SentPrefix) && Put(line, ref n, eventName);
            foreach (var f in fields)
            {
                if (!fits) break;
                // The && chain stops at the first piece that does not fit, so n counts only pieces
                // written in full.
                fits = Put(line, ref n, "\n") && Put(line, ref n, f.Name) && Put(line, ref n, ": ");
                if (fits && f.TryFormat(line[n..], out int w)) n += w;
                else fits = false;
            }
            // The result is a view of the reused buffer and is valid only until the next riding
            // line is written.
            if (fits) return ridingLine.AsSpan(0, n);
            ridingLine = new char[ridingLine.Length * 2];
        }

        static bool Put(Span<char> line, ref int n, string s)
        {
            // TryCopyTo returns false when the rest of the buffer is too short, and n then stays
            // where it was.
            if (!s.AsSpan().TryCopyTo(line[n..])) return false;
            n += s.Length;
            return true;
        }
    }

    /// <summary>
    /// The pattern is false both when there is no manager and when it is not initialised, so
    /// callers need no null check of their own.
    /// </summary>
    private static bool AnalyticsReady() => FirebaseAnalyticsManager.Instance is { IsFirebaseInitialized: true };

    private static void LevelContext(int level)
    {
        // The text passed as the event name only labels the warning if this fails. Without an ad
        // revenue instance the level is not recorded.
        Guard(() => AdRevenueAnalytics.Instance?.SetData(level), "level context");
    }

    /// <summary>Integers as 64-bit integers, floats as the double of their shortest decimal form (1.1f
    /// goes as 1.1), texts as texts.</summary>
    internal static Parameter ToParameter(string name, object value) => value switch
    {
        int i => new Parameter(name, (long)i),
        long l => new Parameter(name, l),
        float f => new Parameter(name, FloatToDouble(f)),
        double d => new Parameter(name, d),
        _ => new Parameter(name, Text(value)),
    };

    /// <summary>
    /// A plain cast would carry the float's binary error along: 1.1f would arrive as about
    /// 1.10000002384. Writing it as the shortest text that reads back as the same float, "1.1", and
    /// parsing that as a double gives 1.1.
    /// </summary>
    internal static double FloatToDouble(float f)
    {
        // NaN and the infinities have no decimal digits to go through, so they are widened
        // directly.
        if (!float.IsFinite(f)) return f;
        // A float's shortest text has at most nine digits plus a sign, a point and a short
        // exponent, about 15 characters. It fits in 32, which is why the result of TryFormat is
        // not checked.
        Span<char> text = stackalloc char[32];
        f.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture);
        // Formatting and parsing both use the invariant culture; with the device's culture on one
        // side, a decimal comma would break the round trip.
        return double.Parse(text[..n], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Numbers are IFormattable and take the invariant branch, so 1.5 is written with a point on a
    /// device that uses commas. Strings are not, and fall through to ToString.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void Guard(Action send, string eventName)
    {
        // Runs the delegate at once on the calling thread and catches whatever it throws before
        // returning. Work a caller does outside the delegate, such as building arrays, is not
        // covered.
        try { send(); }
        catch (Exception e) { Log.Warn("OwnAnalytics: a half of '" + eventName + "' failed: " + e.Message); }
    }
}
