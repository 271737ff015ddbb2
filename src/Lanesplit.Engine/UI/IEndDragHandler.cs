/*
 * Lets a component receive the pointer data when a drag ends.
 */
namespace Lanesplit.Engine;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
