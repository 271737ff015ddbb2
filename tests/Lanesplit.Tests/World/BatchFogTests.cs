/*
 * Rides a real endless run into the road's fog volumes and reads the resulting fog from
 * RenderSettings. Ride forces the look and weather and loads the scene, RideIntoNext moves the
 * bike to the following volume, and AssertFog compares colour and distances. On a clear day a
 * volume's own values win; under a look that holds the fog they are only mixed in by a fixed
 * share.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Weather;
using Lanesplit.Ride.World;
using Lanesplit.SceneSetup;
using WeatherKind = Lanesplit.Ride.Weather.Weather;

namespace Lanesplit.Tests.World;

/// <summary>The batch road's fog volumes in a real endless run, with the weather's looks.</summary>
public sealed class BatchFogTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    private (HR_PlayerHandler bike, BatchFogSettingsTrigger first) Ride(GameState.Environment env, DayLook look, WeatherKind weather)
    {
        // The environment, look and weather are static, and are set before the scene loads so that
        // the run starts with them.
        GameState.CurrentEnvironment = env;
        WeatherManager.ForcedLook = look;
        WeatherManager.ForcedWeather = weather;
        GameScenes.RegisterAll(f.Host.Engine.SceneSystem);
        f.Host.LoadScene(RunScenes.Endless);
        Assert.True(f.Await(() => HR_PlayerHandler.instance is not null), "the bike spawned");
        // Single also checks that exactly one volume sets the fog as it starts; none or two would
        // throw.
        var first = EngineObject.FindAllOfType<BatchFogSettingsTrigger>().Single(t => t.setupOnStart);
        f.Host.Advance(2f);
        return (HR_PlayerHandler.instance!, first);
    }

    /// <summary>Puts the bike just before the next fog volume ahead and lets it roll in.</summary>
    private static BatchFogSettingsTrigger RideIntoNext(HR_PlayerHandler bike)
    {
        float z = bike.Transform.Position.Z;
        // The 5 m margin leaves out volumes the bike is already in or about to touch. The nearest
        // remaining one is taken, and First throws if there is none.
        var next = EngineObject.FindAllOfType<BatchFogSettingsTrigger>()
            .Select(t => (t, start: t.GetComponent<BoxCollider>()!.Bounds.Min.Z))
            .Where(x => x.start > z + 5f).OrderBy(x => x.start).First();
        var rb = bike.GetComponent<Rigidbody>()!;
        // From 2 m before the edge at 20 m/s the bike needs about 0.1 s to get in.
        rb.Teleport(new Vector3(bike.Transform.Position.X, bike.Transform.Position.Y, next.start - 2f), bike.Transform.Rotation);
        rb.Velocity = new Vector3(0f, 0f, 20f);
        return next.t;
    }

    private static void AssertFog(Color color, float start, float end)
    {
        Assert.Equal(color.R, RenderSettings.FogColor.R, 3);
        Assert.Equal(color.G, RenderSettings.FogColor.G, 3);
        Assert.Equal(color.B, RenderSettings.FogColor.B, 3);
        Assert.Equal(start, RenderSettings.FogStart, 1);
        Assert.Equal(end, RenderSettings.FogEnd, 1);
    }

    [Theory]
    [InlineData(GameState.Environment.Industry)]
    [InlineData(GameState.Environment.CountrySide)]
    public void On_a_clear_day_each_batch_sets_its_own_fog_and_fades_into_the_next(GameState.Environment env)
    {
        var (bike, first) = Ride(env, DayLook.Day, WeatherKind.Normal);
        // The bike starts past the first volume: the first piece set its fog as it started.
        AssertFog(first.fogColor, first.fogStartDistance, first.fogEndDistance);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);

        var next = RideIntoNext(bike);
        Assert.NotEqual(first.fogEndDistance, next.fogEndDistance);
        // A fraction of a second in, the fog lies strictly between the two stretches: no jump.
        f.Host.Step(20);
        // Neighbouring volumes may go from near to far fog or back, so the bounds are sorted
        // first. The margin of 1 on each side rules out both the old and the new value.
        float lo = MathF.Min(first.fogEndDistance, next.fogEndDistance), hi = MathF.Max(first.fogEndDistance, next.fogEndDistance);
        Assert.InRange(RenderSettings.FogEnd, lo + 1f, hi - 1f);
        f.Host.Advance(1.5f);
        AssertFog(next.fogColor, next.fogStartDistance, next.fogEndDistance);
    }

    [Theory]
    [InlineData(DayLook.Night, WeatherKind.Normal, FogMode.Linear)]
    [InlineData(DayLook.Day, WeatherKind.Rainy, FogMode.Linear)]
    [InlineData(DayLook.Day, WeatherKind.Foggy, FogMode.ExponentialSquared)]
    public void A_look_that_holds_the_fog_keeps_it_and_a_batch_only_leans_it_toward_its_own(DayLook look, WeatherKind weather, FogMode mode)
    {
        var (bike, _) = Ride(GameState.Environment.Industry, look, weather);
        var w = WeatherManager.instance!;
        Assert.True(w.HoldsFog);
        var next = RideIntoNext(bike);
        f.Host.Advance(2.5f);
        // The expected fog is the look's value moved by the share k towards the volume's. With a k
        // of 0.25, for example, ends of 100 and 200 would give 125.
        const float k = BatchFogSettingsTrigger.ShareInHeldLook;
        AssertFog(Color.Lerp(w.LookFogColor, next.fogColor, k),
            MathX.Lerp(w.fogStartDistance, next.fogStartDistance, k), MathX.Lerp(w.fogEndDistance, next.fogEndDistance, k));
        // Only colour and distances are mixed; the mode stays the look's, such as squared
        // exponential in foggy weather.
        Assert.Equal(mode, RenderSettings.FogMode);
        Assert.True(RenderSettings.FogEnabled);
    }
}
