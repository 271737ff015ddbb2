/*
 * Lets a component receive the pointer data of a click.
 */
namespace Lanesplit.Engine;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
