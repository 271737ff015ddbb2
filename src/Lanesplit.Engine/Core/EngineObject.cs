using System.Runtime.CompilerServices;

namespace Lanesplit.Engine;

/// <summary>
/// Base of everything that lives in a scene: objects and their components.
/// A destroyed object compares equal to null (<c>obj == null</c> and <c>if (obj)</c>), like a
/// released handle would. The C# operators <c>?.</c> and <c>is null</c> bypass that overload,
/// so code that may hold a destroyed reference should test <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool pendingDestroy;

    /// <summary>The object's name; a component reports its object's name.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed (or is marked to be destroyed at the end of this frame).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => destroyed ? "null (destroyed)" : $"{Name} ({GetType().Name})";

    // ---- object-wide helpers, reachable from every component by their plain names ----

    /// <summary>Builds a copy of a template at a position and rotation, optionally under a parent.</summary>
    public static GameObject Instantiate(Prefab template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);

    /// <summary>Builds a copy of a template at its own pose under an optional parent.</summary>
    public static GameObject Instantiate(Prefab template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>
    /// Builds a fresh copy of an object that came from a template (the template is built again).
    /// Objects that were not built from a template cannot be copied and give null with an error line.
    /// </summary>
    public static GameObject? Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (original.prefab is null)
        {
            Log.Error($"Instantiate: '{original.Name}' was not built from a template and cannot be copied");
            return null;
        }
        return original.prefab.Instantiate(position, rotation, parent);
    }

    /// <summary>Destroys an object or a component at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.destroyed) return;
        var engine = Engine.Current;
        if (engine is null) { obj.destroyed = true; return; }
        if (delaySeconds > 0f) engine.Scheduler.DestroyLater(obj, delaySeconds);
        else engine.Objects.MarkForDestroy(obj);
    }

    /// <summary>Destroys at once, calling disable and destroy now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        var engine = Engine.Current;
        if (engine is null) { obj.destroyed = true; return; }
        engine.Objects.DestroyNow(obj);
    }

    /// <summary>Keeps an object (its root) alive across scene loads.</summary>
    public static void KeepAcrossLoads(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go.destroyed) return;
        Engine.Current?.SceneSystem.Keep(go.Transform.Root.GameObject);
    }

    /// <summary>The first live component of a type in the loaded scenes.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class
        => Engine.Current?.Objects.FindFirstOfType<T>(includeInactive);

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
        => Engine.Current?.Objects.FindAllOfType<T>(includeInactive) ?? new List<T>();
}

public static class EngineObjectExtensions
{
    /// <summary>Null-safe liveness test that also works through <c>?.</c> chains.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.destroyed && !o.pendingDestroy;
}
