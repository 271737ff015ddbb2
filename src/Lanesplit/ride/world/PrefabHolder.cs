using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Templates by scene: <see cref="SpawnRequired"/> creates the one numbered like the active scene.</summary>
public sealed class PrefabHolder : Component
{
    public List<Prefab> prefabs = new();

    public GameObject SpawnRequired()
    {
        int n = int.Parse(Engine.Scenes.ActiveName, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return prefabs[n].Instantiate(Vector3.Zero, Quaternion.Identity);
    }
}
