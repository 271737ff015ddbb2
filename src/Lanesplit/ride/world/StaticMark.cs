using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Marks an object as static scenery for <see cref="StaticBatcher"/>'s marked-only mode.</summary>
public sealed class StaticMark : Component { }
