using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.Weather;
using Lanesplit.SceneSetup;

namespace Lanesplit.Bench;

/// <summary>
/// Headless game logic of an endless run in rain at night (the rain rig falling and fading in, the
/// wet road's clock, the looks) against the same run in clear weather at noon: time per riding
/// frame and bytes allocated per steady riding frame once the rain has faded in. Goals: under
/// 0.25 ms per frame with the weather, and no byte allocated in steady riding (the rain's particles
/// are pooled). Steady riding leaves out the second after a riding event (a near miss, a hit, a
/// milestone, a respawn), as the ride benchmark does, which covers those events.
/// </summary>
public static class WeatherBench
{
    public const int Frames = 6000;
    public const double GoalMs = 0.25;

    private readonly record struct Figures(double Ms, double Bytes, int Frames, int SteadyFrames, int Particles);

    private static Figures Ride(Weather weather, DayLook look) => AutoplayHost.Ride(11, "weatherbench", host =>
    {
        WeatherManager.ForcedWeather = weather;
        WeatherManager.ForcedLook = look;
        Lanesplit.Core.GameState.GameMode = HR_GamePlayHandler.GameMode.EndlessMode;
        host.LoadScene(RunScenes.Endless);
        for (int i = 0; i < 2400; i++) AutoplayHost.Step(host); // spawn, countdown and the rain's fade-in (about 29 s)
        int particles = 0;
        // Bytes of steady riding only: the second after a riding event (a near miss, a hit, a
        // milestone, a respawn) is left out, as in the ride benchmark; time over every riding frame.
        var m = new RideMeter(host).Run(Frames);
        if (WeatherManager.instance?.currentRain is { } rain) particles = rain.ParticleCount;
        return new Figures(m.RidingMs, m.SteadyBytesPerFrame, m.RidingFrames, m.SteadyFrames, particles);
    });

    public static int Run()
    {
        Console.WriteLine("weather: " + AutoplayHost.SceneNote);
        Ride(Weather.Rainy, DayLook.Night); // warm-up
        var clear = Ride(Weather.Normal, DayLook.Day);
        var rain = Ride(Weather.Rainy, DayLook.Night);
        bool met = rain.Ms < GoalMs && rain.Bytes <= 0.0;
        Console.WriteLine(FormattableString.Invariant(
            $"weather (clear noon): {clear.Ms:F4} ms/frame over {clear.Frames} riding frames, {clear.Bytes:F1} bytes/frame over {clear.SteadyFrames} steady ones"));
        Console.WriteLine(FormattableString.Invariant(
            $"weather (rain at night, {rain.Particles} drops live): {rain.Ms:F4} ms/frame (goal < {GoalMs} ms), {rain.Bytes:F1} bytes/frame in steady riding over {rain.SteadyFrames} frames (goal 0; {rain.Bytes - clear.Bytes:+0.0;-0.0} B against clear noon), time over {rain.Frames} riding frames; {rain.Ms - clear.Ms:+0.0000;-0.0000} ms against clear noon{(met ? "" : "  <-- goal missed")}"));
        return met ? 0 : 1;
    }
}
