/*
 * Lets a component react to losing selection; no event data is passed.
 */
namespace Lanesplit.Engine;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
