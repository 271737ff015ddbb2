/*
 * Lets a component receive the pointer data of a release.
 */
namespace Lanesplit.Engine;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
