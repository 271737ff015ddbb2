using Lanesplit.Engine;

namespace Lanesplit.Ride.Rider;

/// <summary>Animation-event helpers: <see cref="Deactivate"/> switches the object off.</summary>
public sealed class AnimationEventsFunctions : Component
{
    public void Deactivate() => GameObject.SetActive(false);
}
