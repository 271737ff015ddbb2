namespace Lanesplit.Engine;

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
