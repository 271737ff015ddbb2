using Lanesplit.Engine;

namespace Lanesplit.Ride.Weather;

/// <summary>
/// Sky material values the weather and the sci-fi sky drive, in one place: "_Tint" is given the
/// usual way (grey 0.5 leaves the sky as it is) and "_Rotation" in degrees.
/// </summary>
public static class SkyMaterials
{
    public const string Blend = SkyState.Blend1, Tint = SkyState.TintProperty, Rotation = SkyState.RotationProperty;
    public const string Top = SkyState.TopColor, Horizon = SkyState.HorizonColor, Bottom = SkyState.BottomColor;

    /// <summary>Sets the tint, grey 0.5 being neutral (the sky is multiplied by twice the tint).</summary>
    public static void SetTint(Material sky, Color tint) => sky.SetColor(Tint, tint);

    public static void SetRotation(Material sky, float degrees) => sky.SetFloat(Rotation, degrees);

    /// <summary>A gradient sky: top, horizon and bottom colours, blended fully in unless told.</summary>
    public static Material Gradient(string name, Color top, Color horizon, Color bottom, float blend = 1f)
    {
        var m = new Material(name) { ShaderName = "Skybox/Gradient" };
        m.SetColor(Top, top);
        m.SetColor(Horizon, horizon);
        m.SetColor(Bottom, bottom);
        m.SetFloat(Blend, blend);
        return m;
    }
}
