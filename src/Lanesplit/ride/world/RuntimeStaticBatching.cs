using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Batches the hierarchy under <see cref="rootObject"/> when it starts.</summary>
public sealed class RuntimeStaticBatching : Component
{
    public GameObject? rootObject;

    protected override void Start()
    {
        if (rootObject is not null) StaticBatching.CombineHierarchy(rootObject);
    }
}
