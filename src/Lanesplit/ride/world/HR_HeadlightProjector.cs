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
