using Lanesplit.Engine;
using Lanesplit.Ride.Weather;

namespace Lanesplit.Ride.World;

/// <summary>
/// A volume at a tunnel's mouth. The entrance (<see cref="onTriggerEnter"/> set) stops the rain, its
/// sound and the snow as the bike enters; the exit plays them again as the bike leaves. Nothing
/// happens without a live weather controller (sci-fi runs).
/// </summary>
public sealed class TunnelEcoSound : Component
{
    /// <summary>This volume's own echo source; taken when it starts.</summary>
    public AudioSource? audiosource;
    public bool onTriggerEnter;

    protected override void Start() => audiosource = GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (onTriggerEnter && other.CompareTag(RideLayers.PlayerTag)) Switch(on: false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!onTriggerEnter && other.CompareTag(RideLayers.PlayerTag)) Switch(on: true);
    }

    /// <summary>Stops (false) or plays (true) the rain, the sound on its rig and the snow, each only if it exists.</summary>
    public static void Switch(bool on)
    {
        var w = WeatherManager.instance;
        if (!w.IsAlive()) return;
        if (w!.currentRain is { } rain && WeatherManager.Exists(rain))
        {
            var audio = rain.Transform.Parent is { } parent ? parent.GameObject.GetComponent<AudioSource>() : null;
            if (on) { rain.Play(); audio?.Play(); }
            else { rain.Stop(); audio?.Stop(); }
        }
        if (w.currentSnow is { } snow && WeatherManager.Exists(snow))
        {
            if (on) snow.Play();
            else snow.Stop();
        }
    }
}
