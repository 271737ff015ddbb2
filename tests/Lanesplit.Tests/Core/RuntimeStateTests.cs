/*
 * These tests pin the process-wide game state in GameState: its starting values, the clamping and
 * numbering of stored settings, the unlock groups, the timed ad-free window and the counters. Each
 * test writes the static properties directly, calls a check or advances the simulated clock, then
 * reads the result back from GameState or Prefs. Because that state is static, every test needs a
 * live GameTestHost around it, and disposing the host keeps one test's writes from reaching the
 * next. Tests that depend on remote values first call AddRemoteConfig, which loads a scene holding
 * the config service.
 */
using Lanesplit.Analytics;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;

namespace Lanesplit.Tests.Core;

public sealed class RuntimeStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// InlineData row, gets its own host.
    /// </summary>
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_fresh_process_starts_on_endless_one_way_highway_noon_main_menu_and_level_one()
    {
        GameState.GameMode = HR_GamePlayHandler.GameMode.RacingMode;   // dirtied here, cleaned by the next host
        GameState.CurrentRacingLevel = 7;
        // The class disposes this host again when the test ends, so GameTestHost must accept a
        // second Dispose.
        t.Dispose();
        using var fresh = new GameTestHost();
        Assert.Equal(HR_GamePlayHandler.GameMode.EndlessMode, GameState.GameMode);
        Assert.Equal(HR_GamePlayHandler.TrafficMode.OneWay, GameState.TrafficMode);
        Assert.Equal(GameState.Environment.Highway, GameState.CurrentEnvironment);
        Assert.Equal(GameState.TimesOfDayEnum.Noon, GameState.TimesOfDay);
        Assert.Equal(AdsAnalytics.Screen_State.MainMenu, GameState.CurrentScreen);
        Assert.Equal(1, GameState.CurrentChallengeLevel);
        Assert.Equal(1, GameState.CurrentRacingLevel);
        Assert.Equal(1, GameState.CurrentIslandLevel);
        Assert.Equal(1, GameState.CurrentAngleDangleLevel);
    }

    /// <summary>
    /// The readable range is 0 to 30 with both ends included: 50 reads as 30 and -2 as 0, while 12
    /// passes through.
    /// </summary>
    [Theory]
    [InlineData(50, 30)]
    [InlineData(-2, 0)]
    [InlineData(12, 12)]
    public void The_challenge_level_reads_clamped_to_the_table(int stored, int read)
    {
        GameState.CurrentChallengeLevel = stored;
        Assert.Equal(read, GameState.CurrentChallengeLevel);
    }

    /// <summary>
    /// Morning and Evening swap numbers between the enum and the saved key: Morning is 2 in the
    /// enum but 3 in Prefs, Evening the reverse. Casting one to the other would load the wrong time
    /// of day.
    /// </summary>
    [Theory]
    [InlineData(GameState.TimesOfDayEnum.Morning, 2, 3)]
    [InlineData(GameState.TimesOfDayEnum.Evening, 3, 2)]
    [InlineData(GameState.TimesOfDayEnum.Night, 1, 1)]
    [InlineData(GameState.TimesOfDayEnum.Noon, 0, 0)]
    public void The_times_of_day_key_has_its_own_numbering(GameState.TimesOfDayEnum choice, int staticValue, int keyValue)
    {
        GameState.SelectTimeOfDay(choice);
        Assert.Equal(staticValue, (int)GameState.TimesOfDay);
        // The default of -1 tells a key that was never written from Noon, which is stored as 0.
        Assert.Equal(keyValue, Prefs.GetInt(GameState.TimesOfDayKey, -1));
    }

    [Fact]
    public void The_modes_group_completes_only_on_its_last_member()
    {
        GameState.IsTimeTrialModeUnlocked = true;
        GameState.IsRacingModeUnlocked = true;
        GameState.IsWorldTourUnlocked = true;
        // Three of the four members are set, so the check must write no key and grant nothing.
        GameState.ModeUnlockAllCheck();
        Assert.False(Prefs.HasKey("unlock_all_modes.Purchased"));
        Assert.False(GameState.IsTimeTrialModeTwoWayUnlocked);

        GameState.IsEndlessModeTwoWayUnlocked = true;
        GameState.ModeUnlockAllCheck();
        Assert.Equal(1, Prefs.GetInt("unlock_all_modes.Purchased", 0));
        // The test never sets this flag itself; completing the group grants it, along with the
        // island and racing flags below.
        Assert.True(GameState.IsTimeTrialModeTwoWayUnlocked);
        Assert.True(GameState.IslandModeRewardedOnce && GameState.IslandModeDownloadable);
        Assert.True(GameState.RacingModeRewardedOnce && GameState.RacingModeDownloadable);
        Assert.True(t.Logs.Contains("World Tour Unlocked") && t.Logs.Contains("ALL TwoWay Unlocked"));
    }

    [Fact]
    public void The_environments_group_needs_snow_desert_and_three_highway_times()
    {
        GameState.IsSnowEnvUnlocked = true;
        GameState.TimeOfDay_EveningHighway = true;
        GameState.TimeOfDay_MorningHighway = true;
        GameState.TimeOfDay_NightHighway = true;
        GameState.CheckIsAllEnvUnlocked();
        Assert.False(Prefs.HasKey("unlock_all_environments.Purchased"));
        Assert.False(GameState.IndustryRewarded);

        // Desert was the one condition still missing. Completing the group also grants the snow
        // times of day, though only the highway ones were set.
        GameState.IsDesertEnvUnlocked = true;
        GameState.CheckIsAllEnvUnlocked();
        Assert.Equal(1, Prefs.GetInt("unlock_all_environments.Purchased", 0));
        Assert.True(GameState.IndustryRewarded && GameState.CountrySideRewarded);
        Assert.True(GameState.TimeOfDay_MorningSnow && GameState.TimeOfDay_EveningSnow && GameState.TimeOfDay_NightSnow);
    }

    private static RemoteConfigManager_Firebase AddRemoteConfig(GameTestHost t, string key, string value)
    {
        // Load must run its callback before it returns, since rc is used straight after it.
        RemoteConfigManager_Firebase rc = null!;
        t.Load(_ =>
        {
            var go = new GameObject("Services");
            rc = go.AddComponent<RemoteConfigManager_Firebase>();
            rc.isAutoInitilized = false;
        });
        App.ReachabilityOverride = NetworkReachability.NotReachable; // reads answer from the local defaults
        rc.AddRemoteConfig(key, value);
        return rc;
    }

    [Fact]
    public void The_ad_free_window_runs_for_the_remote_length_before_inside_after()
    {
        AddRemoteConfig(t, "RemoveAdsbyRew_Time", "300");
        t.Host.FrameSeconds = 0.5f;
        Assert.False(GameState.IsRewardRemoveAdCounting);
        Assert.Equal(300, GameState.rewardRemoveAdCounterInSec);

        GameState.IsRewardRemoveAdCounting = true;
        // With half-second frames this is 598 steps, ending one second short of the 300. The later
        // 2 seconds reach 301, just past the end.
        t.Host.Advance(299f);
        Assert.True(GameState.IsRewardRemoveAdCounting);
        GameState.IsRewardRemoveAdCounting = false;   // does not end it
        Assert.True(GameState.IsRewardRemoveAdCounting);
        t.Host.Advance(2f);
        Assert.False(GameState.IsRewardRemoveAdCounting);
    }

    [Fact]
    public void A_device_clock_set_back_does_not_stretch_the_ad_free_window()
    {
        AddRemoteConfig(t, "RemoveAdsbyRew_Time", "60");
        t.Host.FrameSeconds = 0.5f;
        GameState.IsRewardRemoveAdCounting = true;
        // The clock moves after the window opens. An end time kept as wall-clock time would still
        // lie about three hours away after the 61 seconds below.
        GameTestHost.SetWallClock(TimeSpan.FromHours(-3));
        t.Host.Advance(61f);
        Assert.False(GameState.IsRewardRemoveAdCounting);
    }

    [Fact]
    public void Without_a_remote_length_the_window_never_runs()
    {
        GameState.IsRewardRemoveAdCounting = true;
        Assert.False(GameState.IsRewardRemoveAdCounting);
        Assert.Equal(0, GameState.rewardRemoveAdCounterInSec);
    }

    [Fact]
    public void A_random_index_skips_the_excluded_value_and_a_single_range_answers_zero()
    {
        // The index is random, so one draw proves little. A uniform pick from all five values
        // would avoid 2 in 200 draws with a chance of only about 4 in 10^20.
        for (int i = 0; i < 200; i++) Assert.NotEqual(2, GameState.newIndex(5, 2));
        // Zero comes back even though it is the excluded value, because a range of one or none
        // leaves no other index.
        Assert.Equal(0, GameState.newIndex(1, 0));
        Assert.Equal(0, GameState.newIndex(0, 0));
    }

    [Fact]
    public void The_iron_source_gate_compares_game_overs_with_the_remote_count()
    {
        Assert.True(GameState.isIronSourceRemoreConfigReady);   // no service: 0 needed
        AddRemoteConfig(t, "Init_IronSource", "3");
        GameState.GameOverCounter = 2;
        Assert.False(GameState.isIronSourceRemoreConfigReady);
        // Equality is enough: 3 game overs against a remote count of 3 opens the gate, 2 does not.
        GameState.GameOverCounter = 3;
        Assert.True(GameState.isIronSourceRemoreConfigReady);
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)] // stays, never turns negative
    public void Each_start_of_the_session_handler_counts_one_session(int stored, int after)
    {
        GameState.CurrentSession = stored;
        t.Load(_ => new GameObject("Session").AddComponent<SessionHandler>());
        // The step gives the new component a frame to start in. The count must rise by exactly one
        // over load and step together.
        t.Step();
        Assert.Equal(after, GameState.CurrentSession);
    }
}
