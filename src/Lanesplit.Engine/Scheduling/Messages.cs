using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lanesplit.Engine;

/// <summary>Calls methods by name on an object's components (and optionally its descendants). A
/// message allocates nothing once its method has been reached before (an argument of a value type
/// is boxed by the caller).</summary>
internal static class Messages
{
    /// <summary>A method messages reach: its parameter's type (null: none), called without an
    /// argument array.</summary>
    private sealed class Target(MethodInfo method)
    {
        public readonly Type? Parameter = method.GetParameters() is [var p] ? p.ParameterType : null;
        public readonly MethodInvoker Invoker = MethodInvoker.Create(method);
    }

    private static readonly ConcurrentDictionary<MethodInfo, Target> targets = new();

    public static void Send(GameObject go, string method, object? arg, bool broadcast)
    {
        if (go.destroyed) return;
        // A copy: a called method may add or remove components.
        var comps = Copy(go.components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                var m = Scheduler.FindMethod(c.GetType(), method, 1);
                if (m is null) continue;
                var t = targets.GetOrAdd(m, static m => new Target(m));
                try
                {
                    if (t.Parameter is null) t.Invoker.Invoke(c);
                    else t.Invoker.Invoke(c, Coerce(arg, t.Parameter));
                }
                catch (TargetInvocationException tie) { Engine.Current?.ReportException(tie.InnerException ?? tie, c, "message " + method); }
                catch (Exception e) { Engine.Current?.ReportException(e, c, "message " + method); }
            }
        }
        finally { Return(comps, n); }
        if (!broadcast) return;
        var children = Copy(go.Transform.children, out int k);
        try
        {
            for (int i = 0; i < k; i++)
                if (children[i].GameObject.ActiveInHierarchy) Send(children[i].GameObject, method, arg, true);
        }
        finally { Return(children, k); }
    }

    /// <summary>Looks up what <see cref="Send"/> of <paramref name="method"/> to <paramref name="go"/>
    /// reaches (and the scratch it copies the components into), calling nothing.</summary>
    public static void Prepare(GameObject go, string method)
    {
        if (go.destroyed) return;
        var comps = Copy(go.components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var m = Scheduler.FindMethod(comps[i].GetType(), method, 1);
                if (m is not null) targets.GetOrAdd(m, static m => new Target(m));
            }
        }
        finally { Return(comps, n); }
    }

    private static T[] Copy<T>(List<T> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void Return<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    private static object? Coerce(object? arg, Type t)
    {
        if (arg is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(arg)) return arg;
        try { return Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture); }
        catch { return t.IsValueType ? Activator.CreateInstance(t) : null; }
    }
}
