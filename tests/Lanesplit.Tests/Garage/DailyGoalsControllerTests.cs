/*
 * Tests the daily goals from the events that feed them to the prompt, the claim and its doubled
 * reward. The constructor fixes the clock and creates the controller; a test then swaps in its own
 * goals with Today, raises the delegates on DailyGoals or moves a bike, and reads the counters
 * back. Events, run distance and play time are separate ways in, but all stop at the goal's target
 * and complete it once. Relaunch replaces the controller to start another day, and CompletedRow
 * prepares a finished goal of 250 coins ready to claim.
 */
using Lanesplit.Ads;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Online;
using Lanesplit.Ride;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Garage;

public sealed class DailyGoalsControllerTests : IDisposable
{
    private readonly GameTestHost t = new();
    private DailyGoalsController c = null!;

    public DailyGoalsControllerTests()
    {
        // The clock is set before the controller exists because its start reads the date to decide
        // which day's goals apply.
        WallClock.SetFixed(new DateTime(2026, 12, 31, 23, 58, 0, DateTimeKind.Local).ToUniversalTime());
        t.Load(_ =>
        {
            WorldTimeAPI.EnsureCreated();
            c = DailyGoalsController.EnsureCreated();
        });
        t.Step(2);
    }

    public void Dispose() => t.Dispose();

    private static DailyGoals Goals => DailyGoals.Instance!;

    /// <summary>Today's set becomes the given goals (targets and rewards as given).</summary>
    private static void Today(params (Goal kind, int target)[] goals)
        => Goals.goalsForToday = new DailyGoalPair
        {
            completeAllGoalsGoalReward = 900,
            dailyGoals = goals.Select(g => new DailyGoal { goal = g.kind, value = g.target, goldReward = 250 }).ToArray(),
        };

    /// <summary>A later launch: the controller goes and a new one starts the day again.</summary>
    private void Relaunch(DateTime local)
    {
        // The step after this lets the destruction finish; until then the old controller could
        // still count as the live one and no new start would run.
        EngineObject.Destroy(c.GameObject);
        t.Step();
        WallClock.SetFixed(local.ToUniversalTime());
        c = DailyGoalsController.EnsureCreated();
        t.Step(2);
    }

    /// <summary>
    /// Ads double that has a rewarded ad ready and pays at once, or, with Defer set, keeps the
    /// reward callbacks so a test can pay them later in one go.
    /// </summary>
    private sealed class PayingAds : IScreenAds
    {
        public readonly List<Action?> Pending = new();
        public bool Defer;
        public void ShowSmallBanner() { }
        public void ShowLargeBanner() { }
        public void HideBanners() { }
        public void ShowInterstitial(float afterAdTimeScale) { }
        public void LoadInterstitial() { }
        public bool IsInterstitialLoaded() => false;
        public void LoadRewarded() { }
        public bool IsRewardedLoaded() => true;
        public void ShowRewarded(Action? reward, Action? noAd)
        {
            // A null reward is kept in the list as it is; the immediate path skips it.
            if (Defer) Pending.Add(reward);
            else reward?.Invoke();
        }
    }

    [Fact]
    public void The_controller_counts_a_new_day_past_midnight_keeps_it_when_the_clock_goes_back_and_a_second_copy_removes_itself()
    {
        Assert.Equal(1, DailyGoals.PlayingDays);
        Assert.Same(Goals.dailyGoals[0], Goals.goalsForToday);
        // One row for each goal of the day plus the all-goals row, which comes first.
        Assert.Equal(Goals.goalsForToday!.dailyGoals.Length + 1, c._dailyGoalComponentsList.Count);
        Assert.Equal(Goal.AllGoals, c._dailyGoalComponentsList[0].dailyGoal!.goal);
        Goals.EndlessPlays = 2;

        // A second controller in the scene must give way and leave Instance pointing to the first.
        var second = new GameObject("Second").AddComponent<DailyGoalsController>();
        t.Step();
        Assert.False(second.IsAlive());
        Assert.Same(c, DailyGoalsController.Instance);

        // Only three minutes later, but on a new date: the calendar day counts, not 24 hours gone
        // by.
        Relaunch(new DateTime(2027, 1, 1, 0, 1, 0, DateTimeKind.Local));
        Assert.Equal(2, DailyGoals.PlayingDays);
        Assert.Same(Goals.dailyGoals[1], Goals.goalsForToday);
        Assert.Equal(0, Goals.EndlessPlays);                       // the new day reads fresh counters
        // The clock now shows an earlier date than the last counted day, so the count stays at 2.
        Relaunch(new DateTime(2026, 12, 31, 12, 0, 0, DateTimeKind.Local));
        Assert.Equal(2, DailyGoals.PlayingDays);
    }

