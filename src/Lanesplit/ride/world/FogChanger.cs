using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Cycles the fog through its presets: each call shows the next one (the first call, made
/// when it starts, shows preset 1), colours the sun and the fog alike and writes the preset's number.</summary>
public sealed class FogChanger : Component
{
    public FogSetting[] Fogs = [];
    public int index;
    public Light? DirectionalLight;
    public Label? FogIndex_text;

    protected override void Start()
    {
        index = Fogs.Length;
        ChangeFog();
    }

    public void ChangeFog()
    {
        if (Fogs.Length == 0) return;
        index += 1;
        if (index >= Fogs.Length) index = 0;
        var f = Fogs[index];
        if (f is null) return;
        if (DirectionalLight is not null) DirectionalLight.Color = f._color;
        RenderSettings.FogColor = f._color;
        if (FogIndex_text is not null) FogIndex_text.Text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        switch (f.fogType)
        {
            case FogType.linear:
                RenderSettings.FogMode = FogMode.Linear;
                RenderSettings.FogStart = f.Start;
                RenderSettings.FogEnd = f.End;
                break;
            case FogType.exponential:
                RenderSettings.FogMode = FogMode.Exponential;
                RenderSettings.FogDensity = f.Density;
                break;
            default:
                RenderSettings.FogMode = FogMode.ExponentialSquared;
                RenderSettings.FogDensity = f.Density;
                break;
        }
    }
}
