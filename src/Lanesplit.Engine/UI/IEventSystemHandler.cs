/*
 * Memberless base that gives the event handler interfaces one common type.
 */
namespace Lanesplit.Engine;

public interface IEventSystemHandler { }