    /// <summary>
    /// Event field name, the goal it feeds and the prompt shown on completion. The name is a string
    /// because the delegate is looked up by reflection.
    /// </summary>
    public static TheoryData<string, Goal, string> CountedEvents => new()
    {
        { nameof(DailyGoals.playedEndless), Goal.PlayEndless, "Endless Plays" },
        { nameof(DailyGoals.wonChallenge), Goal.WinChallenges, "Win Challenges" },
        { nameof(DailyGoals.performedWheelie), Goal.PerformWheelie, "Perform Wheelies" },
        { nameof(DailyGoals.wonRace), Goal.WinRaces, "Win Races" },
        { nameof(DailyGoals.playedTimeTrial), Goal.PlayTimeTrial, "Play TimeTrial" },
    };

    /// <summary>
    /// Finds the public Action field by name and invokes it. With no subscriber the field is null
    /// and this throws, so it also needs the controller to have subscribed.
    /// </summary>
    private static void Raise(string name) => ((Action?)typeof(DailyGoals).GetField(name)!.GetValue(Goals))!.Invoke();

    [Theory]
    [MemberData(nameof(CountedEvents))]
    public void The_event_that_reaches_the_target_completes_the_goal_once_and_the_counter_stops_there(string evt, Goal kind, string prompt)
    {
        // The distance goal stays unfinished, so completing the first goal does not complete the
        // whole set as well.
        Today((kind, 3), (Goal.DistanceCover, 5000));
        int completed = 0;
        Goals.goalCompleted += () => completed++;
        Raise(evt);
        Raise(evt);
        var counter = DailyGoals.Counter(kind)!;
        Assert.Equal(2, counter.Get(Goals));
        Assert.False(counter.Done(Goals));
        Assert.False(c.goalPromptUI!.ActiveSelf);
        Raise(evt);
        // The fourth event comes after the target of 3: the counter stays at 3 and goalCompleted
        // is not raised again.
        Raise(evt);
        Assert.Equal(3, counter.Get(Goals));
        Assert.True(counter.Done(Goals));
        Assert.Equal(1, completed);
        Assert.Equal(prompt, c.goalPromptText!.Text);
        Assert.True(c.goalPromptUI.ActiveSelf);
        Assert.Equal(1, Goals.GoalsCompleted);
    }

    [Fact]
    public void Events_of_kinds_outside_today_and_the_ignored_events_count_nothing()
    {
        Today((Goal.PlayEndless, 3));
        // Wins and earned coins have goals of their own, but neither is in today's set, so their
        // counters stay at 0.
        Goals.wonRace!.Invoke();
        Goals.upgradedSpeed!.Invoke();
        Goals.paintCustomized!.Invoke();
        Goals.earnedGoldCoins!.Invoke(500);
        Assert.Equal(0, Goals.RacesWon);
        Assert.Equal(0, Goals.GoldCoinsEarned);
    }

