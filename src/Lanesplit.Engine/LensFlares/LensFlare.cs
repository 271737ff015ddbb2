namespace Lanesplit.Engine;

/// <summary>
/// Glow sprites drawn over the picture where a lamp or the sun is seen: one at the source and a few
/// along the line from it through the screen centre. The source is the object's position, or, on an
/// object with a directional light, the sky point the light comes from. The flare fades out when
/// the source leaves the main camera's view or something with a collider lies between, and fades
/// back in at <see cref="FadeSpeed"/> per second when it is seen again.
/// </summary>
public sealed class LensFlare : Component
{
    /// <summary>How far the sun's point is placed along its light, in metres.</summary>
    public const float SunDistance = 5000f;

    private float visibility;

    public Color Color { get; set; } = Color.White;
    /// <summary>Size and strength of the glow (1: a glow about a tenth of the screen high).</summary>
    public float Brightness { get; set; } = 1f;
    /// <summary>Visibility change per second (real time).</summary>
    public float FadeSpeed { get; set; } = 4f;
    /// <summary>The glow sprite; null draws a soft round glow.</summary>
    public Texture2D? Flare { get; set; }
    /// <summary>Layers that hide the flare.</summary>
    public int OcclusionMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>0 (hidden) .. 1 (fully shown), eased towards the last test's answer.</summary>
    public float Visibility => visibility;
    /// <summary>The source on the main camera's screen, in viewport fractions (0..1 from the top-left).</summary>
    public Vector2 ViewportPosition { get; private set; }
    /// <summary>Whether the last test saw the source.</summary>
    public bool Seen { get; private set; }

    // ---- the enabled ones (the backend draws these) ----

    private static readonly List<LensFlare> active = new(4);

    static LensFlare() => Engine.RegisterStaticReset(static () =>
    {
        active.Clear();
        TestSources = true;
    });

    /// <summary>Whether the flares test their sources each late update (on by default). A run whose
    /// frames nothing draws turns it off: the flares then keep their last state and cast no rays.</summary>
    public static bool TestSources { get; set; } = true;

    /// <summary>The enabled LensFlares on active objects (read with an index loop).</summary>
    public static IReadOnlyList<LensFlare> Active => active;

    protected internal override void OnEnable() { if (!active.Contains(this)) active.Add(this); }
    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>Where the glow comes from in the world, seen from a camera at <paramref name="cameraPosition"/>.</summary>
    public Vector3 SourcePosition(Vector3 cameraPosition)
    {
        var light = GameObject.GetComponent<Light>();
        if (light is not null && light.Type == LightType.Directional)
            return cameraPosition - light.Direction * SunDistance;
        return Transform.Position;
    }

    protected internal override void LateUpdate()
    {
        if (!TestSources) return;
        var cam = Camera.Main;
        var vp = ViewportPosition;
        bool seen = cam is not null && Sees(cam, out vp);
        if (seen) ViewportPosition = vp;
        Seen = seen;
        float step = MathF.Max(0f, FadeSpeed) * Time.UnscaledDelta;
        visibility = seen ? MathF.Min(1f, visibility + step) : MathF.Max(0f, visibility - step);
        if (FadeSpeed <= 0f) visibility = seen ? 1f : 0f;
    }

    /// <summary>Whether a camera sees the source: in front of it, inside its view, nothing in between.</summary>
    public bool Sees(Camera camera, out Vector2 viewport)
    {
        var camPos = camera.Transform.Position;
        var source = SourcePosition(camPos);
        var v = camera.WorldToViewportPoint(source);
        viewport = new Vector2(v.X, v.Y);
        if (v.Z <= camera.NearClip) return false;
        if (v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) return false;
        var to = source - camPos;
        float dist = to.Length();
        if (dist < 1e-4f) return true;
        // Stop short of the source, so the lamp's own collider does not hide it.
        return !Physics.Raycast(camPos, to / dist, dist - 0.25f, OcclusionMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The glows along the flare's line: how far along (0 the source, 1 the centre), size, strength.</summary>
    private static readonly (float Along, float Size, float Strength)[] Chain =
        [(0f, 0.12f, 1f), (0.5f, 0.03f, 0.35f), (0.9f, 0.05f, 0.25f), (1.3f, 0.02f, 0.3f), (1.7f, 0.08f, 0.15f)];

    /// <summary>The flare sprites: viewport position, size (share of the screen height) and strength,
    /// from the source outwards through the centre. Returns how many were written.</summary>
    public int Sprites(Span<(Vector2 Position, float Size, float Strength)> into)
    {
        if (visibility <= 0f || into.Length == 0) return 0;
        var chain = Chain;
        var centre = new Vector2(0.5f, 0.5f);
        var axis = centre - ViewportPosition;
        float b = MathF.Max(0f, Brightness);
        int n = Math.Min(into.Length, chain.Length);
        for (int i = 0; i < n; i++)
            into[i] = (ViewportPosition + axis * chain[i].Along, chain[i].Size * b, chain[i].Strength * visibility);
        return n;
    }
}
