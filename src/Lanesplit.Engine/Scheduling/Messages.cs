using System.Reflection;

namespace Lanesplit.Engine;

/// <summary>Calls methods by name on an object's components (and optionally its descendants).</summary>
internal static class Messages
{
    public static void Send(GameObject go, string method, object? arg, bool broadcast)
    {
        if (go.destroyed) return;
        var comps = go.components.ToArray();
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            var m = Scheduler.FindMethod(c.GetType(), method, 1);
            if (m is null) continue;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new[] { Coerce(arg, ps[0].ParameterType) };
            try { m.Invoke(c, args); }
            catch (TargetInvocationException tie) { Engine.Current?.ReportException(tie.InnerException ?? tie, c, "message " + method); }
            catch (Exception e) { Engine.Current?.ReportException(e, c, "message " + method); }
        }
        if (!broadcast) return;
        foreach (var child in go.Transform.children.ToArray())
            if (child.GameObject.ActiveInHierarchy) Send(child.GameObject, method, arg, true);
    }

    private static object? Coerce(object? arg, Type t)
    {
        if (arg is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(arg)) return arg;
        try { return Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture); }
        catch { return t.IsValueType ? Activator.CreateInstance(t) : null; }
    }
}
