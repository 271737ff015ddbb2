/*
 * Lets a component receive the pointer data while a drag is under way.
 */
namespace Lanesplit.Engine;

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
