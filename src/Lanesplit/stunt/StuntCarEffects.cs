using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// Fits the player's car with its sounds and effects (<see cref="VehicleAVFX"/>), a
/// <see cref="WheellRotator"/> per wheel and the burnout smoke (<see cref="TireBurnout"/>), and
/// gives the race scene its skid-mark renderer. The effects hang under the car's visual body, so
/// they follow it through a stunt; the sounds are 2D (the player's own car).
/// </summary>
public static class StuntCarEffects
{
    public const string SoundsName = "Sounds";
    public const string EffectsName = "Effects";
    /// <summary>The part of a wheel that spins, under the wheel the car steers.</summary>
    public const string TyreName = "Tyre";

    /// <summary>Where the exhausts are, in the visual body's space.</summary>
    private static readonly Vector3 ExhaustLeft = new(-0.45f, 0.32f, -2.05f), ExhaustRight = new(0.45f, 0.32f, -2.05f);

    private static readonly Color NitroBlue = new(0.45f, 0.8f, 1f, 0.9f);
    private static readonly Color NitroOrange = new(1f, 0.55f, 0.12f, 0.9f);
    private static readonly Color SmokeGrey = new(0.8f, 0.8f, 0.82f, 0.7f);
    private static readonly Color DustBrown = new(0.66f, 0.58f, 0.46f, 0.7f);
    private static readonly Color SparkYellow = new(1f, 0.85f, 0.35f, 1f);

    /// <summary>Adds the sounds, effects, wheel spin and burnout smoke to a player car built by
    /// <see cref="StuntCarTemplate"/>; returns its effects component.</summary>
    public static VehicleAVFX Fit(GameObject carObject)
    {
        var car = carObject.GetComponent<CarController_QJ>();
        var input = carObject.GetComponent<PlayerInput>();
        var body = car?.CarBody ?? carObject.Transform;

        var sounds = new GameObject(SoundsName, carObject.Transform).Transform;
        var fx = new GameObject(EffectsName, body).Transform;

        var nos = Nitro(fx);
        var gearFlame = new GameObject("Gear Flame", fx);
        Flame(gearFlame.Transform, "Gear Flame Left", ExhaustLeft, NitroOrange, 0.5f, 0.16f).Main.Loop = false;
        Flame(gearFlame.Transform, "Gear Flame Right", ExhaustRight, NitroOrange, 0.5f, 0.16f).Main.Loop = false;
        gearFlame.SetActive(false);

        var wheels = SpinWheels(car);
        var smoke = new GameObject("Burnout Smoke", fx);
        var startSmoke = new GameObject("Start Smoke", fx);
        startSmoke.SetActive(false);
        foreach (var rear in RearWheels(car, wheels))
        {
            var at = body.InverseTransformPoint(rear.Position) + new Vector3(0f, -0.3f, 0f);
            var burn = Smoke(smoke.Transform, "Burnout " + rear.Parent!.Name, at, loop: true);
            burn.Emission.Enabled = false;
            burn.GameObject.AddComponent<TireBurnout>();
            var start = Smoke(startSmoke.Transform, "Start " + rear.Parent!.Name, at, loop: false);
            start.Emission.RateOverTime = 60f;
        }

        var landing = Dust(fx);
        var spark = Sparks(carObject.Transform);
        if (car is not null) car.Spark = spark;

        var avfx = carObject.AddComponent<VehicleAVFX>();
        avfx.NOS_effect = nos;
        avfx.GearFlame = gearFlame;
        avfx.Smoke = smoke;
        avfx.StartSmoke = startSmoke;
        avfx.Landing = landing;
        avfx.Spark = spark;
        if (input is not null)
        {
            avfx.BrakeLight = input.BrakeLight?.Material;
            avfx.brakeColor = input.brakeColor;
            avfx.NoBrakeColor = input.NoBrakeColor;
        }
        avfx.Car = car;
        avfx.engineAudio = Source(sounds, "Engine", StuntCarSounds.Engine, loop: true);
        avfx.SkidSound = Source(sounds, "Skid", StuntCarSounds.Skid, loop: true);
        avfx.BoostSound = Source(sounds, "Boost", StuntCarSounds.Boost, loop: true);
        avfx.GearSound = Source(sounds, "Gear", StuntCarSounds.Gear, loop: false);
        avfx.HitSource = Source(sounds, "Hit", null, loop: false);
        avfx.SmallHitSound = StuntCarSounds.Get(StuntCarSounds.SmallHit);
        avfx.largeHitSound = StuntCarSounds.Get(StuntCarSounds.LargeHit);
        avfx.SetBrakeLight(false);
        return avfx;
    }

