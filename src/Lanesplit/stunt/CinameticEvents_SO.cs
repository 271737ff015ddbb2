namespace Lanesplit.Stunt;

/// <summary>The data asset that carries the cinematic camera's event across scenes.</summary>
public sealed class CinameticEvents_SO
{
    public event Action? cinematicCameraEvent;

    /// <summary>Raises the cinematic camera (when something listens).</summary>
    public void OnRaiseCinematicCamera_Event() => cinematicCameraEvent?.Invoke();
}
