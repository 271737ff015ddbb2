/*
 * Lets a component receive pointer data for a press that may become a drag.
 */
namespace Lanesplit.Engine;

public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
