/*
 * Finds components that implement a handler interface and calls them with pointer data.
 * GetEventHandler climbs the parents to the nearest object with a usable handler, Execute calls
 * the handlers on one object, and ExecuteHierarchy joins the two. ExecuteSelect does the same for
 * selection changes, which carry no data. Exceptions from handlers are caught and reported, so one
 * failing handler does not stop the rest.
 */
namespace Lanesplit.Engine;

/// <summary>Sends events to the handlers on an object or up its parents, without allocating.</summary>
public static class UiEvents
{
    /// <summary>The first object from <paramref name="go"/> upwards with an active, enabled handler of this kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        // A null object gives a null transform, so the loop is skipped and the result is null.
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            // An object that is not alive ends the search; its parents are not tried.
            if (!o.IsAlive()) return null;
            if (HasHandler<T>(o)) return o;
        }
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Execute applies the same three tests, so an object found here has a handler to call
            // there.
            if (c is T && c.IsActiveAndEnabled && !c.IsDestroyed) return true;
        }
        return false;
    }

    /// <summary>Calls every active handler of this kind on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (go is null || !go.IsAlive()) return false;
        bool any = false;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            // Tested just before each call, because an earlier handler in this loop may have
            // disabled or destroyed a later one.
            if (list[i] is not T h || !list[i].IsActiveAndEnabled || list[i].IsDestroyed) continue;
            // Set before the call, so a handler that throws still counts as found.
            any = true;
            try { call(h, data); }
            catch (Exception e) { Report(e, list[i], typeof(T).Name); }
        }
        return any;
    }

    /// <summary>Sends to the first object upwards that has a handler; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        // Only the nearest object with a handler receives the event; it does not travel on to
        // parents further up.
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    internal static void ExecuteSelect(GameObject? go, bool select)
    {
        if (go is null || !go.IsAlive()) return;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                // One call sends one kind of notice: select true reaches ISelectHandler
                // components, false reaches IDeselectHandler ones, and a component without the
                // matching interface is passed over.
                if (select && c is ISelectHandler s) s.OnSelect();
                else if (!select && c is IDeselectHandler d) d.OnDeselect();
            }
            catch (Exception e) { Report(e, c, select ? "OnSelect" : "OnDeselect"); }
        }
    }

    private static void Report(Exception e, Component c, string what)
    {
        // With no current engine the exception goes to the log instead, without the component.
        var engine = Engine.Current;
        if (engine is not null) engine.ReportException(e, c, what);
        else Log.Error($"Exception in {what}: {e}");
    }

    // Cached calls so sending an event does not allocate a delegate.
    internal static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
    /// <summary>
    /// The delegate passed to Execute also fixes T: passing Click, for example, makes it look for
    /// IPointerClickHandler components.
    /// </summary>
    internal static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, d) => h.OnPointerUp(d);
    internal static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, d) => h.OnPointerClick(d);
    internal static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, d) => h.OnPointerEnter(d);
    internal static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, d) => h.OnPointerExit(d);
    internal static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    internal static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    internal static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    internal static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    internal static readonly Action<IDropHandler, PointerEventData> Drop = static (h, d) => h.OnDrop(d);
    internal static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
}
