namespace Lanesplit.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Created objects join the active scene (or the scene being built) as roots.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string name;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal Scene? scene;            // set on root objects
    internal Prefab? prefab;          // the template this object was built from, if any
    internal int registryIndex = -1;  // slot in the object registry
    internal bool queuedToWake;       // in the registry's list of objects built under construction
    private sbyte hearsTriggerStay = -1;  // -1: not known since the component list last changed
    private sbyte hearsCollisionStay = -1;

    /// <summary>Whether a component here has a type that overrides <see cref="Component.OnTriggerStay"/>
    /// (enabled or not), known again after the component list changes.</summary>
    internal bool HearsTriggerStay
    {
        get
        {
            if (hearsTriggerStay < 0) LearnStays();
            return hearsTriggerStay > 0;
        }
    }

    /// <summary>The same for <see cref="Component.OnCollisionStay"/>.</summary>
    internal bool HearsCollisionStay
    {
        get
        {
            if (hearsCollisionStay < 0) LearnStays();
            return hearsCollisionStay > 0;
        }
    }

    private void LearnStays()
    {
        bool trigger = false, collision = false;
        for (int i = 0; i < components.Count; i++)
        {
            var cb = components[i].callbacks;
            trigger |= cb is not { TriggerStay: false };
            collision |= cb is not { CollisionStay: false };
        }
        hearsTriggerStay = trigger ? (sbyte)1 : (sbyte)0;
        hearsCollisionStay = collision ? (sbyte)1 : (sbyte)0;
    }

    internal void ComponentsChanged()
    {
        hearsTriggerStay = -1;
        hearsCollisionStay = -1;
        componentsVersion++;
        ComponentChanges++;
        if (Transform.rect is { } rect) UiSystem.RectChanged(rect);
    }

    /// <summary>Bumped whenever any object's component list changes (what it hears may have).</summary>
    internal static int ComponentChanges;

    /// <summary>Bumped when a component is added or removed (for lookups kept by other components).</summary>
    internal int componentsVersion;

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    private int layer;
    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            int next = value is >= 0 and < Layers.Count ? value : throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (next == layer) return;
            layer = next;
            LayerChanges++;
        }
    }

    /// <summary>Bumped whenever any object's layer changes (main thread only); physics reads it to
    /// skip its layer check when nothing changed.</summary>
    internal static int LayerChanges;

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent, bool active = true)
    {
        this.name = name;
        activeSelf = active;
        Transform = new Transform(this);
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running: start a host before creating objects");
        engine.Objects.Register(this, parent);
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? Scene => Transform.Root.GameObject.scene;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        if (Transform.rect is { } rect) UiSystem.RectChanged(rect);
        Engine.Current?.Objects.RefreshActive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{name}'");
        c.gameObject = this;
        components.Add(c);
        ComponentsChanged();
        if (c is RectTransform rect) Transform.rect ??= rect;
        if (c is RectTransform or Graphic or Selectable or RectMask) UiSystem.TreeGrew();
        Engine.Current!.Objects.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r;
    }

    /// <summary>First match on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r;
    }

    /// <summary>The matches on this object and below, into <paramref name="results"/> (cleared first): no allocation once the list is big enough.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>First match on this object or any ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    // ---- messages ----

    /// <summary>Calls a method by name on every component of this object that has it. No receiver is not an error.</summary>
    public void SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, false);

    /// <summary>Like <see cref="SendMessage"/> on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument, true);

    /// <summary>Finds the methods a later <see cref="SendMessage"/> of <paramref name="methodName"/> to this
    /// object reaches, calling none: the first message of a name to a component type looks its
    /// method up (and allocates), so a scene prepares the messages it sends mid-play while it loads.</summary>
    public void PrepareMessage(string methodName) => Messages.Prepare(this, methodName);

    // ---- finding ----

    /// <summary>The first active object with this name in the loaded scenes, or a path "Root/Child/Leaf".</summary>
    public static GameObject? Find(string nameOrPath) => Engine.Current?.Objects.FindByName(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Engine.Current?.Objects.FindWithTag(tag);

    public static List<GameObject> FindAllWithTag(string tag) => Engine.Current?.Objects.FindAllWithTag(tag) ?? new List<GameObject>();
}
