namespace Lanesplit.Engine;

/// <summary>One element under a screen point, from <see cref="UI.Raycast"/>.</summary>
/// <param name="GameObject">The object of the graphic hit.</param>
/// <param name="Graphic">The graphic hit.</param>
/// <param name="Canvas">The root canvas it is drawn on.</param>
/// <param name="ScreenPosition">The screen point tested (top-left origin).</param>
/// <param name="WorldPosition">The point on the element in world space.</param>
/// <param name="Depth">Place in draw order (higher is drawn later, on top).</param>
public readonly record struct UiRaycastResult(
    GameObject GameObject,
    Graphic Graphic,
    Canvas Canvas,
    Vector2 ScreenPosition,
    Vector3 WorldPosition,
    int Depth);

/// <summary>
/// The state of one pointer button as the event handlers see it. Positions are screen pixels with the
/// origin at the top-left (the same as <see cref="Input.PointerPosition"/>). The object is reused
/// from event to event: copy what you need to keep.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>0 left / touch, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches of this frame (scroll events).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object that took the press (the pointer-down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The element that was under the pointer at the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The element under the pointer now.</summary>
    public GameObject? PointerEnter { get; internal set; }
    public UiRaycastResult? PointerCurrentRaycast { get; internal set; }
    public UiRaycastResult? PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>A release over the pressed object will count as a click (false once a drag took over).</summary>
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; internal set; }
    /// <summary>A handler may set this to tell later handlers the event was dealt with.</summary>
    public bool Used { get; set; }
    /// <summary>The camera of the canvas hit (world-space canvases), else null.</summary>
    public Camera? EventCamera { get; internal set; }

    internal void Reset()
    {
        PointerPress = RawPointerPress = PointerDrag = null;
        PointerPressRaycast = null;
        Dragging = false;
        EligibleForClick = false;
        Used = false;
        Delta = Vector2.Zero;
        ScrollDelta = 0f;
    }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>Kinds of pointer event an <see cref="EventTrigger"/> entry listens to.</summary>
public enum EventTriggerType
{
    PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick,
    InitializePotentialDrag, BeginDrag, Drag, EndDrag, Drop, Scroll,
}

/// <summary>
/// Pointer events routed to callbacks set up in code or by the scene: add an entry per event kind.
/// Like any handler it receives the events of its own object and, when no child takes them, of its children.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    private readonly UiEvent<PointerEventData>?[] entries = new UiEvent<PointerEventData>?[11];

    /// <summary>The callbacks of one event kind (created on first use).</summary>
    public UiEvent<PointerEventData> Get(EventTriggerType type) => entries[(int)type] ??= new UiEvent<PointerEventData>();

    public void Add(EventTriggerType type, Action<PointerEventData> callback) => Get(type).AddListener(callback);

    public void Clear() => Array.Clear(entries);

    private void Raise(EventTriggerType type, PointerEventData data) => entries[(int)type]?.Invoke(data);

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Raise(EventTriggerType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);
}

/// <summary>Sends events to the handlers on an object or up its parents, without allocating.</summary>
public static class UiEvents
{
    /// <summary>The first object from <paramref name="go"/> upwards with an active, enabled handler of this kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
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
            if (list[i] is not T h || !list[i].IsActiveAndEnabled || list[i].IsDestroyed) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Report(e, list[i], typeof(T).Name); }
        }
        return any;
    }

    /// <summary>Sends to the first object upwards that has a handler; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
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
                if (select && c is ISelectHandler s) s.OnSelect();
                else if (!select && c is IDeselectHandler d) d.OnDeselect();
            }
            catch (Exception e) { Report(e, c, select ? "OnSelect" : "OnDeselect"); }
        }
    }

    private static void Report(Exception e, Component c, string what)
    {
        var engine = Engine.Current;
        if (engine is not null) engine.ReportException(e, c, what);
        else Log.Error($"Exception in {what}: {e}");
    }

    // Cached calls so sending an event does not allocate a delegate.
    internal static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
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
