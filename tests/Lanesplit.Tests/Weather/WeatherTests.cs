using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Weather;
using Lanesplit.Ride.World;
using Lanesplit.Ride.World.Content;
using Lanesplit.Tests.Core;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Weather;

using Weather = Lanesplit.Ride.Weather.Weather;

/// <summary>The weather controller in a scene of its own: the weather draw, the looks, the wet road,
/// the rain's fades and who may switch the rain once the road has darkened.</summary>
public sealed class WeatherTests : IDisposable
{
    private readonly GameTestHost host = new(seed: 7);

    public WeatherTests()
    {
        WeatherManager.LowMemory = static () => false;
        GameState.CurrentEnvironment = GameState.Environment.Highway;
        GameState.GameMode = GameMode.EndlessMode;
    }

    public void Dispose() => host.Dispose();

    private WeatherManager? Run(int time = 1)
    {
        Prefs.SetInt(GameState.TimesOfDayKey, time);
        WeatherManager? w = null;
        host.Load(_ => w = WeatherScene.Build(GameState.Environment.Highway));
        host.Step();
        return w.IsAlive() ? w : null;
    }

    [Fact]
    public void Straight_runs_follow_the_cycle_then_draw_evenly_per_mode()
    {
        // Runs 1..10 of a mode: normal, rain, snow, normal, ...; the counter is kept per mode.
        var cycle = new[] { Weather.Normal, Weather.Rainy, Weather.Snow, Weather.Normal, Weather.Rainy, Weather.Snow, Weather.Normal, Weather.Rainy, Weather.Snow, Weather.Normal };
        for (int n = 1; n <= 10; n++) Assert.Equal(cycle[n - 1], WeatherManager.ByRunCounter(n, pick: 1));
        Assert.Equal(Weather.Normal, WeatherManager.ByRunCounter(11, 0));
        Assert.Equal(Weather.Rainy, WeatherManager.ByRunCounter(11, 1));
        Assert.Equal(Weather.Snow, WeatherManager.ByRunCounter(11, 2));

        var seen = new List<Weather>();
        for (int run = 1; run <= 3; run++) seen.Add(Run()!.currentWeather);
        Assert.Equal([Weather.Normal, Weather.Rainy, Weather.Snow], seen);
        Assert.Equal(3, WeatherManager.endlessWeatherCounter);
        // Another mode counts on its own: its first run is normal.
        GameState.GameMode = GameMode.TimeTrialMode;
        Assert.Equal(Weather.Normal, Run()!.currentWeather);
        Assert.Equal(1, WeatherManager.timrTrialWeatherCounter);

        // From the 11th run on: the seeded draw gives each weather about a third of the runs.
        GameState.GameMode = GameMode.EndlessMode;
        WeatherManager.endlessWeatherCounter = 10;
        var counts = new Dictionary<Weather, int>();
        for (int run = 0; run < 60; run++)
        {
            var w = Run()!.currentWeather;
            counts[w] = counts.GetValueOrDefault(w) + 1;
        }
        Assert.All(new[] { Weather.Normal, Weather.Rainy, Weather.Snow }, w => Assert.InRange(counts.GetValueOrDefault(w), 10, 30));
        Assert.True(host.Logs.Contains("Defalt Weather Set Value 11"));
    }

    [Theory]
    [InlineData(0, Weather.Snow)]
    [InlineData(1, Weather.Rainy)]
    [InlineData(2, Weather.Normal)]
    [InlineData(3, Weather.Normal)] // SlowSnow: logged, the run stays normal
    [InlineData(4, Weather.Normal)] // SlowRain
    public void A_challenge_row_names_its_weather(int rowWeather, Weather expected)
    {
        GameState.GameMode = GameMode.ChallengeMode;
        GameState.CurrentChallengeLevel = 1;
        var rows = Lanesplit.Modes.ChallengeModeLevels.Instance!.levels;
        rows[0].weathertype = (Lanesplit.Modes.ChallengeModeLevels.WeatherType)rowWeather;
        var w = Run()!;
        Assert.Equal(expected, w.currentWeather);
        Assert.Equal(rowWeather >= 3, host.Logs.Contains("Incorrect Value"));
        Assert.Equal(0, WeatherManager.endlessWeatherCounter);
    }

    [Fact]
    public void The_sci_fi_environment_and_a_second_controller_leave_no_extra_weather()
    {
        GameState.CurrentEnvironment = GameState.Environment.SciFi;
        Assert.Null(Run());
        Assert.Null(WeatherManager.instance);
        Assert.Equal(0, WeatherManager.endlessWeatherCounter);

        GameState.CurrentEnvironment = GameState.Environment.Highway;
        WeatherManager? first = null, second = null;
        host.Load(_ => { first = WeatherScene.Build(GameState.Environment.Highway); second = WeatherScene.Build(GameState.Environment.Highway); });
        host.Step();
        Assert.Same(first, WeatherManager.instance);
        Assert.False(second.IsAlive());
        Assert.Equal(1, WeatherManager.endlessWeatherCounter); // the run is counted once
    }

