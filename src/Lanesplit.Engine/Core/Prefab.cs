namespace Lanesplit.Engine;

/// <summary>
/// A template: a factory that builds an object tree in code. Instantiating runs the factory with
/// wake-up deferred, so the factory can add components and set their fields before any Awake runs.
/// A template whose root is built inactive gives inactive copies (pools use this).
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Instantiate(Transform? parent = null) => Build(null, null, parent);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(position, rotation, parent);

    private GameObject Build(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running");
        using (engine.Objects.Construction())
        {
            var go = build();
            go.prefab = this;
            if (parent is not null) go.Transform.SetParent(parent, false);
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
            return go;
        }
    }

    // ---- registry by name, so scenes and data can refer to templates by key ----
    private static readonly Dictionary<string, Prefab> registry = new(StringComparer.Ordinal);

    public static Prefab Register(string name, Func<GameObject> build)
    {
        var p = new Prefab(name, build);
        lock (registry) registry[name] = p;
        return p;
    }

    public static Prefab? Get(string name)
    {
        lock (registry) return registry.TryGetValue(name, out var p) ? p : null;
    }

    public override string ToString() => $"Prefab {Name}";
}