    [Theory]
    [InlineData(Goal.EarnGoldCoins)]
    [InlineData(Goal.SpendGoldCoins)]
    public void Coins_add_up_to_the_target_complete_the_goal_there_and_count_no_further(Goal kind)
    {
        Today((kind, 1500));
        Action<int> raise = kind == Goal.EarnGoldCoins ? Goals.earnedGoldCoins! : Goals.spentGoldCoins!;
        raise(1000);
        Assert.Equal(1000, DailyGoals.Counter(kind)!.Get(Goals));
        Assert.False(DailyGoals.Counter(kind)!.Done(Goals));
        // 1000 + 3000 would be 4000, but the counter is held at the target of 1500; the 200 after
        // it adds nothing.
        raise(3000);
        raise(200);
        Assert.Equal(1500, DailyGoals.Counter(kind)!.Get(Goals));
        Assert.True(DailyGoals.Counter(kind)!.Done(Goals));
        Assert.Equal(kind == Goal.EarnGoldCoins ? "Earn Gold Coins" : "Spend Gold Coins", c.goalPromptText!.Text);
    }

    [Fact]
    public void Two_completions_within_eight_seconds_show_the_second_text_and_hide_eight_seconds_after_the_first()
    {
        // The third goal cannot finish here, which keeps the all-goals completion from putting its
        // own text in the prompt.
        Today((Goal.PlayEndless, 1), (Goal.WinRaces, 1), (Goal.DistanceCover, 5000));
        Goals.playedEndless!.Invoke();
        t.Host.Advance(3f);
        Goals.wonRace!.Invoke();
        Assert.Equal("Win Races", c.goalPromptText!.Text);
        // 3 + 4.8 = 7.8 seconds after the first completion, so the prompt is still up.
        t.Host.Advance(4.8f);
        Assert.True(c.goalPromptUI!.ActiveSelf);
        // Now 8.2 seconds after the first but only 5.2 after the second: a new completion changes
        // the text and does not restart the timer.
        t.Host.Advance(0.4f);
        Assert.False(c.goalPromptUI.ActiveSelf);
    }

    [Fact]
    public void The_toast_goes_when_the_run_freezes_rather_than_standing_over_the_pause_menu()
    {
        Today((Goal.PlayEndless, 1), (Goal.DistanceCover, 5000));
        Goals.playedEndless!.Invoke();
        t.Step();
        Assert.True(c.goalPromptUI!.ActiveSelf);
        // A zero time scale would also stop a wait in game time, so the prompt has to be hidden by
        // the freeze itself.
        Time.TimeScale = 0f;
        t.Step();
        Assert.False(c.goalPromptUI.ActiveSelf);
        Time.TimeScale = 1f;
        // Longer than the eight seconds of the prompt, to show that play going on does not bring
        // it back.
        t.Host.Advance(9f);
        Assert.False(c.goalPromptUI.ActiveSelf);
    }

    [Fact]
    public void The_last_goal_of_the_set_completes_all_goals_once()
    {
        Today((Goal.PlayEndless, 1), (Goal.WinRaces, 1), (Goal.WinChallenges, 1));
        Goals.playedEndless!.Invoke();
        Goals.wonRace!.Invoke();
        Assert.Equal(0, Goals.AllGoalsCompleted);
        // The third of three goals completes the set. GoalsCompleted ends at 3, so the all-goals
        // completion is not counted as a goal itself.
        Goals.wonChallenge!.Invoke();
        Assert.Equal(1, Goals.AllGoalsCompleted);
        Assert.Equal(3, Goals.GoalsCompleted);
    }

