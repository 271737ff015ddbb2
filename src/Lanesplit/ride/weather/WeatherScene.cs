using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Ride.Weather;

/// <summary>
/// The weather controller of a run scene with its content: the skies of each look, the road and
/// scenery materials it tints, the rain and snow rigs (world-space particles falling around the
/// camera, the rain with its sound on the rig) and the fog of the environment.
/// </summary>
public static class WeatherScene
{
    private static readonly Color Clear = Color.White;

    public static WeatherManager Build(GameState.Environment env)
    {
        var p = env == GameState.Environment.none ? Palette.Highway : Palette.For(env);
        var anchor = new GameObject("Weather Point");
        anchor.AddComponent<WeatherAnchor>();

        var go = new GameObject("Weather Manager");
        var w = go.AddComponent<WeatherManager>();
        w.road = WorldMaterials.Road;
        w.changeAllMaterialNight = [WorldMaterials.Scenery];
        w.changeAlldesertMaterial = [WorldMaterials.Scenery];
        w.rainStartingP = w.snowStartingP = anchor.Transform;
        w.rainParticles = RainRig;
        w.snowParticales = SnowRig;
        w.Normalrain = AudioClips.Get(RainClipName);
        w.Helmetrain = AudioClips.Get(HelmetRainClipName);
        w.fogStartDistance = p.FogStart;
        w.fogEndDistance = p.FogEnd;
        w.maxFogDensity = 0.006f;

        w.dayskyBox = SkyMaterials.Gradient("Day Sky", p.SkyTop, p.SkyHorizon, p.SkyBottom);
        w.MorningskyBox = SkyMaterials.Gradient("Morning Sky", new Color(0.42f, 0.6f, 0.86f), new Color(0.98f, 0.82f, 0.7f), p.SkyBottom);
        w.desertSkyBox = SkyMaterials.Gradient("Evening Sky", new Color(0.26f, 0.28f, 0.52f), new Color(0.96f, 0.58f, 0.34f), new Color(0.4f, 0.3f, 0.28f));
        w.nightSkybox = SkyMaterials.Gradient("Night Sky", new Color(0.02f, 0.03f, 0.08f), new Color(0.08f, 0.1f, 0.16f), new Color(0.03f, 0.03f, 0.05f));
        w.rainSkybox = SkyMaterials.Gradient("Rain Sky", new Color(0.3f, 0.33f, 0.37f), new Color(0.5f, 0.53f, 0.56f), new Color(0.26f, 0.28f, 0.3f), blend: 0f);
        // The night fog melts into the night sky's horizon, the evening fog into the dusk.
        w.targetfogColorNight = new Color(0.07f, 0.08f, 0.13f);
        w.targetfogColordesert = new Color(0.62f, 0.44f, 0.36f);
        return w;
    }

    public const string RainClipName = "Rain", HelmetRainClipName = "RainHelmet";

    static WeatherScene()
    {
        AudioClips.Register(RainClipName, () => RainNoise(RainClipName, 0.9f, 0.55f));
        AudioClips.Register(HelmetRainClipName, () => RainNoise(HelmetRainClipName, 0.18f, 0.35f));
    }

    /// <summary>Rain on the road: noise through a low-pass of <paramref name="brightness"/> (0..1) with
    /// scattered drop ticks, two seconds looping without a seam.</summary>
    private static AudioClip RainNoise(string name, float brightness, float level)
    {
        const int rate = 22050, frames = rate * 2;
        var d = new float[frames];
        uint s = 0x9E3779B9u;
        float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s / (float)uint.MaxValue) * 2f - 1f; }
        float low = 0f, drop = 0f;
        for (int i = 0; i < frames; i++)
        {
            low += brightness * (Next() - low);
            if (Next() > 0.9985f) drop = Next() * 0.8f;
            drop *= 0.93f;
            d[i] = (low * 0.8f + drop * brightness) * level;
        }
        return SynthClips.SeamlessLoop(name, d, rate);
    }

    /// <summary>Rain: thin streaks falling fast from a box above and ahead of the camera, and its sound.</summary>
    public static readonly Prefab RainRig = new("Rain Rig", () =>
    {
        var root = new GameObject("Rain Rig");
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = AudioClips.Get(RainClipName);
        audio.Loop = true;
        audio.Volume = 0.5f;
        var ps = Emitter(root.Transform, "Rain", new Vector3(28f, 60f, 1f), new Vector3(0f, 14f, 22f));
        ps.Main.StartLifetime = 1.1f;
        ps.Main.StartSpeed = 16f;
        ps.Main.GravityModifier = 1f;
        ps.Main.StartSize = 0.03f;
        ps.Main.StartColor = new Color(0.78f, 0.84f, 0.95f, 0.5f);
        ps.Main.MaxParticles = 4000;
        ps.Emission.RateOverTime = 3500f;
        var r = ps.Renderer;
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.LengthScale = 2f;
        r.VelocityScale = 0.035f;
        r.CameraVelocityScale = 0.025f;
        return root;
    });

    /// <summary>Snow: flakes drifting down from a wide box above and ahead of the camera.</summary>
    public static readonly Prefab SnowRig = new("Snow Rig", () =>
    {
        var root = new GameObject("Snow Rig");
        var ps = Emitter(root.Transform, "Snow", new Vector3(36f, 90f, 1f), new Vector3(0f, 9f, 40f));
        ps.Main.StartLifetime = new MinMaxCurve(3f, 4.5f);
        ps.Main.StartSpeed = new MinMaxCurve(1f, 2.5f);
        ps.Main.GravityModifier = 0.05f;
        ps.Main.StartSize = new MinMaxCurve(0.07f, 0.15f);
        ps.Main.MaxParticles = 3000;
        ps.Emission.RateOverTime = 800f;
        ps.VelocityOverLifetime.Enabled = true;
        ps.VelocityOverLifetime.X = new MinMaxCurve(-0.8f, 0.8f);
        ps.VelocityOverLifetime.WorldSpace = true;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient(
            [new GradientColorKey(Color.White, 0f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.95f, 0.15f), new GradientAlphaKey(0.95f, 0.8f), new GradientAlphaKey(0f, 1f)]);
        return root;
    });

    private static ParticleSystem Emitter(Transform parent, string name, Vector3 size, Vector3 offset)
    {
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.Scale = size;
        ps.Shape.Position = offset;
        ps.Shape.Rotation = new Vector3(90f, 0f, 0f);
        return ps;
    }
}

/// <summary>Where the weather's rigs hang: it follows the main camera's position and heading, so
/// the rain and snow fall around whatever the player sees.</summary>
public sealed class WeatherAnchor : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var t = cam.Transform;
        Transform.Position = t.Position;
        var f = t.Forward;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}
