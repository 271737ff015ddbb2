/*
 * Lets a component react to being selected; no event data is passed.
 */
namespace Lanesplit.Engine;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
