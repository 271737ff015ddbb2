namespace Lanesplit.Engine;

/// <summary>
/// A list of callbacks a control raises (a click, a changed value). Listeners added by scene set-up
/// with <see cref="AddPersistentListener"/> stay when <see cref="RemoveAllListeners"/> clears those
/// added at run time. Invoking calls the persistent listeners, then the run-time ones, each in the
/// order added; a listener that throws is reported and the others still run. Adding or removing
/// during an invoke takes effect from the next invoke.
/// </summary>
public class UiEvent
{
    private Action[] persistent = Array.Empty<Action>();
    private Action[] runtime = Array.Empty<Action>();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime = UiEventLists.Append(runtime, listener);
    }

    /// <summary>Removes the last-added run-time registration of this listener (delegate equality).</summary>
    public void RemoveListener(Action listener) => runtime = UiEventLists.Remove(runtime, listener);

    /// <summary>Removes every listener added at run time; persistent listeners stay.</summary>
    public void RemoveAllListeners() => runtime = Array.Empty<Action>();

    /// <summary>A listener wired by scene set-up (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent = UiEventLists.Append(persistent, listener);
    }

    public void RemovePersistentListeners() => persistent = Array.Empty<Action>();

    /// <summary>Run-time listeners only.</summary>
    public int ListenerCount => runtime.Length;
    public int PersistentListenerCount => persistent.Length;

    public void Invoke()
    {
        var p = persistent;
        for (int i = 0; i < p.Length; i++) UiEventLists.Call(p[i]);
        var r = runtime;
        for (int i = 0; i < r.Length; i++) UiEventLists.Call(r[i]);
    }
}

/// <summary>A <see cref="UiEvent"/> that passes a value (a slider's value, a toggle's state).</summary>
public class UiEvent<T>
{
    private Action<T>[] persistent = Array.Empty<Action<T>>();
    private Action<T>[] runtime = Array.Empty<Action<T>>();

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime = UiEventLists.Append(runtime, listener);
    }

    public void RemoveListener(Action<T> listener) => runtime = UiEventLists.Remove(runtime, listener);

    public void RemoveAllListeners() => runtime = Array.Empty<Action<T>>();

    public void AddPersistentListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent = UiEventLists.Append(persistent, listener);
    }

    public void RemovePersistentListeners() => persistent = Array.Empty<Action<T>>();

    public int ListenerCount => runtime.Length;
    public int PersistentListenerCount => persistent.Length;

    public void Invoke(T value)
    {
        var p = persistent;
        for (int i = 0; i < p.Length; i++) UiEventLists.Call(p[i], value);
        var r = runtime;
        for (int i = 0; i < r.Length; i++) UiEventLists.Call(r[i], value);
    }
}

internal static class UiEventLists
{
    public static TDelegate[] Append<TDelegate>(TDelegate[] list, TDelegate item)
    {
        var n = new TDelegate[list.Length + 1];
        Array.Copy(list, n, list.Length);
        n[^1] = item;
        return n;
    }

    public static TDelegate[] Remove<TDelegate>(TDelegate[] list, TDelegate? item) where TDelegate : Delegate
    {
        if (item is null) return list;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(item)) continue;
            var n = new TDelegate[list.Length - 1];
            Array.Copy(list, 0, n, 0, i);
            Array.Copy(list, i + 1, n, i, list.Length - i - 1);
            return n;
        }
        return list;
    }

    public static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Report(e, a.Method.Name); }
    }

    public static void Call<T>(Action<T> a, T value)
    {
        try { a(value); }
        catch (Exception e) { Report(e, a.Method.Name); }
    }

    private static void Report(Exception e, string name)
    {
        var engine = Engine.Current;
        if (engine is not null) engine.ReportException(e, null, $"UI event listener {name}");
        else Log.Error($"Exception in UI event listener {name}: {e}");
    }
}