    /// <summary>The race scene's skid-mark renderer, kept by the race controller.</summary>
    public static SkidmarksManager AddSkidmarks(GameManager gm)
    {
        if (gm.SkidmarksManager is { } existing && existing.GetComponent<SkidmarksManager>() is { } kept) return kept;
        var go = new GameObject("Skidmarks");
        var marks = go.AddComponent<SkidmarksManager>();
        gm.SkidmarksManager = go;
        return marks;
    }

    private static AudioSource Source(Transform parent, string name, string? clip, bool loop)
    {
        var go = new GameObject(name, parent);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip is null ? null : StuntCarSounds.Get(clip);
        s.Loop = loop;
        s.SpatialBlend = 0f;
        s.PlayOnEnable = false;
        return s;
    }

    /// <summary>The nitro flames: 0 and 1 the exhausts' blue flames, 2 their glow, 3 and 4 the second
    /// stage's longer orange flames (off until it fires).</summary>
    private static GameObject Nitro(Transform fx)
    {
        var nos = new GameObject("NOS", fx);
        Flame(nos.Transform, "Flame Left", ExhaustLeft, NitroBlue, 1f, 0.38f);
        Flame(nos.Transform, "Flame Right", ExhaustRight, NitroBlue, 1f, 0.38f);

        var glow = new GameObject("Glow", nos.Transform);
        glow.Transform.LocalPosition = (ExhaustLeft + ExhaustRight) * 0.5f + new Vector3(0f, 0f, -0.02f);
        var r = glow.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Quad(1.3f, 0.3f);
        r.SharedMaterial = new Material(new Color(0.55f, 0.85f, 1f, 0.6f), "Nitro Glow") { Unlit = true, Transparent = true };
        r.CastShadows = false;

        Flame(nos.Transform, "Boost Flame Left", ExhaustLeft, NitroOrange, 1.8f, 0.5f).GameObject.SetActive(false);
        Flame(nos.Transform, "Boost Flame Right", ExhaustRight, NitroOrange, 1.8f, 0.5f).GameObject.SetActive(false);
        nos.SetActive(false);
        return nos;
    }

    /// <summary>A flame out of an exhaust, backwards: short-lived particles in the body's space, so
    /// the flame stays on the exhaust at any speed.</summary>
    private static ParticleSystem Flame(Transform parent, string name, Vector3 at, Color colour, float length, float size)
    {
        var ps = Emitter(parent, name, at, new Vector3(0f, 180f, 0f), colour, 40, 160f);
        float fastest = length / 0.14f;
        Launch(ps, new MinMaxCurve(0.08f, 0.14f), new MinMaxCurve(0.8f * fastest, fastest), new MinMaxCurve(size * 0.8f, size * 1.2f));
        Cone(ps, 6f, 0.05f);
        FadeOut(ps, Color.White with { A = colour.A }, colour, 1f, 0.4f);
        return ps;
    }

    /// <summary>Tyre smoke at a wheel, left behind in the world.</summary>
    private static ParticleSystem Smoke(Transform parent, string name, Vector3 at, bool loop)
    {
        var ps = Emitter(parent, name, at, new Vector3(-70f, 0f, 0f), SmokeGrey, 100, 50f);
        ps.Main.Loop = loop;
        ps.Main.Duration = loop ? 1f : 1.2f;
        ps.Main.GravityModifier = -0.03f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        Launch(ps, new MinMaxCurve(0.9f, 1.6f), new MinMaxCurve(0.6f, 1.6f), new MinMaxCurve(0.6f, 1.1f));
        Cone(ps, 35f, 0.2f);
        FadeOut(ps, SmokeGrey, SmokeGrey, 0.6f, 2.4f);
        return ps;
    }

    /// <summary>The landing's dust: one ring of puffs thrown out along the ground.</summary>
    private static ParticleSystem Dust(Transform fx)
    {
        var ps = Emitter(fx, "Landing Dust", new Vector3(0f, -0.9f, 0f), new Vector3(-90f, 0f, 0f), DustBrown, 60, 0f);
        ps.Main.Loop = false;
        ps.Main.PlayOnAwake = false;
        ps.Main.Duration = 0.3f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Emission.SetBursts(new ParticleBurst(0f, 40));
        Launch(ps, new MinMaxCurve(0.6f, 1.1f), new MinMaxCurve(3f, 6f), new MinMaxCurve(0.7f, 1.3f));
        Cone(ps, 85f, 1.2f);
        FadeOut(ps, DustBrown, DustBrown, 0.7f, 2f);
        return ps;
    }

