/*
 * Lets a component receive the pointer data when a drag begins.
 */
namespace Lanesplit.Engine;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
