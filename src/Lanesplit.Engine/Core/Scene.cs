/*
 * Holds a scene's identity and its root list, which ObjectRegistry updates as objects are
 * registered, reparented and destroyed.
 */
namespace Lanesplit.Engine;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => roots.Count;

    public GameObject[] GetRootObjects() => roots.Where(r => !r.destroyed).ToArray();

    /// <summary>
    /// Appends without clearing, so a reused list keeps its earlier entries unless the caller
    /// empties it.
    /// </summary>
    public void GetRootObjects(List<GameObject> into)
    {
        foreach (var r in roots)
            if (!r.destroyed) into.Add(r);
    }

    public override string ToString() => $"{BuildIndex}:{Name}";
}
