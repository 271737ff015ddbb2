/*
 * Pins down how GameState maps its properties to stored keys: the defaults, the rule by which each
 * flag is read, and the side effects of the setters. Tests go through the properties on one side
 * and through Prefs on the other, so a changed key name or encoding shows up even if the
 * properties still agree with each other. All of it runs on the empty in-memory store that
 * GameTestHost installs, and many tests rely on that empty start.
 */
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Tests.Core;

public sealed class GameStateStoreTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The reads are wrapped in functions because this table is built before the test's host
    /// exists; a direct read here would not see the fresh store.
    /// </summary>
    public static TheoryData<string, Func<object>, object> FreshInstall => new()
    {
        { "coins", () => GameState.GoldCoins, 0 },
        { "keys", () => GameState.Keys, 0 },
        { "tokens", () => GameState.TotalTokens, 0f },
        { "distance", () => GameState.TotalDistanceCovered, 0f },
        { "experience level", () => GameState.PlayerXP, 1 },
        { "endless unlocked", () => GameState.IsEndlessModeUnlocked, true },
        { "challenge unlocked", () => GameState.IsChallengeModeUnlocked, true },
        { "time trial", () => GameState.IsTimeTrialModeUnlocked, false },
        { "racing", () => GameState.IsRacingModeUnlocked, false },
        { "world tour", () => GameState.IsWorldTourUnlocked, false },
        { "island", () => GameState.IslandModeUnlocked, false },
        { "endless two-way", () => GameState.IsEndlessModeTwoWayUnlocked, false },
        { "snow", () => GameState.IsSnowEnvUnlocked, false },
        { "desert", () => GameState.IsDesertEnvUnlocked, false },
        { "highway night", () => GameState.TimeOfDay_NightHighway, false },
        { "snow morning", () => GameState.TimeOfDay_MorningSnow, false },
        { "first session", () => GameState.IsFirstSession, true },
        { "selected bike", () => GameState.CurrentCar, 0 },
        { "bike 0 owned", () => GameState.IsBikeUnlocked(0), true },
        { "bike 1 owned", () => GameState.IsBikeUnlocked(1), false },
        { "bike 2 downloaded", () => GameState.IsBikeDownloaded(2), true },
        { "bike 3 downloaded", () => GameState.IsBikeDownloaded(3), false },
        { "glove 0 owned", () => GameState.isGloveUnlocked(0), true },
        { "helmet 0 owned", () => GameState.IsHelmetUnlocked(0), true },
        { "helmet 1 owned", () => GameState.IsHelmetUnlocked(1), false },
        { "NOS refill", () => GameState.NosTime, 8f },
        { "wheelie refill", () => GameState.WheelieTime, 8f },
        { "time-trial ad counter", () => GameState.RewardAdCount_For_TimeTrial, 2 },
        { "last played level", () => GameState.LastPlayedLevel, 0 },
    };

    [Theory]
    [MemberData(nameof(FreshInstall))]
    public void Fresh_install_reads_the_defaults_without_creating_keys(string what, Func<object> read, object expected)
    {
        // Equals on boxed values also compares the type, so the table must use the property's own
        // type: 0f for TotalTokens, since a boxed int 0 does not equal a boxed float 0.
        Assert.True(expected.Equals(read()), what);
        // Reading a default must not write it back, or the store could no longer tell a value that
        // was set from one that never was.
        Assert.Equal(0, t.Store.Count);
    }

    [Theory]
    [InlineData("SnowEnvUnlocked", 2, false)]   // flags of modes and environments: true only at 1
    [InlineData("SnowEnvUnlocked", 1, true)]
    [InlineData("highwaymorning", 2, true)]     // times of day: any non-zero value
    [InlineData("highwaymorning", -1, true)]
    [InlineData("GloveState3", 2, true)]        // ownership families: non-zero
    [InlineData("EndlessModeUnlocked", 0, false)]
    public void Flags_follow_their_reading_rule(string key, int stored, bool expected)
    {
        Prefs.SetInt(key, stored);
        // The last arm takes any key not named above it, so a new row with another key needs its
        // own arm or it would test IsEndlessModeUnlocked. That flag defaults to true, so its row
        // shows that a stored 0 wins over the default.
        bool read = key switch
        {
            "SnowEnvUnlocked" => GameState.IsSnowEnvUnlocked,
            "highwaymorning" => GameState.TimeOfDay_MorningHighway,
            "GloveState3" => GameState.isGloveUnlocked(3),
            _ => GameState.IsEndlessModeUnlocked,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Time_of_day_setters_always_store_one()
    {
        GameState.TimeOfDay_EveningSnow = false;
        Assert.Equal(1, Prefs.GetInt("winter_snowevening", 0));
        Assert.True(GameState.TimeOfDay_EveningSnow);
    }

    [Fact]
    public void The_last_of_fourteen_bikes_sets_the_all_bikes_marker_and_a_two_blocks_it()
    {
        for (int i = 1; i <= 13; i++) GameState.UnlockBike(i);
        Assert.False(Prefs.HasKey("unlock_all_bikes.Purchased"));
        // The number in the key is the bike index plus one: bike 1 is stored under unlock_bike2
        // and bike 14 under unlock_bike15.
        Assert.Equal(1, Prefs.GetInt("unlock_bike2.Purchased", 0));
        GameState.UnlockBike(14);
        Assert.Equal(1, Prefs.GetInt("unlock_all_bikes.Purchased", 0));
        Assert.True(GameState.IsAllBikeUnlocked);

        Prefs.DeleteKey("unlock_all_bikes.Purchased");
        // A 2 is non-zero and so counts as owned when bike 14 is read alone, but the check for the
        // whole set accepts only 1. UnlockBike(0) stores no ownership and is called just to run
        // that check.
        Prefs.SetInt("unlock_bike15.Purchased", 2);
        Assert.True(GameState.IsBikeUnlocked(14));
        GameState.UnlockBike(0);
        Assert.False(GameState.IsAllBikeUnlocked);
        Assert.False(Prefs.HasKey("unlock_all_bikes.Purchased"));
    }

    [Fact]
    public void Indices_outside_one_to_fourteen_store_no_ownership_but_still_check_the_marker()
    {
        int before = t.Store.Count;
        GameState.UnlockBike(0);
        GameState.UnlockBike(15);
        Assert.Equal(before, t.Store.Count);
        Assert.False(GameState.IsBikeUnlocked(15));
        Assert.False(GameState.IsBikeUnlocked(-1));

        // Writes the ownership keys directly, which bypasses the check. The marker can therefore
        // only come from the UnlockBike(15) call, although 15 itself is out of range.
        for (int i = 1; i <= 14; i++) Prefs.SetInt(GameState.BikeOwnershipKey(i), 1);
        GameState.UnlockBike(15);
        Assert.Equal(1, Prefs.GetInt("unlock_all_bikes.Purchased", 0));
    }

    /// <summary>
    /// A price equal to the balance is allowed and leaves 0; one key too few returns false and
    /// leaves the 4 keys untouched.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, 0)]
    [InlineData(4, 5, false, 4)]
    public void Keys_are_spent_only_when_they_cover_the_price(int keys, int price, bool expected, int left)
    {
        GameState.Keys = keys;
        Assert.Equal(expected, GameState.UnlockWithKeys(price));
        Assert.Equal(left, GameState.Keys);
    }

    [Fact]
    public void The_game_session_counts_once_per_process()
    {
        GameState.Session_GAME = GameState.Session_GAME + 1;
        // The first assignment of the process is the one that counts, so 99 is ignored and the
        // count stays at 0 + 1. The host's disposal clears this state between tests.
        GameState.Session_GAME = 99;
        Assert.Equal(1, GameState.Session_GAME);
    }

    [Fact]
    public void Setting_the_time_trial_counter_counts_one_watched_ad_whatever_the_value()
    {
        // The assigned number is ignored and the counter drops by one from its default: 2 becomes
        // 1, and the next assignment makes it 0.
        GameState.RewardAdCount_For_TimeTrial = 40;
        Assert.Equal(1, Prefs.GetInt("RewardAdCount_ForTimeTrial", 0));
        GameState.RewardAdCount_For_TimeTrial = 0;
        Assert.Equal(0, GameState.RewardAdCount_For_TimeTrial);
        // Lowering the smallest int would wrap round to a large positive count; the value must
        // stay where it is.
        Prefs.SetInt("RewardAdCount_ForTimeTrial", int.MinValue);
        GameState.RewardAdCount_For_TimeTrial = 0;
        Assert.Equal(int.MinValue, GameState.RewardAdCount_For_TimeTrial);
    }

    [Fact]
    public void Bike_colours_are_stored_as_upper_case_rrggbbaa_and_read_back()
    {
        GameState.SaveBikeColor(3, Color.Red);
        Assert.Equal("FF0000FF", Prefs.GetString("BikeColor3", ""));
        // Channels are clamped to 0..1, then scaled and rounded: 0.5 * 255 = 127.5 gives 128 (80),
        // 2 gives FF, -1 gives 00, and 0.25 * 255 = 63.75 gives 64 (40). Reading back therefore
        // returns 128/255, not exactly 0.5.
        GameState.SaveBikeColor(4, new Color(0.5f, 2f, -1f, 0.25f));
        Assert.Equal("80FF0040", Prefs.GetString("BikeColor4", ""));
        var back = GameState.LoadBikeColor(4);
        Assert.Equal(128 / 255f, back.R, 4);
        Assert.Equal(1f, back.G, 4);
        Assert.Equal(0f, back.B, 4);
        Assert.Equal(64 / 255f, back.A, 4);
    }

    /// <summary>
    /// The two cases share a white result but log different lines. The unreadable text stays in the
    /// store, so loading a colour never overwrites what was saved.
    /// </summary>
    [Fact]
    public void A_missing_or_unreadable_colour_reads_white_with_its_error_line()
    {
        Assert.Equal(Color.White, GameState.LoadBikeColor(7));
        Assert.True(t.Logs.Contains("No saved color found."));
        Prefs.SetString("BikeColor7", "not a colour");
        Assert.Equal(Color.White, GameState.LoadBikeColor(7));
        Assert.True(t.Logs.Contains("Failed to parse saved color."));
        Assert.Equal("not a colour", Prefs.GetString("BikeColor7", ""));
    }

    [Fact]
    public void Sci_fi_selection_uses_the_fixed_indices_and_the_catalogue_flag()
    {
        GameState.CurrentCar = 13;
        Assert.True(GameState.IsSciFiBikeSelected);
        GameState.CurrentCar = 11;
        Assert.False(GameState.IsSciFiBikeSelected);
        Assert.True(GameState.IsThisIsSciFiBike(12));
        Assert.False(GameState.IsThisIsSciFiBike(0));
        // Index 40 is beyond the bikes used in these tests; it must answer false and not throw.
        Assert.False(GameState.IsThisIsSciFiBike(40));
    }

    [Fact]
    public void Every_declared_key_is_unique()
    {
        // Touches GameState first so that its static fields are initialised before StateKey.All is
        // listed.
        _ = GameState.GoldCoins;
        var keys = StateKey.All.Select(k => k.Key).ToList();
        // Ordinal comparison treats keys that differ only in case as different. A duplicate would
        // make two properties share one stored value.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.Contains("Currency", keys);
        Assert.Contains("unlock_all_environments.Purchased", keys);
    }
}
