/*
 * Lets a component receive the pointer data of a drop.
 */
namespace Lanesplit.Engine;

public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
