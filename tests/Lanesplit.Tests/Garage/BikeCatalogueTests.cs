/*
 * Checks the bike table and the saved values around it: top speed by upgrade level, the
 * rewarded-ad counter, the sound settings and the daily challenge flag. The test class is created
 * anew for each test, so each gets its own GameTestHost, which Dispose ends. Several tests write a
 * raw preference key and read it back through the property, or the reverse, so the key names are
 * part of what is checked.
 */
using Lanesplit.Engine;
using Lanesplit.Garage;
using Lanesplit.Menu;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Garage;

public sealed class BikeCatalogueTests : IDisposable
{
    private readonly GameTestHost t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void The_shipped_catalogue_holds_fifteen_bikes_with_rising_prices()
    {
        var bikes = PlayerBikes.Instance!.bikes;
        Assert.Equal(15, bikes.Length);
        // Starts at 2, so the step from bike 0 to bike 1 is not compared; prices must rise
        // strictly from bike 1 on.
        for (int i = 2; i < bikes.Length; i++) Assert.True(bikes[i].coins > bikes[i - 1].coins, $"bike {i}");
        Assert.True(bikes[12].isSciFiBike && bikes[13].isSciFiBike);
        Assert.All(bikes, b => Assert.Equal(4, b.speeds.Length));
        Assert.Equal(bikes[0].speeds[0].speed, bikes[0].speeds[0].maxSpeed);
    }

    [Fact]
    public void A_bike_top_speed_uses_that_bike_own_upgrade_level()
    {
        // Bike 2 is selected while bike 5 is asked for, so the level has to come from UpSpeed5 and
        // BikeSpeed has to stay untouched.
        GarageManager.bikeIndex = 2;
        GarageManager.BikeSpeed = 0;
        Prefs.SetInt("UpSpeed5", 3);
        var speeds = PlayerBikes.Instance!.bikes[5].speeds;
        Assert.Equal(speeds[3].speed, GarageManager.GetBikeSpeed(5));
        Assert.Equal(0, GarageManager.BikeSpeed);
        Prefs.SetInt("UpSpeed5", 40);                         // a level past the table reads the best step
        Assert.Equal(speeds[^1].speed, GarageManager.GetBikeSpeed(5));
    }

    [Fact]
    public void The_reward_counter_of_a_bike_starts_at_its_ads_to_watch_and_counts_down()
    {
        GarageManager garage = null!;
        t.Load(_ => garage = new GameObject("Garage").AddComponent<GarageManager>());
        GarageManager.bikeIndex = 4;
        int toWatch = PlayerBikes.Instance!.bikes[4].rewardToWatch;
        Assert.Equal(toWatch, garage.RewardAdCount_ForBikes);
        // The 100 is not stored: the assignment itself takes one off the counter.
        garage.RewardAdCount_ForBikes = 100;
        Assert.Equal(toWatch - 1, garage.RewardAdCount_ForBikes);
        Assert.Equal(0, GarageManager.Free_Color + GarageManager.Free_Upgrade);
    }

    [Fact]
    public void Settings_write_their_defaults_on_first_read()
    {
        Assert.True(Settings.IsBackgroundMusicOn);
        Assert.True(Settings.IsSFXOn);
        Assert.False(Settings.IsGameplayMusicOn);
        // The fallback -1 tells a stored value from a missing key, so this passes only if the read
        // above wrote the default.
        Assert.Equal(1, Prefs.GetInt("IsMusicOn", -1));
        Assert.Equal(1, Prefs.GetInt("IsSFXOn", -1));
        Assert.Equal(0, Prefs.GetInt("IsGameplayMusicOn", -1));
        Prefs.SetInt("IsSFXOn", 2);
        Assert.False(Settings.IsSFXOn);
    }

    [Fact]
    public void The_daily_challenge_flag_is_true_only_at_one()
    {
        Assert.False(DailyChallenges.DailyChallengeActive);
        DailyChallenges.DailyChallengeActive = true;
        Assert.Equal(1, Prefs.GetInt("DailyChallengeActive", 0));
        Prefs.SetInt("DailyChallengeActive", 3);
        Assert.False(DailyChallenges.DailyChallengeActive);
    }
}
