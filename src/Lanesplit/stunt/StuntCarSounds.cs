using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The stunt car's sounds by name. A WAV file under content/Audio with the same name replaces the
/// sound made in code: the engine note (a car's deeper note than the bike's), the tyre squeal, the
/// nitro roar, the gear change and the small and large hits.
/// </summary>
public static class StuntCarSounds
{
    public const string Engine = "StuntEngine";
    public const string Skid = "StuntSkid";
    public const string Boost = "StuntBoost";
    public const string Gear = "StuntGear";
    public const string SmallHit = "StuntSmallHit";
    public const string LargeHit = "StuntLargeHit";

    static StuntCarSounds()
    {
        AudioClips.Register(Engine, static () => SynthClips.EngineLoop(42f));
        AudioClips.Register(Skid, static () => SynthClips.TyreSqueal());
        AudioClips.Register(Boost, SynthClips.JetRoar);
        AudioClips.Register(Gear, SynthClips.GearClunk);
        AudioClips.Register(SmallHit, SynthClips.Thud);
        AudioClips.Register(LargeHit, SynthClips.Crash);
    }

    /// <summary>The clip of a name above (null, with a warning, when it cannot be made).</summary>
    public static AudioClip? Get(string name) => AudioClips.Get(name);
}
