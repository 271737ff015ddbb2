using System.Collections.Concurrent;
using System.Reflection;

namespace Lanesplit.Engine;

/// <summary>Which callbacks a component type overrides, found once per type so the frame loop
/// only visits components that do something in a phase.</summary>
internal sealed class TypeCallbacks
{
    private static readonly ConcurrentDictionary<Type, TypeCallbacks> cache = new();

    public bool Update, LateUpdate, FixedUpdate, Start, AppPause, AppFocus, AppQuit;
    private readonly Type type;
    private volatile bool contactsKnown;
    private bool triggerEnter, triggerStay, triggerExit, collisionEnter, collisionStay, collisionExit;

    public static TypeCallbacks For(Type t) => cache.GetOrAdd(t, static type => new TypeCallbacks(type));

    private TypeCallbacks(Type type)
    {
        Update = Overrides(type, nameof(Component.Update));
        LateUpdate = Overrides(type, nameof(Component.LateUpdate));
        FixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        Start = Overrides(type, nameof(Component.Start));
        AppPause = Overrides(type, nameof(Component.OnAppPause));
        AppFocus = Overrides(type, nameof(Component.OnAppFocus));
        AppQuit = Overrides(type, nameof(Component.OnAppQuit));
        this.type = type;
    }

    /// <summary>Whether the type overrides a trigger or collision callback (0 enter, 1 stay, 2 exit).
    /// Looked up at the type's first contact rather than when its first component is added, so a
    /// type that never meets anything costs no lookups mid-ride.</summary>
    public bool Contact(int kind, bool trigger)
    {
        if (!contactsKnown) LearnContacts();
        return kind switch
        {
            0 => trigger ? triggerEnter : collisionEnter,
            1 => trigger ? triggerStay : collisionStay,
            _ => trigger ? triggerExit : collisionExit,
        };
    }

    private void LearnContacts()
    {
        triggerEnter = Overrides(type, nameof(Component.OnTriggerEnter));
        triggerStay = Overrides(type, nameof(Component.OnTriggerStay));
        triggerExit = Overrides(type, nameof(Component.OnTriggerExit));
        collisionEnter = Overrides(type, nameof(Component.OnCollisionEnter));
        collisionStay = Overrides(type, nameof(Component.OnCollisionStay));
        collisionExit = Overrides(type, nameof(Component.OnCollisionExit));
        contactsKnown = true;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
