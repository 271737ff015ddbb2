/*
 * Runs the whole endless scene headlessly with the night look and checks two things on the spawned
 * bike: the headlight keeps its range and the horn follows its key. The test's input source
 * replaces the real one before the scene loads, so only its own presses reach the game.
 */
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Vehicle;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.World;

namespace Lanesplit.Tests.Weather;

/// <summary>The night look's high beams in a real endless run, beside the horn.</summary>
public sealed class NightBeamTests : IDisposable
{
    private readonly WorldFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_night_run_rides_on_high_beams_and_the_horn_sounds_only_while_pressed()
    {
        var keys = new TestInputSource();
        Input.Source = keys;
        Prefs.SetInt(GameState.TimesOfDayKey, 1);
        GameScenes.RegisterAll(f.Host.Engine.SceneSystem);
        f.Host.LoadScene(RunScenes.Endless);
        Assert.True(f.Await(() => HR_PlayerHandler.instance is not null), "the bike spawned");
        var bike = HR_PlayerHandler.instance!;
        // First throws if the bike has no headlight, so the later range checks always have a light
        // to read.
        var headlight = bike.GetComponentsInChildren<BikeLight>().First(l => l.kind == BikeLightKind.HeadLight).lightSource!;
        f.Host.Advance(2f);

        // Seconds on, the beams still reach far and nothing honks.
        for (int i = 0; i < 180; i++)
        {
            f.Host.Step();
            Assert.Equal(100f, headlight.Range);
            Assert.False(bike._hornSource!.IsPlaying, "the horn sounded on its own at frame " + i);
        }

        keys.Press(Key.H);
        // A few frames pass after each key change before the sound is read.
        f.Host.Step(3);
        Assert.True(bike._hornSource!.IsPlaying);
        keys.Release(Key.H);
        f.Host.Step(3);
        Assert.False(bike._hornSource.IsPlaying);
        Assert.Equal(100f, headlight.Range);
    }
}
