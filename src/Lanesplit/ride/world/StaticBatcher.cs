using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Batches the static scenery of its hierarchy when it starts.</summary>
public sealed class StaticBatcher : Component
{
    /// <summary>Only objects marked static (<see cref="StaticMark"/>) with a mesh are combined.</summary>
    public bool onlyStaticMarkedOnes;

    protected override void Start()
    {
        if (!onlyStaticMarkedOnes)
        {
            StaticBatching.CombineHierarchy(GameObject);
            return;
        }
        var list = new List<GameObject>();
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is not null && r.GameObject.GetComponent<StaticMark>() is not null) list.Add(r.GameObject);
        StaticBatching.Combine(list, GameObject);
    }
}
