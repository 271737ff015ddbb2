using Lanesplit.Engine;

namespace Lanesplit.Ride.Rider;

/// <summary>One engine sound set of a bike: the five clips and the idle volume, pitch and volume
/// ranges and the revolutions the sound reaches its top at, as the vehicle controller takes them.</summary>
public sealed class BikeSoundProfiles
{
    public AudioClip? ESL_RPM, ESH_RPM, ESLO_RPM, ESHO_RPM, ESI_RPM;
    public float IES = 0.3f;
    public float Mi_ESP = 0.55f, Ma_ESP = 1.9f;
    public float Mi_ESV = 0.25f, Ma_ESV = 0.7f;
    public float ME_RPM = 9000f;

    /// <summary>The bike's own sound: the twin's note low, a sharper note high, throttle-off on the same clips.</summary>
    public static BikeSoundProfiles Standard()
    {
        var low = AudioClips.Get("EngineLoop");
        var high = AudioClips.Get(HighClip);
        return new BikeSoundProfiles { ESL_RPM = low, ESH_RPM = high, ESLO_RPM = low, ESHO_RPM = high, ESI_RPM = low };
    }

    /// <summary>The alternative sound: deeper and louder at the top, quieter at idle.</summary>
    public static BikeSoundProfiles Alternative()
    {
        var low = AudioClips.Get("EngineLoop");
        var high = AudioClips.Get(HighClip);
        return new BikeSoundProfiles
        {
            ESL_RPM = low, ESH_RPM = high, ESLO_RPM = low, ESHO_RPM = low, ESI_RPM = low,
            IES = 0.22f, Mi_ESP = 0.45f, Ma_ESP = 1.6f, Mi_ESV = 0.3f, Ma_ESV = 0.8f, ME_RPM = 10000f,
        };
    }

    /// <summary>The high-revs engine note (synthesized when no sound file ships).</summary>
    public const string HighClip = "EngineLoopHigh";

    /// <summary>Starts making the bike's two engine notes on worker threads, one each (the clips the
    /// first spawned bike asks for; it finds them made, or waits for the one being made).</summary>
    internal static void PrepareSoon()
    {
        _ = Task.Run(static () => AudioClips.Get("EngineLoop"));
        _ = Task.Run(static () => AudioClips.Get(HighClip));
    }

    static BikeSoundProfiles()
    {
        AudioClips.Register(HighClip, static () => SynthClips.EngineLoop(80f));
    }
}