    [Fact]
    public void Looks_set_sky_fog_and_scenery_and_key_zero_never_repeats_its_draw()
    {
        // Night by the key: night sky, grey ambient and scenery, the night fog; no road darkening.
        var w = Run(time: 1)!;
        host.Step(90);
        Assert.Same(w.nightSkybox, RenderSettings.SkyMaterial);
        Assert.Equal(w.targetfogColorNight, RenderSettings.FogColor);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), WorldMaterials.Scenery.Color);
        Assert.True(w.NightSelected);
        Assert.True(host.Logs.Contains("WeatherManager Started 222: 1"));

        // Evening and morning (in normal weather): their skies and fog colours.
        WeatherManager.endlessWeatherCounter = 0;
        Run(time: 2);
        host.Step(90);
        Assert.Same(WeatherManager.instance!.desertSkyBox, RenderSettings.SkyMaterial);
        Assert.Equal(WeatherManager.instance.targetfogColordesert, RenderSettings.FogColor);
        WeatherManager.endlessWeatherCounter = 0;
        Run(time: 3);
        host.Step(90);
        Assert.Same(WeatherManager.instance!.MorningskyBox, RenderSettings.SkyMaterial);
        Assert.Equal(WeatherManager.instance.targetfogColorNormal, RenderSettings.FogColor);
        Assert.Equal(Color.White, WorldMaterials.Scenery.Color);

        // Key 0 draws a look; two runs in a row never draw the same one.
        int last = -2;
        for (int i = 0; i < 12; i++)
        {
            Run(time: 0);
            Assert.NotEqual(last, WeatherManager.lastRandomEnv);
            last = WeatherManager.lastRandomEnv;
        }
    }

    [Fact]
    public void The_default_fog_colours_of_the_looks()
    {
        var w = new GameObject("W").AddComponent<WeatherManager>();
        Color C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
        Assert.Equal(C(34, 63, 87), w.targetfogColorRain);
        Assert.Equal(C(118, 172, 188), w.targetfogColorNormal);
        Assert.Equal(C(118, 172, 188), w.targetfogColorNight);
        Assert.Equal(C(34, 63, 90), w.targetfogColorSnow);
        Assert.Equal(C(34, 63, 90), w.targetfogColordesert);
    }

    [Fact]
    public void Rain_by_day_darkens_the_road_from_10_to_25_s_and_the_controller_stays_live()
    {
        WeatherManager.endlessWeatherCounter = 1; // the next run rains
        var w = Run(time: 3)!;                    // morning: a day look
        Assert.Equal(Weather.Rainy, w.currentWeather);
        var road = w.road!;
        host.Host.Advance(9.5f);
        Assert.Equal(Color.White, road.Color);
        host.Host.Advance(7.5f);                  // 17 s: 7 of the 15 s
        Assert.InRange(road.Color.R, 0.79f, 0.83f);
        host.Host.Advance(9f);                    // 26 s: dark
        Assert.Equal(w.targetColor, road.Color);

        // Still live: the rain fade-in completes, and the crash and revive switch the rain sound.
        Assert.Same(w, WeatherManager.instance);
        host.Host.Advance(5f);
        Assert.True(w.isRain);
        Assert.Equal(1f, w.rainSkybox!.GetFloat("_Blend"), 3);
        var audio = w.currentRain!.Transform.Parent!.GameObject.GetComponent<AudioSource>()!;
        RunHooks.RainSound!(false);
        Assert.False(audio.Enabled);
        RunHooks.RainSound!(true);
        Assert.True(audio.Enabled);
        TunnelEcoSound.Switch(on: false);
        Assert.False(w.currentRain.IsEmitting);
        TunnelEcoSound.Switch(on: true);
        Assert.True(w.currentRain.IsEmitting);
    }

    [Fact]
    public void Rain_at_night_never_darkens_the_road()
    {
        WeatherManager.endlessWeatherCounter = 1;
        var w = Run(time: 1)!;
        host.Host.Advance(30f);
        Assert.Equal(Color.White, w.road!.Color);
    }

    [Fact]
    public void Without_a_road_material_the_controller_switches_itself_off()
    {
        WeatherManager? w = null;
        host.Load(_ =>
        {
            w = WeatherScene.Build(GameState.Environment.Highway);
            w.road = null;
        });
        host.Step(2);
        Assert.False(w!.Enabled);
        Assert.Null(WeatherManager.instance);
        TunnelEcoSound.Switch(on: false); // a tunnel without a controller does nothing
    }
}
