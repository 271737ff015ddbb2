using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Base of scene components that must exist once (not kept across loads): a copy that wakes while
/// another live copy exists destroys its own object; <see cref="Instance"/> is the registered copy,
/// else the first live one in the scene, else a new object named after the type with one added.
/// A derived component that overrides <c>Awake</c> calls this one first.
/// </summary>
public abstract class GenericSingleton<T> : Component where T : GenericSingleton<T>, new()
{
    private static T? registered;

    static GenericSingleton()
    {
        Engine.Engine.RegisterStaticReset(static () => registered = null);
    }

    public static T Instance
    {
        get
        {
            if (registered.IsAlive()) return registered!;
            registered = FindFirstOfType<T>();
            if (registered is null)
            {
                Log.Error("GenericSingleton: no " + typeof(T).Name + " in the scene; created a new object named " + typeof(T).Name);
                registered = new GameObject(typeof(T).Name).AddComponent<T>();
            }
            return registered;
        }
    }

    /// <summary>The live copy in the scene, or null (never creates one).</summary>
    public static T? Live => registered.IsAlive() ? registered : FindFirstOfType<T>();

    protected override void Awake()
    {
        if (registered.IsAlive() && !ReferenceEquals(registered, this))
        {
            Destroy(GameObject);
            return;
        }
        registered = (T)this;
    }
}
