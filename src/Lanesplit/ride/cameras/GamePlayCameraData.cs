namespace Lanesplit.Ride.Cameras;

/// <summary>The per-view speed settings of the gameplay camera, indexed by view number.</summary>
public sealed class GamePlayCameraData
{
    public CameraShakeSettings[] CameraShakeSettings = Array.Empty<CameraShakeSettings>();

    /// <summary>The settings of view <paramref name="view"/>; the nearest view's when the table is
    /// shorter, the defaults when it is empty.</summary>
    public CameraShakeSettings For(int view)
    {
        var table = CameraShakeSettings;
        if (table.Length == 0) return Fallback;
        return table[Math.Clamp(view, 0, table.Length - 1)] ?? Fallback;
    }

    private static readonly CameraShakeSettings Fallback = new();
}
