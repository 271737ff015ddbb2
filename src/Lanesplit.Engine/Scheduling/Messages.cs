using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Lanesplit.Engine;

/// <summary>Calls methods by name on an object's components (and optionally its descendants). A
/// message allocates nothing once its method has been reached before (an argument of a value type
/// is boxed by the caller).</summary>
internal static class Messages
{
    /// <summary>A method messages reach: its parameter's type (null: none), called through a
    /// delegate bound when it is first found (a reflection invoker builds its fast path at its
    /// second call, which allocates mid-play); a method no delegate fits (one returning a value, or
    /// taking its argument by reference) goes through the invoker.</summary>
    internal sealed class Target
    {
        public readonly Type? Parameter;
        private readonly Action<object>? call;
        private readonly Action<object, object?>? callWith;
        private readonly MethodInvoker? invoker;

        public Target(MethodInfo method)
        {
            Parameter = method.GetParameters() is [var p] ? p.ParameterType : null;
            try
            {
                var type = method.DeclaringType!;
                if (method.ReturnType == typeof(void) && !type.IsValueType && Parameter is not { IsByRef: true } && !method.ContainsGenericParameters)
                {
                    if (Parameter is null) call = (Action<object>)BindNone.MakeGenericMethod(type).Invoke(null, [method])!;
                    else callWith = (Action<object, object?>)BindOne.MakeGenericMethod(type, Parameter).Invoke(null, [method])!;
                }
            }
            catch (Exception e) when (e is ArgumentException or TargetInvocationException or NotSupportedException)
            {
                call = null;
                callWith = null;
            }
            if (call is null && callWith is null) invoker = MethodInvoker.Create(method);
        }

        public void Invoke(object target, object? arg)
        {
            if (call is not null) call(target);
            else if (callWith is not null) callWith(target, arg);
            else if (Parameter is null) invoker!.Invoke(target);
            else invoker!.Invoke(target, arg);
        }

        private static readonly MethodInfo BindNone = typeof(Target).GetMethod(nameof(None), BindingFlags.Static | BindingFlags.NonPublic)!;
        private static readonly MethodInfo BindOne = typeof(Target).GetMethod(nameof(One), BindingFlags.Static | BindingFlags.NonPublic)!;

        private static Action<object> None<T>(MethodInfo m) where T : class
        {
            var d = m.CreateDelegate<Action<T>>();
            return o => d((T)o);
        }

        private static Action<object, object?> One<T, TArg>(MethodInfo m) where T : class
        {
            var d = m.CreateDelegate<Action<T, TArg>>();
            return (o, a) => d((T)o, (TArg)a!);
        }
    }

    private static readonly ConcurrentDictionary<MethodInfo, Target> targets = new();

    /// <summary>The call of <paramref name="method"/>, made once per method (messages and delayed calls by name share it).</summary>
    internal static Target TargetFor(MethodInfo method) => targets.GetOrAdd(method, static m => new Target(m));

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
                var t = TargetFor(m);
                try
                {
                    t.Invoke(c, t.Parameter is null ? null : Coerce(arg, t.Parameter));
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
                if (m is not null) TargetFor(m);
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
