/*
 * Lets a component receive the pointer data of a press.
 */
namespace Lanesplit.Engine;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
