using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>Marks a swinging hammer of the track and the transform it swings; it has no behaviour of its own.</summary>
public sealed class HammerDynamic : Component
{
    public Transform? objTransForm;
}
