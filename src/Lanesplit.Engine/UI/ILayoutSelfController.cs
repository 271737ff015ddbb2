namespace Lanesplit.Engine;

/// <summary>A controller that sets its own rectangle (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }
