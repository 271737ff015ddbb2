namespace Lanesplit.Engine;

/// <summary>
/// One look of a sky: a gradient by elevation (top, horizon, bottom) or, when
/// <see cref="Panorama"/> is set, a panorama texture (longitude across, latitude up, row 0 at the
/// bottom of the sky) that replaces the gradient.
/// </summary>
public readonly record struct SkyLook(Color Top, Color Horizon, Color Bottom, Texture2D? Panorama = null)
{
    /// <summary>The look's colour along a unit direction already turned by the sky's rotation.</summary>
    public Color Sample(Vector3 direction, float band)
    {
        if (Panorama is { } tex)
        {
            SkyState.PanoramaUv(direction, out float u, out float v);
            return tex.GetPixelBilinear(u, v);
        }
        return RenderSettings.SkyColorAtElevation(direction.Y, Top, Horizon, Bottom, band);
    }
}
