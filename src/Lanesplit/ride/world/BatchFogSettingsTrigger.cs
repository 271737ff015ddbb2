using Lanesplit.Engine;
using Lanesplit.Ride.Weather;

namespace Lanesplit.Ride.World;

/// <summary>
/// A volume along the road that sets the global fog of its stretch as the bike enters it (and when
/// it starts, with <see cref="setupOnStart"/>). The colour and the distances fade over a second, so
/// the horizon never snaps. Where the run's look holds the fog (night, dusk, rain, snow, fog
/// weather: <see cref="WeatherManager.HoldsFog"/>), the look keeps its switch and mode and the
/// stretch only leans the look's colour and distances toward its own by <see cref="ShareInHeldLook"/>;
/// in a clear day or morning its settings apply as they are.
/// </summary>
public sealed class BatchFogSettingsTrigger : Component
{
    /// <summary>How far a stretch moves a held look's fog toward its own settings.</summary>
    public const float ShareInHeldLook = 0.3f;

    public bool setupOnStart;
    public bool fogEnabled = true;
    public Color fogColor = Color.Grey;
    public FogMode fogMode = FogMode.Linear;
    public float fogEndDistance = 900f, fogStartDistance = 180f;

    private Routine? fade;

    protected override void Start()
    {
        if (setupOnStart) SetupFog();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(RideLayers.PlayerTag)) SetupFog();
    }

    public void SetupFog()
    {
        bool enabled = fogEnabled;
        var mode = fogMode;
        var color = fogColor;
        float start = fogStartDistance, end = fogEndDistance;
        if (WeatherManager.instance is { } look && look.IsAlive() && look.HoldsFog)
        {
            enabled = look.fogEnabled;
            mode = look.fogMode;
            color = Color.Lerp(look.LookFogColor, fogColor, ShareInHeldLook);
            start = MathX.Lerp(look.fogStartDistance, fogStartDistance, ShareInHeldLook);
            end = MathX.Lerp(look.fogEndDistance, fogEndDistance, ShareInHeldLook);
        }
        RenderSettings.FogEnabled = enabled;
        RenderSettings.FogMode = mode;
        StopRoutine(fade);
        fade = StartRoutine(FogColorFade.Run(RenderSettings.FogColor, color, WeatherManager.FogColorFadeSeconds,
            (RenderSettings.FogStart, start), (RenderSettings.FogEnd, end)));
    }
}