    /// <summary>
    /// Sets the goal first, then loads a scene with a bare bike and reports its spawn by hand, so
    /// the controller finds the goal when the run begins.
    /// </summary>
    private HR_PlayerHandler StartRun(Goal kind, int target)
    {
        Today((kind, target));
        HR_PlayerHandler bike = null!;
        t.Host.Scene(5, "Run", _ => bike = new GameObject("Bike").AddComponent<HR_PlayerHandler>());
        t.Host.LoadScene(5);
        c.OnPlayerSpawned(bike);
        return bike;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void Distance_counts_the_whole_ridden_metres_at_any_frame_rate_including_the_last_frame(int fps)
    {
        var bike = StartRun(Goal.DistanceCover, 5000);
        // The same ride is stepped with different frame lengths; the result must depend on the
        // distance, not on the number or length of frames.
        t.Host.FrameSeconds = 1f / fps;
        // 2 km in 1500 frames: the counter follows the bike, not one metre a frame.
        for (int i = 1; i <= 1500; i++)
        {
            // Distance is in kilometres: each frame adds 2 / 1500 km, or 1.33 metres, so the part
            // below a whole metre must be carried over or the total falls short.
            bike.Distance = 2.0 * i / 1500;
            t.Step();
        }
        Assert.Equal(2000, Goals.DistanceCovered);
        // No step follows, so only OnGameOver can pick up these metres: 2.3456 km is 2345.6
        // metres, cut down to 2345.
        bike.Distance = 2.3456;                    // ridden in the frame the run ends
        c.OnGameOver(bike);
        Assert.Equal(2345, Goals.DistanceCovered);
        // The static run counter is cleared at the end, so the next run does not start with these
        // metres.
        Assert.Equal(0, DailyGoalsController.distanceCovered);
    }

    [Fact]
    public void A_revive_keeps_the_counted_metres_a_new_run_starts_from_zero_and_the_target_caps_the_counter()
    {
        var bike = StartRun(Goal.DistanceCoverInOppositeDirection, 1000);
        // 0.4 km is 400 metres in the opposite direction.
        bike.DistanceInOppositeSide = 0.4f;
        t.Step();
        // The same bike is reported again without a game over, so its 400 metres must be neither
        // lost nor counted twice.
        c.OnPlayerSpawned(bike);                  // a revive
        t.Step();
        Assert.Equal(400, Goals.DistanceCoveredInOppositeDirection);
        c.OnGameOver(bike);
        // A different bike after a game over is a new run, measured from zero and added to the 400
        // already counted.
        var next = new GameObject("Next Bike").AddComponent<HR_PlayerHandler>();
        c.OnPlayerSpawned(next);
        // 5 km would bring the counter to 5400, so it stops at the target of 1000 and the goal
        // completes.
        next.DistanceInOppositeSide = 5f;
        t.Step(2);
        Assert.Equal(1000, Goals.DistanceCoveredInOppositeDirection);
        Assert.True(Goals.DistanceCoveredInOppositeDirectionCompleted != 0);
        Assert.Equal("Distance Covered In Opposite Direction", c.goalPromptText!.Text);
    }

    [Theory]
    [InlineData(HR_GamePlayHandler.GameMode.EndlessMode, 3)]
    [InlineData(HR_GamePlayHandler.GameMode.WorldTourMode, 0)]
    public void Endless_time_grows_one_a_second_only_in_the_endless_run(HR_GamePlayHandler.GameMode mode, int expected)
    {
        // The mode is set before the run starts, since it decides whether the endless time is
        // counted.
        GameState.GameMode = mode;
        StartRun(Goal.PlayEndlessForTime, 60);
        // 3.5 seconds give three whole ticks in the endless run; the started fourth second does
        // not count.
        t.Host.Advance(3.5f);
        Assert.Equal(expected, Goals.PlayedEndlessForTime);
    }

    [Fact]
    public void Play_time_counts_game_seconds_and_completes_at_its_target()
    {
        Today((Goal.PlayTime, 3));
        // The routine works on this field, so the goal is assigned before the routine is started
        // again by hand.
        c._playTimeGoal = Goals.goalsForToday!.dailyGoals[0];
        c.StartRoutine(c.PlayTimeRoutine());   // the start's routine ended without a play-time goal
        // Just past the third second, so the target is reached without waiting for another tick.
        t.Host.Advance(3.2f);
        Assert.Equal(3, Goals.PlayTime);
        Assert.True(Goals.PlayTimeCompleted != 0);
        Assert.Equal("PlayTime Completed", c.goalPromptText!.Text);
    }

    /// <summary>
    /// Completes a one-event goal and builds its row. The goal is assigned before Populate, which
    /// derives the row's state from it; as the goal is done and unclaimed, the row comes out as
    /// OnClaim.
    /// </summary>
    private DailyGoalComponent CompletedRow()
    {
        Today((Goal.PlayEndless, 1));
        Goals.playedEndless!.Invoke();
        c.dailyGoalsMainMenuUI!.SetActive(true);
        c.widgetPanel!.GameObject.SetActive(true);
        var row = DailyGoalsWidget.Row(c.dailyGoalsContainer!);
        row.dailyGoal = Goals.goalsForToday!.dailyGoals[0];
        row.Populate();
        return row;
    }

    [Fact]
    public void A_claim_pays_once_and_its_double_reward_pays_once_more_however_often_it_is_pressed()
    {
        var ads = new PayingAds();
        // Installed before the first press, so the double reward request goes to this double.
        ScreenAds.Current = ads;
        var row = CompletedRow();
        Assert.Equal(DailyGoalComponent.States.OnClaim, row.state);
        Assert.True(c.availablePromptUI!.ActiveSelf);
        int before = GameState.GoldCoins;
        Assert.True(row.collectButton!.Press());
        Assert.Equal(before + 250, GameState.GoldCoins);
        Assert.True(c.rewardPopup!.ActiveSelf);
        Assert.Equal("250", c.rewardText!.Text);
        Assert.Equal(DailyGoalComponent.States.Complete, row.state);
        Assert.False(c.availablePromptUI.ActiveSelf);
        // Called directly, past the hidden button: the method itself must refuse a second payment.
        row.ClaimReward();                         // a second claim of the same day
        Assert.Equal(before + 250, GameState.GoldCoins);

        // With the callbacks held back, a second press can come before the first reward is paid.
        ads.Defer = true;
        c.reward2XButton!.Press();
        c.reward2XButton.Press();
        // However many requests were let through, paying them all may add only one more 250, for
        // 500 in total with the claim.
        foreach (var pay in ads.Pending) pay!.Invoke();
        Assert.Equal(before + 500, GameState.GoldCoins);
        Assert.False(c.reward2XButton.Interactable);
        // After the ad has paid, a direct call must not open the double reward again.
        row.Handle2XReward();
        Assert.Equal(before + 500, GameState.GoldCoins);

        row.Populate();                            // a refresh the same day keeps the claimed look
        Assert.Equal(DailyGoalComponent.States.Complete, row.state);
        Assert.False(row.collectButton.GameObject.ActiveSelf);
        c.ClosePanel();
        // The popup is gone about a second after ClosePanel, so it is checked only after that
        // time.
        t.Host.Advance(1.1f);
        Assert.False(c.rewardPopup.ActiveSelf);
    }

    [Fact]
    public void A_claim_without_a_live_controller_pays_into_the_saved_coins()
    {
        var row = CompletedRow();
        // Detached first so that the row survives when the controller and its panels are
        // destroyed.
        row.Transform.SetParent(null);
        EngineObject.Destroy(c.GameObject);
        t.Step();
        int before = GameState.GoldCoins;
        row.ClaimReward();
        Assert.Equal(before + 250, GameState.GoldCoins);
        // The claim is written to preferences even without a controller, which is what stops a
        // second payment later that day.
        Assert.Equal(1, Prefs.GetInt(DailyGoals.ClaimKey(Goal.PlayEndless), 0));
        Assert.Equal(DailyGoalComponent.States.Complete, row.state);
    }

    [Fact]
    public async Task The_claimable_rows_wait_for_rows_to_populate_and_leave_out_the_rest()
    {
        var row = CompletedRow();
        // Rows made by the controller are dropped, so the query sees just the finished row and one
        // that never gets ready.
        c._dailyGoalComponentsList.Clear();
        c._dailyGoalComponentsList.Add(row);
        var stuck = DailyGoalsWidget.Row(c.dailyGoalsContainer!);   // never populates
        c._dailyGoalComponentsList.Add(stuck);
        var query = c.GetActiveComponents();
        // The limit keeps a query that waits without end from hanging the test; it must give up on
        // the stuck row by itself.
        Assert.True(t.RunUntil(() => query.IsCompleted, 300));
        // The task has already completed, so awaiting it returns the result at once, or throws if
        // the query failed.
        Assert.Equal([row], await query);
    }
}
