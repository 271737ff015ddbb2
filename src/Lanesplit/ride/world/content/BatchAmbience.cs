using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World.Content;

/// <summary>
/// The sound of a batch environment's stretch of road: a volume across the road at each batch's
/// start plays the batch's own looping ambience as the bike enters (the factories' hum, the
/// countryside's wind and birds), heard around the batch and fading past it.
/// </summary>
public static class BatchAmbience
{
    public const string IndustryClip = "Ambience Industry", CountrySideClip = "Ambience CountrySide";

    static BatchAmbience()
    {
        AudioClips.Register(IndustryClip, static () => Loop(IndustryClip, industry: true));
        AudioClips.Register(CountrySideClip, static () => Loop(CountrySideClip, industry: false));
    }

    /// <summary>The ambience of an environment's batches; null for the environments without one.</summary>
    public static string? ClipOf(GameState.Environment env) => env switch
    {
        GameState.Environment.Industry => IndustryClip,
        GameState.Environment.CountrySide => CountrySideClip,
        _ => null,
    };

    /// <summary>Puts the ambience volume on a batch of <paramref name="length"/> metres.</summary>
    public static void Place(GameObject root, GameState.Environment env, float length)
    {
        if (ClipOf(env) is not { } clip) return;
        // The source sits in the batch's middle, so the sound swells and fades along it; its trigger
        // lies across the road at the batch's start.
        var go = new GameObject("Ambience", root.Transform) { Layer = WorldLayers.Trigger };
        go.Transform.LocalPosition = new Vector3(0f, 3f, length * 0.5f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(RoadLayout.BarrierOffset * 2f, 8f, 3f);
        box.Center = new Vector3(0f, 0f, 4f - length * 0.5f);
        var source = go.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.35f;
        source.PlayOnEnable = false;
        source.SpatialBlend = 1f;
        source.MinDistance = length * 0.3f;
        source.MaxDistance = length * 0.75f;
        var trigger = go.AddComponent<BatchAudioSettingsTrigger>();
        trigger.audioEnabled = true;
        trigger.audioClip = AudioClips.Get(clip);
    }

    /// <summary>Four seconds looping without a seam: a low drone with a clatter, or wind with chirps.</summary>
    private static AudioClip Loop(string name, bool industry)
    {
        const int rate = 22050, frames = rate * 4;
        var d = new float[frames];
        uint s = industry ? 0x2545F491u : 0x6C8E9CF5u;
        float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s / (float)uint.MaxValue) * 2f - 1f; }
        float low = 0f, tick = 0f, chirp = 0f, chirpHz = 3000f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)rate;
            if (industry)
            {
                low += 0.02f * (Next() - low);
                if (Next() > 0.9992f) tick = 0.5f;
                tick *= 0.95f;
                float drone = 0.35f * MathF.Sin(2f * MathF.PI * 50f * t) + 0.15f * MathF.Sin(2f * MathF.PI * 100f * t);
                d[i] = (drone + low * 2f + tick * Next()) * 0.4f;
            }
            else
            {
                low += 0.04f * (Next() - low);
                if (chirp <= 0.001f && Next() > 0.99985f) { chirp = 0.4f; chirpHz = 2600f + 900f * Next(); }
                chirp *= 0.9996f;
                d[i] = low * 1.4f * (0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 0.25f * t)) + chirp * MathF.Sin(2f * MathF.PI * chirpHz * t) * 0.5f;
            }
        }
        return SynthClips.SeamlessLoop(name, d, rate);
    }
}
