/*
 * Pins down what the game's event helpers, OwnAnalytics and AdsAnalytics, send for each call. One
 * call fans out to the analytics backend, to attribution and usually to a log line, and some calls
 * also update the level kept in AdRevenueAnalytics. Tests start these parts through
 * AnalyticsFixture, make the call and compare what each fake received, including value types,
 * because the halves differ in them. Static state such as DailyChallengeActive,
 * CurrentChallengeLevel and TrafficMode changes names and values, so tests set what they depend on
 * before sending.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Analytics;

public sealed class EventCatalogueTests : IDisposable
{
    private readonly AnalyticsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// One row of the table: Send is the call and the rest is what it must cause. A null level
    /// means that half is not checked for one. The two level types differ on purpose, as analytics
    /// gets 64-bit integers and attribution 32-bit ones. ContextAfter is -1 when the call must
    /// leave the level context unset.
    /// </summary>
    private sealed record Case(string Label, bool Daily, Action Send, string Event, long? AnalyticsLevel, int? AttributionLevel, int ContextAfter);

    [Fact]
    public void Daily_challenge_names_the_level_rule_and_the_level_context_follow_the_table()
    {
        f.Start();
        // Differs from the level 4 passed by the callers below, so each result shows which source
        // it came from.
        GameState.CurrentChallengeLevel = 2;
        // For example, a pause with level 4 outside a daily challenge sends 4 to analytics but the
        // current level, 2, to attribution. During one, the name changes to
        // DailyObjectivePause_PauseClick and both get 2. The last column shows which calls set the
        // level context: TM_GameStart(7) leaves 7 normally and -1 during a daily challenge, and
        // endless sets it at the start but not at completion.
        Case[] cases =
        {
            new("pause outside a daily challenge", false, () => OwnAnalytics.ChallengePause_PauseClick(1, 4, 10f, 20f, 0), "ChallengePause_PauseClick", 4, 2, -1),
            new("pause during a daily challenge", true, () => OwnAnalytics.ChallengePause_PauseClick(1, 4, 10f, 20f, 0), "DailyObjectivePause_PauseClick", 2, 2, -1),
            new("fail home outside", false, () => OwnAnalytics.ChallengeFail_HomeClick(4, 1f, 2f, 3), "ChallengeFail_HomeClick", 4, 2, -1),
            new("complete next during", true, () => OwnAnalytics.ChallengeComplete_NextClick(4, 1f, 2f, 3), "DailyObjectiveComplete_NextClick", 2, 2, -1),
            new("time-trial start outside", false, () => OwnAnalytics.TM_GameStart(7), "TM_GameStart", null, null, 7),
            new("time-trial start during", true, () => OwnAnalytics.TM_GameStart(7), "DailyObjective_GameStart", null, null, -1),
            new("time-trial game over during", true, () => OwnAnalytics.TM_GameOver(1, 2, 3, 4, 5, 6f, 7f), "DailyObjective_GameOver", null, null, -1),
            new("checkpoint during", true, () => OwnAnalytics.TM_CheckpointCollected(1, 2, 3, 4.5f), "DailyObjective_CheckpointCollected", null, null, -1),
            new("endless start", false, () => OwnAnalytics.EndlessStart(5), "EndlessStart", null, null, 5),
            new("endless complete", false, () => OwnAnalytics.EndlessComplete(5, 1, 2, 3, 4, 5, 6), "EndlessComplete", null, null, -1),
            new("sci-fi start", false, () => OwnAnalytics.ScifiStart(5), "ScifiStart", null, null, -1),
            new("sci-fi complete", false, () => OwnAnalytics.ScifiComplete(6, 1, 2, 3, 4, 5, 6), "ScifiComplete", null, null, 6),
            new("world-tour start", false, () => OwnAnalytics.WorldTourStart(3), "WorldTourStart", null, null, 3),
            new("world-tour crash restart", false, () => OwnAnalytics.WorldtourCrash_RestartClick(1, 2f, 3), "WorldTourCrash_RestartClick", null, null, -1),
            new("challenge level start", false, () => OwnAnalytics.CM_LevelsProgression("ChallengeModeLevelStart", 9, 0, 0, 0, 0, 0, 0f), "ChallengeModeLevelStart", null, null, 9),
            new("racing level start", false, () => OwnAnalytics.Racing_LevelsProgression("RacingLevelStart", 4), "RacingLevelStart", null, null, 4),
            new("racing pause", false, () => OwnAnalytics.RacingPause_PauseClick(1, 4), "RacingPause_PauseClick", null, null, -1),
        };
        // Mismatches are gathered and asserted once at the end, so a single run lists all the
        // wrong rows.
        var failures = new List<string>();
        foreach (var c in cases)
        {
            DailyChallenges.DailyChallengeActive = c.Daily;
            // Clears the level context back to -1 before each row; otherwise a 7 left by one row
            // would be taken for the next row's result.
            f.Revenue.ResetData_ModeAndLevels();
            int before = f.Analytics.Events.Count;
            c.Send();
            // Requires exactly one new event with the right name, so a call that sends twice fails
            // as well as one that sends nothing.
            if (f.Analytics.Events.Count != before + 1 || f.Analytics.Events[^1] != c.Event)
                failures.Add($"{c.Label}: analytics got [{string.Join(",", f.Analytics.Events.Skip(before))}], wanted {c.Event}");
            // The count is tested first because indexing the last item of an empty list would
            // throw and end the whole table.
            if (f.Attribution.Names.Count == 0 || f.Attribution.Names[^1] != c.Event)
                failures.Add($"{c.Label}: attribution got {f.Attribution.Names.LastOrDefault()}");
            // Equals on boxed values compares the type too: an int 4 would not match the long 4
            // expected here.
            if (c.AnalyticsLevel is { } al && !Equals(f.Last(c.Event)["level"], al))
                failures.Add($"{c.Label}: analytics level {f.Last(c.Event)["level"]}, wanted {al}");
            if (c.AttributionLevel is { } tl && !Equals(f.Attribution.Maps[^1]["level"], tl))
                failures.Add($"{c.Label}: attribution level {f.Attribution.Maps[^1]["level"]}, wanted {tl}");
            if (AdRevenueAnalytics.levelNumber != c.ContextAfter)
                failures.Add($"{c.Label}: level context {AdRevenueAnalytics.levelNumber}, wanted {c.ContextAfter}");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void The_log_line_keeps_the_callers_level_and_each_half_gets_its_types()
    {
        f.Start();
        GameState.CurrentChallengeLevel = 2;
        GameState.TrafficMode = HR_GamePlayHandler.TrafficMode.TwoWay;
        DailyChallenges.DailyChallengeActive = true;
        OwnAnalytics.ChallengePause_PauseClick(1, 4, 1.1f, 20f, 0);
        // The log mixes the two: it shows the name as sent, already changed for the daily
        // challenge, but the caller's level 4, where both backends receive 2.
        Assert.True(f.T.Logs.Contains("Event Sent: </color>DailyObjectivePause_PauseClick\npauseCount: 1\nlevel: 4\ncoveredDistance: 1.1"));
        var analytics = f.Last("DailyObjectivePause_PauseClick");
        Assert.Equal(1L, analytics["pauseCount"]);
        Assert.Equal(1.1, analytics["coveredDistance"]);      // the float's decimal form, not 1.100000023841858
        // Attribution gets the float as it is, while analytics gets a double.
        Assert.IsType<float>(f.Attribution.Maps[^1]["coveredDistance"]);

        OwnAnalytics.HR_PlayerHandler_OnTwentySeconds(20);
        Assert.Equal(20L, f.Attribution.Maps[^1]["time"]);    // a 64-bit integer in both halves
        Assert.Equal("TwoWay", f.Last("OnTwentySecondsPassed")["trafficMode"]);
        OwnAnalytics.HR_PlayerHandler_OnDistanceReached(500, 1, 2, 30);
        Assert.Equal("TwoWay", f.Attribution.Maps[^1]["trafficMode"]);
        // The sequence comparison fixes the order of the keys as well as their names.
        Assert.Equal(new[] { "distance", "hitCount", "nearMisses", "time", "trafficMode" }, f.Attribution.Maps[^1].Keys);
        Assert.IsType<int>(f.Attribution.Maps[^1]["distance"]);
        // The distance is built into the event name, so 500 gives On500MetersCovered, and it is
        // also sent as a parameter.
        Assert.True(f.T.Logs.Contains("Event Sent: </color>On500MetersCovered\ndistance: 500\nhitCount: 1\nnearMisses: 2\ntime: 30\ntrafficMode: TwoWay"));
        // The daily challenge flag is still on from the start of this test, which is why the event
        // is looked up under its DailyObjective name.
        OwnAnalytics.TM_CheckpointCollected(3, 0, 1, 12.3f);
        Assert.Equal(12.3, f.Last("DailyObjective_CheckpointCollected")["timeTakenBetweenCheckpoints"]);
        Assert.True(f.T.Logs.Contains("timeTakenBetweenCheckpoints: 12.3\ntrafficMode: TwoWay"));
    }

    [Fact]
    public void Before_the_backend_is_ready_a_typed_event_reaches_only_attribution_and_still_logs()
    {
        // An unfinished task keeps the backend's dependency check open, so the test decides when
        // the backend becomes ready.
        f.Analytics.PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>();
        // Set by hand because attribution would otherwise drop its own first send, and the test
        // could not tell the two halves apart.
        f.Attribution.IsInitialized = true;
        f.Start(waitForBackend: false);
        f.T.Step(3);
        OwnAnalytics.WorldTourComplete(1, 2, 3f, 4f, 5, 6f, 7f);
        Assert.Empty(f.Analytics.Events);
        Assert.Equal("WorldTourComplete", f.Attribution.Names[^1]);
        Assert.True(f.T.Logs.Contains("Event Sent: </color>WorldTourComplete"));
        f.Analytics.PendingCheck.SetResult(Lanesplit.Platform.DependencyStatus.Available);
        Assert.True(f.T.RunUntil(() => f.Backend.IsFirebaseInitialized, 30));
        Assert.Empty(f.Analytics.Events);                      // dropped, not queued
    }

    [Fact]
    public void Generic_int_events_send_texts_to_analytics_and_alternating_pairs_to_attribution()
    {
        f.Start();
        // The same two parameters take different shapes: analytics gets the texts "3" and "5"
        // under their names, attribution one flat list of name, number, name, number.
        OwnAnalytics.GenericIntEvent("AllGoalsCompleted", new[] { new OwnAnalytics.IntParameter("day", 3), new OwnAnalytics.IntParameter("goalsCount", 5) });
        var p = f.Last("AllGoalsCompleted");
        Assert.Equal("3", p["day"]);
        Assert.Equal("5", p["goalsCount"]);
        Assert.Equal(new object?[] { "day", 3, "goalsCount", 5 }, f.Attribution.Args[^1]);
        // One log line is written per parameter, so two parameters give two lines with the same
        // heading.
        Assert.Equal(2, f.T.Logs.Lines.Count(l => l.text.Contains("Event Sent: </color>AllGoalsCompleted \n")));

        // Without parameters the event still goes to both backends, but as the log is written per
        // parameter there is no line for it.
        OwnAnalytics.GenericIntEvent("Empty", Array.Empty<OwnAnalytics.IntParameter>());
        Assert.Empty(f.Last("Empty"));
        Assert.Empty(f.Attribution.Args[^1]);
        Assert.DoesNotContain(f.T.Logs.Lines, l => l.text.Contains("</color>Empty"));
    }

    [Fact]
    public void The_name_send_waits_in_the_backend_queue_while_the_typed_forms_are_dropped()
    {
        f.Analytics.PendingCheck = new TaskCompletionSource<Lanesplit.Platform.DependencyStatus>();
        f.Start(waitForBackend: false);
        OwnAnalytics.SendEvent("Game_Start");
        OwnAnalytics.GenericEvent("AnyLevelStart");
        f.Analytics.PendingCheck.SetResult(Lanesplit.Platform.DependencyStatus.Available);
        Assert.True(f.T.RunUntil(() => f.Backend.IsFirebaseInitialized, 30));
        // Both calls were made while the check was open. SendEvent's name was queued and delivered
        // once the backend was ready; GenericEvent's was lost.
        Assert.Equal(new[] { "Game_Start" }, f.Analytics.Events);
    }

    [Fact]
    public void Missing_backends_skip_their_half_and_never_fail_the_caller()
    {
        f.Start(withSingular: false, withRevenue: false);
        OwnAnalytics.EndlessStart(3);                            // no attribution, no ad context
        AdsAnalytics.SendAnalytics(AdsAnalytics.Screen_State.Garage, "Next");
        Assert.Contains("EndlessStart", f.Analytics.Events);
        // From here on the analytics half is gone too. The calls that follow cover the typed,
        // integer, ad and name-only forms, and the main proof is that none of them throws.
        EngineObject.DestroyImmediate(f.Backend);
        OwnAnalytics.TM_GameOver(1, 2, 3, 4, 5, 6f, 7f);
        OwnAnalytics.GenericIntEvent("Bike_Download_Start", new[] { new OwnAnalytics.IntParameter("bikeIndex", 2) });
        AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Rewarded_Unlocked, AdsAnalytics.Rewarded_Parameter_Value.Snow_Unlock);
        OwnAnalytics.SendEvent("Game_Start");
        // The fake's list is still readable after the manager is destroyed, so this shows the
        // event was skipped and not sent some other way.
        Assert.DoesNotContain("TM_GameOver", f.Analytics.Events);
    }

    [Fact]
    public void Ad_events_carry_one_my_parameter_to_both_backends()
    {
        f.Start();
        AdsAnalytics.SendAnalytic(AdsAnalytics.OtherEvent.Unlocked_With_Rewarded, AdsAnalytics.Rewarded_Parameter_Value.Desert_Unlock);
        Assert.Equal("Desert_Unlock", f.Last("Unlocked_With_Rewarded")["myParameter"]);
        Assert.Equal("Desert_Unlock", f.Attribution.Maps[^1]["myParameter"]);

        AdsAnalytics.SendAnalytics(AdsAnalytics.Rewarded_Event_Name.Ad_RewardedShow, AdsAnalytics.last_Rewarded_ButtonClicked);
        Assert.Equal("", f.Last("Ad_RewardedShow")["myParameter"]);          // no button pressed yet in this process

        GameState.CurrentScreen = AdsAnalytics.Screen_State.EnvSelection;
        // The screen's enum name becomes the event name and the text becomes its one parameter.
        AdsAnalytics.SendAnalytics(GameState.CurrentScreen, "Snow");
        Assert.Equal("Snow", f.Last("EnvSelection")["myParameter"]);
        AdsAnalytics.SendAnalytics("Racing_Mode_Locked", null!);
        // A null text is sent as an empty string, so the parameter is present in either case.
        Assert.Equal("", f.Last("Racing_Mode_Locked")["myParameter"]);
    }

    [Fact]
    public void The_vocabularies_carry_the_documented_values()
    {
        // The count and the last value together fix the numbering at 0 to 74. The values checked
        // in the middle catch an insertion offset by a removal elsewhere, which would leave the
        // total unchanged. Adding a member means updating these numbers, and adding it anywhere
        // but the end shifts those after it.
        Assert.Equal(75, Enum.GetValues<AdsAnalytics.Rewarded_Parameter_Value>().Length);
        Assert.Equal(74, (int)AdsAnalytics.Rewarded_Parameter_Value.Challenge_Unlock);
        Assert.Equal(49, (int)AdsAnalytics.Rewarded_Parameter_Value.Day_7_DailyReward);
        Assert.Equal(20, (int)AdsAnalytics.OtherEvent.FreeReward);
        // The same scheme: 118 members with the last at 117, and two fixed points between.
        Assert.Equal(118, Enum.GetValues<AdRevenueAnalytics.ButtonName>().Length);
        Assert.Equal(59, (int)AdRevenueAnalytics.ButtonName.FreeCoin_21);
        Assert.Equal(87, (int)AdRevenueAnalytics.ButtonName.Day_28_2X_Reward);
        Assert.Equal(117, (int)AdRevenueAnalytics.ButtonName.Revive_Game);
        Assert.Equal(30, Enum.GetValues<AdRevenueAnalytics.ScreenName>().Length);
    }
}
