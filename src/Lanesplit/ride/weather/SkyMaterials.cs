using Lanesplit.Engine;

namespace Lanesplit.Ride.Weather;

/// <summary>
/// Sky material values the weather and the sci-fi sky drive, in one place: "_Tint" is given the
/// usual way (grey 0.5 leaves the sky as it is) and "_Rotation" in degrees.
/// </summary>
public static class SkyMaterials
{
    public const string Blend = "_Blend", Tint = "_Tint", Rotation = "_Rotation";
    public const string Top = "_TopColor", Horizon = "_HorizonColor", Bottom = "_BottomColor";

    /// <summary>Sets the tint, grey 0.5 being neutral. The renderer of this engine multiplies the sky
    /// by "_Tint" as it is, so the value is stored doubled.</summary>
    public static void SetTint(Material sky, Color tint)
        => sky.SetColor(Tint, new Color(MathF.Min(1f, tint.R * 2f), MathF.Min(1f, tint.G * 2f), MathF.Min(1f, tint.B * 2f), 1f));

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
