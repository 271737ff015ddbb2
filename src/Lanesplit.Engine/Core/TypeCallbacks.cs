/*
 * Works out by reflection which Component callbacks a type overrides and keeps the answers as
 * flags, one cached object per type. A type's first request through For runs the private
 * constructor, which asks Overrides about each callback by name; later requests get the stored
 * object.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lanesplit.Engine;

/// <summary>Which callbacks a component type overrides, found once per type so the frame loop
/// only visits components that do something in a phase.</summary>
internal sealed class TypeCallbacks
{
    private static readonly ConcurrentDictionary<Type, TypeCallbacks> cache = new();

    /// <summary>
    /// Shared by every caller asking about the same type, so a write after construction would
    /// change the answer for all of them.
    /// </summary>
    public bool Update, LateUpdate, FixedUpdate, Start, AppPause, AppFocus, AppQuit;
    public bool TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit;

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
        TriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter));
        TriggerStay = Overrides(type, nameof(Component.OnTriggerStay));
        TriggerExit = Overrides(type, nameof(Component.OnTriggerExit));
        CollisionEnter = Overrides(type, nameof(Component.OnCollisionEnter));
        CollisionStay = Overrides(type, nameof(Component.OnCollisionStay));
        CollisionExit = Overrides(type, nameof(Component.OnCollisionExit));
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The base definition must lie in Component, which rules out a same-named method declared
        // with new. The second test rules out the untouched base version. An override inherited
        // from an intermediate class still counts.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
