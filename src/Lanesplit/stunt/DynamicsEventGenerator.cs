using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>
/// The trigger of a moving obstacle: when the player's car (any collider whose root object is tagged
/// "Player") enters, <see cref="dynamicRef"/> is switched on and <see cref="behaviour"/> reads and
/// starts its path. While that path runs, further entries are ignored. A hidden obstacle's body is
/// built in the physics at the start and put aside, so switching it on mid-race makes nothing new.
/// </summary>
public sealed class DynamicsEventGenerator : Component
{
    public DynamicBehaviour? behaviour;
    public GameObject? dynamicRef;

    protected override void Start()
    {
        if (dynamicRef is not { ActiveSelf: false } hidden) return;
        hidden.SetActive(true);
        Physics.SyncTransforms();
        hidden.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Transform.Root.GameObject.CompareTag(StuntTags.Player)) return;
        if (behaviour is not null && behaviour.IsRunning) return;
        dynamicRef?.SetActive(true);
        if (behaviour is null) return;
        behaviour.Setup();
        behaviour.DODynamicBehaviour();
    }
}
