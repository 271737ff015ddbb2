using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>
/// The pool of light a lamp throws on the road: a projector under a light that follows it. Off with
/// the light; on, it takes the light's colour, faint by day and bright otherwise, and a longer,
/// narrower throw for a longer-reaching beam (the high beams).
/// </summary>
public sealed class HR_HeadlightProjector : Component
{
    public HR_GamePlayHandler? gpHandler;
    public Projector? projector;
    public Light? headlight;

    protected override void Start()
    {
        gpHandler = HR_GamePlayHandler.Instance;
        projector = GetComponent<Projector>();
        headlight = GetComponentInParent<Light>();
        // Its own copy: the colour is this lamp's alone.
        if (projector?.Material is { } shared) projector.Material = new Material(shared);
    }

    protected override void Update()
    {
        if (projector is null || headlight is null) return;
        bool on = headlight.Enabled && headlight.GameObject.ActiveInHierarchy && headlight.Intensity > 0f;
        if (projector.Enabled != on) projector.Enabled = on;
        if (!on) return;
        bool day = gpHandler.IsAlive() && gpHandler!.dayOrNight == HR_GamePlayHandler.DayOrNight.Day;
        Apply(projector, headlight, day);
    }

    /// <summary>The projector's colour and throw for a lit lamp.</summary>
    public static void Apply(Projector projector, Light light, bool day)
    {
        var c = light.Color * (light.Intensity * (day ? 0.05f : 0.25f));
        if (projector.Material is { } m) m.Color = new Color(c.R, c.G, c.B, 1f);
        float t = MathX.Clamp01((light.Range - 50f) / 150f);
        projector.FarClipPlane = MathX.Lerp(10f, 40f, t);
        projector.FieldOfView = MathX.Lerp(40f, 30f, t);
    }
}

/// <summary>Cookie textures for projected lamps.</summary>
public static class LightCookies
{
    /// <summary>A soft round pool, brightest in the middle; a higher <paramref name="power"/> gives a tighter centre.</summary>
    public static Texture2D Round(int size, int power = 1, string name = "Cookie")
    {
        var t = new Texture2D(size, size) { Name = name, WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Pow(MathX.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy)), power);
                t.SetPixel(x, y, new Color(d, d, d, 1f));
            }
        t.Apply();
        return t;
    }
}

/// <summary>A lamp's lens flare: the colour of the light it sits under and a brightness that follows its intensity.</summary>
public sealed class HR_LensFlare : Component
{
    public Light? parentLight;
    public LensFlare? flare;

    protected override void Awake()
    {
        parentLight = GetComponentInParent<Light>();
        flare = GetComponent<LensFlare>();
    }

    protected override void Update()
    {
        if (parentLight is null || flare is null) return;
        flare.Color = parentLight.Color;
        flare.Brightness = parentLight.Intensity / 15f;
    }
}

/// <summary>
/// Copies baked light from one copy of a piece of scenery to another: index by index over the
/// target's renderers, each takes the lightmap and its placement of the reference's renderer of the
/// same index. Reached through <see cref="Instance"/>.
/// </summary>
public sealed class HR_SetLightmapsManually : Component
{
    private static HR_SetLightmapsManually? _instance;

    static HR_SetLightmapsManually()
    {
        Engine.Engine.RegisterStaticReset(static () => _instance = null);
    }

    public List<Renderer> referenceRenderers = new();
    public List<Renderer> targetRenderers = new();

    /// <summary>The live one, or a new object "SetLightmaps" carrying one.</summary>
    public static HR_SetLightmapsManually Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = FindFirstOfType<HR_SetLightmapsManually>() ?? new GameObject("SetLightmaps").AddComponent<HR_SetLightmapsManually>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive()) _instance = this;
    }

    public void AlignLightmaps(GameObject reference, GameObject target)
    {
        reference.GetComponentsInChildren(referenceRenderers, includeInactive: true);
        target.GetComponentsInChildren(targetRenderers, includeInactive: true);
        int n = targetRenderers.Count;
        // A reference with fewer renderers than the target has nothing to give the rest.
        if (referenceRenderers.Count < n)
        {
            Log.Warn($"HR_SetLightmapsManually: {reference.Name} has {referenceRenderers.Count} renderers for the {n} of {target.Name}; the rest keep their lightmaps");
            n = referenceRenderers.Count;
        }
        for (int i = 0; i < n; i++)
        {
            targetRenderers[i].LightmapIndex = referenceRenderers[i].LightmapIndex;
            targetRenderers[i].LightmapScaleOffset = referenceRenderers[i].LightmapScaleOffset;
        }
    }
}
