using Lanesplit.Engine;
using Lanesplit.Ride.Weather;

namespace Lanesplit.Ride.World;

/// <summary>A volume along the road that sets the global fog as the bike enters it (and when it
/// starts, with <see cref="setupOnStart"/>); the colour fades over a second.</summary>
public sealed class BatchFogSettingsTrigger : Component
{
    public bool setupOnStart;
    public bool fogEnabled = true;
    public Color fogColor = Color.Grey;
    public FogMode fogMode = FogMode.Linear;
    public float fogEndDistance = 900f, fogStartDistance = 180f;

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
        RenderSettings.FogEnabled = fogEnabled;
        RenderSettings.FogMode = fogMode;
        StartRoutine(FogColorFade.Run(RenderSettings.FogColor, fogColor, WeatherManager.FogColorFadeSeconds));
        RenderSettings.FogEnd = fogEndDistance;
        RenderSettings.FogStart = fogStartDistance;
    }
}