    /// <summary>The wall sparks: the car puts them at the contact and plays them while it scrapes.</summary>
    private static ParticleSystem Sparks(Transform car)
    {
        var ps = Emitter(car, "Wall Sparks", Vector3.Zero, Vector3.Zero, SparkYellow, 80, 120f);
        ps.Main.PlayOnAwake = false;
        ps.Main.GravityModifier = 1f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        Launch(ps, new MinMaxCurve(0.2f, 0.45f), new MinMaxCurve(4f, 9f), new MinMaxCurve(0.05f, 0.1f));
        ps.Shape.ShapeType = ParticleSystemShapeType.Hemisphere;
        ps.Shape.Radius = 0.1f;
        ps.Renderer.RenderMode = ParticleSystemRenderMode.Stretch;
        ps.Renderer.VelocityScale = 0.03f;
        return ps;
    }

    private static ParticleSystem Emitter(Transform parent, string name, Vector3 at, Vector3 euler, Color colour, int most, float rate)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Quat.Euler(euler);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.Duration = 1f;
        ps.Main.StartColor = colour;
        ps.Main.MaxParticles = most;
        ps.Emission.RateOverTime = rate;
        ps.Reserve(); // a first burst of flames or sparks mid-race allocates nothing
        _ = ps.Renderer; // made now, not when an effect built switched off (the start smoke) first shows
        return ps;
    }

    private static void Launch(ParticleSystem ps, MinMaxCurve lifetime, MinMaxCurve speed, MinMaxCurve size)
    {
        ps.Main.StartLifetime = lifetime;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
    }

    private static void Cone(ParticleSystem ps, float angle, float radius)
    {
        ps.Shape.ShapeType = ParticleSystemShapeType.Cone;
        ps.Shape.Angle = angle;
        ps.Shape.Radius = radius;
    }

    /// <summary>Each particle fades from <paramref name="from"/> to clear <paramref name="to"/> and
    /// scales from <paramref name="sizeStart"/> to <paramref name="sizeEnd"/> of its start size.</summary>
    private static void FadeOut(ParticleSystem ps, Color from, Color to, float sizeStart, float sizeEnd)
    {
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = Gradient.Between(from, to with { A = 0f });
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, sizeStart, 1f, sizeEnd));
    }

    /// <summary>Gives every wheel of the car a spinning tyre: the wheel's own renderer moves onto a
    /// child (<see cref="TyreName"/>) that carries the <see cref="WheellRotator"/>, so the car keeps
    /// steering the wheel while the tyre turns under it. The wheels are the front wheels' siblings.</summary>
    private static List<Transform> SpinWheels(CarController_QJ? car)
    {
        var tyres = new List<Transform>();
        var front = car?.FrontLeftWheel ?? car?.FrontRightWheel;
        if (car is null || front is null) return tyres;
        var wheels = new List<Transform>();
        if (front.Parent is { } parent)
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).GameObject.GetComponent<MeshRenderer>() is not null) wheels.Add(parent.GetChild(i));
        if (wheels.Count == 0) wheels.Add(front);
        foreach (var wheel in wheels)
        {
            var tyre = new GameObject(TyreName, wheel);
            if (wheel.GameObject.GetComponent<MeshRenderer>() is { } own)
            {
                var r = tyre.AddComponent<MeshRenderer>();
                r.Mesh = own.Mesh;
                r.SharedMaterials = own.SharedMaterials;
                r.CastShadows = own.CastShadows;
                own.Enabled = false;
                EngineObject.Destroy(own);
            }
            var spin = tyre.AddComponent<WheellRotator>();
            spin.VehicleController = car;
            tyres.Add(tyre.Transform);
        }
        return tyres;
    }

    /// <summary>The tyres behind the car's centre (all of them when none is).</summary>
    private static List<Transform> RearWheels(CarController_QJ? car, List<Transform> tyres)
    {
        var rear = new List<Transform>();
        if (car is null) return rear;
        foreach (var t in tyres)
            if (car.Transform.InverseTransformPoint(t.Position).Z < 0f) rear.Add(t);
        return rear.Count > 0 ? rear : tyres;
    }
}
